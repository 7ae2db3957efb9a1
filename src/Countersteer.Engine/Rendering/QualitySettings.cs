/*
 * Holds a fixed list of quality levels and the index of the current one, and raises an event when
 * that index changes.
 */
namespace Countersteer.Engine.Rendering;

public sealed record QualityLevel(string Name, bool Shadows, int Msaa);

/// <summary>The selectable quality levels and the current one.</summary>
public sealed class QualitySettings
{
    private int _level;

    public IReadOnlyList<QualityLevel> Levels { get; } =
    [
        new QualityLevel("Fast", Shadows: false, Msaa: 0),
        new QualityLevel("Good", Shadows: true, Msaa: 0),
        new QualityLevel("Beautiful", Shadows: true, Msaa: 4),
    ];

    public int Level
    {
        get => _level;
        set
        {
            // Out-of-range values are clamped first, so setting 7 while at level 2 stays at 2 and
            // raises no event.
            int v = Math.Clamp(value, 0, Levels.Count - 1);
            if (v == _level) return;
            _level = v;
            Changed?.Invoke();
        }
    }

    public QualityLevel Current => Levels[_level];

    public bool ShadowsEnabled => Current.Shadows;

    /// <summary>Raised after the level changed.</summary>
    public event Action? Changed;
}
