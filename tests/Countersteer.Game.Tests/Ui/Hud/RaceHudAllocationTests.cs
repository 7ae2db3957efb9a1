using Countersteer.Engine.Ui;
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Ui.Hud;

public class RaceHudAllocationTests
{
    // The same seeded race twice, once with every canvas switched off: whatever a race frame
    // allocates besides, the HUD, the rankings and the UI pass must add nothing to it.
    [Fact]
    public void The_HUD_adds_no_allocation_to_a_steady_five_car_race_frame()
    {
        // A first race pays for whatever the process makes once (generated clips, caches).
        AllocatedOverRace(hud: true);
        Assert.Equal(AllocatedOverRace(hud: false), AllocatedOverRace(hud: true));
    }

    private static long AllocatedOverRace(bool hud)
    {
        using RaceSimulation sim = RaceSimulation.Create(
            new RaceSimulationOptions { Track = "Track1", LapsCount = 3, AIsCount = 4, Seed = 3 }, out string? error)
            ?? throw new InvalidOperationException(error);
        if (!hud)
            foreach (UiCanvas c in sim.Host.World.FindObjectsOfType<UiCanvas>()) c.SceneObject.SetActive(false);
        sim.Host.RunSeconds(12f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sim.Host.RunFrames(600);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
