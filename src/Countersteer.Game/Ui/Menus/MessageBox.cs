using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// A modal text with up to two buttons, outside the window stack: a copy of the resources settings'
/// template, alive until one of its buttons (or the matching "Submit" / "Cancel" input: Enter or a pad's A,
/// Escape or B) is used. The apply button shows only when there is an apply action; the cancel button always
/// shows. It is a modal navigation scope: the arrows and the pad's cross move between its buttons only.
/// </summary>
public sealed class MessageBox : Component, INavigationScope, IPadHints
{
    /// <summary>A selects the button chosen; B is the cancel button's.</summary>
    public IReadOnlyList<PadHint> PadHints { get; private set; } = PadPrompts.Select;

    // Modal: the keys and the pad stay in the box, and the window stack under it does not step back.
    bool INavigationScope.Modal => true;

    /// <summary>The apply button when there is one (Submit applies), else the cancel button.</summary>
    public Selectable? DefaultSelection => ApplyButton != null && ApplyButton.SceneObject.ActiveSelf ? ApplyButton : CancelButton;

    public Selectable? LastSelection { get; set; }

    public Text? MessageText;
    public Button? ApplyButton;
    public Button? CancelButton;
    public Text? ApplyButtonText;
    public Text? CancelButtonText;

    public Action? ApplyAction;
    public Action? CancelAction;

    /// <summary>A message with one button, "OK", that closes the box.</summary>
    public static MessageBox? Show(string message) => Show(message, null, null, "Apply", "OK");

    public static MessageBox? Show(string message, Action? applyAction, Action? cancelAction, string applyButtonText, string cancelButtonText)
    {
        UiResources.EnsureRegistered();
        SceneObject? template = B.ResourcesSettings.MessageBox;
        if (template == null) return null;
        MessageBox? box = GameWorld.Current.Instantiate(template).GetComponent<MessageBox>();
        if (box is null)
        {
            GameWorld.Current.Log.Error("MessageBox: the template has no MessageBox component");
            return null;
        }
        box.Init(message, applyAction, cancelAction, applyButtonText, cancelButtonText);
        return box;
    }

    protected override void Awake()
    {
        // The box answers Submit and Cancel itself; a button left selected behind it must not take them.
        World.Ui.SetSelected(null);
        if (ApplyButton != null) ApplyButton.OnClick += OnApply;
        if (CancelButton != null) CancelButton.OnClick += OnCancel;
    }

    public void Init(string message, Action? applyAction, Action? cancelAction, string applyButtonText, string cancelButtonText)
    {
        if (MessageText != null) MessageText.Value = message;
        ApplyAction = applyAction;
        CancelAction = cancelAction;
        if (ApplyButtonText != null) ApplyButtonText.Value = applyButtonText;
        if (CancelButtonText != null) CancelButtonText.Value = cancelButtonText;
        bool hasApply = applyAction is not null;
        if (ApplyButton != null) ApplyButton.SceneObject.SetActive(hasApply);
        if (CancelButton != null) CancelButton.SceneObject.SetActive(true);
        PlaceButtons(hasApply);
        PadHints = hasApply ? [new("A", "Select"), new("B", cancelButtonText)] : [new("A", cancelButtonText)];
    }

    public void OnApply()
    {
        ApplyAction.SafeInvoke();
        Destroy(SceneObject);
    }

    public void OnCancel()
    {
        CancelAction.SafeInvoke();
        Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (ApplyButton != null && ApplyButton.SceneObject.ActiveInHierarchy && !Approximately0(World.Input.GetAxis("Submit"))) OnApply();
        if (CancelButton != null && CancelButton.SceneObject.ActiveInHierarchy && !Approximately0(World.Input.GetAxis("Cancel"))) OnCancel();
    }

    private static bool Approximately0(float v) => MathF.Abs(v) < 1e-5f;

    // One button sits in the middle; two share the row, the cancel button on the right.
    private void PlaceButtons(bool two)
    {
        const float Gap = 24f;
        if (CancelButton?.GetComponent<UiRect>() is { } cancel)
            cancel.AnchoredPosition = new Vector2(two ? (ButtonSize.X + Gap) / 2f : 0f, cancel.AnchoredPosition.Y);
        if (two && ApplyButton?.GetComponent<UiRect>() is { } apply)
            apply.AnchoredPosition = new Vector2(-(ButtonSize.X + Gap) / 2f, apply.AnchoredPosition.Y);
    }

    private static readonly Vector2 ButtonSize = new(210f, 58f);

    /// <summary>Draws over every menu and the HUD, under the loading screen.</summary>
    public const int SortOrder = 900;

    /// <summary>The template: a dimmed backdrop that takes every press, a centred panel with the message and the button row.</summary>
    public static SceneObject BuildTemplate()
    {
        SceneObject root = SceneObject.CreateTemplate("MessageBox");
        root.AddComponent<UiRect>();
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;

        Image backdrop = UiKit.Panel(root.Transform, "Backdrop", new Color(0.01f, 0.01f, 0.03f, 0.72f), radius: 0f);
        backdrop.RaycastTarget = true;

        // Opaque, so the windows under the backdrop do not show through the text.
        Image panel = UiKit.Panel(root.Transform, "Panel", new Color(0.09f, 0.1f, 0.135f, 1f), radius: 18f);
        // Wide windows get a fixed 600-unit card; narrow ones keep a margin each side.
        panel.Rect!.AnchorMin = new Vector2(0.5f, 0.5f);
        panel.Rect!.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.Rect!.SizeDelta = new Vector2(600f, 280f);
        Image border = UiKit.Panel(panel.Transform, "Border", UiColors.PanelLight, radius: 18f);
        border.OutlineWidth = 2f;
        border.RaycastTarget = false;
        UiKit.Panel(panel.Transform, "Accent", UiColors.Accent, radius: 3f).Rect!
            .Place(new Vector2(0.5f, 0f), new Vector2(96f, 5f), new Vector2(0f, 18f), new Vector2(0.5f, 0f));

        Text message = UiKit.Label(panel.Transform, "MessageText", string.Empty, 27f, UiColors.Text);
        message.Wrap = true;
        message.BestFit = true;
        message.Rect!.AnchorMin = new Vector2(0f, 0f);
        message.Rect!.AnchorMax = new Vector2(1f, 1f);
        message.Rect!.Pivot = new Vector2(0.5f, 0f);
        message.Rect!.SizeDelta = new Vector2(-64f, -130f);
        message.Rect!.AnchoredPosition = new Vector2(0f, 36f);

        Button apply = UiKit.Button(panel.Transform, "ApplyButton", "Apply", color: UiColors.Accent);
        apply.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), ButtonSize, new Vector2(0f, -30f), new Vector2(0.5f, 1f));
        Button cancel = UiKit.Button(panel.Transform, "CancelButton", "OK", color: UiColors.ButtonNeutral);
        cancel.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), ButtonSize, new Vector2(0f, -30f), new Vector2(0.5f, 1f));

        MessageBox box = root.AddComponent<MessageBox>();
        box.MessageText = message;
        box.ApplyButton = apply;
        box.CancelButton = cancel;
        box.ApplyButtonText = UiKit.Caption(apply);
        box.CancelButtonText = UiKit.Caption(cancel);
        return root;
    }
}
