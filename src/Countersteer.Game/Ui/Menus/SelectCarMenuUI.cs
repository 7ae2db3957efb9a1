using System.Collections;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Routines;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;
using Countersteer.Game.Cameras;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The car window: steps through the chosen track's mode's cars on the showroom's turntable, shows
/// each one's figures and paints, buys a locked one, and on select starts the race on the chosen track.
/// While it is open the showroom camera holds the close view of the car. Left and Right step the cars, Up and Down
/// (or a pad's bumpers) the paints, Y or Tab switches STATS and PAINT, Enter or A selects.
/// </summary>
public sealed class SelectCarMenuUI : WindowWithShopLogic, IPadHints
{
    private static readonly PadHint[] Hints =
        [new("\u2190\u2192", "Car"), new("\u2191\u2193", "Paint"), new("Y", "Stats / paint"), new("A", "Select"), new("B", "Back")];

    public IReadOnlyList<PadHint> PadHints => Hints;

    /// <summary>
    /// Prefix of the two lines OnSelect logs; the trailing space separates it from "True" or
    /// "False".
    /// </summary>
    public const string HasLoadingLog = "Has Loading ";

    public Button? SetNextCarButton, SetPrevCarButton;
    public Text? CarCaptionText;
    /// <summary>
    /// Without it no model is made, yet the caption, the figures and the shop state still follow
    /// the chosen car.
    /// </summary>
    public Transform? CarPosition;
    public CarParamsUI? CarParammsPanel;
    public CarSetColorUI? CarSetColorPanel;
    public Button? SelectParamsPanelButton, SelectColorPanelButton;
    public UiRect? SelectedButtonBackground;

    /// <summary>Where the shown panel and the hidden one sit (their anchored positions).</summary>
    public Vector2 ShownPanelPos, HiddenPanelPos;

    /// <summary>Per second: the panels' share of the way left, covered each second.</summary>
    public float MovePanelsSpeed = 8f;

    public CarPreset? SelectedCar;
    /// <summary>
    /// The model made by the last SelectCar. This window owns it: the next SelectCar destroys it
    /// before making another.
    /// </summary>
    public SceneObject? CarInScene;
    public Routine? MovePanelsRoutine;
    /// <summary>
    /// When set, OnSelect hands the car to this instead of loading a scene. Open clears it, so a
    /// caller has to set it after opening the window.
    /// </summary>
    public Action<CarPreset>? OnSelectCarAction;

    private MenuAxis _horizontal = new(), _vertical = new(), _submit = new();
    private bool _wired, _tabChosen;

    /// <summary>
    /// Read anew at each use and not cached, because the list changes with the mode.
    /// </summary>
    public static List<CarPreset> CanSelectCars => WorldLoading.AvailableCars;

    /// <summary>
    /// -1 both when no car is chosen and when the chosen one is missing from the present list;
    /// OnEnable takes either as the sign to fall back to the first car.
    /// </summary>
    public int CurrentCarIndex => SelectedCar is null ? -1 : CanSelectCars.IndexOf(SelectedCar);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_wired)
        {
            // Another track's mode lists other cars: the shown car must be one of them.
            if (CurrentCarIndex < 0 && CanSelectCars.Count > 0) SelectCar(CanSelectCars[0]);
            // The first switch is started in the scene's build, where the stack's hide stops it before its frame.
            if (!_tabChosen) StartRoutine(ParamsPanelNextFrame());
            return;
        }
        _wired = true;
        if (SetNextCarButton != null) SetNextCarButton.OnClick += NextCar;
        if (SetPrevCarButton != null) SetPrevCarButton.OnClick += PrevCar;
        if (SelectParamsPanelButton != null) SelectParamsPanelButton.OnClick += OnSelectParamsPanel;
        if (SelectColorPanelButton != null) SelectColorPanelButton.OnClick += OnSelectColorPanel;
        // The car the showroom already shows stays selected when the mode lists it.
        if (CurrentCarIndex < 0 && CanSelectCars.Count > 0) SelectCar(CanSelectCars[0]);
        // Until then the tabs already read as STATS chosen, so the window never shows two pressable tabs.
        if (SelectParamsPanelButton != null) SelectParamsPanelButton.Interactable = false;
        StartRoutine(ParamsPanelNextFrame());
    }

    private IEnumerator ParamsPanelNextFrame()
    {
        yield return null;
        if (!_tabChosen) OnSelectParamsPanel();
    }

    /// <summary>
    /// Makes newCar the shown car. It also works while the window is inactive, as ShowInShowroom
    /// needs, since SwitchPanels then skips its animation.
    /// </summary>
    public void SelectCar(CarPreset newCar)
    {
        if (CarInScene != null) Destroy(CarInScene);
        CarInScene = null;
        if (CarCaptionText != null) CarCaptionText.Value = newCar.CarCaption;
        SelectedCar = newCar;
        RefreshButtonState(newCar);
        // Stays null when there is no turntable, and the paint panel is then given no model to
        // colour.
        ISetColor? paint = null;
        if (CarPosition != null)
        {
            SceneObject model = Instantiate(newCar.CarTemplateForSelectMenu, CarPosition.Position, CarPosition.Rotation);
            model.Name = "CarInScene_" + newCar.Name;
            // A display model: it stands on the turntable and is never pushed by physics.
            foreach (PhysicsBody body in model.GetComponentsInChildren<PhysicsBody>(true)) body.IsKinematic = true;
            // A template without the display component gets one here. Its paintable parts are
            // gathered from the model only when the list is empty, so a list set up in the
            // template is kept.
            CarInSelectMenuModel display = model.GetComponent<CarInSelectMenuModel>() ?? model.AddComponent<CarInSelectMenuModel>();
            if (display.SetColorObjects.Count == 0) display.SetColorObjects.AddRange(model.GetComponentsInChildren<SetColorForMaskMaterial>(true));
            paint = display;
            CarInScene = model;
        }
        CarParammsPanel?.SelectCar(newCar);
        CarSetColorPanel?.SelectCar(newCar, paint);
        // A single paint leaves nothing to choose, so its tab goes. The figures are brought back
        // as well, because the paint panel may have been open for the car before.
        if (newCar.AvailibleColors.Count == 1)
        {
            SelectColorPanelButton?.SceneObject.SetActive(false);
            OnSelectParamsPanel();
        }
        else
        {
            SelectColorPanelButton?.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Puts the car of the last race (else the mode's first car) on the turntable, in its stored
    /// paint, before the window was ever opened: the showroom is never empty.
    /// </summary>
    public void ShowInShowroom()
    {
        // A remembered car that the present mode does not list is still shown here; OnEnable
        // replaces it when the window opens.
        CarPreset? car = WorldLoading.PlayerCar;
        if (car is null && CanSelectCars.Count > 0) car = CanSelectCars[0];
        if (car is not null) SelectCar(car);
    }

    public void NextCar() => Step(1);
    public void PrevCar() => Step(-1);

    /// <summary>
    /// Moves through the list and wraps at both ends. With three cars, Next from index 2 gives 3,
    /// then 0; Prev from index 0 gives -1, then 2.
    /// </summary>
    private void Step(int by)
    {
        List<CarPreset> cars = CanSelectCars;
        int n = cars.Count;
        // Needed before the wrapping: with n at 0 the loops below would add or subtract nothing
        // and never end.
        if (n == 0) return;
        int i = CurrentCarIndex + by;
        while (i < 0) i += n;
        while (i >= n) i -= n;
        SelectCar(cars[i]);
    }

    public override void OnSelect()
    {
        World.Log.Info(HasLoadingLog + (WorldLoading.HasLoadingParams ? "True" : "False"));
        WorldLoading.PlayerCar = SelectedCar;
        World.Log.Info(HasLoadingLog + (WorldLoading.HasLoadingParams ? "True" : "False"));
        if (SelectedCar is not null && OnSelectCarAction is { } action)
        {
            action(SelectedCar);
            return;
        }
        TrackPreset? track = WorldLoading.LoadingTrack;
        RegimeSettings? regime = WorldLoading.RegimeSettings;
        if (track is null || regime is null) return;
        // A race the player chose: its results pay and set records.
        WorldLoading.FromMenus = true;
        LoadingScreenUI.LoadScene(track.SceneName, regime.RegimeSceneName);
    }

    public override void Open()
    {
        OnSelectCarAction = null;
        // Treats submit as already held, so the press that opened this window does not also select
        // a car.
        _submit.IsPressed = true;
        CameraInMainMenu.Instance?.SetCarSelectMenu(true);
        base.Open();
    }

    /// <summary>
    /// Undoes the camera change made by Open, so the two calls belong in pairs.
    /// </summary>
    public override void Close()
    {
        CameraInMainMenu.Instance?.SetCarSelectMenu(false);
        base.Close();
    }

    protected override void OnDisable()
    {
        // Ends the slide and the pending first-frame routine; the handle is cleared with them so
        // that it does not point at a stopped routine.
        StopAllRoutines();
        MovePanelsRoutine = null;
        base.OnDisable();
    }

    public void OnSelectParamsPanel() => SwitchPanels(SelectParamsPanelButton, SelectColorPanelButton, Panel(CarParammsPanel), Panel(CarSetColorPanel));

    public void OnSelectColorPanel() => SwitchPanels(SelectColorPanelButton, SelectParamsPanelButton, Panel(CarSetColorPanel), Panel(CarParammsPanel));

    /// <summary>
    /// A missing panel gives null, which MovePanels counts as already in place.
    /// </summary>
    private static UiRect? Panel(Component? c) => c == null ? null : c.GetComponent<UiRect>();

    private void SwitchPanels(Button? active, Button? other, UiRect? show, UiRect? hide)
    {
        _tabChosen = true;
        if (active != null) active.Interactable = false;
        if (other != null) other.Interactable = true;
        StopRoutine(MovePanelsRoutine);
        MovePanelsRoutine = null;
        if (!SceneObject.ActiveInHierarchy) return;
        // The highlight slides along under the tabs: only its x follows the active tab.
        float y = SelectedButtonBackground != null ? SelectedButtonBackground.AnchoredPosition.Y : 0f;
        Vector2 target = new(active != null ? active.GetComponent<UiRect>()!.AnchoredPosition.X : 0f, y);
        Routine r = StartRoutine(MovePanels(show, hide, target));
        MovePanelsRoutine = r.IsRunning ? r : null;
    }

    /// <summary>
    /// Covers a share of the remaining distance each frame, so the motion slows towards its end. At
    /// 60 frames a second and speed 8 the share is about 0.133: a panel 200 units away is at about
    /// 173 after one frame and within 0.5 after 42, roughly 0.7 seconds.
    /// </summary>
    private IEnumerator MovePanels(UiRect? show, UiRect? hide, Vector2 highlightTarget)
    {
        while (true)
        {
            // The half-unit tolerance ends the loop, as shares of a shrinking distance need not
            // reach the target exactly. Panels are compared by height only and the highlight by x
            // only.
            bool showAt = show == null || MathF.Abs(show.AnchoredPosition.Y - ShownPanelPos.Y) < 0.5f;
            bool hideAt = hide == null || MathF.Abs(hide.AnchoredPosition.Y - HiddenPanelPos.Y) < 0.5f;
            bool highlightAt = SelectedButtonBackground == null || MathF.Abs(SelectedButtonBackground.AnchoredPosition.X - highlightTarget.X) < 0.5f;
            if (showAt && hideAt && highlightAt) break;
            // Clamped so a long frame cannot overshoot: at speed 8, a frame of 0.125 seconds or
            // more goes straight to the target.
            float k = Math.Clamp(Time.DeltaTime * MovePanelsSpeed, 0f, 1f);
            if (show != null) show.AnchoredPosition = Vector2.Lerp(show.AnchoredPosition, ShownPanelPos, k);
            if (hide != null) hide.AnchoredPosition = Vector2.Lerp(hide.AnchoredPosition, HiddenPanelPos, k);
            if (SelectedButtonBackground != null)
                SelectedButtonBackground.AnchoredPosition = Vector2.Lerp(SelectedButtonBackground.AnchoredPosition, highlightTarget, k);
            yield return null;
        }
        // Land exactly: the hidden panel must end fully out of sight.
        if (show != null) show.AnchoredPosition = ShownPanelPos;
        if (hide != null) hide.AnchoredPosition = HiddenPanelPos;
        if (SelectedButtonBackground != null) SelectedButtonBackground.AnchoredPosition = highlightTarget;
        MovePanelsRoutine = null;
    }

    protected override void Update()
    {
        if (WindowsController.Instance is not { } stack || !ReferenceEquals(stack.CurrentWindow, this)) return;
        float h = _horizontal.RisingHorizontal(World.Input);
        if (h > 0f) NextCar();
        else if (h < 0f) PrevCar();
        if (_submit.Rising(World.Input, "Submit") != 0f && SelectButton != null && SelectButton.IsInteractable()) SelectButton.Press();
        InputState input = World.Input;
        float v = _vertical.RisingVertical(input);
        if (v > 0f || input.GetPadButtonDown(PadButton.LeftBumper)) StepPaint(-1);
        else if (v < 0f || input.GetPadButtonDown(PadButton.RightBumper)) StepPaint(1);
        if (input.GetPadButtonDown(PadButton.Y) || input.GetKeyDown(Key.Tab)) ToggleTabs();
    }

    /// <summary>The car's next or previous paint, shown on the PAINT tab (a car of one paint has none to step).</summary>
    public void StepPaint(int by)
    {
        if (SelectColorPanelButton == null || !SelectColorPanelButton.SceneObject.ActiveSelf || CarSetColorPanel == null) return;
        if (SelectColorPanelButton.Interactable) OnSelectColorPanel();
        CarSetColorPanel.StepColor(by);
    }

    /// <summary>STATS to PAINT and back.</summary>
    public void ToggleTabs()
    {
        if (SelectColorPanelButton is { Interactable: true } paint && paint.SceneObject.ActiveSelf) OnSelectColorPanel();
        else if (SelectParamsPanelButton is { Interactable: true }) OnSelectParamsPanel();
    }

    /// <summary>
    /// The car window under <paramref name="parent"/>: the car's name and the tabs, figures and paints
    /// in a panel along the bottom, arrows at the sides of the screen, select/buy at the panel's right.
    /// <paramref name="carPosition"/> is where the model stands.
    /// </summary>
    public static SelectCarMenuUI Build(Transform parent, Transform? carPosition)
    {
        const float W = 840f, H = 300f, PanelTop = 100f;
        Transform card = null!;
        SelectCarMenuUI w = WindowLook.Create<SelectCarMenuUI>(parent, "SelectCarWindow", "", new Vector2(W, H), c => card = c);
        UiRect cardRect = card.SceneObject.GetComponent<UiRect>()!;
        cardRect.AnchorMin = cardRect.AnchorMax = new Vector2(0.5f, 1f);
        cardRect.Pivot = new Vector2(0.5f, 1f);
        cardRect.AnchoredPosition = new Vector2(0f, -20f);
        w.CarCaptionText = card.Find("Title")!.SceneObject.GetComponent<Text>();
        w.CarPosition = carPosition;

        // The panels slide inside a clipped strip: the hidden one waits below it.
        UiRect strip = UiKit.Node(card, "Panels");
        strip.Place(new Vector2(0f, 0f), new Vector2(520f, 170f), new Vector2(36f, PanelTop), new Vector2(0f, 0f));
        strip.AddComponent<RectMask>();
        w.ShownPanelPos = Vector2.Zero;
        w.HiddenPanelPos = new Vector2(0f, 200f);

        UiRect figures = UiKit.Node(strip.Transform, "CarParams");
        figures.Place(new Vector2(0f, 0f), new Vector2(520f, 170f), Vector2.Zero, new Vector2(0f, 0f));
        CarParamsUI param = figures.AddComponent<CarParamsUI>();
        Slider Bar(int i, string name, string caption)
        {
            Text l = UiKit.Label(figures.Transform, name + "Label", caption, 20f, UiColors.TextMuted, TextAnchor.MiddleLeft);
            l.Rect!.Place(new Vector2(0f, 0f), new Vector2(120f, 28f), new Vector2(0f, i * 32f), new Vector2(0f, 0f));
            Slider s = UiKit.Slider(figures.Transform, name, 0f, 1f, 0f);
            s.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(380f, 16f), new Vector2(130f, i * 32f + 6f), new Vector2(0f, 0f));
            s.Interactable = false;
            s.Navigation = NavigationMode.None;
            s.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White);
            s.HandleRect!.SceneObject.SetActive(false);
            s.GetComponent<Image>()!.RaycastTarget = false;
            return s;
        }
        param.PowerSlider = Bar(0, "PowerSlider", "Power");
        param.ControlSlider = Bar(1, "ControlSlider", "Control");
        param.MassSlider = Bar(2, "MassSlider", "Mass");
        Text desc = UiKit.Label(figures.Transform, "DescriptionText", "", 18f, UiColors.Text, TextAnchor.UpperLeft);
        desc.Rect!.Place(new Vector2(0f, 0f), new Vector2(510f, 72f), new Vector2(0f, 100f), new Vector2(0f, 0f));
        param.DescriptionText = desc;
        w.CarParammsPanel = param;

        UiRect paints = UiKit.Node(strip.Transform, "CarSetColor");
        paints.Place(new Vector2(0f, 0f), new Vector2(520f, 170f), w.HiddenPanelPos, new Vector2(0f, 0f));
        UiRect row = UiKit.Node(paints.Transform, "Swatches");
        // In from the clipped strip's edge by more than a chosen swatch grows (1.2 times its 56 units), so its ring shows whole.
        row.Place(new Vector2(0f, 0f), new Vector2(500f, 80f), new Vector2(8f, 30f), new Vector2(0f, 0f));
        CarSetColorUI colours = paints.AddComponent<CarSetColorUI>();
        colours.ColorPresentRef = ColorPresentUI.Build(row.Transform, 56f);
        colours.OffsetBetweenPresets = 14f;
        Text hint = UiKit.Label(paints.Transform, "PaintHint", "Pick a paint: the car wears it in the race.", 20f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        hint.Rect!.Place(new Vector2(0f, 0f), new Vector2(520f, 30f), new Vector2(0f, 120f), new Vector2(0f, 0f));
        w.CarSetColorPanel = colours;

        // Tabs with the highlight under the active one.
        Image highlight = UiKit.Panel(card, "SelectedButtonBackground", UiColors.Accent, radius: 10f);
        highlight.RaycastTarget = false;
        highlight.Rect!.Place(new Vector2(0f, 0f), new Vector2(140f, 6f), new Vector2(W - 36f - 290f, 72f), new Vector2(0f, 0f));
        w.SelectedButtonBackground = highlight.Rect;
        Button Tab(int i, string name, string caption)
        {
            Button b = UiKit.Button(card, name, caption, null, new Color(0f, 0f, 0f, 0f), 22f);
            b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(140f, 44f), new Vector2(W - 36f - 290f + i * 150f, 26f), new Vector2(0f, 0f));
            // A disabled tab is the chosen one: it stays fully legible.
            b.Colors = new ColorBlock(Color.White, new Color(1f, 1f, 1f, 1f), Color.White, Color.White, Color.White);
            return b;
        }
        w.SelectParamsPanelButton = Tab(0, "SelectParamsPanelButton", "STATS");
        w.SelectColorPanelButton = Tab(1, "SelectColorPanelButton", "PAINT");
        // The highlight is placed by the tab's own position: move it along with the tabs' x.
        highlight.Rect!.AnchoredPosition = w.SelectParamsPanelButton.GetComponent<UiRect>()!.AnchoredPosition + new Vector2(0f, 46f);

        (Button select, UiRect holders) = BuildShopParts(w, card);
        select.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(240f, 60f), new Vector2(W - 36f - 240f, H - 36f - 60f), new Vector2(0f, 0f));
        holders.Place(new Vector2(0f, 0f), new Vector2(240f, 56f), new Vector2(W - 36f - 240f, 118f), new Vector2(0f, 0f));

        Button Arrow(string name, string caption, float anchorX, float x)
        {
            Button b = UiKit.Button(w.Transform, name, caption, null, UiColors.ButtonNeutral, 40f);
            b.GetComponent<UiRect>()!.Place(new Vector2(anchorX, 0.4f), new Vector2(76f, 96f), new Vector2(x, 0f), new Vector2(anchorX, 0.5f));
            return b;
        }
        w.SetPrevCarButton = Arrow("SetPrevCarButton", "<", 0f, 28f);
        w.SetNextCarButton = Arrow("SetNextCarButton", ">", 1f, -28f);
        LeaveKeysToWindow(w);
        return w;
    }
}
