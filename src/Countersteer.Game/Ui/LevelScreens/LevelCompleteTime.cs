using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>The level-complete card's time: the level's clock from GO to the flag, as "TIME 0:42.35".</summary>
public sealed class LevelCompleteTime : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        if (text == null) return;
        LevelTimeLimit? clock = World.FindObjectOfType<LevelTimeLimit>();
        text.Value = clock is null ? "" : "TIME " + Format(clock.Running);
    }

    /// <summary>Minutes, seconds and hundredths: 0:42.35.</summary>
    public static string Format(float seconds)
    {
        int hundredths = (int)MathF.Round(MathF.Max(0f, seconds) * 100f);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}.{2:00}", hundredths / 6000, hundredths / 100 % 60, hundredths % 100);
    }
}
