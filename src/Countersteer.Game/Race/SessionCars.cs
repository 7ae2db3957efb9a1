using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Race;

/// <summary>
/// The race cars of a session, built in code from their presets. One template per preset and world,
/// built on first use; each session copies it.
/// </summary>
public static class SessionCars
{
    private sealed class TemplateCache
    {
        public readonly Dictionary<string, SceneObject> Templates = new();
    }

    /// <summary>The build data of a preset's race car: its body, wheels, mass and engine, with the template's paint.</summary>
    public static CarBuildParams BuildParams(CarPreset preset)
    {
        CarBodyData body = preset.Body;
        var p = new CarBuildParams
        {
            Name = string.IsNullOrEmpty(preset.CarTemplate) ? preset.Name : preset.CarTemplate,
            Mass = body.Mass,
            WheelRadius = body.WheelRadius,
            CarConfig = preset.CarConfig,
        };
        p.BodySize = new Vector3(body.BodySize.X, p.BodySize.Y, body.BodySize.Z);
        p.CabinSize = new Vector3(MathF.Max(0.5f, body.BodySize.X - 0.3f), p.CabinSize.Y, body.BodySize.Z * 0.5f);
        // The preset measures from the body's middle; the template's origin is on the ground under the car.
        float wheelCentre = body.WheelRadius;
        float bodyMiddle = wheelCentre - body.WheelHeight;
        p.WheelPositions =
        [
            new(-body.HalfTrack, wheelCentre, body.FrontAxle), new(body.HalfTrack, wheelCentre, body.FrontAxle),
            new(-body.HalfTrack, wheelCentre, body.RearAxle), new(body.HalfTrack, wheelCentre, body.RearAxle),
        ];
        p.CenterOfMass = new Vector3(body.CenterOfMass.X, bodyMiddle + body.CenterOfMass.Y, body.CenterOfMass.Z);
        if (preset.AvailibleColors.Count > 0) p.BodyColor = preset.AvailibleColors[0].Color;
        return p;
    }

    public static SceneObject Template(GameWorld world, CarPreset preset)
    {
        TemplateCache? cache = world.FindExtension<TemplateCache>();
        if (cache is null)
        {
            cache = new TemplateCache();
            world.Extensions[typeof(TemplateCache)] = cache;
        }
        if (!cache.Templates.TryGetValue(preset.Name, out SceneObject? template) || template == null)
        {
            template = CarFactory.CreateTemplate(BuildParams(preset));
            cache.Templates[preset.Name] = template;
        }
        return template;
    }

    /// <summary>A live copy of the preset's race car, at the template's pose until the session places it.</summary>
    public static CarController Spawn(GameWorld world, CarPreset preset)
    {
        SceneObject car = world.Instantiate(Template(world, preset));
        return car.GetComponent<CarController>()
            ?? throw new InvalidOperationException($"Car template '{preset.CarTemplate}' has no CarController.");
    }
}
