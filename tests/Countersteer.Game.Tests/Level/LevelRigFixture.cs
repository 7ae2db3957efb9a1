using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Level;

/// <summary>A level manager with one level, and the player's car with its driver and contact rules, on flat ground.</summary>
internal sealed class LevelRig : IDisposable
{
    public LevelRig(float frameSeconds = 0.02f)
    {
        Host = new HeadlessHost(frameSeconds);
        PhysicsWorld.Ensure(Host.World);
        Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        var levelObject = new SceneObject("Level");
        Level = levelObject.AddComponent<LevelProperties>();
        Manager.levels.Add(Level);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Car = CarFactory.Spawn(Host.World, new CarBuildParams(), new Vector3(0, 0.6f, 0), Quaternion.Identity);
        Car.SceneObject.Tag = Tags.Player;
        Control = Car.SceneObject.AddComponent<UserControl>();
        Check = Car.SceneObject.AddComponent<CheckReverse>();
        Manager.userControl = Control;
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public GameManager Manager { get; }
    public LevelProperties Level { get; }
    public CarController Car { get; }
    public UserControl Control { get; }
    public CheckReverse Check { get; }

    public static Collision Contact(SceneObject other, Vector3 point, Vector3 normal)
    {
        var c = new Collision { Collider = other.GetComponent<Collider>()! };
        c.AddContact(point, normal);
        return c;
    }

    public static SceneObject Wall(int layer)
    {
        var o = new SceneObject("wall") { Layer = layer };
        o.AddComponent<BoxCollider>();
        return o;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The shipped gameplay scene at a stored level, headless at 60 frames a second, played through the
/// UI driver. The scripted mouse is finger 0 too, as the desktop's mouse is, so a click reaches the
/// game exactly as a player's would; <see cref="AfterFrame"/> runs after every frame the driver runs.
/// </summary>
internal sealed class GameplayRig : IDisposable
{
    public GameplayRig(int level = 0)
    {
        Store.SetInt(GameManager.LevelKey, level);
        Store.SetInt("Loaded", 3); // skip the chase camera's one-off reload
        Store.SetInt(Countersteer.Game.Balance.C.NickNameAsked, 1); // a player who has answered the nickname dialog
        Host = new HeadlessHost(1f / 60f, Store, rethrow: true, app: new Engine.Platform.HeadlessApplicationServices { Clock = () => Now });
        WorldLoading.PlayerCar = null; // the level game's own car, whatever an earlier test chose
        Host.Input.MouseAsTouch = true;
        Driver = new UiDriver(Host.World, Host.Input, Host.FrameTime, () =>
        {
            Host.RunFrame();
            AfterFrame?.Invoke();
        });
        GameScenes.RegisterAll(Host.World);
        Host.World.Scenes.LoadScene(GameplayScene.Name);
        Host.RunFrames(2);
    }

    public MemoryStoredSettings Store { get; } = new();
    public HeadlessHost Host { get; }

    /// <summary>The local date and time the level game's screens read.</summary>
    public DateTime Now { get; set; } = HeadlessHost.FixedLocalNow;
    public UiDriver Driver { get; }
    public Action? AfterFrame { get; set; }
    public GamePlayUIManager Screens => GamePlayUIManager.instance!;
    public GameManager Manager => GameManager.instance!;

    /// <summary>Runs frames until the element shows (at most <paramref name="seconds"/>), failing the test otherwise.</summary>
    public void WaitFor(string nameOrLabel, float seconds = 10f) =>
        Assert.True(Driver.WaitUntil(() => Driver.IsVisible(nameOrLabel), seconds), $"'{nameOrLabel}' never showed; on screen:\n{Driver.Dump()}");

    public void Dispose() => Host.Dispose();
}
