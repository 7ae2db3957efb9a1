/*
 * Drives EffectTracks by hand to check how it builds up and discards trail points and smoke puffs.
 * Scene sets up a headless world with one trail and one emitter; each test then moves them and
 * calls Update with the world's RenderRegistry and a time of its choosing. Because the time is an
 * argument, ageing is tested without running frames. Changes to a renderer show in ActiveTrails or
 * ActiveSmoke only after the next Update.
 */
using System.Numerics;
using Countersteer.Desktop.Rendering;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Tests.Desktop;

/// <summary>The history the window keeps for skid trails and smoke; no window needed.</summary>
public class EffectTracksTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Trail and smoke are assigned inside
    /// the scene's builder, so they are null until LoadScene has run it.
    /// </summary>
    private static (HeadlessHost Host, TrailRenderer Trail, ParticleEmitter Smoke) Scene()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        TrailRenderer? trail = null;
        ParticleEmitter? smoke = null;
        host.World.Scenes.Register("Fx", _ =>
        {
            trail = SceneObject.Create("Trail", Vector3.Zero).AddComponent<TrailRenderer>();
            trail.LifeTime = 1f;
            smoke = SceneObject.Create("Smoke", Vector3.Zero).AddComponent<ParticleEmitter>();
        });
        host.World.Scenes.LoadScene("Fx");
        host.RunFrame();
        return (host, trail!, smoke!);
    }

    [Fact]
    public void Trail_keeps_spaced_points_drops_old_ones_and_starts_over_when_cleared_or_hidden()
    {
        (HeadlessHost host, TrailRenderer trail, _) = Scene();
        using HeadlessHost owned = host;
        RenderRegistry reg = RenderRegistry.Of(host.World);
        var tracks = new EffectTracks();
        // Five positions at times 0 to 0.4 leave four points, since the steps of 0.05 are too
        // short for each to add one. With a life time of 1 s none has expired yet.
        float[] xs = [0f, 0.05f, 0.1f, 0.5f, 1f];
        for (int i = 0; i < xs.Length; i++)
        {
            trail.Transform.Position = new Vector3(xs[i], 0f, 0f);
            tracks.Update(reg, i * 0.1);
        }
        // Closer than the spacing, the newest point moves with the wheel instead of adding one.
        EffectTracks.TrailTrack track = Assert.Single(tracks.ActiveTrails).Track;
        Assert.Equal(4, track.Count);
        Assert.Equal(new Vector3(1f, 0f, 0f), track.Point(track.Count - 1));

        // With emission off no points are added while the old ones go on ageing: at 1.05 the point
        // from time 0 is gone, and by 2.0 even the one from 0.4 is 1.6 s old.
        trail.Emitting = false;
        tracks.Update(reg, 1.05);
        Assert.Equal(3, track.Count); // the first point is past its life time
        tracks.Update(reg, 2.0);
        Assert.Empty(tracks.ActiveTrails);

        trail.Emitting = true;
        tracks.Update(reg, 2.1);
        trail.Transform.Position = new Vector3(3f, 0f, 0f);
        tracks.Update(reg, 2.2);
        Assert.Single(tracks.ActiveTrails);
        // The points are at most 0.2 s old and the trail is still emitting, so it is Clear and not
        // age that empties it.
        trail.Clear();
        tracks.Update(reg, 2.3);
        Assert.Empty(tracks.ActiveTrails);

        trail.Transform.Position = new Vector3(5f, 0f, 0f);
        tracks.Update(reg, 2.4);
        // Hiding the object drops its trail at the next Update, again well within the life time.
        trail.SceneObject.SetActive(false);
        tracks.Update(reg, 2.5);
        Assert.Empty(tracks.ActiveTrails);
    }

    [Fact]
    public void Puffs_start_where_the_emitter_stood_when_it_emitted_and_expire()
    {
        (HeadlessHost host, _, ParticleEmitter smoke) = Scene();
        using HeadlessHost owned = host;
        RenderRegistry reg = RenderRegistry.Of(host.World);
        var tracks = new EffectTracks();
        tracks.Update(reg, host.World.Time.TimeD);

        // One emitter serves every wheel in turn within a frame.
        smoke.Transform.Position = new Vector3(1f, 0f, 0f);
        // Both Emit calls fall between two Updates, so each must record the emitter's position
        // itself; reading it in Update would put all three puffs at x = -1.
        smoke.Emit(1);
        smoke.Transform.Position = new Vector3(-1f, 0f, 0f);
        smoke.Emit(2);
        double born = host.World.Time.TimeD;
        tracks.Update(reg, born);
        EffectTracks.SmokeTrack s = Assert.Single(tracks.ActiveSmoke);
        Assert.Equal(3, s.Count);
        // Index maps a puff's place in order of emission to its slot in Origins, so read Origins
        // through it and not directly.
        Assert.Equal([1f, -1f, -1f], [s.Origins[s.Index(0)].X, s.Origins[s.Index(1)].X, s.Origins[s.Index(2)].X]);

        smoke.SceneObject.SetActive(false);
        // The time is still that of birth, so the puffs vanish because the emitter is hidden, not
        // because they expired.
        tracks.Update(reg, born);
        Assert.Empty(tracks.ActiveSmoke);

        smoke.SceneObject.SetActive(true);
        tracks.Update(reg, born + EffectTracks.PuffLife + 0.01);
        Assert.Empty(tracks.ActiveSmoke);
        // The track object fetched earlier is checked too: its own count must fall to zero, not
        // just its place in the active list.
        Assert.Equal(0, s.Count);
    }
}
