/*
 * Tests the content folder that lies next to the test binaries, through the reader, the asset
 * check tool and the shared accessor. The first tests ask whether the data is valid and loads
 * once. The last one asks whether it makes a playable game, with something unlocked at the start
 * and further cars and tracks to earn.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Game.Balance;
using Countersteer.Game.Balance.Content;
using Countersteer.Game.Profile;
using Countersteer.Game.Tools;
using GameBalance;

namespace Countersteer.Game.Tests.Balance;

public class ShippedContentTests
{
    private static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Shipped_content_is_valid()
    {
        // The second argument lets the reader ask whether a scene name is one the game has.
        ContentReadResult result = ContentReader.Read(ContentDir, CountersteerGame.IsGameScene);
        // Comparing the problems as text, before IsValid, makes a failure show what is wrong
        // instead of a bare false.
        Assert.Empty(result.Problems.Select(p => p.ToString()));
        Assert.True(result.IsValid);
    }

    [Fact]
    public void Assets_check_passes_on_shipped_content()
    {
        var output = new StringWriter();
        int code = AssetCheck.Run(["assets", "check", "--content", ContentDir], output);
        Assert.Equal(AssetCheck.Valid, code);
        Assert.StartsWith("content OK", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Accessor_loads_the_root_once_and_hands_out_its_parts()
    {
        using var host = new HeadlessHost();
        B.Use(null);
        Settings first = B.Settings;
        Assert.Same(first, B.Settings);
        Assert.Same(first.LayerSettings, B.LayerSettings);
        Assert.Same(first.GameSettings.Tracks, B.GameSettings.Tracks);
        // This is a bit mask and not a layer number: 1 << 12 is 4096, with just bit 12 set.
        Assert.Equal(1 << 12, B.LayerSettings.BrakingGroundMask);
        Assert.Equal(3.6f, B.SpeedInHourMultiplier);
    }

    [Fact]
    public void Shipped_data_makes_a_game()
    {
        Settings settings = ContentReader.Read(ContentDir).Settings!;
        GameSettings game = settings.GameSettings;

        Assert.Equal(["Mason(b)", "Emma(b)", "Sofia(b)", "William(b)", "Natalie(b)", "Michael(b)", "Emily(b)", "Jacob(b)"], game.BotNames);
        Assert.Equal(20f, game.DriftRegimeSettings.MinSpeed);
        Assert.Equal(0.004f, game.DriftRegimeSettings.MoneyForDriftMultiplier);
        Assert.True(settings.LayerSettings.BrakingGroundMask != 0);

        // A car may be listed by several regimes. Distinct counts it once, so the checks below
        // work on separate cars in the order they are first listed.
        var cars = new[] { game.RaceRegimeSettings, game.DriftRegimeSettings, game.DefaultRegimeSettings }
            .SelectMany(r => r.AvailableCars).Distinct().ToList();
        Assert.True(cars.Count >= 5);
        Assert.All(cars, c => Assert.InRange(c.AvailibleColors.Count, 2, 9));
        Assert.Contains(cars, c => c.GetUnlockType == UnlockType.Unlocked);
        Assert.Contains(cars, c => c.GetUnlockType == UnlockType.UnlockByTrackComleted);
        int[] prices = cars.Where(c => c.GetUnlockType == UnlockType.UnlockByMoney).Select(c => c.GetPrice).ToArray();
        Assert.True(prices.Length >= 2);
        // Prices must not fall in listing order: 300, 500, 500 would pass and 500, 300 would fail.
        // Reordering the cars or regimes in the data can therefore break this.
        Assert.Equal(prices.Order(), prices);
        // No two cars may share the same power, steering and mass together, though they may agree
        // in one or two of them.
        Assert.Equal(cars.Count, cars.Select(c => (c.GetPower, c.GetControl, c.GetMass)).Distinct().Count());

        Assert.True(game.Tracks.Count >= 3);
        // The first track has to be open from the start.
        Assert.Equal(UnlockType.Unlocked, game.Tracks[0].GetUnlockType);
        Assert.Contains(game.Tracks, t => t.GetUnlockType == UnlockType.UnlockByMoney);
        Assert.Contains(game.Tracks, t => t.GetUnlockType == UnlockType.UnlockByTrackComleted);
        Assert.Contains(game.Tracks, t => t.RegimeSettings is DriftRegimeSettings);
    }
}
