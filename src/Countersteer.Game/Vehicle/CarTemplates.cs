using Countersteer.Engine;
using Countersteer.Engine.Core;
using GameBalance;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// The car templates of one world, built from the car presets on first use. Templates are scene
/// objects of their world, so each world keeps its own.
/// </summary>
public sealed class CarTemplates
{
    private readonly Dictionary<CarPreset, CarController> _templates = new(ReferenceEqualityComparer.Instance);

    public static CarTemplates Of(GameWorld world)
    {
        CarTemplates? t = world.FindExtension<CarTemplates>();
        if (t is null) world.Extensions[typeof(CarTemplates)] = t = new CarTemplates();
        return t;
    }

    public CarController Get(CarPreset preset)
    {
        if (!_templates.TryGetValue(preset, out CarController? car) || car == null)
        {
            CarBuildParams p = preset.m_CarTemplate;
            // The first listed paint, on the template only: the preset's data is shared by every world and stays as loaded.
            Engine.Rendering.Color? paint = preset.m_AvailibleColors.Count > 0 ? preset.m_AvailibleColors[0].Color : null;
            car = CarFactory.CreateTemplate(p, paint).GetComponent<CarController>()!;
            _templates[preset] = car;
        }
        return car;
    }
}

/// <summary>A car preset's templates in the running world.</summary>
public static class CarPresetTemplates
{
    extension(CarPreset preset)
    {
        /// <summary>The race car template of the running world, built on first use; copy it with Instantiate.</summary>
        public CarController CarTemplate => CarTemplates.Of(GameWorld.Current).Get(preset);

        /// <summary>The display model of the car window: the same car, whose controller stays off in the main menu.</summary>
        public SceneObject CarTemplateForSelectMenu => preset.CarTemplate.SceneObject;
    }
}
