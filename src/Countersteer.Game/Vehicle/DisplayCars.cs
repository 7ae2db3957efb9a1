using Countersteer.Engine;
using Countersteer.Game.Balance;

namespace Countersteer.Game.Vehicle;

/// <summary>The cars of the main menu are on show: they neither drive nor sound.</summary>
public static class DisplayCars
{
    /// <summary>The world shows the main menu's scene (<c>GameSettings.MainMenuSceneName</c>).</summary>
    public static bool InMainMenu(GameWorld? world) => world is not null && world.Scenes.ActiveScene.Name == B.GameSettings.MainMenuSceneName;
}
