/*
 * Fills a row of paint swatches for the selected car and keeps the stored choice, the highlighted
 * swatch and the car model in step. SelectCar sets the car and paint target, then rebuilds the row
 * from a pool of swatches copied from a hidden template. Each swatch's click handler stores the
 * colour, moves the highlight and paints the target. StepColor goes through that same handler by
 * pressing the neighbouring swatch's button.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Profile;
using Countersteer.Game.Vehicle;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The car window's paint swatches: one per colour of the car (at most <see cref="MaxColors"/>).
/// Choosing one stores it for that car and paints the showroom model at once.
/// </summary>
public sealed class CarSetColorUI : Component
{
    public const string TooManyColorsError = "In carPreset({0}) Available colors are greater than the maximum count (Max count is {1})";

    /// <summary>The swatch the others are copied from; hidden itself.</summary>
    public ColorPresentUI? ColorPresentRef;

    /// <summary>Canvas units between swatches.</summary>
    public float OffsetBetweenPresets = 40f;
    public int MaxColors = CarPreset.MaxColors;

    public CarPreset? CurrentCar;
    public ISetColor? CarOnScene;
    public List<ColorPresentUI> Colors = new();

    private bool _templateHidden;

    private void HideTemplate()
    {
        // Runs from Awake and from each rebuild, whichever comes first; the flag makes it act only
        // once.
        if (_templateHidden || ColorPresentRef == null) return;
        _templateHidden = true;
        ColorPresentRef.SceneObject.SetActive(false);
    }

    protected override void Awake() => HideTemplate();

    public void SelectCar(CarPreset car, ISetColor? target)
    {
        CurrentCar = car;
        CarOnScene = target;
        UpdateColorForCurrentCar();
    }

    public void UpdateColorForCurrentCar()
    {
        HideTemplate();
        // The whole pool is hidden first, so a car with fewer colours leaves no swatches over from
        // the previous car.
        foreach (ColorPresentUI c in Colors)
        {
            c.SelectColor(false);
            c.SceneObject.SetActive(false);
        }
        if (CurrentCar is null || ColorPresentRef == null) return;
        CarPreset car = CurrentCar;
        List<CarColorPreset> colors = car.AvailibleColors;
        UiRect refRect = ColorPresentRef.GetComponent<UiRect>()!;
        for (int i = 0; i < colors.Count; i++)
        {
            // Colours past the limit are logged and dropped; the ones before it stay usable.
            if (i + 1 > MaxColors)
            {
                World.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, TooManyColorsError, car.Name, MaxColors));
                break;
            }
            ColorPresentUI swatch;
            if (i < Colors.Count)
            {
                swatch = Colors[i];
            }
            else
            {
                SceneObject copy = Instantiate(ColorPresentRef.SceneObject, refRect.Transform.Parent);
                copy.Name = "Color" + i;
                swatch = copy.GetComponent<ColorPresentUI>()!;
                UiRect r = copy.GetComponent<UiRect>()!;
                // The position is set only on creation, since swatch i keeps its place for every
                // car. With a 60-unit template and the 40-unit gap, swatch 2 sits 200 units right
                // of the template.
                r.AnchoredPosition = refRect.AnchoredPosition + new Vector2((OffsetBetweenPresets + refRect.SizeDelta.X) * i, 0f);
                Colors.Add(swatch);
            }
            swatch.SceneObject.SetActive(true);
            swatch.SelectColor(false);
            CarColorPreset color = colors[i];
            swatch.InitColor(color);
            ColorPresentUI chosen = swatch;
            // Assigned with = rather than +=, so a reused swatch drops the handler that captured
            // the previous car and colour.
            swatch.GetButton!.OnClick = (Action)UiClips.PlayClick + (() =>
            {
                foreach (ColorPresentUI c in Colors) c.SelectColor(false);
                PlayerProfile.SetCarColor(car, color);
                chosen.SelectColor(true);
                CarOnScene?.SetColor(color);
            });
        }
        if (colors.Count == 0) return;
        int index = PlayerProfile.GetCarColorIndex(car);
        int shown = Math.Min(colors.Count, MaxColors);
        // The stored index is checked against the swatches shown, so one out of range highlights
        // nothing instead of failing.
        if (index >= 0 && index < shown) Colors[index].SelectColor(true);
        CarOnScene?.SetColor(PlayerProfile.GetCarColor(car));
    }

    /// <summary>Chooses the paint <paramref name="by"/> swatches along from the one chosen, round the row, as a click on it would.</summary>
    public void StepColor(int by)
    {
        if (CurrentCar is null) return;
        int shown = Math.Min(CurrentCar.AvailibleColors.Count, Math.Min(MaxColors, Colors.Count));
        if (shown < 2) return;
        // A stored index outside the row is pulled to its nearest end before stepping.
        int at = Math.Clamp(PlayerProfile.GetCarColorIndex(CurrentCar), 0, shown - 1);
        // Adding shown before the second remainder handles negative steps: with 5 swatches, from 0
        // by -1 gives -1, then 4.
        int next = ((at + by) % shown + shown) % shown;
        Colors[next].GetButton?.Press();
    }
}
