using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using GameBalance;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The day's challenge on the main menu: what it asks, what it pays and how long the day has left, or that it
/// was done today. The menu reads the local clock here (through the application's services), once a second:
/// the day it sees is the one races and levels are judged against until a menu sees another.
/// </summary>
public sealed class DailyChallengeCard : Component
{
    public const string Heading = "DAILY CHALLENGE";
    public const string DoneText = "DONE FOR TODAY: come back tomorrow";

    public SceneObject? Holder;
    public Text? Description, Reward, TimeLeft;

    private float _nextRead;

    protected override void OnEnable() => _nextRead = 0f;

    protected override void Update()
    {
        // Only under the main menu itself, as the version line: the windows over it take the space.
        bool shown = B.GameSettings.DailyChallenges is not null && (WindowsController.Instance is not { } stack || !stack.HasWindowsHistory);
        if (Holder != null && Holder.ActiveSelf != shown) Holder.SetActive(shown);
        if (!shown || Time.UnscaledTime < _nextRead) return;
        _nextRead = Time.UnscaledTime + 1f;
        Show(World.App.LocalNow);
    }

    /// <summary>Sees <paramref name="now"/> (the local clock) as today and shows its challenge.</summary>
    public void Show(DateTime now)
    {
        DailyBoard.SeeDate(now);
        if (DailyBoard.Challenge is not { } c) return;
        bool done = DailyBoard.IsDone;
        Set(Description, DailyChallenges.Describe(c));
        Set(Reward, done ? "" : string.Format(CultureInfo.InvariantCulture, "+${0}", c.Reward));
        Set(TimeLeft, done ? DoneText : DailyChallenges.TimeLeftText(DailyChallenges.TimeLeft(now)));
        if (TimeLeft != null) TimeLeft.Color = done ? UiColors.Good : UiColors.TextMuted;
        if (Description != null) Description.Color = done ? UiColors.TextMuted : UiColors.Text;
    }

    private static void Set(Text? t, string value)
    {
        if (t != null && t.Value != value) t.Value = value;
    }

    /// <summary>The card at the lower right of <paramref name="canvas"/>, over the showroom floor.</summary>
    public static DailyChallengeCard Build(Transform canvas)
    {
        Image card = UiKit.Panel(canvas, "DailyChallenge", UiColors.Card, radius: 16f);
        card.RaycastTarget = false;
        card.Rect!.Place(new Vector2(1f, 1f), new Vector2(440f, 124f), new Vector2(-28f, -28f), new Vector2(1f, 1f));
        Image stripe = UiKit.Panel(card.Transform, "Stripe", UiColors.Gold, radius: 3f);
        stripe.RaycastTarget = false;
        stripe.Rect!.Place(Vector2.Zero, new Vector2(6f, 92f), new Vector2(14f, 16f), Vector2.Zero);
        Text heading = UiKit.Label(card.Transform, "Heading", Heading, 16f, UiColors.Gold, TextAnchor.MiddleLeft);
        heading.Rect!.Place(Vector2.Zero, new Vector2(300f, 22f), new Vector2(32f, 14f), Vector2.Zero);
        Text reward = UiKit.Label(card.Transform, "Reward", "", 24f, UiColors.Gold, TextAnchor.MiddleRight);
        reward.Rect!.Place(new Vector2(1f, 0f), new Vector2(120f, 30f), new Vector2(-18f, 10f), new Vector2(1f, 0f));
        Text description = UiKit.Label(card.Transform, "Description", "", 21f, UiColors.Text, TextAnchor.MiddleLeft);
        description.Rect!.Place(Vector2.Zero, new Vector2(390f, 30f), new Vector2(32f, 44f), Vector2.Zero);
        description.BestFit = true;
        Text left = UiKit.Label(card.Transform, "TimeLeft", "", 16f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        left.Rect!.Place(Vector2.Zero, new Vector2(390f, 24f), new Vector2(32f, 84f), Vector2.Zero);
        DailyChallengeCard ui = new SceneObject("DailyChallengeCard").AddComponent<DailyChallengeCard>();
        ui.Holder = card.SceneObject;
        ui.Description = description;
        ui.Reward = reward;
        ui.TimeLeft = left;
        return ui;
    }
}
