using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Ruvo_Physics.Wheel;
using Color = Countersteer.Engine.Rendering.Color;
using Countersteer.Game.Vehicle.Effects;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Vehicle;

/// <summary>Builds car templates in code: body, cabin, four wheels with their views, centre of mass and body tilt.</summary>
public static class CarFactory
{
    public static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>
    /// The wheel bearings' drag, N m s: 1.6 N m a wheel at 100 km/h. The engine wheel's own 0.25 cost a car more at
    /// speed than its tyres' rolling resistance (214-289 N at 100 km/h), and it coasted 5-8 km/h short of what its drag
    /// and rolling resistance give.
    /// </summary>
    public const float BearingDamping = 0.02f;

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

    /// <summary>
    /// Puts a marker over the player's car in a race: a bright, unlit arrow head pointing down at the
    /// roof, so the player finds their car in a pack and from any camera.
    /// </summary>
    public static void AddPlayerMarker(CarController car)
    {
        if (car.Transform.Find(PlayerMarker.MarkerName) is not null) return;
        SceneObject marker = Child(car.Transform, PlayerMarker.MarkerName, Vector3.Zero);
        float roof = 1.6f;
        if (car.BaseView?.Mesh is { } paint) roof = paint.Bounds.Max.Y;
        marker.Transform.LocalPosition = new Vector3(0f, roof + PlayerMarker.Gap, 0f);
        MeshRenderer r = marker.AddComponent<MeshRenderer>();
        r.Mesh = PlayerMarker.Mesh;
        r.Material = PlayerMarker.Material;
        r.CastShadows = false;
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
        // The trim mesh carries the glass, lamps and black parts as vertex colours: a white material keeps them.
        var cabinMat = new Material(p.Name + "Glass", Color.White, 0.8f);
        // The wheel mesh carries its tyre and rim colours: a white material keeps them.
        var wheelMat = new Material(p.Name + "Tyre", Color.White, 0.25f);

        float bodyBottom = p.GroundClearance;
        Vector3 bodyCenter = new(0f, bodyBottom + p.BodySize.Y / 2f, 0f);
        Vector3 cabinCenter = new(0f, bodyBottom + p.BodySize.Y + p.CabinSize.Y / 2f, p.CabinOffsetZ);

        SceneObject com = Child(rt, "COM", p.CenterOfMass);

        // The drawn body is shared by every car of its shape; the colliders below stay the data's boxes.
        CarBodies.Set shape = CarBodies.For(p);
        // The visible body is rolled by BodyTilt about its own origin.
        SceneObject body = Child(rt, "Body", Vector3.Zero);
        SceneObject bodyMesh = Child(body.Transform, "BodyMesh", Vector3.Zero);
        MeshRenderer bodyRenderer = bodyMesh.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = shape.Paint;
        bodyRenderer.Material = bodyMat;
        bodyMesh.AddComponent<SetColorForMaskMaterial>();
        SceneObject cabin = Child(body.Transform, "Cabin", Vector3.Zero);
        MeshRenderer cabinRenderer = cabin.AddComponent<MeshRenderer>();
        cabinRenderer.Mesh = shape.Trim;
        cabinRenderer.Material = cabinMat;
        SceneObject lamps = Child(body.Transform, BrakeLights.LampsName, Vector3.Zero);
        MeshRenderer lampRenderer = lamps.AddComponent<MeshRenderer>();
        lampRenderer.Mesh = shape.BrakeLamps;
        lampRenderer.Material = BrakeLights.LampMaterial;
        lampRenderer.CastShadows = false;
        SceneObject reverseLamps = Child(body.Transform, ReverseLights.LampsName, Vector3.Zero);
        MeshRenderer reverseRenderer = reverseLamps.AddComponent<MeshRenderer>();
        reverseRenderer.Mesh = shape.ReverseLamps;
        reverseRenderer.Material = ReverseLights.LampMaterial;
        reverseRenderer.CastShadows = false;

        // On the car itself, not the rolling body: the patch stays flat under the car.
        SceneObject shadow = Child(rt, BlobShadow.ShadowName, Vector3.Zero);
        MeshRenderer shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.Mesh = shape.Shadow;
        shadowRenderer.Material = BlobShadow.ShadowMaterial;
        shadowRenderer.CastShadows = false;
        shadow.AddComponent<BlobShadow>();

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
        rb.ContinuousCollision = true;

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
            sw.WheelDampingRate = BearingDamping;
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
        BrakeLights brakeLights = root.AddComponent<BrakeLights>();
        brakeLights.Lamps = lampRenderer;
        root.AddComponent<ReverseLights>().Lamps = reverseRenderer;
        Effects.CarSoundController.AddTo(root);
    }

    private static SceneObject Child(Transform parent, string name, Vector3 localPosition)
    {
        SceneObject o = SceneObject.Create(name, Vector3.Zero, null, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
