using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>Game-wide settings: the main menu scene, the regimes, the tracks and the opponents' names.</summary>
public sealed class GameSettings : Asset
{
    public GameSettings(string name = "GameSettings") : base(name) { }

    public string m_MainMenuSceneName = "MainMenuScene";

    public List<string> m_BotNames =
        ["Mason(b)", "Emma(b)", "Sofia(b)", "William(b)", "Natalie(b)", "Michael(b)", "Emily(b)", "Jacob(b)"];

    public string MainMenuSceneName => m_MainMenuSceneName;
    public List<string> BotNames => m_BotNames;
}
