using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Replay;
using Countersteer.Game.Util;
using GameBalance;
using Color = Countersteer.Engine.Rendering.Color;
using Image = Countersteer.Engine.Ui.Image;

namespace Countersteer.Game.Ui.Menus;

/// <summary>
/// The replay list of the main menu: the data folder's replays, kept ones first, then the last races,
/// newest first, each with its track, date, laps, driver and the player's place and result as its
/// file's summary gives them (a file that cannot be read says why in its row). WATCH plays the chosen
/// one through the game's replay path and comes back here afterwards; KEEP keeps a recent race for
/// good; DELETE asks first. Keys: Up and Down choose, Enter watches, K keeps, Backspace deletes,
/// Escape goes back; the wheel scrolls. A pad: the cross or the stick chooses, A watches, X keeps, Y deletes, B goes back. The list is read when the window opens and after a change,
/// never per frame.
/// </summary>
public sealed class ReplaysUI : WindowWithShowHideAnimators, IPadHints
{
    private static readonly PadHint[] Hints =
        [new("\u2191\u2193", "Choose"), new("A", "Watch"), new("X", "Keep"), new("Y", "Delete"), new("B", "Back")];

    public IReadOnlyList<PadHint> PadHints => Hints;

    /// <summary>Rows shown at once; the list scrolls under them.</summary>
    public const int VisibleRows = 6;

    public const string EmptyText = "No replays yet. Every race you finish is saved here: the last 20, and the ones you keep.";
    public const string NotSavedText = "Replays are not saved in this run.";

    public Button? WatchButton, KeepButton, DeleteButton, BackButton;
    public Text? EmptyLabel, StatusLabel, CountLabel;
    public readonly List<Row> Rows = new();

    /// <summary>The replays as last read, in list order.</summary>
    public IReadOnlyList<ReplayEntry> Entries => _entries;

    /// <summary>The chosen entry's index in <see cref="Entries"/>, -1 when the list is empty.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>The first entry shown in the top row.</summary>
    public int Top { get; private set; }

    /// <summary>The replay to choose when the window next opens (the one just watched).</summary>
    public string? SelectOnOpen;

    private List<ReplayEntry> _entries = new();
    private MenuAxis _vertical = new(), _submit = new();
    private bool _wired;

    /// <summary>The widgets of one row of the list.</summary>
    public sealed class Row
    {
        public required Button Button;
        public required Text Title, Detail, Result;
        public required Image Badge;
        public required Text BadgeText;
    }

    protected override void OnEnable()
    {
        if (!_wired)
        {
            _wired = true;
            if (WatchButton != null) WatchButton.OnClick += Watch;
            if (KeepButton != null) KeepButton.OnClick += Keep;
            if (DeleteButton != null) DeleteButton.OnClick += AskDelete;
            if (BackButton != null) BackButton.OnClick += () => WindowsController.Instance?.OnBack(false);
            for (int i = 0; i < Rows.Count; i++)
            {
                int row = i;
                Rows[i].Button.OnClick += () => Select(Top + row);
            }
        }
        base.OnEnable();
    }

    public override void Open()
    {
        // A key still held from the window before does nothing until it is let go.
        _vertical.IsPressed = _submit.IsPressed = true;
        Refresh(SelectOnOpen);
        SelectOnOpen = null;
        if (StatusLabel != null) StatusLabel.Value = "";
        base.Open();
    }

    /// <summary>Reads the folder's list again, keeping the chosen replay chosen when it is still there.</summary>
    public void Refresh(string? keepName = null)
    {
        keepName ??= Selected >= 0 && Selected < _entries.Count ? _entries[Selected].Name : null;
        _entries = Replays.Of(World).Browse();
        int found = keepName is null ? -1 : _entries.FindIndex(e => e.Name == keepName);
        Selected = found >= 0 ? found : _entries.Count > 0 ? Math.Clamp(Selected, 0, _entries.Count - 1) : -1;
        ScrollToSelected();
        Show();
    }

    public void Select(int index)
    {
        if (_entries.Count == 0) return;
        Selected = Math.Clamp(index, 0, _entries.Count - 1);
        ScrollToSelected();
        Show();
    }

    /// <summary>Moves the rows by <paramref name="by"/> entries (the wheel), the choice staying where it is.</summary>
    public void Scroll(int by)
    {
        Top = Math.Clamp(Top + by, 0, Math.Max(0, _entries.Count - VisibleRows));
        Show();
    }

    private void ScrollToSelected()
    {
        if (Selected < Top) Top = Math.Max(0, Selected);
        else if (Selected >= Top + VisibleRows) Top = Selected - VisibleRows + 1;
        Top = Math.Clamp(Top, 0, Math.Max(0, _entries.Count - VisibleRows));
    }

    private ReplayEntry? Current => Selected >= 0 && Selected < _entries.Count ? _entries[Selected] : null;

    public void Watch()
    {
        if (Current is not { } e) return;
        if (e.Summary is null)
        {
            Say(Inv("{0} cannot be played: it {1}", Label(e).TrimEnd(','), e.Problem));
            return;
        }
        ReplayData? data = ReplayFormat.ReadFile(e.Path, out string? problem);
        if (data is null)
        {
            Say(Inv("{0} cannot be played: it {1}", Label(e).TrimEnd(','), problem));
            Refresh();
            return;
        }
        Replays replays = Replays.Of(World);
        if (replays.Start(data) is { } why)
        {
            Say(Inv("{0} cannot be played: {1}", Label(e).TrimEnd(','), why));
            return;
        }
        // The menu comes back on this list once the replay is left.
        replays.ReturnToList = e.Name;
    }

    public void Keep()
    {
        if (Current is not { Kept: false, Summary: not null } e) return;
        string? kept = Replays.Of(World).Keep(e.Name, out string? problem);
        if (kept is null)
        {
            Say(Inv("{0} could not be kept: {1}", Label(e).TrimEnd(','), problem));
            return;
        }
        Refresh(kept);
        Say(Inv("{0} is kept.", Label(e).TrimEnd(',')), UiColors.Good);
    }

    public void AskDelete()
    {
        if (Current is not { } e) return;
        string name = e.Name;
        string what = e.Summary is { } s ? Inv("the replay of the race on {0}, {1}", TrackCaption(s.Track), DateText(e.Date)) : Inv("replay {0}", e.Number);
        MessageBox.Show(Inv("Delete {0}? This cannot be undone.", what), () => Delete(name), null, "DELETE", "CANCEL");
    }

    /// <summary>Deletes the replay named <paramref name="name"/> (the answer to the question) and reads the list again.</summary>
    public void Delete(string name)
    {
        ReplayEntry? e = _entries.Find(x => x.Name == name);
        if (!Replays.Of(World).Delete(name, out string? problem))
        {
            Say(Inv("{0} could not be deleted: {1}", e is null ? name : Label(e).TrimEnd(','), problem));
            return;
        }
        int at = Selected;
        Refresh();
        Select(Math.Min(at, _entries.Count - 1));
        Say(Inv("{0} was deleted.", e is null ? name : Label(e).TrimEnd(',')), UiColors.TextMuted);
    }

    protected override void Update()
    {
        if (WindowsController.Instance is not { } stack || !ReferenceEquals(stack.CurrentWindow, this)) return;
        InputState input = World.Input;
        // Read every frame, so a key that answered the message box does not act here once it is gone.
        float v = _vertical.RisingVertical(input);
        float submit = _submit.Rising(input, "Submit");
        if (World.FindObjectOfType<MessageBox>() is not null) return;
        // The keys' own presses too: a tap shorter than a frame never shows on the axes.
        if (v > 0f || input.GetKeyDown(Key.UpArrow)) Select(Selected - 1);
        else if (v < 0f || input.GetKeyDown(Key.DownArrow)) Select(Selected + 1);
        if (submit != 0f || input.GetKeyDown(Key.Enter)) Watch();
        if (input.GetKeyDown(Key.K) || input.GetPadButtonDown(PadButton.X)) Keep();
        if (input.GetKeyDown(Key.Backspace) || input.GetPadButtonDown(PadButton.Y)) AskDelete();
    }

    // ---- showing ----

    private void Show()
    {
        bool any = _entries.Count > 0;
        if (EmptyLabel != null)
        {
            EmptyLabel.SceneObject.SetActive(!any);
            EmptyLabel.Value = Replays.Of(World).Folder is null ? NotSavedText : EmptyText;
        }
        for (int i = 0; i < Rows.Count; i++)
        {
            int index = Top + i;
            Row row = Rows[i];
            bool shown = index < _entries.Count;
            row.Button.SceneObject.SetActive(shown);
            if (shown) Fill(row, _entries[index], index == Selected);
        }
        if (CountLabel != null)
            CountLabel.Value = _entries.Count <= VisibleRows ? ""
                : Inv("{0}-{1} of {2}", Top + 1, Math.Min(_entries.Count, Top + VisibleRows), _entries.Count);
        ReplayEntry? e = Current;
        // With nothing listed only BACK is left to press.
        WatchButton?.SceneObject.SetActive(any);
        KeepButton?.SceneObject.SetActive(any);
        DeleteButton?.SceneObject.SetActive(any);
        if (WatchButton != null) WatchButton.Interactable = e is { Summary: not null };
        if (KeepButton != null) KeepButton.Interactable = e is { Kept: false, Summary: not null };
        if (DeleteButton != null) DeleteButton.Interactable = e is not null;
    }

    private static void Fill(Row row, ReplayEntry e, bool selected)
    {
        if (row.Button.TargetGraphic is { } g) g.Color = selected ? UiColors.AccentDark : UiColors.ButtonNeutral;
        row.Badge.Color = e.Kept ? UiColors.Gold : UiColors.PanelLight;
        row.BadgeText.Value = e.Kept ? "KEPT" : "RACE";
        row.BadgeText.Color = e.Kept ? new Color(0.1f, 0.08f, 0.02f) : UiColors.TextMuted;
        if (e.Summary is not { } s)
        {
            row.Title.Value = Inv("Replay {0}  ·  cannot be played", e.Number);
            // The reason's first words; the whole of it shows when the replay is chosen and watched.
            string why = e.Problem ?? "";
            int cut = why.IndexOf(" (", StringComparison.Ordinal);
            row.Detail.Value = Inv("it {0}", cut > 0 ? why[..cut] : why);
            // Red does not read on the chosen row's orange.
            row.Detail.Color = selected ? new Color(1f, 0.88f, 0.84f) : UiColors.Bad;
            row.Result.Value = "";
            return;
        }
        row.Title.Value = Inv("{0}  ·  {1}", TrackCaption(s.Track), SelectTrackUI.LapText(s.Laps));
        row.Detail.Value = Inv("{0}  ·  {1}  ·  {2}", DateText(e.Date), s.Driver.Length > 0 ? s.Driver : "?", CarCaption(s));
        row.Detail.Color = selected ? new Color(1f, 0.9f, 0.82f) : UiColors.TextMuted;
        row.Result.Value = ResultText(s);
    }

    /// <summary>"P2 of 4  03:12:45", a drift session's "P1 of 3  12840 pts", or "not placed".</summary>
    public static string ResultText(ReplaySummary s)
    {
        if (s.Place < 1) return "not placed";
        string result = s.ByScore ? Inv("{0} pts", (int)MathF.Round(s.Score)) : s.TotalTime.ToStringTime();
        return Inv("P{0} of {1}  {2}", s.Place, s.Cars, result);
    }

    /// <summary>The date in the player's time zone, to the minute; "date unknown" without one.</summary>
    public static string DateText(DateTime? utc) =>
        utc is { } d ? d.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "date unknown";

    // The track's caption from the game's data; a track this game lacks keeps its recorded name.
    private static string TrackCaption(string track)
    {
        foreach (TrackPreset t in B.GameSettings.Tracks)
            if (t.Name == track) return t.TrackName;
        return track;
    }

    private static string CarCaption(ReplaySummary s)
    {
        foreach (TrackPreset t in B.GameSettings.Tracks)
        {
            if (t.Name != s.Track || t.RegimeSettings is not { } regime) continue;
            foreach (CarPreset c in regime.AvailableCars)
                if (c.Name == s.Car) return c.CarCaption;
        }
        return s.Car;
    }

    // "The race on Harbour Loop, 2026-12-24 02:15", or the file's number when it cannot be read.
    private static string Label(ReplayEntry e) =>
        e.Summary is { } s ? Inv("The race on {0}, {1},", TrackCaption(s.Track), DateText(e.Date)) : Inv("Replay {0}", e.Number);

    private void Say(string text, Color? color = null)
    {
        if (StatusLabel == null) return;
        StatusLabel.Value = text;
        StatusLabel.Color = color ?? UiColors.Bad;
        World.Log.Info("Replays: " + text);
    }

    private static string Inv(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // ---- building ----

    /// <summary>Card size in canvas units: the list, a status line and the button row.</summary>
    public static readonly Vector2 CardSize = new(860f, 640f);

    private const float RowHeight = 58f, RowGap = 6f, ListTop = 108f, Margin = 36f;

    /// <summary>The replay list window under <paramref name="parent"/>.</summary>
    public static ReplaysUI Build(Transform parent)
    {
        var rows = new List<Row>();
        Text empty = null!, status = null!, count = null!;
        Button watch = null!, keep = null!, delete = null!, back = null!;
        ReplaysUI w = WindowLook.Create<ReplaysUI>(parent, "ReplaysWindow", "Replays", CardSize, card =>
        {
            float width = CardSize.X - 2 * Margin;
            float listHeight = VisibleRows * (RowHeight + RowGap) - RowGap;
            Image list = UiKit.Panel(card, "ReplayList", new Color(0f, 0f, 0f, 0f), radius: 0f);
            list.Rect!.Place(new Vector2(0f, 0f), new Vector2(width, listHeight), new Vector2(Margin, ListTop), new Vector2(0f, 0f));
            list.AddComponent<WheelSteps>();
            for (int i = 0; i < VisibleRows; i++) rows.Add(BuildRow(list.Transform, i, width));

            empty = UiKit.Label(card, "EmptyText", EmptyText, 24f, UiColors.TextMuted);
            empty.Wrap = true;
            empty.Rect!.Place(new Vector2(0f, 0f), new Vector2(width - 80f, 120f), new Vector2(Margin + 40f, ListTop + 100f), new Vector2(0f, 0f));

            count = UiKit.Label(card, "CountText", "", 18f, UiColors.TextMuted, TextAnchor.MiddleRight);
            count.Rect!.Place(new Vector2(0f, 0f), new Vector2(240f, 40f), new Vector2(CardSize.X - Margin - 240f, 44f), new Vector2(0f, 0f));

            status = UiKit.Label(card, "StatusText", "", 19f, UiColors.Bad, TextAnchor.MiddleLeft);
            status.BestFit = true;
            status.Rect!.Place(new Vector2(0f, 0f), new Vector2(width, 28f), new Vector2(Margin, ListTop + listHeight + 8f), new Vector2(0f, 0f));

            float y = CardSize.Y - 36f - 58f, gap = 16f, bw = (width - 3 * gap) / 4f;
            Button Action(int i, string name, string caption, Color color)
            {
                Button b = UiKit.Button(card, name, caption, null, color, 24f);
                b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(bw, 58f), new Vector2(Margin + i * (bw + gap), y), new Vector2(0f, 0f));
                return b;
            }
            watch = Action(0, "WatchButton", "WATCH", UiColors.Accent);
            keep = Action(1, "KeepButton", "KEEP", UiColors.ButtonNeutral);
            delete = Action(2, "DeleteButton", "DELETE", UiColors.ButtonNeutral);
            back = Action(3, "ReplaysBackButton", "BACK", UiColors.ButtonNeutral);
        });
        w.Rows.AddRange(rows);
        w.EmptyLabel = empty;
        w.StatusLabel = status;
        w.CountLabel = count;
        w.WatchButton = watch;
        w.KeepButton = keep;
        w.DeleteButton = delete;
        w.BackButton = back;
        w.GetComponentInChildren<WheelSteps>(includeInactive: true)!.List = w;
        // The window reads the arrows and Enter itself, as the track and car windows do.
        WindowWithShopLogic.LeaveKeysToWindow(w);
        return w;
    }

    private static Row BuildRow(Transform list, int i, float width)
    {
        Button b = UiKit.Button(list, "ReplayRow" + i, "", null, UiColors.ButtonNeutral, 20f);
        b.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(width, RowHeight), new Vector2(0f, i * (RowHeight + RowGap)), new Vector2(0f, 0f));
        Image badge = UiKit.Panel(b.Transform, "Badge", UiColors.PanelLight, radius: 8f);
        badge.RaycastTarget = false;
        badge.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(70f, 30f), new Vector2(14f, 0f), new Vector2(0f, 0.5f));
        Text badgeText = UiKit.Label(badge.Transform, "BadgeText", "", 15f, UiColors.TextMuted);
        const float Left = 100f, ResultWidth = 250f;
        Text title = UiKit.Label(b.Transform, "Title", "", 22f, UiColors.Text, TextAnchor.MiddleLeft);
        title.BestFit = true;
        title.Rect!.Place(new Vector2(0f, 0f), new Vector2(width - Left - ResultWidth - 24f, 28f), new Vector2(Left, 4f), new Vector2(0f, 0f));
        Text detail = UiKit.Label(b.Transform, "Detail", "", 17f, UiColors.TextMuted, TextAnchor.MiddleLeft);
        detail.BestFit = true;
        detail.Rect!.Place(new Vector2(0f, 0f), new Vector2(width - Left - 16f, 22f), new Vector2(Left, 32f), new Vector2(0f, 0f));
        Text result = UiKit.Label(b.Transform, "Result", "", 21f, UiColors.Gold, TextAnchor.MiddleRight);
        result.BestFit = true;
        result.Rect!.Place(new Vector2(0f, 0f), new Vector2(ResultWidth, 28f), new Vector2(width - ResultWidth - 16f, 4f), new Vector2(0f, 0f));
        return new Row { Button = b, Title = title, Detail = detail, Result = result, Badge = badge, BadgeText = badgeText };
    }

    /// <summary>The wheel over the list scrolls it a row a notch (at least one row for a touchpad's fraction).</summary>
    private sealed class WheelSteps : Component, IScrollHandler
    {
        public ReplaysUI? List;

        public void OnScroll(PointerEventData e)
        {
            if (List is null || MathF.Abs(e.ScrollDelta.Y) < 1e-3f) return;
            int rows = Math.Max(1, (int)MathF.Round(MathF.Abs(e.ScrollDelta.Y)));
            List.Scroll(e.ScrollDelta.Y > 0f ? -rows : rows);
        }
    }
}
