using System.Collections;
using Countersteer.Engine.Core;
using Countersteer.Engine.Routines;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using GameBalance;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The car window's figures: power, control and mass as bars against the best of the mode's cars, and
/// the car's description. The bars slide to a new car's values while the panel is on screen and are
/// set at once while it is hidden.
/// </summary>
public sealed class CarParamsUI : Component
{
    public Slider? PowerSlider, ControlSlider, MassSlider;
    public Text? DescriptionText;

    /// <summary>Bar units per second.</summary>
    public float ChangeParamsSpeed = 1.5f;

    public float MaxPower, MaxControl, MaxMass;
    public Routine? SelectCarRoutine;

    public static List<CarPreset> CanSelectCars => WorldLoading.AvailableCars;

    public void SelectCar(CarPreset newCar)
    {
        // The maxima are of the current mode's cars: another track's mode lists other cars, so they are
        // taken again with each car (a few cars; computed once, the drift cars read against the race cars').
        UpdateMaxValues();
        if (DescriptionText != null) DescriptionText.Value = newCar.Description;
        if (SelectCarRoutine is not null)
        {
            StopRoutine(SelectCarRoutine);
            SelectCarRoutine = null;
        }
        if (SceneObject.ActiveInHierarchy)
        {
            Routine r = StartRoutine(Animate(newCar));
            SelectCarRoutine = r.IsRunning ? r : null;
        }
        else
        {
            DoForseSelectCar(newCar);
        }
    }

    public void UpdateMaxValues()
    {
        MaxPower = MaxControl = MaxMass = 0f;
        foreach (CarPreset car in CanSelectCars)
        {
            MaxPower = MathF.Max(MaxPower, car.GetPower);
            MaxControl = MathF.Max(MaxControl, car.GetControl);
            MaxMass = MathF.Max(MaxMass, car.GetMass);
        }
    }

    public void DoForseSelectCar(CarPreset car)
    {
        (float p, float c, float m) = Targets(car);
        Write(p, c, m);
    }

    private (float Power, float Control, float Mass) Targets(CarPreset car) =>
        (Ratio(car.GetPower, MaxPower), Ratio(car.GetControl, MaxControl), Ratio(car.GetMass, MaxMass));

    /// <summary>
    /// A power of 150 against a best of 200 gives 0.75; a maximum of zero gives 0 instead of a
    /// division by zero.
    /// </summary>
    private static float Ratio(float v, float max) => max > 0f ? Math.Clamp(v / max, 0f, 1f) : 0f;

    private void Write(float p, float c, float m)
    {
        PowerSlider?.SetValueWithoutNotify(p);
        ControlSlider?.SetValueWithoutNotify(c);
        MassSlider?.SetValueWithoutNotify(m);
    }

    private IEnumerator Animate(CarPreset car)
    {
        (float tp, float tc, float tm) = Targets(car);
        // Starting from what the bars show avoids a jump when the car changes in mid-slide; a
        // missing slider starts at its target and so doesn't prolong the loop.
        float p = PowerSlider?.Value ?? tp, c = ControlSlider?.Value ?? tc, m = MassSlider?.Value ?? tm;
        while (!(Near(p, tp) && Near(c, tc) && Near(m, tm)))
        {
            float step = Time.DeltaTime * ChangeParamsSpeed;
            p = Toward(p, tp, step);
            c = Toward(c, tc, step);
            m = Toward(m, tm, step);
            Write(p, c, m);
            yield return null;
        }
        SelectCarRoutine = null;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    private static float Toward(float v, float target, float max) => MathF.Abs(target - v) <= max ? target : v + MathF.Sign(target - v) * max;
}
