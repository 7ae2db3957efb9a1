/*
 * Gives the profile tests their common ground: a store, a host running on it, and a few presets
 * built by two factory methods. xUnit creates a new instance for each test and disposes it
 * afterwards, so stored values do not leak from one test to the next.
 */
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Storage;
using Countersteer.Game.Profile;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Profile;

/// <summary>A headless world over an empty memory store, with a small car and track.</summary>
public abstract class ProfileFixture : IDisposable
{
    /// <summary>
    /// Tests rely on the order Red, Blue, Green that NewCar uses, for example Blue at index 1.
    /// </summary>
    protected static readonly CarColorPreset Red = new(new Color(1f, 0f, 0f), 0.5f);
    protected static readonly CarColorPreset Blue = new(new Color(0f, 0f, 1f), 0.8f);
    protected static readonly CarColorPreset Green = new(new Color(0f, 1f, 0f), 0.2f);

    protected ProfileFixture()
    {
        // The Store initializer runs before this body, so the host receives a ready store.
        Host = new HeadlessHost(store: Store);
        // Must come before NewTrack, which passes Regime into the track.
        Regime = new RegimeSettings("RaceRegime");
        Track1 = NewTrack("Track1", UnlockType.Unlocked, 0, null);
        CarA = NewCar("CarA", UnlockType.UnlockByMoney, 1000, null);
    }

    protected MemoryStoredSettings Store { get; } = new();
    protected HeadlessHost Host { get; }
    protected RegimeSettings Regime { get; }
    protected TrackPreset Track1 { get; }
    protected CarPreset CarA { get; }

    protected TrackPreset NewTrack(string name, UnlockType unlock, int price, TrackPreset? complete) =>
        new(name, name + " caption", "", "RaceTrack1", "RaceTrack1", 3, 3, Regime, 1000, unlock, price, complete);

    /// <summary>
    /// Can be static because, unlike a track, a car needs no Regime from the instance.
    /// </summary>
    protected static CarPreset NewCar(string name, UnlockType unlock, int price, TrackPreset? complete) =>
        new(name, name + " caption", new CarBuildParams(), [Red, Blue, Green], "", unlock, price, complete);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
