using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Scenes;

namespace Countersteer.Desktop.Cli;

/// <summary><c>scenes</c>: the scene list, one "POSITION NAME" line each.</summary>
internal static class ScenesCommand
{
    public static int Run(CliContext context)
    {
        if (context.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{context.Arguments[0]}'");
        using var world = new GameWorld(new WorldServices { Store = new MemoryStoredSettings(), LogSinks = context.LogSinks(withFile: false) });
        GameScenes.RegisterAll(world);
        for (int i = 0; i < world.Scenes.SceneListCount; i++) context.Out.WriteLine($"{i} {world.Scenes.NameAt(i)}");
        return CommandLine.Ok;
    }
}
