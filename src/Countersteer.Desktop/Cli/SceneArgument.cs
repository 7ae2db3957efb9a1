using Countersteer.Engine;
using Countersteer.Engine.Hosting;
using Countersteer.Game;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// The <c>--scene</c> value, checked before the store or a window opens: an unknown one is a bad
/// command line (exit 2), worded alike in every mode, listing the scenes that mode has.
/// </summary>
internal static class SceneArgument
{
    /// <param name="register">Registers the host's own scenes beside the game's (the window's demos).</param>
    public static void Require(string scene, Action<GameWorld>? register = null)
    {
        using var probe = new HeadlessHost(captureLog: false);
        var game = new CountersteerGame(probe.World);
        register?.Invoke(probe.World);
        if (game.ResolveScene(scene) is null)
            throw new CliUsageException($"unknown scene '{scene}'; scenes: {string.Join(", ", game.RegisteredScenes())}", "countersteer scenes lists them with their positions");
    }
}
