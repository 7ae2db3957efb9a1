/*
 * Checks tweens, which move a property or a custom value from a start to an end over time. Most
 * tests own a Tweener and step it with Update, whose first argument is game time and second real
 * time; the tweens here follow real time unless told otherwise. One test uses the world's own
 * Tweener and runs frames instead. The returned handles show whether a tween is running, cancel it
 * and carry its completion callback.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Ui;
using Countersteer.Engine.Ui.Animation;

namespace Countersteer.Engine.Tests.Ui;

public class TweenTests
{
    private static UiRect Rect(string name = "r")
    {
        var o = new SceneObject(name);
        return o.AddComponent<UiRect>();
    }

    [Fact]
    public void A_tween_reads_its_start_when_made_eases_to_the_end_and_completes_once()
    {
        using var t = new TestWorld();
        var tw = new Tweener();
        UiRect r = Rect();
        r.AnchoredPosition = new Vector2(10, 20);
        TweenHandle h = tw.AnchoredPosition(r, new Vector2(110, 20), 1f, Ease.Linear);
        r.AnchoredPosition = new Vector2(0, 0); // moved after the start was read: ignored
        int done = 0;
        h.OnComplete = () => done++;

        // A quarter of the way from 10 to 110 is 35. The next step runs to 1.25 s, past the end,
        // and lands exactly on 110; the one after finds no tween left, so the callback stays at
        // one call.
        tw.Update(0f, 0.25f);
        Assert.Equal(new Vector2(35, 20), r.AnchoredPosition);
        tw.Update(0f, 1f);
        tw.Update(0f, 1f);
        Assert.Equal(new Vector2(110, 20), r.AnchoredPosition);
        Assert.Equal(1, done);
        Assert.False(h.IsRunning);
        Assert.Equal(0, tw.Count);
    }

    [Fact]
    public void A_new_tween_on_the_same_property_replaces_the_old_without_its_completion()
    {
        using var t = new TestWorld();
        var tw = new Tweener();
        UiRect r = Rect();
        int oldDone = 0, newDone = 0;
        // The rect starts at scale 1, so half a second of this one-second tween gives 1.5, which
        // the replacement below reads as its own start.
        TweenHandle first = tw.Scale(r, new Vector2(2), 1f, Ease.Linear);
        first.OnComplete = () => oldDone++;
        TweenHandle pos = tw.AnchoredPosition(r, new Vector2(50, 0), 1f, Ease.Linear); // another property: runs on
        tw.Update(0f, 0.5f);
        Assert.Equal(new Vector2(1.5f), r.Scale);

        TweenHandle second = tw.Scale(r, new Vector2(0.5f), 1f, Ease.Linear);
        second.OnComplete = () => newDone++;
        // The old handle stops as soon as the replacement is made, before any update.
        Assert.False(first.IsRunning);
        // Also completes the position tween, which has now had its full second without being
        // disturbed by the scale replacement.
        tw.Update(0f, 0.5f);
        Assert.Equal(new Vector2(1f), r.Scale); // from 1.5 half way to 0.5
        Assert.Equal(new Vector2(50, 0), r.AnchoredPosition);
        tw.Update(0f, 1f);
        Assert.Equal((0, 1), (oldDone, newDone));
        Assert.True(!pos.IsRunning);
    }

    [Fact]
    public void Cancel_leaves_the_value_where_it_stood_and_a_destroyed_target_drops_its_tweens()
    {
        using var t = new TestWorld();
        var tw = new Tweener();
        var o = new SceneObject("g");
        CanvasGroup g = o.AddComponent<CanvasGroup>();
        Image img = o.AddComponent<Image>();
        int done = 0;
        TweenHandle a = tw.Alpha(g, 0f, 1f);
        a.OnComplete = () => done++;
        TweenHandle c = tw.Color(img, Color.Black, 1f);
        c.OnComplete = () => done++;
        tw.Update(0f, 0.5f);
        a.Cancel();
        // Would finish both tweens, but the alpha one was cancelled at 0.5. The single completion
        // counted below belongs to the colour tween.
        tw.Update(0f, 1f);
        Assert.Equal(0.5f, g.Alpha, 5);
        Assert.Equal(Color.Black, img.Color);
        Assert.Equal(1, done);

        UiRect r = Rect("doomed");
        TweenHandle d = tw.Scale(r, new Vector2(3), 1f);
        d.OnComplete = () => done++;
        // The target goes away before its tween has had a single update. The next update drops the
        // tween without calling its completion, so the count stays at 1.
        Component.DestroyImmediate(r.SceneObject);
        tw.Update(0f, 2f);
        Assert.False(d.IsRunning);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_time_scale_0_while_real_time_ones_run_through_the_world()
    {
        using var t = new TestWorld();
        var owner = new object();
        float game = 0f, real = 0f;
        t.World.Tweens.Value(owner, "game", v => game = v, 0f, 1f, 1f, realtime: false);
        t.World.Tweens.Value(owner, "real", v => real = v, 0f, 1f, 1f);
        t.World.Time.TimeScale = 0f;
        // 25 frames of 0.02 s are 0.5 s: half of the real-time tween and none of the game-time
        // one. The second batch gives the game-time tween its first half and finishes the other.
        t.Frames(25);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 4);
        t.World.Time.TimeScale = 1f;
        t.Frames(25);
        Assert.Equal(0.5f, game, 4);
        Assert.Equal(1f, real, 4);
    }

    [Fact]
    public void Value_tweens_are_keyed_by_owner_and_key_and_a_completion_may_chain_the_next()
    {
        using var t = new TestWorld();
        var tw = new Tweener();
        object a = new(), b = new();
        var got = new Dictionary<string, float>();
        tw.Value(a, "x", v => got["ax"] = v, 0, 10, 1f);
        tw.Value(a, "y", v => got["ay"] = v, 0, 10, 1f);
        tw.Value(b, "x", v => got["bx"] = v, 0, 10, 1f);
        // Same owner and key as the first tween, which is replaced before it ever ran, so "ax"
        // never appears in the results. The same key on another owner, or another key on the same
        // owner, is left alone.
        tw.Value(a, "x", v => got["ax2"] = v, 100, 200, 1f);
        tw.Update(0f, 0.5f);
        // Sorted first, so the order in which setters run is not part of the check.
        Assert.Equal(["ax2", "ay", "bx"], got.Keys.Order());
        Assert.Equal(150f, got["ax2"]);

        int steps = 0;
        TweenHandle first = tw.Value(b, "chain", _ => steps++, 0, 1, 0.1f);
        first.OnComplete = () => tw.Value(b, "chain", _ => steps += 10, 0, 1, 0.1f);
        // The step is twice the tween's length, but the 0.1 s left over is not passed on to the
        // chained tween. The setter runs once for the first tween, then adds 10 in the next
        // update.
        tw.Update(0f, 0.2f); // the first ends; the chained one starts with the next update
        Assert.Equal(1, steps);
        tw.Update(0f, 0.2f);
        Assert.Equal(11, steps);
    }

    [Fact]
    public void A_steady_stream_of_tweens_allocates_only_their_handles()
    {
        using var t = new TestWorld();
        var tw = new Tweener();
        UiRect r = Rect();
        // One delegate is kept and reused, so that the calls below do not create a new one each
        // time.
        Action<float> set = _ => { };
        object owner = new();
        // Tweens last 0.1 s and are replaced after 0.05 s, so this warms up creation, replacement
        // and update before anything is measured.
        for (int i = 0; i < 50; i++)
        {
            tw.Scale(r, new Vector2(i), 0.1f);
            tw.Value(owner, "k", set, 0, 1, 0.1f);
            tw.Update(0.05f, 0.05f);
        }
        // Long enough to still be running after the 500 updates, which cover 5 s. The handles are
        // made before the measurement starts, so what is measured is updating alone.
        tw.Scale(r, new Vector2(2), 100f);
        tw.Value(owner, "k", set, 0, 1, 100f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) tw.Update(0.01f, 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
