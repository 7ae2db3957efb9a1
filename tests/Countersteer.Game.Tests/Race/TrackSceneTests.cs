/*
 * Loads a track scene by name through CountersteerGame, as the game does, and checks that it holds
 * what a race session needs: a path of plausible length, a grid, cars, a rule object, trigger
 * zones, barriers and cameras. The race is never started; only loading and setup are tested.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Balance;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Vehicle;
using GameBalance;
using Countersteer.Game.Cameras;

namespace Countersteer.Game.Tests.Race;

public class TrackSceneTests
{
    [Theory]
    [InlineData("Track1", 1000f, 1500f)]
    [InlineData("Track2", 1000f, 1500f)]
    [InlineData("Track3", 1000f, 1500f)]
    public void Every_shipped_track_scene_holds_a_full_session(string trackName, float minLength, float maxLength)
    {
        using var host = new HeadlessHost(0.02f);
        TrackPreset track = B.GameSettings.Tracks.First(t => t.Name == trackName);
        new CountersteerGame(host.World).StartTrack(track, startRace: false);
        Assert.True(host.RunUntil(() => LoadingScreenUI.IsLoaded, 600));
        // Two more frames run after loading is reported, before anything is read from the scene.
        host.RunFrames(2);

        Assert.InRange(PositioningSystem.PositioningAndAiPath.Length, minLength, maxLength);
        // Eight places are required whatever the track's own opponent count, so larger fields fit
        // too.
        Assert.True(GameController.Instance!.StartGrid.Count >= 8);
        // The player's car is the one added to the opponents.
        Assert.Equal(track.AIsCount + 1, GameController.AllCars.Count);
        Assert.NotNull(GameController.RaceEntity);
        Assert.Equal(track.LapsCount, PositioningSystem.LapsCount);
        Assert.NotEmpty(host.World.FindObjectsOfType<LimitSpeedTriggerZone>());
        Assert.Contains(host.World.FindObjectsOfType<Collider>(), c => c.IsTrigger && c.SceneObject.CompareTag(C.ResetCarTriggerTag));
        Assert.Contains(host.World.FindObjectsOfType<BoxCollider>(), c => c.SceneObject.Layer == B.LayerSettings.BarriersLayer);
        Assert.Contains(host.World.FindObjectsOfType<Collider>(), c => c.SceneObject.Layer == B.LayerSettings.BrakingGroundLayer);
        Assert.NotNull(CameraController.Instance);
        Assert.NotNull(Camera.Main(host.World));
    }
}
