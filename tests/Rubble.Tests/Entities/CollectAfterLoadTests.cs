/*
 * Checks that a requested garbage collection waits for its due time in engine time, and that
 * loading a map requests one.
 */
using Rubble.Game;
using Rubble.Platform;
using Rubble.Tests.Content;

namespace Rubble.Tests.Entities;

public class CollectAfterLoadTests
{
    [Fact]
    public void An_asked_for_collection_runs_once_its_time_has_come_and_a_later_ask_moves_it_later()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var engine = host.Engine;
        engine.CollectGarbageSoon(0.25f);
        host.Step(2); // 0.2 s
        Assert.True(engine.CollectionPending);

        engine.CollectGarbageSoon(0.3f); // now due at 0.5 s
        engine.CollectGarbageSoon(0.05f); // an earlier ask does not bring it forward
        // The clock now reads 0.3 s, past the first due time of 0.25 s, yet the request must still
        // wait for 0.5 s.
        host.Step(1);
        Assert.True(engine.CollectionPending);

        // Counts generation 2 collections, so the rise below proves a full one ran.
        int full = GC.CollectionCount(2);
        host.Step(2);
        Assert.False(engine.CollectionPending);
        Assert.True(GC.CollectionCount(2) > full);
    }

    [Fact]
    public void Loading_a_map_asks_for_a_collection_shortly_after()
    {
        using var host = GameScreens.Load(GameSetup.GameplayScene);
        host.Step();
        Assert.True(host.Engine.CollectionPending);
        host.StepSeconds(1);
        Assert.False(host.Engine.CollectionPending);
    }
}
