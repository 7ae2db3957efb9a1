using System.Globalization;
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Race;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// The level-complete screen's progress markers pop in when the screen shows: the "done" faces the
/// markers component switched on grow from nothing one after another (<see cref="Stagger"/> apart,
/// after <see cref="Delay"/>), and the last one, the level just completed, pops larger with a chime.
/// </summary>
public sealed class MarkerPopIn : Component
{
    public Countersteer.Game.Ui.LevelScreens.LevelCompletePanel? markers;
    public float Delay = 0.35f;
    public float Stagger = 0.07f;
    public float Seconds = 0.22f;

    private readonly List<UiRect> _faces = new();
    private float _elapsed;
    private bool _collected;
    private bool _chimed;

    /// <summary>The faces popping in this time, in order (after the first frame shown).</summary>
    public IReadOnlyList<UiRect> Faces => _faces;

    protected override void OnEnable()
    {
        _faces.Clear();
        _elapsed = 0f;
        _collected = false;
        _chimed = false;
    }

    protected override void Update()
    {
        if (!_collected)
        {
            // The markers are switched on as the screen is enabled; gather them on its first frame.
            _collected = true;
            if (markers?.levelBtns is { } list)
                foreach (SceneObject m in list)
                    if (m.Transform.ChildCount > 0 && m.Transform.GetChild(0).SceneObject is { ActiveSelf: true } face && face.GetComponent<UiRect>() is { } r)
                        _faces.Add(r);
        }
        _elapsed += Time.UnscaledDeltaTime;
        for (int i = 0; i < _faces.Count; i++)
        {
            bool last = i == _faces.Count - 1;
            float t = Seconds > 0f ? Math.Clamp((_elapsed - Delay - i * Stagger) / Seconds, 0f, 1f) : 1f;
            _faces[i].Scale = new Vector2(Overshoot(t, last ? 0.45f : 0.2f));
            if (last && t > 0f && !_chimed)
            {
                _chimed = true;
                SoundControllerInUI.PlayAudioClip(UiClips.Notice);
            }
        }
    }

    /// <summary>0 to 1 through a peak of 1 + <paramref name="over"/> at two thirds of the way.</summary>
    public static float Overshoot(float t, float over)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float Peak = 2f / 3f;
        if (t < Peak)
        {
            float u = t / Peak;
            return (1f + over) * (1f - (1f - u) * (1f - u));
        }
        float v = (t - Peak) / (1f - Peak);
        return 1f + over * (1f - v * v * (3f - 2f * v));
    }
}
