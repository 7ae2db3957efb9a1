using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Countersteer.Game.Tests;

/// <summary>
/// The folders of the game and of the executable are layers: a folder may use its own and lower layers, never a
/// higher one, and two folders never use each other. The types each folder declares are read from the project's
/// sources (a folder, not a namespace: the settings assets' namespace GameBalance and the wheel's
/// Ruvo_Physics.Wheel live in folders of their own); what each type uses is read from the built assembly by
/// reflection: base types, fields, signatures, locals and every type, method and field the method bodies name.
/// </summary>
public partial class FolderLayerTests
{
    /// <summary>A project whose top folders are layered: its folder under src, its built assembly, its layers low to high.</summary>
    internal sealed record LayeredProject(string Folder, Assembly Assembly, string[][] Layers);

    // A property: the layers below are initialised after it would be.
    internal static LayeredProject[] Projects =>
    [
        new("Countersteer.Game", typeof(CountersteerGame).Assembly, GameLayers),
        new("Countersteer.Desktop", typeof(global::Countersteer.Desktop.Program).Assembly, DesktopLayers),
    ];

    public static TheoryData<string> ProjectNames => new(Projects.Select(p => p.Folder));

    /// <summary>Low to high. Folders of one layer may use each other, one way only (<see cref="No_two_folders_use_each_other"/>).</summary>
    private static readonly string[][] GameLayers =
    [
        // Shared helpers: extensions, Layer, Singleton, the per-world state behind the static names.
        ["Util"],
        // The settings assets, B and C, the content reader, and the records the assets hold
        // (car, drift and wheel set-ups, car build data, paint, unlock rules).
        ["Balance"],
        // The rules of progress, world-free: rewards, medals, records, cup points, the daily challenge's pick.
        ["Progress"],
        // The player's stored data and options, and what the unlock rules say for this player.
        ["Profile"],
        // Sound made in code: the clips by name, the music, the UI sound player.
        ["Audio"],
        // The car, its driver, its looks, its sound and effects.
        ["Vehicle"],
        // Sessions, rules and statistics, the circuit and progress, the AI.
        ["Race"],
        // What the race's cars did, kept and shown again: the best lap's ghost, the laps' telemetry.
        ["Ghost", "Telemetry"],
        // The level game: its levels, screens' flow, contact rules, touch steering and movers.
        ["Level"],
        // The cameras: the race camera, the chase and finish cameras, the menu's camera, the speed cue.
        ["Cameras"],
        // The replays, which record and play sessions.
        ["Replay"],
        // Menus, HUD and results.
        ["Ui"],
        // Notifications and the analytics start-up around play.
        ["Services"],
        // Scene builders.
        ["Scenes"],
        // The game object that sets a world up (the folder's root).
        [RootFolder],
        // Headless tools, which start the game.
        ["Tools"],
    ];

    /// <summary>Low to high, as <see cref="GameLayers"/>.</summary>
    private static readonly string[][] DesktopLayers =
    [
        // The devices behind the engine's seams (sound, input, drawing) and the UI scripts of the command line.
        ["Audio", "Input", "Rendering", "Scripting"],
        // The window: its loop, its platform services, the version, the icon.
        ["Window"],
        // The command line, one row per command.
        ["Cli"],
        // The entry point (the folder's root).
        [RootFolder],
    ];

    private const string RootFolder = "(root)";

    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void No_folder_uses_a_higher_one(string project)
    {
        LayeredProject p = Projects.Single(x => x.Folder == project);
        Dictionary<string, string> folderOf = DeclaredTypes(p.Folder);
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < p.Layers.Length; i++)
            foreach (string f in p.Layers[i]) rank[f] = i;
        Assert.Empty(folderOf.Values.Distinct().Where(f => !rank.ContainsKey(f)).Select(f => $"folder '{f}' has no layer: add it to the layers"));

        var upward = new SortedSet<string>(StringComparer.Ordinal);
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        foreach ((Type from, Type to) in References(p.Assembly))
        {
            string? a = FolderOf(from, folderOf, unknown), b = FolderOf(to, folderOf, unknown);
            if (a is null || b is null || rank[a] >= rank[b]) continue;
            upward.Add($"{a}/{Outer(from).Name} uses {b}/{Outer(to).Name}");
        }

        Assert.Empty(unknown);
        Assert.Empty(upward);
    }

    /// <summary>Folders of one layer may use each other one way only: two that use each other are one subsystem, or a seam is missing.</summary>
    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void No_two_folders_use_each_other(string project)
    {
        LayeredProject p = Projects.Single(x => x.Folder == project);
        Dictionary<string, string> folderOf = DeclaredTypes(p.Folder);
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        var uses = new Dictionary<(string, string), string>();
        foreach ((Type from, Type to) in References(p.Assembly))
        {
            string? a = FolderOf(from, folderOf, unknown), b = FolderOf(to, folderOf, unknown);
            if (a is null || b is null || a == b) continue;
            uses.TryAdd((a, b), $"{Outer(from).Name} uses {Outer(to).Name}");
        }
        Assert.Empty(uses.Where(u => string.CompareOrdinal(u.Key.Item1, u.Key.Item2) < 0 && uses.ContainsKey((u.Key.Item2, u.Key.Item1)))
            .Select(u => $"{u.Key.Item1} and {u.Key.Item2} use each other: {u.Value}, {uses[(u.Key.Item2, u.Key.Item1)]}"));
    }

    /// <summary>The map names every layer: each folder of the layers above is named, in backticks, in docs/architecture.md.</summary>
    [Fact]
    public void The_architecture_names_every_layer()
    {
        string doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "architecture.md"));
        Assert.Empty(Projects.SelectMany(p => p.Layers.SelectMany(l => l).Where(f => f != RootFolder).Select(f => (p.Folder, Layer: f)))
            .Where(x => !doc.Contains($"`{x.Layer}`", StringComparison.Ordinal))
            .Select(x => $"{x.Folder}: the layer '{x.Layer}' is not named in docs/architecture.md"));
    }

    [Fact]
    public void The_check_sees_a_reference_inside_a_method_body()
    {
        // A method that only names another folder's type in its body must count: the session calls the car
        // factory's static helpers and names it nowhere else.
        Type controller = typeof(Game.Race.GameController);
        Assert.Contains(References(controller.Assembly), r => r.From == controller && r.To == typeof(Game.Vehicle.CarFactory));
    }

    // ---- what the sources declare ----

    /// <summary>Top-level type full name (generic arity stripped) → folder under src/<paramref name="project"/>.</summary>
    private static Dictionary<string, string> DeclaredTypes(string project)
    {
        string root = Path.Combine(RepositoryRoot(), "src", project);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, file);
            string[] parts = rel.Split(Path.DirectorySeparatorChar);
            if (parts[0] is "obj" or "bin") continue;
            string folder = parts.Length == 1 ? RootFolder : parts[0];
            string text = File.ReadAllText(file);
            string ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            foreach (Match d in TopLevelType().Matches(text)) map[$"{ns}.{d.Groups[1].Value}"] = folder;
        }
        return map;
    }

    private static string RepositoryRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Countersteer.sln"))) return dir;
        throw new InvalidOperationException("Countersteer.sln not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // Declarations at the start of a line: the files use file-scoped namespaces, so nested types are indented.
    [GeneratedRegex(@"^(?:\[[^\]\r\n]*\]\s*)*(?:(?:public|internal|sealed|abstract|static|partial|readonly|file|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    private static string? FolderOf(Type t, Dictionary<string, string> folderOf, SortedSet<string> unknown)
    {
        Type outer = Outer(t);
        // Compiler-made helpers (regex and JSON generators' hidden types, fixed buffers) belong to no folder.
        if (outer.Namespace is null || outer.Name.StartsWith('<')) return null;
        string name = outer.FullName!;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        if (folderOf.TryGetValue(name, out string? folder)) return folder;
        unknown.Add($"{name} is in the game but not found in its sources");
        return null;
    }

    private static Type Outer(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    // ---- what the built game uses ----

    private static List<(Type From, Type To)> References(Assembly game)
    {
        var found = new List<(Type, Type)>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

        foreach (Type t in game.GetTypes())
        {
            void Add(Type? to)
            {
                if (to is null || to.IsGenericParameter) return;
                if (to.HasElementType)
                {
                    Add(to.GetElementType());
                    return;
                }
                if (to.IsGenericType && !to.IsGenericTypeDefinition)
                {
                    foreach (Type a in to.GetGenericArguments()) Add(a);
                    to = to.GetGenericTypeDefinition();
                }
                if (to.Assembly == game) found.Add((t, to));
            }

            Add(t.BaseType);
            foreach (Type i in t.GetInterfaces()) Add(i);
            foreach (FieldInfo f in t.GetFields(all)) Add(f.FieldType);
            foreach (PropertyInfo p in t.GetProperties(all)) Add(p.PropertyType);
            foreach (MethodBase m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType);
                foreach (ParameterInfo p in m.GetParameters()) Add(p.ParameterType);
                MethodBody? body = m.GetMethodBody();
                if (body is null) continue;
                foreach (LocalVariableInfo l in body.LocalVariables) Add(l.LocalType);
                foreach (MemberInfo member in MethodBodies.Named(m))
                {
                    switch (member)
                    {
                        case Type named: Add(named); break;
                        case FieldInfo field: Add(field.DeclaringType); Add(field.FieldType); break;
                        case MethodBase called:
                            Add(called.DeclaringType);
                            if (called.IsGenericMethod) foreach (Type g in called.GetGenericArguments()) Add(g);
                            break;
                    }
                }
            }
        }
        return found;
    }
}
