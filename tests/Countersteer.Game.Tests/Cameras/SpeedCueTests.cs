using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Storage;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Tests.Cameras;

public sealed class SpeedCueTests
{
    // The car's own step is switched off so the speed stays where the test puts it.
    [Theory]
    [InlineData(GameplayScene.Name, 33.3f, 5.5f, 7f)] // the level game flat out, 120 km/h: a smaller gain than a race's
    [InlineData(GameplayScene.Name, 12f, 0f, 0.5f)]   // a level's slow 43 km/h barely moves it
    [InlineData(FreeDriveScene.Name, 40f, 6f, 10f)]   // the free drive's chase camera at 144 km/h
    public void The_main_camera_widens_with_speed_and_returns_at_rest(string scene, float speed, float minWidening, float maxWidening)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("Loaded", 3); // skip the chase camera's one-off reload
        using var host = new HeadlessHost(1f / 60f, store, rethrow: true);
        WorldLoading.PlayerCar = null;
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadScene(scene);
        host.RunFrames(5);

        Camera? camera = RenderRegistry.Of(host.World).Cameras.FirstOrDefault(c => c.SceneObject.CompareTag(Tags.MainCamera) && c.GetComponent<SpeedCue>() is not null);
        Assert.NotNull(camera);
        SpeedCue cue = camera.GetComponent<SpeedCue>()!;
        CarController? car = cue.Controller is not null ? cue.Controller.TargetCar : GameController.PlayerCar;
        Assert.NotNull(car);
        car.Enabled = false;

        car.CurrentSpeed = speed;
        host.RunFrames(240);
        float widening = camera.FieldOfView - cue.BaseFieldOfView;
        Assert.InRange(widening, minWidening, maxWidening);

        car.CurrentSpeed = 0f;
        host.RunFrames(300);
        Assert.Equal(cue.BaseFieldOfView, camera.FieldOfView, 0.05f);
    }
}
