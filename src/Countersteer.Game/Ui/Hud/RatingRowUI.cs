using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Hud;

/// <summary>One row of a live ranking: where it stands and where it slides to.</summary>
public abstract class RatingRowUI : Component
{
    public UiRect? Rect;
    public Text? PlayerNameText;

    /// <summary>Anchored position it moves towards; <see cref="Moving"/> while it is not there.</summary>
    public Vector2 Target;
    public bool Moving;

    // "1", "2", ... made once per rank and row.
    private string?[] _ranks = new string?[16];

    protected override void Awake() => Rect ??= GetComponent<UiRect>();

    protected string Rank(int rank, string? prefixOf = null)
    {
        if (rank >= _ranks.Length) Array.Resize(ref _ranks, rank * 2);
        return _ranks[rank] ??= prefixOf is null
            ? rank.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", rank, prefixOf);
    }

    protected void ClearRanks() => Array.Clear(_ranks);

    protected static void SetText(Text? text, string value)
    {
        if (text is not null && !ReferenceEquals(text.Value, value)) text.Value = value;
    }
}
