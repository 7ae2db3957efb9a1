/*
 * Gives the engine tests a world that is stepped by hand. TestWorld wraps a HeadlessHost: Frames
 * runs a given number of frames on it, World reaches through to its game world, and disposing the
 * wrapper disposes the host. Recorder is a component that logs its life-cycle hooks as text, so a
 * test can assert their order across several objects.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;

namespace Countersteer.Engine.Tests;

/// <summary>A headless world with 50 frames per second and one physics step (0.02 s) per frame.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(float frameTime = 0.02f)
    {
        Host = new HeadlessHost(frameTime);
    }

    public HeadlessHost Host { get; }
    public GameWorld World => Host.World;
    public List<string> Calls { get; } = new();

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every hook into a shared list as "name.Hook".</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Null until a test assigns a list, and hooks that run before that are dropped. Handing the
    /// same list to several recorders puts their hooks in one sequence.
    /// </summary>
    public List<string>? Calls;
    public string Label = "";
    public Action<Recorder>? OnAwake;

    private void Add(string hook) => Calls?.Add($"{Label}.{hook}");

    /// <summary>
    /// Logs before invoking OnAwake, so anything the callback triggers is listed after this
    /// recorder's own Awake entry.
    /// </summary>
    protected internal override void Awake() { Add("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}
