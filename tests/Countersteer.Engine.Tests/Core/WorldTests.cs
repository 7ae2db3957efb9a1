/*
 * Runs small game worlds through TestWorld and checks what game code would see of them: fixed
 * steps, object numbers, scene loads, copies, keyboard axes and sound levels. Objects are made
 * with a plain constructor that names no world, so a test creates its TestWorld first, and the
 * using disposes it at the end. A test then sets up objects and scripted input, advances with
 * Frames, and reads the results, since steps, ramps, fades and deferred loads move only while
 * frames run. Small private components note from inside a callback what the assertions could not
 * see afterwards.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Input;
using Countersteer.Engine.Scenes;

namespace Countersteer.Engine.Tests.Core;

public class WorldTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]     // one step per frame
    [InlineData(0.01f, 2, 1)]     // two frames per step
    [InlineData(0.05f, 2, 5)]     // 0.1 s: five steps
    [InlineData(1.0f, 1, 8)]      // a stall: cut to 0.25 s, at most eight steps a frame
    public void Frames_turn_into_bounded_fixed_steps(float frameTime, int frames, int expectedSteps)
    {
        using var t = new TestWorld(frameTime);
        StepCounter c = new SceneObject("c").AddComponent<StepCounter>();
        // The rows imply a step of 0.02 s. The stall's 0.25 s would still hold 12 of those, so it
        // is the cap of 8 that decides the last row.
        t.Frames(frames);
        Assert.Equal(expectedSteps, c.Steps);
        // Time the frames could not simulate is not game time either: frame code's clocks keep to the steps.
        Assert.InRange(t.World.Time.TimeD - t.World.Time.FixedTimeD, 0.0, t.World.Time.FixedDeltaTime);
    }

    [Fact]
    public void Each_world_numbers_its_objects_from_one_whatever_other_worlds_create()
    {
        // Collects the numbers of an object, its transform, its component, the object's copy and
        // the copy's component, so both creation and Instantiate are covered. The world is
        // disposed on return, which makes each call start afresh.
        int[] Build()
        {
            using var t = new TestWorld();
            var a = new SceneObject("a");
            Recorder r = a.AddComponent<Recorder>();
            SceneObject copy = t.World.Instantiate(a);
            return [a.InstanceId, a.Transform.InstanceId, r.InstanceId, copy.InstanceId, copy.GetComponent<Recorder>()!.InstanceId];
        }

        int[] first = Build();
        // Fifty objects in another world between the two builds would shift the second list if the
        // count were shared by the process.
        using (var other = new TestWorld())
            for (int i = 0; i < 50; i++) _ = new SceneObject("noise");
        Assert.Equal(first, Build());
        // Equal lists alone would also pass if the objects shared one number.
        Assert.Equal(first.Length, first.Distinct().Count());
    }

    [Fact]
    public void Scenes_load_single_additive_and_reload_and_marked_objects_survive()
    {
        using var t = new TestWorld();
        int builds = 0;
        // The counter tells a real rebuild from a scene that was merely kept. Registration order
        // matters too: A gets index 0 and B index 1, which the load by number below relies on.
        t.World.Scenes.Register("A", _ => { builds++; new SceneObject("inA"); });
        t.World.Scenes.Register("B", _ => new SceneObject("inB"));
        t.World.Scenes.LoadScene("A");
        var keeper = new SceneObject("keeper");
        t.World.DontDestroyOnLoad(keeper);
        // Held across the later load so that the test can ask a destroyed object about itself.
        SceneObject inA = t.World.Find("inA")!;

        t.World.Scenes.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal(2, t.World.Scenes.SceneCount);
        Assert.NotNull(t.World.Find("inA"));

        // Index 1 is B, loaded alone this time: both scenes loaded so far go, and only the marked
        // keeper stays.
        t.World.Scenes.LoadScene(1);
        // The local still holds its reference, so this passes through SceneObject's own ==
        // operator, which treats a destroyed object as null. Assert.Null looks at the bare
        // reference and would fail here.
        Assert.True(inA == null);
        Assert.Equal("B", t.World.Scenes.ActiveScene.Name);
        Assert.True(keeper != null);

        t.World.Scenes.LoadScene("A");
        t.World.Scenes.ReloadActiveScene();
        // Three builds: the first load, the load after B, and the reload.
        Assert.Equal(3, builds);
        // Exactly one inA shows that the reload removed the old object before or after building
        // the new one; a leftover would make two.
        Assert.Single(t.World.FindAllWithTag(Tags.Untagged), o => o.Name == "inA");
        Assert.Throws<ArgumentException>(() => t.World.Scenes.LoadScene("nope"));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("A", _ => new SceneObject("inA"));
        t.World.Scenes.Register("B", _ => new SceneObject("inB"));
        t.World.Scenes.LoadScene("A");
        var asker = new SceneObject("asker");
        Loader l = asker.AddComponent<Loader>();
        // One frame is enough, and the load must not wait for a second one.
        t.Frames(1);
        Assert.True(l.SawOldSceneAfterAsking);
        Assert.Equal("B", t.World.Scenes.ActiveScene.Name);
    }

    private sealed class Loader : Component
    {
        public bool SawOldSceneAfterAsking;
        protected internal override void Update()
        {
            // Outside a frame LoadScene acts at once, as the tests above rely on. Called from
            // Update it has to wait, or the objects still being updated would vanish under the
            // loop.
            World.Scenes.LoadScene("B");
            SawOldSceneAfterAsking = World.Scenes.ActiveScene.Name == "A";
        }
    }

    [Fact]
    public void Background_loads_hold_at_ninety_percent_until_activation_is_allowed()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("A", _ => new SceneObject("inA"));
        SceneLoadOperation op = t.World.Scenes.LoadSceneAsync("A");
        // Must be set before the first frame runs, while the load cannot have activated yet.
        op.AllowSceneActivation = false;
        t.Frames(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        // Nothing of the scene may be visible while it is held back, however many frames pass.
        Assert.Null(t.World.Find("inA"));
        op.AllowSceneActivation = true;
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(t.World.Find("inA"));
    }

    /// <summary>
    /// Has one field for each kind of reference a copy must treat in its own way: a transform, a
    /// list, itself, an object outside the hierarchy, a delegate and a plain data object.
    /// </summary>
    private sealed class Holder : Component
    {
        public Transform? Wheel;
        public List<SceneObject> Parts = new();
        public Holder? Self;
        public SceneObject? Outside;
        public Action? Callback;
        public Config Settings = new();
        public void Ping() { }
    }

    [Serializable]
    private sealed class Config
    {
        public float Power = 1f;
    }

    [Fact]
    public void Copies_point_inside_references_at_the_copies_and_keep_outside_ones()
    {
        using var t = new TestWorld();
        var outside = new SceneObject("outside");
        SceneObject template = SceneObject.CreateTemplate("car");
        var wheel = SceneObject.CreateTemplate("wheel");
        wheel.Transform.SetParent(template.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        Holder h = template.AddComponent<Holder>();
        h.Wheel = wheel.Transform;
        h.Parts.Add(wheel);
        h.Self = h;
        h.Outside = outside;
        h.Callback = h.Ping;
        Assert.False(template.ActiveInHierarchy);

        // Instantiating a component copies its whole object with the children and returns the
        // matching component of the copy. The template is inactive, yet its copy comes out active.
        Holder copy = t.World.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.Same(copy.Transform.GetChild(0), copy.Wheel);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.Parts[0]);
        // The list itself must be new as well as its entries, or adding a part to one car would
        // add it to the other.
        Assert.NotSame(h.Parts, copy.Parts);
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Outside);
        // The delegate is bound to the copy; otherwise the copy's callback would run on the
        // template.
        Assert.Same(copy, copy.Callback!.Target);
        Assert.NotSame(h.Settings, copy.Settings);
        Assert.Equal(new Vector3(1, 0, 0), copy.Wheel!.LocalPosition);
    }

    [Fact]
    public void Keyboard_axes_ramp_in_a_third_of_a_second_and_snap_through_zero()
    {
        using var t = new TestWorld(0.02f);
        t.Host.Input.SetKey(Key.RightArrow, true);
        t.Frames(1);
        // The ramp runs at 3 per second: 0.02 s x 3 = 0.06 after one frame.
        Assert.Equal(0.06f, t.World.Input.GetAxis("Horizontal"), 3);
        Assert.True(t.World.Input.GetKeyDown(Key.RightArrow));
        // Seventeen frames in all make 17 x 0.06 = 1.02, which is held at 1.
        t.Frames(16);
        Assert.Equal(1f, t.World.Input.GetAxis("Horizontal"));
        Assert.False(t.World.Input.GetKeyDown(Key.RightArrow));
        t.Host.Input.SetKey(Key.RightArrow, false);
        t.Host.Input.SetKey(Key.A, true);
        t.Frames(1);
        // The opposite key starts again from zero: -0.06, where a ramp down from 1 would still
        // read 0.94.
        Assert.Equal(-0.06f, t.World.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(-1f, t.World.Input.GetAxisRaw("Horizontal"));
        Assert.True(t.World.Input.GetKeyUp(Key.RightArrow));
    }

    [Fact]
    public void A_tap_between_two_frames_is_seen_as_down_and_up()
    {
        using var t = new TestWorld();
        // The key is up again before the frame reads it, so looking only at the held state would
        // miss the tap.
        t.Host.Input.Tap(Key.R);
        t.Frames(1);
        Assert.True(t.World.Input.GetKeyDown(Key.R));
        Assert.True(t.World.Input.GetKeyUp(Key.R));
        t.Frames(1);
        Assert.False(t.World.Input.GetKeyDown(Key.R));
    }
}

public class MixerSnapshotTests
{
    [Fact]
    public void A_snapshot_fades_the_groups_in_real_time_even_while_the_game_is_paused()
    {
        using var t = new TestWorld(0.02f);
        Countersteer.Engine.Audio.AudioSystem audio = t.World.Audio;
        audio.DefineSnapshot("Pause", new Dictionary<string, float> { ["Music"] = 0.4f, ["SFX"] = 0f });
        t.World.Time.TimeScale = 0f;
        audio.TransitionToSnapshot("Pause", 0.5f);
        // The fade is 0.24 / 0.5 = 48% done, which puts SFX near 0.52 on its way from 1 to 0. With
        // the time scale at 0, a fade on game time would still read 1.
        t.Frames(12); // 0.24 s
        Assert.InRange(audio.GroupVolume("SFX"), 0.45f, 0.55f);
        // 26 frames make 0.52 s, just past the fade's end, so the targets must be met exactly and
        // not overshot.
        t.Frames(14);
        Assert.Equal(0f, audio.GroupVolume("SFX"));
        Assert.Equal(0.4f, audio.GroupVolume("Music"), 4);
        // The snapshot does not name UI, so that group keeps its level.
        Assert.Equal(1f, audio.GroupVolume("UI"));

        audio.TransitionToSnapshot("Unknown", 0.5f); // recorded, the mix stays
        t.Frames(30);
        Assert.Equal("Unknown", audio.CurrentSnapshot);
        Assert.Equal(0.4f, audio.GroupVolume("Music"), 4);
    }
}

public class PlayerVolumeTests
{
    /// <summary>The player's level of a group multiplies the mix: a snapshot's fade neither undoes it nor is undone by it.</summary>
    [Fact]
    public void A_groups_player_level_sits_under_the_snapshots_and_reaches_its_sounds()
    {
        using var t = new TestWorld(0.02f);
        Countersteer.Engine.Audio.AudioSystem audio = t.World.Audio;
        // The cast holds only while TestWorld runs on the silent backend, whose record of the last
        // one-shot shows the level that reached the output.
        var backend = (Countersteer.Engine.Audio.SilentAudioBackend)audio.Backend;
        audio.DefineSnapshot("Pause", new Dictionary<string, float> { ["Music"] = 0.4f, ["SFX"] = 0f });
        audio.DefineSnapshot("Standart", new Dictionary<string, float> { ["Music"] = 1f, ["SFX"] = 1f });
        var source = new SceneObject("Horn").AddComponent<Countersteer.Engine.Audio.AudioSource>();
        source.MixerGroup = "Music";
        var clip = new Countersteer.Engine.Audio.AudioClip("beep", 0.1f);

        audio.SetPlayerVolume("Music", 0.5f);
        source.PlayOneShot(clip);
        Assert.Equal(0.5f, backend.LastOneShotVolume, 4);
        // A transition of zero length applies at once; no frame runs before the checks.
        audio.TransitionToSnapshot("Pause", 0f);
        Assert.Equal(0.4f, audio.MixVolume("Music"), 4);
        Assert.Equal(0.5f, audio.PlayerVolume("Music"));
        // Mix times player level: 0.4 x 0.5 = 0.2.
        Assert.Equal(0.2f, audio.GroupVolume("Music"), 4);
        audio.TransitionToSnapshot("Standart", 0.5f);
        // 30 frames are 0.6 s, longer than the 0.5 s fade. The mix is back at 1 and the player's
        // 0.5 is still there.
        t.Frames(30);
        Assert.Equal(0.5f, audio.GroupVolume("Music"), 4);
        source.PlayOneShot(clip);
        Assert.Equal(0.5f, backend.LastOneShotVolume, 4);

        // Out of range is held to 0..1; a group the player never set plays at the mix's level.
        audio.SetPlayerVolume("Music", 3f);
        audio.SetPlayerVolume("SFX", -1f);
        Assert.Equal((1f, 0f, 1f), (audio.PlayerVolume("Music"), audio.PlayerVolume("SFX"), audio.PlayerVolume("UI")));
    }
}

public class SpatialSoundTests
{
    [Theory]
    [InlineData(0f, 1f)]      // at the listener
    [InlineData(6f, 1f)]      // within the full-level distance
    [InlineData(83f, 0.25f)]  // half way between 6 m and 160 m: the level falls with the square
    [InlineData(160f, 0f)]
    [InlineData(500f, 0f)]
    public void A_spatial_source_fades_with_its_distance_to_the_listener(float metres, float expected)
    {
        using var t = new TestWorld();
        var ear = new SceneObject("ear");
        ear.AddComponent<Countersteer.Engine.Audio.AudioListener>();
        var car = new SceneObject("car");
        car.Transform.Position = new System.Numerics.Vector3(0, 0, metres);
        Countersteer.Engine.Audio.AudioSource engine = car.AddComponent<Countersteer.Engine.Audio.AudioSource>();
        engine.SpatialBlend = 1f;
        // The control: on the same object but with its blend left alone, this source keeps full
        // level at every distance.
        Countersteer.Engine.Audio.AudioSource music = car.AddComponent<Countersteer.Engine.Audio.AudioSource>();
        // For 83 m: (83 - 6) / (160 - 6) = 0.5 of the way, and (1 - 0.5) squared is 0.25.
        Assert.Equal(expected, engine.AttenuationAt(metres), 3);
        Assert.Equal(1f, music.AttenuationAt(metres), 3);
    }
}
