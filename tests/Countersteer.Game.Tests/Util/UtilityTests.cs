/*
 * Checks the general helpers: null-safe calls, array and dictionary access, wrapping, rounding and
 * clamping of numbers, time text and layers, along with the Singleton base and two components that
 * hide their object. The pure helpers are called directly with inputs at their limits. Tests that
 * depend on the log, scenes or quality levels create a HeadlessHost first.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Game.Profile;
using Countersteer.Game.Util;

namespace Countersteer.Game.Tests.Util;

public class UtilityTests
{
    [Fact]
    public void SafeInvoke_on_no_subscribers_does_nothing()
    {
        Action? none = null;
        Action<int>? one = null;
        Action<int, string>? two = null;
        // SafeInvoke is an extension method, so a null delegate is passed to it as an ordinary
        // argument and the call itself does not throw.
        none.SafeInvoke();
        one.SafeInvoke(1);
        two.SafeInvoke(1, "x");
        int seen = 0;
        one += v => seen = v;
        one.SafeInvoke(7);
        Assert.Equal(7, seen);
    }

    [Theory]
    [InlineData(2, "c")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void GetSafe_returns_the_default_outside_the_array(int index, string? expected)
    {
        string[] abc = ["a", "b", "c"];
        Assert.Equal(expected, abc.GetSafe(index));
        // A null array counts as out of range too, and gives the default instead of an exception.
        Assert.Null(((string[]?)null).GetSafe(0));
    }

    [Fact]
    public void RandomChoice_never_picks_the_first_element()
    {
        // The host is here for its log capture, which counts the messages written for null and
        // empty lists.
        using var host = new HeadlessHost();
        var random = new Random(1);
        string[] two = ["A", "B"];
        string[] three = ["A", "B", "C"];
        for (int i = 0; i < 200; i++) Assert.Equal("B", two.RandomChoice(random));
        // The first element is excluded, so 2000 picks split between B and C at about 1000 each.
        // The fixed seed keeps the counts the same from run to run.
        var counts = Enumerable.Range(0, 2000).Select(_ => three.RandomChoice(random)).GroupBy(s => s).ToDictionary(g => g.Key!, g => g.Count());
        Assert.False(counts.ContainsKey("A"));
        Assert.InRange(counts["B"], 850, 1150);
        // A single element is the exception to the rule: it is returned although it is the first,
        // and nothing is logged.
        Assert.Equal("only", new[] { "only" }.RandomChoice(random));
        Assert.Empty(host.LogCapture.Lines);

        Assert.Null(Array.Empty<string>().RandomChoice(random));
        Assert.Null(((string[]?)null).RandomChoice(random));
        Assert.Equal(2, host.LogCapture.Count("List is null or empty"));
    }

    /// <summary>
    /// The maximum is exclusive, so 5 in 0 to 5 gives 0, and -6 gives 4 because it wraps twice. For
    /// int.MaxValue in -1 to 5 the offset from the minimum is 2147483648, which no longer fits an
    /// int; modulo the width 6 it leaves 2, and -1 + 2 is 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, 0)]
    [InlineData(-1, 0, 5, 4)]
    [InlineData(7, 0, 5, 2)]
    [InlineData(-6, 0, 5, 4)]
    [InlineData(3, 3, 4, 3)]
    [InlineData(int.MaxValue, -1, 5, 1)]
    [InlineData(int.MinValue, int.MinValue, int.MaxValue, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue, int.MinValue)]
    public void LoopClamp_wraps_ints_into_the_half_open_range(int value, int min, int max, int expected) =>
        Assert.Equal(expected, value.LoopClamp(min, max));

    /// <summary>
    /// Plain int addition would turn int.MaxValue - 50 + 100 into a large negative balance; the sum
    /// has to stop at int.MaxValue instead, and likewise at int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(250, 100, 350)]
    [InlineData(int.MaxValue - 50, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 10, -100, int.MinValue)]
    public void A_reward_added_to_a_balance_holds_at_the_limits_instead_of_wrapping(int balance, int reward, int expected) =>
        Assert.Equal(expected, balance.SaturatingAdd(reward));

    /// <summary>
    /// Floats near 1e10 are 1024 apart, so subtracting 360 gives the same number back and a
    /// subtracting loop would never end. A remainder gives 280, and 80 for the negative value.
    /// Infinity comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(360.5f, 0f, 360f, 0.5f)]
    [InlineData(-90f, 0f, 360f, 270f)]
    [InlineData(720f, 0f, 360f, 0f)]
    [InlineData(1e10f, 0f, 360f, 1e10f % 360f)]
    [InlineData(-1e10f, 0f, 360f, 360f - 1e10f % 360f)]
    [InlineData(float.PositiveInfinity, 0f, 360f, float.PositiveInfinity)]
    public void LoopClamp_wraps_floats(float value, float min, float max, float expected) =>
        Assert.Equal(expected, value.LoopClamp(min, max), 3);

    [Fact]
    public void LoopClamp_keeps_NaN_and_refuses_an_empty_range()
    {
        Assert.True(float.IsNaN(float.NaN.LoopClamp(0f, 1f)));
        Assert.Throws<ArgumentException>(() => 3.LoopClamp(2, 2));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 while 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    public void ToInt_rounds_halves_to_even(float value, int expected) => Assert.Equal(expected, value.ToInt());

    /// <summary>
    /// The sign is dropped as well as the excess, so -0.25 becomes 0.25 and -3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-3f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.25f, 0.25f)]
    public void AbsClamp_limits_the_magnitude_to_one(float value, float expected) => Assert.Equal(expected, value.AbsClamp());

    /// <summary>
    /// Hundredths are cut off, not rounded: 59.999 stays at 00:59:99. Minutes run on past an hour,
    /// and this form drops the sign.
    /// </summary>
    [Theory]
    [InlineData(75.456f, "01:15:45")]
    [InlineData(-75.456f, "01:15:45")]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(3600f, "60:00:00")]
    public void ToStringTime_shows_minutes_seconds_hundredths(float time, string expected) => Assert.Equal(expected, time.ToStringTime());

    [Fact]
    public void ToStringTime_with_a_format_keeps_the_sign_and_thousandths()
    {
        Assert.Equal("1:15.456", 75.4565f.ToStringTime("{0}:{1:00}.{2:000}"));
        // Each part carries the sign by itself, so a negative time shows three minus signs.
        Assert.Equal("-1:-15.-456", (-75.4565f).ToStringTime("{0}:{1:00}.{2:000}"));
    }

    /// <summary>
    /// Layer 40 matches because 40 modulo 32 is 8, the bit set in the mask.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(40, true)]
    public void LayerInMask_takes_the_layer_modulo_32(int layer, bool expected) => Assert.Equal(expected, (1 << 8).LayerInMask(layer));

    [Fact]
    public void TryGetOrSet_stores_the_default_only_when_absent()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        Assert.Equal(1, d.TryGetOrSet("a", 5));
        Assert.Equal(5, d.TryGetOrSet("b", 5));
        Assert.Equal(5, d["b"]);
    }

    [Fact]
    public void Layer_converts_to_its_number_and_refuses_numbers_past_31()
    {
        Layer l = 11;
        int n = l;
        Assert.Equal(11, n);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Layer(32));
    }

    private sealed class Menu : Singleton<Menu>
    {
        /// <summary>
        /// Counts wake-ups across instances. Being static it survives the host, so the test resets
        /// it before loading a scene.
        /// </summary>
        public static int Wakes;
        protected override void AwakeSingleton() => Wakes++;
    }

    [Fact]
    public void A_second_singleton_removes_itself_and_never_wakes_and_the_next_scene_takes_over()
    {
        using var host = new HeadlessHost();
        Menu.Wakes = 0;
        host.World.Scenes.Register("s", _ =>
        {
            new SceneObject("first").AddComponent<Menu>();
            new SceneObject("second").AddComponent<Menu>();
        });
        host.World.Scenes.LoadScene("s");
        Assert.Equal(1, Menu.Wakes);
        Assert.Equal("first", Menu.Instance!.Name);
        SceneObject second = host.World.Find("second")!;
        // Only the duplicate component goes; the object that carried it stays in the scene and
        // active.
        Assert.Null(second.GetComponent<Menu>());
        Assert.True(second.ActiveInHierarchy);

        host.World.Scenes.LoadScene("s");
        // The reload adds one wake-up, not two: the new first object takes over and its duplicate
        // is turned away again.
        Assert.Equal(2, Menu.Wakes);
        Assert.True(Menu.Instance != null);
    }

    [Fact]
    public void Hide_components_follow_platform_and_shadow_quality()
    {
        using var host = new HeadlessHost();
        var standalone = new SceneObject("touch hint");
        standalone.AddComponent<HideObjectForBuildStandalone>();
        Assert.False(standalone.ActiveSelf);

        host.World.Quality.Level = 0; // no shadows
        var blob = new SceneObject("blob shadow");
        blob.AddComponent<HideObjectIfShadowsEnabled>();
        Assert.True(blob.ActiveSelf);
        // The object must react to the level change without a frame being run, and in the step
        // after this it must come back although it is inactive by then.
        host.World.Quality.Level = 1;
        Assert.False(blob.ActiveSelf);
        host.World.Quality.Level = 0;
        Assert.True(blob.ActiveSelf);
    }
}
