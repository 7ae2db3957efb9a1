using System.Globalization;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Race;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>
/// The money badge counts to a new amount instead of jumping. The screen manager's money label
/// (<see cref="source"/>) keeps the stored amount exactly and is not drawn; <see cref="text"/>, in its
/// place, shows it: a bigger amount is counted up to over <see cref="Seconds"/> of real time (the
/// reward), the first amount and a smaller one (progress erased) show at once.
/// </summary>
public sealed class MoneyCountUp : Component
{
    public Text? source;
    public Text? text;
    public float Seconds = 0.9f;

    private HudText? _out;
    private string? _read;
    private int _from, _to, _shown;
    private float _elapsed;
    private bool _known;

    /// <summary>The amount shown now.</summary>
    public int Shown => _shown;

    protected override void LateUpdate()
    {
        if (source is null || text is null) return;
        _out ??= new HudText(text);
        string value = source.Value;
        // Only a new string can hold a new amount: nothing is parsed while the label stays as it is.
        if (!ReferenceEquals(value, _read))
        {
            _read = value;
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount))
            {
                if (!_known || amount < _shown)
                {
                    _known = true;
                    _from = _to = amount;
                    Write(amount);
                    return;
                }
                _from = _shown;
                _to = amount;
                _elapsed = 0f;
            }
        }
        if (_shown == _to) return;
        _elapsed += Time.UnscaledDeltaTime;
        float t = Seconds > 0f ? Math.Clamp(_elapsed / Seconds, 0f, 1f) : 1f;
        float eased = 1f - (1f - t) * (1f - t);
        Write(t >= 1f ? _to : _from + (int)((_to - _from) * eased));
        if (_shown == _to && text.Rect is { } rect) Engine.Ui.Animation.UiAnimations.Pop(World.Tweens, rect, 0.18f, 0.25f);
    }

    private void Write(int amount)
    {
        _shown = amount;
        _out!.SetNumber(amount, "0");
    }
}
