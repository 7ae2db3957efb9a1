using Countersteer.Engine;
using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>
/// The templates of the shared UI objects created on demand: the UI sound player, the loading screen
/// and the message box. The content names each template; the layers that own the objects register a
/// builder under that name at start-up (this asset knows nothing of their types). Templates are scene
/// objects of their world, so each world builds its own on first use and keeps it.
/// </summary>
public sealed class ResourcesSettings : Asset
{
    public ResourcesSettings(string name = "ResourcesSettings") : base(name) { }

    public string m_SoundControllerInUI = "SoundControllerInUI";
    public string m_LoadingScreenUI = "LoadingScreenUI";
    public string m_MessageBox = "MessageBox";

    /// <summary>The UI sound player's template, or null (logged) when nothing is registered under its name.</summary>
    public SceneObject? SoundControllerInUI => Template(m_SoundControllerInUI);

    /// <summary>The loading screen's template, or null (logged).</summary>
    public SceneObject? LoadingScreenUI => Template(m_LoadingScreenUI);

    /// <summary>The message box's template, or null (logged).</summary>
    public SceneObject? MessageBox => Template(m_MessageBox);

    // Builders live for the process; start-up registers them before the first scene, on the main thread.
    private static readonly Dictionary<string, Func<SceneObject>> s_builders = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    /// <summary>
    /// Registers how the template named <paramref name="name"/> is built (a <see cref="SceneObject.CreateTemplate"/>
    /// root with its components). A later registration under the same name replaces the builder for
    /// worlds that have not built that template yet.
    /// </summary>
    public static void RegisterTemplate(string name, Func<SceneObject> build)
    {
        lock (s_lock) s_builders[name] = build;
    }

    public static bool HasTemplate(string name)
    {
        lock (s_lock) return s_builders.ContainsKey(name);
    }

    /// <summary>The current world's template of this name, built on first use; null with a logged error when none is registered.</summary>
    public static SceneObject? Template(string name)
    {
        GameWorld world = GameWorld.Current;
        var built = world.FindExtension<BuiltTemplates>();
        if (built is null) world.Extensions[typeof(BuiltTemplates)] = built = new BuiltTemplates();
        if (built.ByName.TryGetValue(name, out SceneObject? t) && t != null) return t;
        Func<SceneObject>? build;
        lock (s_lock) s_builders.TryGetValue(name, out build);
        if (build is null)
        {
            world.Log.Error($"ResourcesSettings: no template is registered under the name '{name}'");
            return null;
        }
        t = build();
        built.ByName[name] = t;
        return t;
    }

    private sealed class BuiltTemplates
    {
        public readonly Dictionary<string, SceneObject> ByName = new(StringComparer.Ordinal);
    }
}
