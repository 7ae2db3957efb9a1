using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tools;

/// <summary>
/// One car alone on plain ground, for measuring how it drives: a flat slab four kilometres across, and for hill
/// starts a straight slope rising along +Z from the slab. Headless, 50 physics steps a second, one step a frame, true
/// poses (no presentation). The car is built from a copy of its data, so a measurement may change its
/// <see cref="CarConfig"/> (traction control off, say) without touching the shipped content.
/// </summary>
public sealed class HandlingRig : IDisposable
{
    public const float Step = 0.02f;

    /// <summary>How far up the slope the car stands, metres from its foot.</summary>
    public const float SlopeStart = 40f;

    private const string SceneName = "HandlingGround";
    private readonly HeadlessHost _host;

    /// <param name="build">The car; copied, never changed.</param>
    /// <param name="regime">A session's handling (assistance and tyres) given to the car as a race gives it; null keeps the car's own.</param>
    /// <param name="slopeDegrees">0: the car stands on the flat slab facing +Z; otherwise on the slope, facing up it.</param>
    public HandlingRig(CarBuildParams build, RegimeSettings? regime = null, float slopeDegrees = 0f)
    {
        _host = new HeadlessHost(Step, captureLog: true, rethrow: true);
        _host.World.InterpolatePhysics = false;
        SlopeRotation = Rotations.Euler(-slopeDegrees, 0f, 0f);
        Quaternion tilt = SlopeRotation;
        _host.World.Scenes.Register(SceneName, _ =>
        {
            PhysicsWorld.Ensure(_host.World);
            SceneObject slab = SceneObject.Create("Slab", new Vector3(0f, -10f, 0f));
            slab.AddComponent<BoxCollider>().Size = new Vector3(4000f, 20f, 4000f);
            if (slopeDegrees != 0f)
            {
                // 200 m of slope from the slab's surface; its lower end dips into the slab.
                const float length = 200f, thickness = 2f;
                Vector3 up = Vector3.Transform(Vector3.UnitY, tilt), along = Vector3.Transform(Vector3.UnitZ, tilt);
                SceneObject slope = SceneObject.Create("Slope", along * (length / 2f) - up * (thickness / 2f), tilt);
                slope.AddComponent<BoxCollider>().Size = new Vector3(30f, thickness, length);
            }
        });
        _host.World.Scenes.LoadScene(SceneName);
        Start = slopeDegrees == 0f ? new Vector3(0f, 0.05f, 0f)
            : Vector3.Transform(new Vector3(0f, 0.1f, SlopeStart), tilt);
        Car = CarFactory.Spawn(_host.World, Copy(build), Start, tilt);
        if (regime is not null) SessionCars.ApplyRegime(Car, regime);
    }

    public CarController Car { get; }

    /// <summary>Where the car was put down.</summary>
    public Vector3 Start { get; }

    /// <summary>The slope's rotation (identity on the flat): its forward runs up the slope.</summary>
    public Quaternion SlopeRotation { get; }

    /// <summary>Seconds simulated.</summary>
    public float Time { get; private set; }

    public HeadlessHost Host => _host;

    /// <summary>Runs physics steps with the driver's values held.</summary>
    public void Drive(int steps, float steer = 0f, float throttle = 0f, bool handbrake = false)
    {
        for (int i = 0; i < steps; i++)
        {
            Car.UpdateControls(steer, throttle, handbrake);
            _host.RunFrame();
            Time += Step;
        }
    }

    /// <summary>Sets the car rolling straight ahead at <paramref name="kmh"/>, wheels turning with the ground, from where it stands.</summary>
    public void Launch(float kmh)
    {
        float v = kmh / 3.6f;
        Car.RB.Velocity = Car.Transform.Forward * v;
        Car.RB.AngularVelocity = Vector3.Zero;
        Car.CurrentSpeed = v;
        for (int i = 0; i < 4; i++)
        {
            SuspensionWheel w = Car.Wheels[i].EngineWheel;
            w.AngularVelocity = v / w.Radius;
        }
    }

    /// <summary>Distance between the front and rear axles, metres.</summary>
    public float Wheelbase
    {
        get
        {
            Vector3 f = Car.Wheels[0].EngineWheel.Transform.LocalPosition, r = Car.Wheels[2].EngineWheel.Transform.LocalPosition;
            return MathF.Abs(f.Z - r.Z);
        }
    }

    /// <summary>Metres travelled up the slope (along its forward) from the start.</summary>
    public float UpSlope => Vector3.Dot(Car.Transform.Position - Start, Vector3.Transform(Vector3.UnitZ, SlopeRotation));

    public void Dispose()
    {
        _host.World.FindExtension<PhysicsWorld>()?.Dispose();
        _host.Dispose();
    }

    /// <summary>The build data with a configuration of its own; the rest (arrays, curves) is shared and never changed here.</summary>
    private static CarBuildParams Copy(CarBuildParams p)
    {
        CarBuildParams c = p.Clone();
        c.CarConfig = p.CarConfig.Clone();
        return c;
    }
}
