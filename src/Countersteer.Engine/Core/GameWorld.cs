using System.Numerics;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Haptics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Routines;
using Countersteer.Engine.Scenes;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine;

/// <summary>
/// The physics simulation as the frame loop sees it: one fixed step, run after the components'
/// physics-step calls. Contact calls it buffers during the step are handed out before it returns,
/// on the main thread.
/// </summary>
public interface IPhysicsSimulation
{
    void Step(float dt);
}

/// <summary>
/// A simulation whose bodies can show a pose between two steps. The frame loop puts the true poses
/// back before its first step and presents the in-between ones after its last, so step code and
/// the simulation only ever see true poses and frame code and drawing see the presented ones.
/// </summary>
public interface IPhysicsPresentation
{
    /// <summary>Shows every moving body <paramref name="fraction"/> (0..1) of the way from its pose before the last step to its pose after it.</summary>
    void PresentPoses(float fraction);

    /// <summary>Puts back the true pose of every body still showing a presented one (a body moved by game code since keeps that pose).</summary>
    void RestorePoses();
}

/// <summary>The devices and services a world runs on. Anything left null gets its headless stand-in.</summary>
public sealed class WorldServices
{
    public IClock? Clock { get; init; }
    public IStoredSettings? Store { get; init; }
    public IInputSource? Input { get; init; }
    public IHaptics? Haptics { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IApplicationServices? App { get; init; }
    public IEnumerable<ILogSink>? LogSinks { get; init; }

    /// <summary>Let exceptions from components escape the frame (tests), instead of logging them (the game).</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>False when nothing draws, plays or reads the world (see <see cref="GameWorld.Presented"/>).</summary>
    public bool Presented { get; init; } = true;
}

/// <summary>
/// One running game: scenes, time, lifecycle, routines and the services. The game's static
/// facades (profile, options, settings assets) need a store and a log with no component at hand;
/// they reach them through <see cref="Current"/>, the world most recently created on this thread.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly IClock _clock;
    private double _lastClock;
    private int _lastObjectId;

    public GameWorld(WorldServices? services = null)
    {
        services ??= new WorldServices();
        _clock = services.Clock ?? new ManualClock();
        Log = new Logger();
        foreach (ILogSink s in services.LogSinks ?? [new ConsoleLogSink()]) Log.AddSink(s);
        RethrowExceptions = services.RethrowExceptions;
        Presented = services.Presented;
        Time = new GameTime();
        Store = services.Store ?? new MemoryStoredSettings();
        Input = new InputState(services.Input ?? new NullInputSource());
        Haptics = services.Haptics ?? new RecordingHaptics(Log);
        Audio = new AudioSystem(services.Audio ?? new SilentAudioBackend());
        App = services.App ?? new HeadlessApplicationServices();
        Quality = new QualitySettings();
        Current = this;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        _lastClock = _clock.NowSeconds;
        Time.RealtimeD = 0;
        _startClock = _lastClock;
    }

    private readonly double _startClock;

    public static GameWorld Current
    {
        get => CurrentOrNull ?? throw new InvalidOperationException("No game world is running.");
        private set => CurrentOrNull = value;
    }

    public static GameWorld? CurrentOrNull
    {
        get => t_current;
        private set => t_current = value;
    }

    // Per thread, so test classes that each run their own world in parallel never see each other's.
    // The game itself has one main thread and one world.
    [ThreadStatic] private static GameWorld? t_current;

    /// <summary>
    /// Makes this world the current one until the scope is disposed, then restores the one before:
    /// a frame, a scene load and the world's own teardown run with their world current, even when a
    /// thread holds several worlds (tests).
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var scope = new CurrentScope(CurrentOrNull);
        CurrentOrNull = this;
        return scope;
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameWorld? _previous;

        internal CurrentScope(GameWorld? previous) => _previous = previous;

        public void Dispose()
        {
            // A world disposed inside the scope is no one's current world any more.
            t_current = _previous is { IsDisposed: true } ? null : _previous;
        }
    }

    public bool IsDisposed { get; private set; }

    public GameTime Time { get; }

    /// <summary>The real-time source the frames read (a manual clock headless).</summary>
    public IClock Clock => _clock;
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public Logger Log { get; }
    public IStoredSettings Store { get; }
    public IHaptics Haptics { get; }
    public AudioSystem Audio { get; }
    public IApplicationServices App { get; }
    public QualitySettings Quality { get; }

    /// <summary>The UI trees, pointer and keyboard routing and the draw list.</summary>
    public Ui.UiSystem Ui => Countersteer.Engine.Ui.UiSystem.Of(this);

    /// <summary>Code-driven UI animations.</summary>
    public Ui.Animation.Tweener Tweens => Countersteer.Engine.Ui.Animation.Tweener.Of(this);

    /// <summary>The physics simulation, installed by whoever builds the world (null: no physics).</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Named services the layers above install (the renderer's view of the world, the physics world).</summary>
    public Dictionary<Type, object> Extensions { get; } = new();

    public T GetExtension<T>() where T : class => (T)Extensions[typeof(T)];

    public T? FindExtension<T>() where T : class => Extensions.TryGetValue(typeof(T), out object? o) ? (T)o : null;

    public bool RethrowExceptions { get; set; }

    /// <summary>
    /// Whether anything presents this world: a window draws it, a device plays its sound, someone reads and clicks its
    /// interface. False for the headless race tools and benchmarks: the frame then skips the interface's layout and
    /// pointer pass and the audio update, and components marked <see cref="Core.PresentationOnlyAttribute"/> get no
    /// <c>Update</c> or <c>LateUpdate</c>. Fixed for the world's life, so no component ever sees it change.
    /// </summary>
    public bool Presented { get; }

    /// <summary>The next number of this world's object sequence (see <see cref="EngineObject.InstanceId"/>). Main thread only.</summary>
    internal int NextObjectId() => ++_lastObjectId;

    public bool InFrame { get; private set; }

    /// <summary>Number of physics steps the last frame ran; a frame never runs more than <see cref="MaxStepsPerFrame"/>.</summary>
    public int StepsLastFrame { get; private set; }

    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Between physics steps, bodies show the pose interpolated by how far game time has run past
    /// the last step (<see cref="GameTime.FixedStepFraction"/>), one step behind the simulation, so
    /// motion is even at any frame rate. Hosts that run exactly one step a frame and draw nothing
    /// turn it off: there the transforms hold the true poses after every frame.
    /// </summary>
    public bool InterpolatePhysics { get; set; } = true;

    /// <summary>Called after each physics step with its number; hosts use it for timing.</summary>
    public event Action? AfterPhysicsStep;

    /// <summary>Runs one frame with the real time that passed since the last one, read from the clock.</summary>
    public void Frame()
    {
        double now = _clock.NowSeconds;
        float dt = (float)(now - _lastClock);
        _lastClock = now;
        Frame(dt);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds. See <see cref="Core.Lifecycle"/> for the order.</summary>
    public void Frame(float realDelta)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        using CurrentScope current = MakeCurrent();
        try
        {
            Time.RealtimeD = _clock.NowSeconds - _startClock;
            Time.BeginFrame(realDelta);
            Input.BeginFrame(Time.UnscaledDeltaTime);
            Lifecycle.FlushStarts();
            // Before any component runs: a press the UI takes is hidden from game code this frame. Nobody reads or
            // clicks the interface of a world nothing presents.
            if (Presented) Ui.ProcessInput();

            float fixedDt = Time.FixedDeltaTime;
            int steps = 0;
            var presentation = Physics as IPhysicsPresentation;
            while (Time.Accumulator >= fixedDt - 1e-7 && steps < MaxStepsPerFrame)
            {
                // The step, its calls and the simulation see the true poses.
                if (steps == 0) presentation?.RestorePoses();
                Time.Accumulator -= fixedDt;
                RunPhysicsStep();
                steps++;
            }
            // No spiral of death: time that could not be simulated this frame is dropped, from game time too.
            Time.DropUnsimulated(fixedDt);
            StepsLastFrame = steps;
            Time.FixedStepFraction = (float)Math.Clamp(Time.Accumulator / fixedDt, 0.0, 1.0);
            if (InterpolatePhysics) presentation?.PresentPoses(Time.FixedStepFraction);
            else presentation?.RestorePoses();

            Lifecycle.FlushStarts();
            Lifecycle.RunUpdate();
            Routines.ResumeFrame();
            Routines.RunDelays();
            Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            Lifecycle.RunLateUpdate();
            // Distance fades, mix fades and the voices' play heads: nothing hears a world nothing presents.
            if (Presented) Audio.Update(Time.UnscaledDeltaTime, Time.TimeScale);
            Scenes.ProcessFrame();
            Lifecycle.FlushDestroy();
            Time.EndFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunPhysicsStep()
    {
        Time.BeginFixedStep();
        try
        {
            Lifecycle.FlushStarts();
            Lifecycle.RunFixedUpdate();
            Physics?.Step(Time.FixedDeltaTime);
            Routines.ResumePhysicsStep();
            AfterPhysicsStep?.Invoke();
        }
        finally
        {
            Time.EndFixedStep();
        }
    }

    // ---- finding objects ----

    /// <summary>All components of a type on active objects of the loaded scenes, in scene order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (Scene s in AllScenes())
            foreach (SceneObject root in s.RootObjects) root.CollectInChildren(list, includeInactive: false);
        return list;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (Scene s in AllScenes())
            foreach (SceneObject root in s.RootObjects)
            {
                T? c = root.GetComponentInChildren<T>();
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>The first active object with the tag.</summary>
    public SceneObject? FindWithTag(string tag) => FindFirst(static (o, t) => o.Tag == t, tag);

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (Scene s in AllScenes())
            foreach (SceneObject root in s.RootObjects) CollectTag(root, tag, list);
        return list;
    }

    /// <summary>The first active object with the name.</summary>
    public SceneObject? Find(string name) => FindFirst(static (o, n) => o.Name == n, name);

    private SceneObject? FindFirst(Func<SceneObject, string, bool> match, string key)
    {
        foreach (Scene s in AllScenes())
            foreach (SceneObject root in s.RootObjects)
            {
                SceneObject? o = FindIn(root, match, key);
                if (o is not null) return o;
            }
        return null;
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (Scene s in Scenes.LoadedScenes) yield return s;
        yield return Scenes.Persistent;
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, string, bool> match, string key)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o, key)) return o;
        foreach (Transform c in o.Transform.ChildList)
        {
            SceneObject? f = FindIn(c.SceneObject, match, key);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) into.Add(o);
        foreach (Transform c in o.Transform.ChildList) CollectTag(c.SceneObject, tag, into);
    }

    // ---- copies of templates ----

    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        ObjectCopier.Copy(this, template, parent, null, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Copy(this, template, parent, position, rotation);

    /// <summary>Copies the object that carries <paramref name="templateComponent"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        ObjectCopier.Copy(this, templateComponent.SceneObject, parent, null, null, out Dictionary<EngineObject, EngineObject> map);
        return (T)map[templateComponent];
    }

    public void DontDestroyOnLoad(SceneObject o) => Scenes.DontDestroyOnLoad(o);

    public void Dispose()
    {
        if (IsDisposed) return;
        GameWorld? before = CurrentOrNull;
        // The destroy hooks of its objects reach their own world through the game's static facades.
        CurrentOrNull = this;
        try
        {
            foreach (Scene s in Scenes.LoadedScenes.ToArray()) Scenes.UnloadScene(s);
            foreach (SceneObject o in Scenes.Persistent.RootObjects.ToArray()) Lifecycle.DestroyObject(o);
        }
        finally
        {
            IsDisposed = true;
            CurrentOrNull = ReferenceEquals(before, this) || before is { IsDisposed: true } ? null : before;
        }
    }
}
