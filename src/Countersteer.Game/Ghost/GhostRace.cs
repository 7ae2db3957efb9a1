using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Ghost;

/// <summary>
/// The ghost of a race session: records the player's every lap as a path, keeps the best one of the
/// track (in the data folder's <c>ghosts/</c>, and in memory for the rest of the session), drives a
/// translucent copy of the player's car along it in step with the player's lap, and publishes the gap
/// to it at the end of each sector (<see cref="LastGap"/>). The copy has no collider and no body:
/// nothing touches it. Sits beside the session controller, which must be created first.
/// </summary>
[PresentationOnly]
public sealed class GhostRace : Component
{
    /// <summary>The ghost's look: pale blue, a third opaque.</summary>
    public static readonly Color GhostColor = new(0.55f, 0.8f, 1f, 0.35f);

    /// <summary>The current world's ghost of the running session, or null.</summary>
    public static GhostRace? Current
    {
        get => WorldState.CurrentOrNull<Slot>()?.Race;
        private set => WorldState.Current<Slot>().Race = value;
    }

    private readonly GhostLap _recording = new();
    private readonly GhostLap _best = new();
    private readonly GhostSampler _sampler = new();
    private readonly float[] _splits = new float[GhostLap.SectorCount];

    private GameController? _controller;
    private CarController? _player;
    private PositioningCar? _progress;
    private SceneObject? _ghostCar;
    private Transform? _frontLeft, _frontRight;
    private Material? _material;
    private string _track = "";
    private bool _racing, _hasBest;
    private int _lapsDone, _nextSector;
    private float _prevDistance, _prevTime;

    /// <summary>A best lap of this track is known (loaded from its file or driven in this session).</summary>
    public bool HasGhost => _hasBest;

    /// <summary>The track's best lap (a copy kept by this session); empty until there is one.</summary>
    public GhostLap Best => _best;

    /// <summary>The translucent car, or null before the race has one.</summary>
    public SceneObject? GhostCar => _ghostCar;

    /// <summary>Seconds behind the ghost at the end of sector <see cref="LastGapSector"/> (negative: ahead).</summary>
    public float LastGap { get; private set; }

    /// <summary>1-based sector of <see cref="LastGap"/>; 0 before the first.</summary>
    public int LastGapSector { get; private set; }

    /// <summary>Counts the gaps published, so a reader sees a new one even when its value repeats.</summary>
    public int GapSerial { get; private set; }

    /// <summary>Game time the last gap was published.</summary>
    public float LastGapTime { get; private set; }

    /// <summary>The file the best lap is kept in, or null when this session keeps it in memory only.</summary>
    public string? FilePath { get; private set; }

    protected override void Awake()
    {
        Current = this;
        _controller = GameController.Of(World);
        if (_controller is null) return;
        _controller.OnStartRaceAction += OnStartRace;
        _controller.PhysicsStepAction += Step;
    }

    protected override void Start()
    {
        _player = GameController.Of(World)?.Player;
        if (_player is null) return;
        _progress = _player.PositioningCar;
        _progress.OnFinishLapAction += OnFinishLap;
        _track = WorldLoading.LoadingTrack?.Name ?? SceneObject.Scene?.Name ?? "track";
        _recording.Track = _best.Track = _track;
        _recording.Car = WorldLoading.PlayerCar?.CarCaption ?? _player.Name;
        string? folder = RaceDataFolder.Of(World).Path;
        FilePath = folder is null ? null : GhostFile.PathFor(folder, _track);
        if (FilePath is not null && GhostFile.TryLoad(FilePath, _best, World.Log)) _hasBest = CoversTheLap();
        // A lap from an older file has no steer: the path's bends give it, for this car's wheelbase.
        if (_hasBest && !_best.HasSteer) _best.DeriveSteer(Wheelbase(_player));
        _ghostCar = BuildGhostCar(_player);
        _frontLeft = _ghostCar.Transform.Find(FrontLeftPivot);
        _frontRight = _ghostCar.Transform.Find(FrontRightPivot);
        _material = _ghostCar.GetComponentInChildren<MeshRenderer>()?.Material;
        _ghostCar.SetActive(false);
    }

    // A lap read from a file must have driven round this circuit, at a speed a car has: a path a
    // fraction of its length (a shorter track's lap, or made up) or a lap faster than any car would
    // set a time no race here could beat, and the ghost is replaced only when it is beaten.
    private bool CoversTheLap()
    {
        float lap = _progress?.LapLength ?? 0f, path = _best.PathLength();
        if (!(lap > 0f)) return true;
        string? problem = path < 0.8f * lap ? $"its path is {path:0} m long, the lap {lap:0} m"
            : lap / _best.LapTime > GhostFile.MaxLapSpeed ? $"its lap of {_best.LapTime:0.00} s is faster than any car round {lap:0} m"
            : null;
        if (problem is null) return true;
        World.Log.Warning($"Ghost '{FilePath}' refused: {problem}");
        _best.Clear();
        return false;
    }

    protected override void OnDestroy()
    {
        if (_controller is not null)
        {
            _controller.OnStartRaceAction -= OnStartRace;
            _controller.PhysicsStepAction -= Step;
        }
        if (_progress is not null) _progress.OnFinishLapAction -= OnFinishLap;
        if (Current == this) Current = null;
    }

    private void OnStartRace()
    {
        if (_player is null) return;
        _racing = true;
        BeginLap(Time.Time);
    }

    private void BeginLap(float now)
    {
        _sampler.Begin(_recording, now, _player!.Transform.Position, _player.Transform.Rotation, FrontSteer(_player));
        _nextSector = 0;
        _prevTime = now;
        _prevDistance = LapDistance();
    }

    private float LapDistance() => _progress is null ? 0f : Sectors.Distance(_progress) - _progress.LapLength * _lapsDone;

    /// <summary>One physics step: the path's samples and the sector ends the player's car passed; the session raises it.</summary>
    public void Step()
    {
        if (!_racing || _player is null || _progress is null || _progress.IsFinished) return;
        float now = Time.Time;
        _sampler.Step(now, _player.Transform.Position, _player.Transform.Rotation, FrontSteer(_player));
        float d = LapDistance();
        float length = _progress.LapLength;
        // The last sector ends on the line, which the lap event reports.
        while (_nextSector < GhostLap.SectorCount - 1)
        {
            float t = Sectors.CrossingTime(_prevDistance, _prevTime, d, now, Sectors.End(_nextSector, GhostLap.SectorCount, length));
            if (float.IsNaN(t)) break;
            CompleteSector(_nextSector, t - _sampler.Start);
        }
        _prevDistance = d;
        _prevTime = now;
    }

    private void CompleteSector(int k, float split)
    {
        _splits[k] = split;
        _nextSector = k + 1;
        if (!_hasBest) return;
        LastGap = Sectors.Gap(split, _best.SectorTimes[k]);
        LastGapSector = k + 1;
        LastGapTime = Time.Time;
        GapSerial++;
    }

    private void OnFinishLap(int lap)
    {
        if (!_racing || _player is null) return;
        float now = Time.Time;
        float lapTime = _sampler.Elapsed(now);
        _sampler.Step(now, _player.Transform.Position, _player.Transform.Rotation, FrontSteer(_player));
        // Sectors the step jumped over (a reset onto the line) end with the lap.
        while (_nextSector < GhostLap.SectorCount - 1) _splits[_nextSector++] = lapTime;
        CompleteSector(GhostLap.SectorCount - 1, lapTime);
        _lapsDone++;
        _recording.LapTime = lapTime;
        for (int k = 0; k < GhostLap.SectorCount; k++) _recording.SectorTimes[k] = _splits[k];
        if (_recording.Count >= 2 && lapTime > 0f && (!_hasBest || lapTime < _best.LapTime))
        {
            _best.CopyFrom(_recording);
            _hasBest = true;
            if (FilePath is not null) GhostFile.TrySave(FilePath, _best, World.Log);
        }
        BeginLap(now);
    }

    protected override void Update() => Follow();

    /// <summary>Puts the ghost car where the best lap was at the player's lap time, or hides it.</summary>
    public void Follow()
    {
        if (_ghostCar is null) return;
        bool show = _racing && _hasBest && IsShown && _progress is { IsFinished: false };
        float t = _sampler.Elapsed(Time.Time);
        // Once the ghost has crossed the line it waits there for the player's next lap.
        if (_ghostCar.ActiveSelf != show) _ghostCar.SetActive(show);
        if (!show) return;
        _best.Pose(t, out Vector3 p, out Quaternion q, out float steer);
        _ghostCar.Transform.SetPositionAndRotation(p, q);
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * (MathF.PI / 180f));
        _frontLeft?.LocalRotation = turn;
        _frontRight?.LocalRotation = turn;
        // Fainter as it comes close, so the ghost never hides the player's own car inside it.
        float near = Math.Clamp((Vector3.Distance(p, _player!.Transform.Position) - FadeFrom) / FadeOver, MinFade, 1f);
        if (_material is not null) _material.Color = GhostColor with { A = GhostColor.A * near };
    }

    /// <summary>The ghost and its gaps show: the settings' option, or a race against the ghost alone, which is what it is for.</summary>
    public static bool IsShown => GameOptions.GhostEnabled || WorldLoading.Event == Progress.RaceEvent.Ghost;

    /// <summary>Metres from the player's car within which the ghost starts to fade, and over which it fades.</summary>
    public const float FadeFrom = 2f, FadeOver = 6f;

    /// <summary>The share of its opacity the ghost keeps at its closest.</summary>
    public const float MinFade = 0.3f;

    /// <summary>The ghost car's children the front wheels turn on, about the car's up axis through each wheel's centre.</summary>
    public const string FrontLeftPivot = "GhostFrontLeftWheel", FrontRightPivot = "GhostFrontRightWheel";

    /// <summary>The player's front wheels' steer, degrees, as their meshes show it.</summary>
    private static float FrontSteer(CarController car) => car.GetFrontLeftWheel.EngineWheel?.SteerAngle ?? 0f;

    /// <summary>Metres between the front and the rear axle; 2.5 without wheels to measure.</summary>
    public static float Wheelbase(CarController car)
    {
        Transform? fl = car.GetFrontLeftWheel.WheelView, rl = car.GetRearLeftWheel.WheelView;
        if (fl is null || rl is null) return 2.5f;
        Vector3 d = car.Transform.InverseTransformPoint(fl.Position) - car.Transform.InverseTransformPoint(rl.Position);
        return MathF.Abs(d.Z) > 0.5f ? MathF.Abs(d.Z) : 2.5f;
    }

    /// <summary>
    /// A copy of what the player's car looks like, nothing of what it does: the same meshes at the
    /// same places under one root, in the ghost's colour, casting no shadow, with no collider and no
    /// body. The front wheels' meshes sit under a pivot each (<see cref="FrontLeftPivot"/>,
    /// <see cref="FrontRightPivot"/>) at the wheel's centre, so the ghost can steer them.
    /// </summary>
    public static SceneObject BuildGhostCar(CarController car)
    {
        var root = new SceneObject("GhostCar");
        PortableMath.Invert(car.Transform.LocalToWorld, out Matrix4x4 toCar);
        var material = new Material("Ghost", GhostColor, 0.2f);
        Transform? leftView = car.GetFrontLeftWheel.WheelView, rightView = car.GetFrontRightWheel.WheelView;
        (Transform Pivot, Matrix4x4 FromCar)? left = leftView is null ? null : Pivot(FrontLeftPivot, leftView, car.GetFrontLeftWheel.EngineWheel);
        (Transform Pivot, Matrix4x4 FromCar)? right = rightView is null ? null : Pivot(FrontRightPivot, rightView, car.GetFrontRightWheel.EngineWheel);
        int n = 0;
        foreach (MeshRenderer r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (r.Mesh is null) continue;
            // The body only: not the marker over the player's roof nor the shadow patch under it.
            if (ReferenceEquals(r.Material, PlayerMarker.Material) || r.Material is { Translucent: true }) continue;
            Matrix4x4 local = PortableMath.Multiply(r.Transform.LocalToWorld, toCar);
            Transform parent = root.Transform;
            if (left is { } l && IsUnder(r.Transform, leftView!))
            {
                parent = l.Pivot;
                local = PortableMath.Multiply(local, l.FromCar);
            }
            else if (right is { } rr && IsUnder(r.Transform, rightView!))
            {
                parent = rr.Pivot;
                local = PortableMath.Multiply(local, rr.FromCar);
            }
            if (!Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 position)) continue;
            var part = new SceneObject("GhostPart" + n++);
            part.Transform.SetParent(parent, false);
            part.Transform.SetLocalPositionAndRotation(position, rotation);
            part.Transform.LocalScale = scale;
            MeshRenderer copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.Material = material;
            copy.CastShadows = false;
        }
        return root;

        // A pivot at the wheel's centre turned by the steer it has now, so the steer set later replaces it.
        (Transform, Matrix4x4) Pivot(string name, Transform view, Engine.Physics.SuspensionWheel? wheel)
        {
            var pivot = new SceneObject(name);
            pivot.Transform.SetParent(root.Transform, false);
            Vector3 centre = PortableMath.TransformPoint(view.Position, toCar);
            Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (wheel?.SteerAngle ?? 0f) * (MathF.PI / 180f));
            pivot.Transform.SetLocalPositionAndRotation(centre, steer);
            PortableMath.Invert(PortableMath.ScaleRotateTranslate(Vector3.One, steer, centre), out Matrix4x4 fromCar);
            return (pivot.Transform, fromCar);
        }
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? x = t; x is not null; x = x.Parent)
            if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }

    private sealed class Slot
    {
        public GhostRace? Race;
    }
}
