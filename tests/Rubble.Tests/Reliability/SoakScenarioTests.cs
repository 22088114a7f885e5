/*
 * Runs a shortened soak on a headless host and checks its length, its scene reloads and the health
 * figures that Stats collects. Statics are reset first, and each frame calls BeforeFrame, Step and
 * AfterFrame in that order.
 */
using Rubble.Game;
using Rubble.Game.Core;
using Rubble.Game.Headless;
using Rubble.Game.Weapons;
using Rubble.Platform;

namespace Rubble.Tests.Reliability;

public class SoakScenarioTests
{
    [Fact]
    public void Soak_reloads_the_scene_each_period_ends_on_time_and_reports_its_health()
    {
        scenesettings.ResetStatics();
        SLite.SL = null;
        using var host = new HeadlessHost(3);
        GameSetup.RegisterScenes(host.Engine);
        // Minutes is 2.5 / 60, which is 2.5 seconds, with a period of one second: reloads fall at
        // about 1 s and 2 s, hence the two expected below.
        var soak = new SoakScenario { Minutes = 2.5 / 60, Period = 1 };
        host.Engine.LoadScene(soak.Scene);
        soak.Begin(host.Engine);

        int frames = 0;
        for (; frames < 1000 && !soak.Finished; frames++)
        {
            soak.BeforeFrame(host.Engine, frames);
            host.Step();
            soak.AfterFrame(host.Engine, frames);
        }
        var stats = Stats.Collect(host.Engine, soak);

        Assert.InRange(frames, 149, 152); // 2.5 s of 1/60 s frames
        Assert.Equal(2, stats["soak_reloads"]);
        Assert.Equal(0, stats["soak_exceptions"]);
        Assert.Equal(0, stats["soak_nan_bodies"]);
        Assert.True((int)stats["soak_peak_bodies"] > 100, "the town was there");
        Assert.True((int)stats["soak_peak_entities"] >= (int)stats["soak_peak_bodies"]);
        Assert.True((double)stats["soak_peak_memory_mb"] > 0);
    }
}
