using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Ruvo_Physics.Wheel;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Vehicle;

/// <summary>Builds car templates in code: body, cabin, four wheels with their views, centre of mass and body tilt.</summary>
public static class CarFactory
{
    public static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>The default coupe's engine and gears (see <see cref="CarBuildParams.DefaultCarConfig"/>).</summary>
    public static CarConfig DefaultCarConfig() => CarBuildParams.DefaultCarConfig();

    /// <summary>The template car's assistance outside race sessions (see <see cref="CarBuildParams.DefaultDriftConfig"/>).</summary>
    public static CarDriftConfig DefaultDriftConfig() => CarBuildParams.DefaultDriftConfig();

    /// <summary>
    /// Marks a car as the player's: its visible body, a direct child of the car's physics object,
    /// carries the "Player" tag, which is what the chase camera looks for (it drives off the parent's body).
    /// </summary>
    public static void TagAsPlayer(CarController car)
    {
        Transform? body = car.Transform.Find("Body");
        if (body is not null) body.SceneObject.Tag = Tags.Player;
    }

    /// <summary>True for the player's car, whichever of its colliders is asked about.</summary>
    public static bool IsPlayerCar(SceneObject o)
    {
        if (o.CompareTag(Tags.Player)) return true;
        CarController? car = o.GetComponentInParent<CarController>();
        return car is not null && car.Transform.Find("Body")?.SceneObject.CompareTag(Tags.Player) == true;
    }

    /// <summary>An inactive template; copy it with Instantiate. <paramref name="bodyColor"/> paints the body instead of the data's colour.</summary>
    public static SceneObject CreateTemplate(CarBuildParams p, Color? bodyColor = null)
    {
        SceneObject root = SceneObject.CreateTemplate(p.Name);
        Build(root, p, bodyColor ?? p.BodyColor);
        return root;
    }

    /// <summary>A live car at a pose.</summary>
    public static CarController Spawn(GameWorld world, CarBuildParams p, Vector3 position, Quaternion rotation)
    {
        SceneObject template = CreateTemplate(p);
        SceneObject car = world.Instantiate(template, position, rotation);
        return car.GetComponent<CarController>()!;
    }

    private static void Build(SceneObject root, CarBuildParams p, Color bodyColor)
    {
        Transform rt = root.Transform;
        var bodyMat = new Material(p.Name + "Paint", bodyColor, 0.6f);
        // The cabin mesh carries the glass and the lamps as vertex colours: a white material keeps them.
        var cabinMat = new Material(p.Name + "Glass", Color.White, 0.8f);
        // The wheel mesh carries its tyre and rim colours: a white material keeps them.
        var wheelMat = new Material(p.Name + "Tyre", Color.White, 0.25f);

        float bodyBottom = p.GroundClearance;
        Vector3 bodyCenter = new(0f, bodyBottom + p.BodySize.Y / 2f, 0f);
        Vector3 cabinCenter = new(0f, bodyBottom + p.BodySize.Y + p.CabinSize.Y / 2f, p.CabinOffsetZ);

        SceneObject com = Child(rt, "COM", p.CenterOfMass);

        // The visible body is rolled by BodyTilt about its own origin.
        SceneObject body = Child(rt, "Body", Vector3.Zero);
        SceneObject bodyMesh = Child(body.Transform, "BodyMesh", bodyCenter);
        MeshRenderer bodyRenderer = bodyMesh.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = MeshBuilder.BoxMesh(p.Name + "Body", p.BodySize);
        bodyRenderer.Material = bodyMat;
        bodyMesh.AddComponent<SetColorForMaskMaterial>();
        SceneObject cabin = Child(body.Transform, "Cabin", cabinCenter);
        MeshRenderer cabinRenderer = cabin.AddComponent<MeshRenderer>();
        cabinRenderer.Mesh = CabinMesh(p, bodyCenter - cabinCenter);
        cabinRenderer.Material = cabinMat;

        BoxCollider bodyCol = root.AddComponent<BoxCollider>();
        bodyCol.Size = p.BodySize;
        bodyCol.Center = bodyCenter;
        bodyCol.Friction = 0.3f;
        BoxCollider cabinCol = root.AddComponent<BoxCollider>();
        cabinCol.Size = p.CabinSize;
        cabinCol.Center = cabinCenter;
        cabinCol.Friction = 0.3f;

        PhysicsBody rb = root.AddComponent<PhysicsBody>();
        rb.Mass = p.Mass;
        rb.CenterOfMass = p.CenterOfMass;
        rb.ContinuousCollision = false;

        var wheels = new Wheel[4];
        Mesh wheelMesh = MeshBuilder.RimmedWheelMesh(p.Name + "Wheel", p.WheelRadius, p.WheelWidth, p.WheelColor, new Color(0.78f, 0.79f, 0.82f));
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            // The engine wheel hangs from the point where the wheel centre is at full compression.
            float restDrop = p.SuspensionDistance * (1f - p.TargetPoint);
            SceneObject wo = Child(rt, WheelNames[i], p.WheelPositions[i] + new Vector3(0f, restDrop, 0f));
            SuspensionWheel sw = wo.AddComponent<SuspensionWheel>();
            sw.Radius = p.WheelRadius;
            sw.Mass = p.WheelMass;
            sw.SuspensionDistance = p.SuspensionDistance;
            sw.ForceAppPointDistance = p.ForceAppPointDistance;
            sw.WheelDampingRate = 0.25f;
            sw.SuspensionSpring = new SuspensionSpring(
                Mathx.Lerp(Ruvo_WheelCollider.minSpring, Ruvo_WheelCollider.maxSpring, p.Spring),
                Mathx.Lerp(Ruvo_WheelCollider.minDamper, Ruvo_WheelCollider.maxDamper, p.Damper),
                p.TargetPoint);
            sw.ForwardFriction = Ruvo_WheelCollider.FrictionCurve(front ? p.FrontForwardFriction : p.RearForwardFriction);
            sw.SidewaysFriction = Ruvo_WheelCollider.FrictionCurve(front ? p.FrontSidewaysFriction : p.RearSidewaysFriction);

            SceneObject view = Child(rt, WheelNames[i] + "View", p.WheelPositions[i]);
            MeshRenderer wr = view.AddComponent<MeshRenderer>();
            wr.Mesh = wheelMesh;
            wr.Material = wheelMat;
            wheels[i] = new Wheel
            {
                EngineWheel = sw,
                WheelView = view.Transform,
                SlipForGenerateParticle = p.SlipForGenerateParticle,
                TrailOffset = new Vector3(0f, 0.02f, 0f),
            };
        }

        CarController car = root.AddComponent<CarController>();
        car.FrontLeftWheel = wheels[0];
        car.FrontRightWheel = wheels[1];
        car.RearLeftWheel = wheels[2];
        car.RearRightWheel = wheels[3];
        car.COM = com.Transform;
        car.BaseView = bodyRenderer;
        car.CarConfig = p.CarConfig;
        car.CarDriftConfig = p.CarDriftConfig;

        BodyTilt tilt = root.AddComponent<BodyTilt>();
        tilt.Body = body.Transform;
        Audio.CarSoundController.AddTo(root);
    }

    /// <summary>
    /// The glasshouse, narrower and shorter at the roof, with head and tail lamps on the body's ends;
    /// one mesh, so the lamps cost no extra draw. <paramref name="bodyCenter"/> is relative to the cabin.
    /// </summary>
    private static Mesh CabinMesh(CarBuildParams p, Vector3 bodyCenter)
    {
        var b = new MeshBuilder { CurrentColor = p.CabinColor };
        Vector3 c = p.CabinSize;
        b.TaperedBox(Vector3.Zero, c, new Vector2(c.X * 0.86f, c.Z * 0.62f), topShiftZ: -0.08f * c.Z);
        Vector3 lamp = new(MathF.Min(0.36f, p.BodySize.X * 0.2f), MathF.Min(0.12f, p.BodySize.Y * 0.3f), 0.04f);
        float x = p.BodySize.X / 2f - lamp.X / 2f - 0.08f;
        float y = bodyCenter.Y + p.BodySize.Y * 0.22f;
        float front = bodyCenter.Z + p.BodySize.Z / 2f + 0.01f, rear = bodyCenter.Z - p.BodySize.Z / 2f - 0.01f;
        b.CurrentColor = new Color(1f, 0.96f, 0.78f);
        b.Box(new Vector3(-x, y, front), lamp);
        b.Box(new Vector3(x, y, front), lamp);
        b.CurrentColor = new Color(0.9f, 0.06f, 0.05f);
        b.Box(new Vector3(-x, y, rear), lamp);
        b.Box(new Vector3(x, y, rear), lamp);
        return b.ToMesh(p.Name + "Cabin");
    }

    private static SceneObject Child(Transform parent, string name, Vector3 localPosition)
    {
        SceneObject o = SceneObject.Create(name, Vector3.Zero, null, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
