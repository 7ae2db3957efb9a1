/*
 * Exercises the interface sound player, the animator hooks that feed it, and the clips themselves.
 * PlayAudioClip creates the single SoundControllerInUI on first need and takes an idle source from
 * its pool, adding one only when all are busy, so the tests judge it by pool size and by which
 * source holds which clip. Timing matters throughout: calls without a frame between them overlap,
 * and running the host past a clip's length frees its source. The player's Instance is static, so
 * each test starts from a new host.
 */
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Ui.Animation;
using Countersteer.Game.Audio;
using Countersteer.Game.Balance;
using Countersteer.Game.Ui.Menus;
using Countersteer.Game.Ui.Animation;

namespace Countersteer.Game.Tests.Ui;

public class UiSoundTests
{
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(1f / 60f);
        // No CountersteerGame is started in these tests, so the UI resources are registered by
        // hand once the host exists.
        UiResources.Register();
        return host;
    }

    [Fact]
    public void No_clip_creates_no_player_and_plays_nothing()
    {
        using HeadlessHost host = NewHost();
        SoundControllerInUI.PlayAudioClip(null);
        host.RunFrame();
        // A null clip must return before the player is created. This also requires that no player
        // from an earlier test is left in the static Instance.
        Assert.Null(SoundControllerInUI.Instance);
        Assert.Empty(host.World.FindObjectsOfType<SoundControllerInUI>());
        Assert.Empty(host.World.FindObjectsOfType<AudioSource>());
    }

    [Fact]
    public void Overlapping_sounds_get_their_own_sources_and_idle_ones_are_reused()
    {
        using HeadlessHost host = NewHost();
        SoundControllerInUI.PlayAudioClip(UiClips.Click);
        // No frame runs between the two calls, so the first source is still busy and a second must
        // be added.
        SoundControllerInUI.PlayAudioClip(UiClips.Notice);
        List<AudioSource> pool = SoundControllerInUI.Instance!.SourcePool;
        Assert.Equal(2, pool.Count);
        Assert.True(pool.All(s => s.IsPlaying));
        // Priority grows by 8 with the place in the pool: 0, 8, then 16 for the third source
        // further down.
        Assert.Equal([0, 8], pool.Select(s => s.Priority));
        Assert.All(pool, s => Assert.Equal("UI", s.MixerGroup));

        // Notice is the longer of the two clips, so waiting out its length ends both.
        host.RunSeconds(UiClips.Notice.Length + 0.1f);
        Assert.DoesNotContain(pool, s => s.IsPlaying);
        SoundControllerInUI.PlayAudioClip(UiClips.WindowShow);
        Assert.Equal(2, pool.Count);
        // With both idle, the first in the pool is taken and no source is added.
        Assert.Same(UiClips.WindowShow, pool[0].Clip);
        Assert.True(pool[0].IsPlaying);

        // Three at once grow it by exactly one more.
        SoundControllerInUI.PlayAudioClip(UiClips.Click);
        // pool[0] still plays WindowShow, the first Click takes the idle pool[1], and this one
        // finds none free and adds pool[2].
        SoundControllerInUI.PlayAudioClip(UiClips.Click);
        Assert.Equal(3, pool.Count);
        Assert.Equal(16, pool[2].Priority);
    }

    [Fact]
    public void A_scene_with_another_copy_of_the_player_keeps_only_the_first()
    {
        using HeadlessHost host = NewHost();
        SoundControllerInUI.PlayAudioClip(UiClips.Click);
        SoundControllerInUI first = SoundControllerInUI.Instance!;

        // The scene brings its own copy of the player, while the first one must survive the load
        // and remain the Instance.
        host.World.Scenes.Register("AnotherPlayer", _ => host.World.Instantiate(B.ResourcesSettings.SoundControllerInUI!));
        host.World.Scenes.LoadScene("AnotherPlayer");
        host.RunSeconds(0.2f);

        Assert.Same(first, SoundControllerInUI.Instance);
        Assert.Same(first, Assert.Single(host.World.FindObjectsOfType<SoundControllerInUI>()));
        SoundControllerInUI.PlayAudioClip(UiClips.Click);
        // The first click, at most 0.1 s long, ended during the 0.2 s run, so the surviving player
        // reuses its only source.
        Assert.Single(first.SourcePool);
    }

    [Fact]
    public void Animation_events_play_through_the_player_and_state_behaviours_set_the_animator()
    {
        using HeadlessHost host = NewHost();
        var hand = new SceneObject("Hand");
        hand.SetActive(false);
        // The hook is static and shared with other tests, so the old value is kept and put back in
        // the finally block even when an assertion throws.
        Func<SceneObject?>? before = PlayUISoundFromAnimator.AnimatedHand;
        PlayUISoundFromAnimator.AnimatedHand = () => hand;
        try
        {
            var clip = new AnimationClip("Cue");
            // Events name their method as text; nameof keeps that text in step with the component
            // when a method is renamed.
            clip.Events.Add(new AnimationEvent { Time = 0.05f, FunctionName = nameof(PlayUISoundFromAnimator.PlaySound), Argument = UiClips.Notice });
            clip.Events.Add(new AnimationEvent { Time = 0.1f, FunctionName = nameof(PlayUISoundFromAnimator.ShowAnimatedHand) });
            // The scale never changes. The keys only stretch to 0.5 s, past both events and past
            // the 0.3 s the test runs.
            clip.Track(AnimatedProperty.ScaleX).Key(0f, 1f).Key(0.5f, 1f);
            var controller = new AnimatorController("Cue").AddBool("Seen").AddTrigger("Go").AddTrigger("Stale");
            AnimatorState idle = controller.AddState("Idle");
            AnimatorState cue = controller.AddState("Cue", clip);
            cue.Behaviours.Add(new SwitchBoolState { SwitchOnStateEnter = true, BoolStateName = "Seen", NewValue = true });
            // No transition uses Stale, so nothing but this behaviour can clear it once the test
            // has set it.
            cue.Behaviours.Add(new ResetTriggerState { ResetOnStateEnter = true, TriggerName = "Stale" });
            controller.AddTransition(idle, cue, new AnimatorCondition("Go"));

            var o = new SceneObject("Animated");
            o.AddComponent<Engine.Ui.UiRect>();
            o.AddComponent<PlayUISoundFromAnimator>();
            Animator animator = o.AddComponent<Animator>();
            animator.Controller = controller;
            // Lets the animator settle in Idle before the triggers are set, so that Cue is entered
            // through the transition.
            host.RunFrame();
            animator.SetTrigger("Stale");
            animator.SetTrigger("Go");
            host.RunSeconds(0.3f);

            Assert.Equal("Cue", animator.CurrentStateName);
            Assert.True(animator.GetBool("Seen"));
            Assert.False(animator.GetTrigger("Stale"));
            Assert.True(hand.ActiveSelf);
            // Notice lasts at least 0.3 s, so a second firing of the event within this run would
            // have overlapped it and added another source.
            Assert.Same(UiClips.Notice, Assert.Single(SoundControllerInUI.Instance!.SourcePool).Clip);
        }
        finally
        {
            PlayUISoundFromAnimator.AnimatedHand = before;
        }
    }

    [Theory]
    [InlineData(UiClips.ClickName, 0.03f, 0.1f)]
    [InlineData(UiClips.WindowShowName, 0.15f, 0.3f)]
    [InlineData(UiClips.WindowHideName, 0.12f, 0.25f)]
    [InlineData(UiClips.NoticeName, 0.3f, 0.6f)]
    public void The_interface_sounds_are_short_quiet_and_start_and_end_in_silence(string name, float minSeconds, float maxSeconds)
    {
        // Attribute arguments must be constants, so cases pass names and the clip is looked up
        // here. An unknown name falls through to Notice and is caught by the name check that
        // follows.
        AudioClip clip = name switch
        {
            UiClips.ClickName => UiClips.Click,
            UiClips.WindowShowName => UiClips.WindowShow,
            UiClips.WindowHideName => UiClips.WindowHide,
            _ => UiClips.Notice,
        };
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = clip.Samples.Max(MathF.Abs);
        // The lower bound keeps the clip audible, the upper one keeps it at no more than half of
        // full scale.
        Assert.InRange(peak, 0.2f, 0.5f);
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1]);
        // No sample-to-sample jump a speaker would click on.
        float maxStep = 0f;
        for (int i = 1; i < clip.Samples.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        // The limit lies below the highest peak allowed, so a clip leaping from silence straight
        // to 0.5 fails although its first and last samples are zero.
        Assert.True(maxStep < 0.35f, $"largest step {maxStep}");
    }
}
