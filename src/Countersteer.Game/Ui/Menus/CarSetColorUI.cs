using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Profile;
using Countersteer.Game.Vehicle;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;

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
                r.AnchoredPosition = refRect.AnchoredPosition + new Vector2((OffsetBetweenPresets + refRect.SizeDelta.X) * i, 0f);
                Colors.Add(swatch);
            }
            swatch.SceneObject.SetActive(true);
            swatch.SelectColor(false);
            CarColorPreset color = colors[i];
            swatch.InitColor(color);
            ColorPresentUI chosen = swatch;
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
        if (index >= 0 && index < shown) Colors[index].SelectColor(true);
        CarOnScene?.SetColor(PlayerProfile.GetCarColor(car));
    }

    /// <summary>Chooses the paint <paramref name="by"/> swatches along from the one chosen, round the row, as a click on it would.</summary>
    public void StepColor(int by)
    {
        if (CurrentCar is null) return;
        int shown = Math.Min(CurrentCar.AvailibleColors.Count, Math.Min(MaxColors, Colors.Count));
        if (shown < 2) return;
        int at = Math.Clamp(PlayerProfile.GetCarColorIndex(CurrentCar), 0, shown - 1);
        int next = ((at + by) % shown + shown) % shown;
        Colors[next].GetButton?.Press();
    }
}

/// <summary>One paint swatch: the colour, a gloss highlight as strong as its smoothness, and a ring while chosen.</summary>
public sealed class ColorPresentUI : Component
{
    public Image? MainColorImage, SmoothnessImage;
    public SceneObject? SelectedObject;
    public float MaxSmoothness = 0.7f;
    public float InSelectScale = 1.2f, InDeselectScale = 0.8f;

    public Button? GetButton => GetComponent<Button>();

    public void InitColor(CarColorPreset c)
    {
        if (MainColorImage != null) MainColorImage.Color = c.Color;
        if (SmoothnessImage != null)
        {
            Color s = SmoothnessImage.Color;
            SmoothnessImage.Color = new Color(s.R, s.G, s.B, c.Smoothness * MaxSmoothness);
        }
    }

    public void SelectColor(bool selected)
    {
        SelectedObject?.SetActive(selected);
        float k = selected ? InSelectScale : InDeselectScale;
        if (GetComponent<UiRect>() is { } r) r.Scale = new Vector2(k, k);
    }

    /// <summary>The template swatch, <paramref name="size"/> canvas units round, under <paramref name="parent"/> at its top-left.</summary>
    public static ColorPresentUI Build(Transform parent, float size)
    {
        Image ring = UiKit.Panel(parent, "ColorPresent", new Color(1f, 1f, 1f, 0.0f), radius: size * 0.5f);
        ring.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(size, size), default, new Vector2(0.5f, 0.5f));
        ring.Rect!.AnchoredPosition = new Vector2(size * 0.5f, 0f);
        Button b = ring.AddComponent<Button>();
        b.TargetGraphic = ring;
        b.Colors = MenuIcons.ButtonColors;
        Image selected = UiKit.Panel(ring.Transform, "Selected", UiColors.Text, radius: size * 0.5f);
        selected.OutlineWidth = 3f;
        selected.RaycastTarget = false;
        Image main = UiKit.Panel(ring.Transform, "MainColor", UiColors.Accent, radius: size * 0.5f - 6f);
        main.Rect!.Stretch(6f);
        main.RaycastTarget = false;
        Image gloss = UiKit.Panel(main.Transform, "Smoothness", Color.White, radius: size * 0.15f);
        gloss.Rect!.Place(new Vector2(0.32f, 0.3f), new Vector2(size * 0.28f, size * 0.18f));
        gloss.RaycastTarget = false;
        ColorPresentUI c = ring.AddComponent<ColorPresentUI>();
        c.MainColorImage = main;
        c.SmoothnessImage = gloss;
        c.SelectedObject = selected.SceneObject;
        return c;
    }
}

/// <summary>The showroom's car model: painting it paints every paintable part.</summary>
public sealed class CarInSelectMenuModel : Component, ISetColor
{
    public List<SetColorForMaskMaterial> SetColorObjects = new();

    public void SetColor(CarColorPreset c)
    {
        foreach (SetColorForMaskMaterial o in SetColorObjects)
            if (o != null) o.SetColor(c);
    }
}
