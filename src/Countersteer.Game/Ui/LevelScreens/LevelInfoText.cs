using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;

namespace Countersteer.Game.Ui.LevelScreens;

/// <summary>Shows the current level's number and name on the level information banner.</summary>
public sealed class LevelInfoText : Component
{
    /// <summary>"LEVEL 3"; when unset, the text on this object gets number and name on one line.</summary>
    public Text? levelText;

    /// <summary>The level's name ("Canyon").</summary>
    public Text? nameText;

    protected override void OnEnable()
    {
        GameManager? gm = GameManager.Of(World);
        if (gm is null || gm.levels.Count == 0) return;
        string name = gm.CurrentLevel.SceneObject.Name;
        int space = name.IndexOf(' ', StringComparison.Ordinal);
        string shortName = space > 0 ? name[(space + 1)..] : name;
        string number = $"LEVEL {LevelState.Of(World).LevelNumber + 1}";
        if (levelText is not null)
        {
            levelText.Value = number;
            if (nameText is not null) nameText.Value = shortName.ToUpperInvariant();
        }
        else if (GetComponent<Text>() is { } text) text.Value = $"{number}   {shortName}";
    }
}
