using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Audio;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Race;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// A number that counts up to its value when shown: "+0" to "+100" over <see cref="Seconds"/> of real
/// time after <see cref="Delay"/>, with a soft tick every <see cref="TickEvery"/> units and a pop of
/// the text as it lands.
/// </summary>
public sealed class RewardCountUp : Component
{
    public Text? text;
    public int target = 100;
    public string prefix = "+";
    public float Delay = 0.3f;
    public float Seconds = 0.8f;
    public int TickEvery = 20;

    private HudText? _out;
    private float _elapsed;
    private int _shown = -1;

    /// <summary>The value shown now.</summary>
    public int Shown => Math.Max(0, _shown);

    protected override void OnEnable()
    {
        _out ??= new HudText(text);
        _elapsed = 0f;
        _shown = -1;
        Show(0);
    }

    protected override void Update()
    {
        if (_shown >= target) return;
        _elapsed += Time.UnscaledDeltaTime;
        float t = Seconds > 0f ? Math.Clamp((_elapsed - Delay) / Seconds, 0f, 1f) : 1f;
        // Eases out: quick at first, slowing onto the final figure.
        float eased = 1f - (1f - t) * (1f - t);
        int value = t >= 1f ? target : (int)(target * eased);
        if (value == _shown) return;
        int before = _shown;
        Show(value);
        if (value >= target)
        {
            if (text?.Rect is { } rect) Pop(rect);
            SoundControllerInUI.PlayAudioClip(UiClips.Click);
        }
        else if (TickEvery > 0 && value / TickEvery != Math.Max(0, before) / TickEvery) SoundControllerInUI.PlayAudioClip(UiClips.Click);
    }

    private void Show(int value)
    {
        _shown = value;
        Span<char> buf = stackalloc char[24];
        prefix.AsSpan().CopyTo(buf);
        value.TryFormat(buf[prefix.Length..], out int n, default, CultureInfo.InvariantCulture);
        _out!.Set(buf[..(prefix.Length + n)]);
    }

    private void Pop(UiRect rect) => Engine.Ui.Animation.UiAnimations.Pop(World.Tweens, rect, 0.25f, 0.3f);
}
