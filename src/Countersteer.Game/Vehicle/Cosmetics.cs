using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle;

/// <summary>Things that can be painted with a colour preset.</summary>
public interface ISetColor
{
    void SetColor(CarColorPreset colorPreset);
}

/// <summary>Marks a paintable renderer of a car; painting overrides its material per renderer.</summary>
public class SetColorForMaskMaterial : Component, ISetColor
{
    public void SetColor(CarColorPreset colorPreset)
    {
        var block = new MaterialPropertyBlock();
        block.SetColor(MaterialPropertyBlock.ColorProperty, colorPreset.Color);
        block.SetFloat(MaterialPropertyBlock.SmoothnessProperty, colorPreset.Smoothness);
        GetComponent<MeshRenderer>()?.SetPropertyBlock(block);
    }
}

/// <summary>Paints its renderer with a random colour from the list when created.</summary>
public class SetRandomColorForMaterial : Component
{
    public List<Color> Colors = new();

    protected override void Awake()
    {
        if (Colors.Count == 0) return;
        var block = new MaterialPropertyBlock();
        block.SetColor(MaterialPropertyBlock.ColorProperty, Colors.RandomChoice());
        GetComponent<MeshRenderer>()?.SetPropertyBlock(block);
    }
}

/// <summary>Rolls the visible body into slides.</summary>
[PresentationOnly]
public class BodyTilt : Component
{
    public Transform? Body;
    /// <summary>Degrees.</summary>
    public float MaxAngle = 10f;
    /// <summary>Roll per degree of slide driving forwards.</summary>
    public float AngleVelocityMultiplier = 0.2f;
    /// <summary>Roll per degree of slide driving backwards.</summary>
    public float RearAngleVelocityMultiplier = 0.4f;
    /// <summary>km/h from which the full roll applies.</summary>
    public float MaxTiltOnSpeed = 60f;
    public CarController? Car;
    /// <summary>Current roll, degrees.</summary>
    public float Angle;

    protected override void Awake() => Car = GetComponent<CarController>();

    protected override void Update()
    {
        if (Car is null || Body is null) return;
        Angle = ComputeAngle(Car.CurrentSpeed, Car.VelocityAngle, Car.SpeedInHour);
        Body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * Rotations.Deg2Rad);
    }

    internal float ComputeAngle(float speed, float velocityAngle, float speedInHour)
    {
        float a;
        if (speed < 1f) a = 0f;
        else if (velocityAngle > -90f && velocityAngle < 90f) a = -velocityAngle * AngleVelocityMultiplier;
        else a = (velocityAngle + 180f).LoopClamp(-180f, 180f) * RearAngleVelocityMultiplier;
        return Math.Clamp(a * Mathx.Clamp01(speedInHour / MaxTiltOnSpeed), -MaxAngle, MaxAngle);
    }
}

/// <summary>Keeps an object level while it follows the car's heading.</summary>
[PresentationOnly]
public class ProjectorStabilizationTransform : Component
{
    public CarController? Car;

    protected override void Start()
    {
        Car = GetComponentInParent<CarController>();
        if (Car is null)
        {
            World.Log.Error("CarController not found in parent");
            Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        if (Car is null) return;
        Vector3 f = Car.Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Rotations.LookRotation(f, Vector3.UnitY);
    }
}
