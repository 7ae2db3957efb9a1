using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Color = Countersteer.Engine.Rendering.Color;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Profile;
using GameBalance;

namespace Countersteer.Game.Ui.Menus;

/// <summary>The select/buy button's look in one lock state: its caption and its colours.</summary>
[Serializable]
public sealed class ButtonState
{
    public string ButtonStr = "";
    public ColorBlock ColorBlock = MenuIcons.ButtonColors;

    /// <summary>Tint of the button's own graphic in this state (the colour block multiplies it).</summary>
    public Color BaseColor = Color.White;
}

/// <summary>
/// A window that shows one lockable item (a car or a track) and turns its lock state into one
/// select/buy button, a lock badge and a price or requirement line. The state is worked out when an
/// item is shown and after a purchase, not when the balance changes by other means.
/// </summary>
public class WindowWithShopLogic : WindowWithShowHideAnimators
{
    public const string PriceFormat = "${0}";
    public const string CompleteTrackFormat = "{0}: {1}";

    public SceneObject? LockedHolder;
    public SceneObject? PriceHolder;
    public Text? PriceText;

    /// <summary>Under the price while the balance is short of it: how much more is needed ("$1500 more needed").</summary>
    public Text? MissingText;

    public const string MissingFormat = "${0} more needed";
    public SceneObject? CompleteTrackHolder;
    public Text? CompleteTrackText;

    public ButtonState UnlockedState = new() { ButtonStr = "SELECT", BaseColor = UiColors.Accent };
    public ButtonState MoneyLockState = new() { ButtonStr = "BUY", BaseColor = UiColors.Good };
    public ButtonState TrackLockState = new() { ButtonStr = "LOCKED", BaseColor = UiColors.ButtonNeutral };

    public Button? SelectButton;
    public Text? ButtonText;

    /// <summary>What the select button does for an unlocked item.</summary>
    public virtual void OnSelect() { }

    public void RefreshButtonState(LockedContent item)
    {
        PriceHolder?.SetActive(false);
        CompleteTrackHolder?.SetActive(false);
        if (item.IsUnlocked)
        {
            LockedHolder?.SetActive(false);
            SetButtonState(UnlockedState, OnSelect);
            if (SelectButton != null) SelectButton.Interactable = true;
            return;
        }
        LockedHolder?.SetActive(true);
        if (item.Unlock == UnlockType.UnlockByMoney)
        {
            PriceHolder?.SetActive(true);
            if (PriceText != null) PriceText.Value = string.Format(CultureInfo.InvariantCulture, PriceFormat, item.Price);
            if (SelectButton != null) SelectButton.Interactable = item.CanUnlock;
            // A dim BUY alone did not say why it could not be pressed.
            if (MissingText != null)
            {
                int missing = Math.Max(0, item.Price - Profile.PlayerProfile.Money);
                MissingText.SceneObject.SetActive(!item.CanUnlock && missing > 0);
                MissingText.Value = string.Format(CultureInfo.InvariantCulture, MissingFormat, missing);
            }
            SetButtonState(MoneyLockState, () =>
            {
                if (item.TryUnlock()) RefreshButtonState(item);
            });
            return;
        }
        CompleteTrackHolder?.SetActive(true);
        TrackPreset? required = item.CompleteTrackForUnlock;
        if (CompleteTrackText != null && required is not null)
            CompleteTrackText.Value = string.Format(CultureInfo.InvariantCulture, CompleteTrackFormat, required.TrackName, required.RegimeSettings?.RegimeCaption ?? "");
        SetButtonState(TrackLockState, null);
        if (SelectButton != null) SelectButton.Interactable = false;
    }

    /// <summary>Replaces the button's click action (its click sound stays), colours and caption.</summary>
    public void SetButtonState(ButtonState state, Action? action)
    {
        if (SelectButton == null) return;
        SelectButton.OnClick = (Action)UiClips.PlayClick + action;
        SelectButton.Colors = state.ColorBlock;
        if (SelectButton.TargetGraphic is { } g) g.Color = state.BaseColor;
        if (ButtonText != null) ButtonText.Value = state.ButtonStr;
    }

    /// <summary>
    /// Leaves the arrows and Enter to the window itself (they step through its items and press its
    /// select button): none of its controls takes the keyboard's focus.
    /// </summary>
    public static void LeaveKeysToWindow(Window w)
    {
        foreach (Selectable s in w.GetComponentsInChildren<Selectable>(true)) s.Navigation = NavigationMode.None;
    }

    /// <summary>
    /// Builds the shop parts under <paramref name="parent"/>: the select/buy button, the lock badge
    /// with the price line and the requirement line beside it. The caller places the returned button
    /// and holder rectangles.
    /// </summary>
    public static (Button Select, UiRect Holders) BuildShopParts(WindowWithShopLogic w, Transform parent)
    {
        Button select = UiKit.Button(parent, "SelectButton", w.UnlockedState.ButtonStr, null, UiColors.Accent, 28f);
        w.SelectButton = select;
        w.ButtonText = UiKit.Caption(select);

        UiRect holders = UiKit.Node(parent, "LockInfo");
        Image badge = MenuIcons.Lock(holders.Transform, "LockedHolder", 34f);
        badge.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(34f, 34f), new Vector2(0f, 0f), new Vector2(0f, 0.5f));
        w.LockedHolder = badge.SceneObject;

        UiRect price = UiKit.Node(holders.Transform, "PriceHolder");
        price.Place(new Vector2(0f, 0.5f), new Vector2(260f, 40f), new Vector2(46f, 0f), new Vector2(0f, 0.5f));
        Image coin = GameIcons.Coin(price.Transform, "Coin", 28f);
        coin.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(28f, 28f), default, new Vector2(0f, 0.5f));
        Text priceText = UiKit.Label(price.Transform, "PriceText", "", 28f, UiColors.Gold, TextAnchor.MiddleLeft);
        priceText.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(220f, 40f), new Vector2(38f, 0f), new Vector2(0f, 0.5f));
        Text missing = UiKit.Label(price.Transform, "MissingText", "", 18f, UiColors.Bad, TextAnchor.MiddleLeft);
        missing.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(260f, 22f), new Vector2(38f, 30f), new Vector2(0f, 0.5f));
        missing.SceneObject.SetActive(false);
        w.PriceHolder = price.SceneObject;
        w.PriceText = priceText;
        w.MissingText = missing;

        UiRect complete = UiKit.Node(holders.Transform, "CompleteTrackHolder");
        complete.Place(new Vector2(0f, 0.5f), new Vector2(420f, 52f), new Vector2(46f, 0f), new Vector2(0f, 0.5f));
        Text req = UiKit.Label(complete.Transform, "CompleteTrackCaption", "Win first:", 18f, UiColors.TextMuted, TextAnchor.UpperLeft);
        req.Rect!.Place(new Vector2(0f, 0f), new Vector2(420f, 22f), default, new Vector2(0f, 0f));
        Text reqText = UiKit.Label(complete.Transform, "CompleteTrackText", "", 22f, UiColors.Text, TextAnchor.UpperLeft);
        reqText.Rect!.Place(new Vector2(0f, 0f), new Vector2(420f, 28f), new Vector2(0f, 22f), new Vector2(0f, 0f));
        w.CompleteTrackHolder = complete.SceneObject;
        w.CompleteTrackText = reqText;

        badge.SceneObject.SetActive(false);
        price.SceneObject.SetActive(false);
        complete.SceneObject.SetActive(false);
        return (select, holders);
    }
}
