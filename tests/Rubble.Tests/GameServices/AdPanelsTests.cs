/*
 * Plays ads through the real panels and checks what the player sees and earns. Run builds an
 * engine with local ad, remote and analytics services and registers a scene holding the services
 * canvas; a test loads that scene, moves time forward with To, and triggers ads through the static
 * AdsManager.AM. The last test lets a scripted scenario drive the same setup frame by frame and
 * reads the outcome from the collected statistics.
 */
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Core.Keys;
using Rubble.Game.Headless;
using Rubble.Game.Services;
using Rubble.Platform;
using Rubble.Platform.Services;

namespace Rubble.Tests.GameServices;

/// <summary>The desktop ad panels with the services canvas, and the services scenario played through.</summary>
public class AdPanelsTests
{
    private sealed class Run : IDisposable
    {
        public readonly LocalAdService Ads = new() { LoadDelay = 1.5f };
        public readonly LocalRemoteSettings Remote = new();
        public readonly LocalAnalytics Analytics = new();
        public readonly Engine Engine;

        public Run()
        {
            // AM is static and would outlive the engine, so it is cleared before the engine is
            // built and again after it is disposed. Otherwise a test could reach the manager left
            // by an earlier one.
            AdsManager.AM = null;
            Engine = new Engine(new EngineOptions { Ads = Ads, Remote = Remote, Analytics = Analytics, MultithreadedPhysics = false });
            Engine.RethrowErrors = true;
            Engine.Scenes.Register(GameSetup.GameplayScene, "Services", b => b.Add(ServicesUi.Build()));
        }

        /// <summary>
        /// Searches the roots at each read and includes inactive entities, so the panels are found
        /// while hidden. First throws if no root holds them.
        /// </summary>
        public AdPanels Panels => Engine.Roots.Select(r => r.GetComponentInChildren<AdPanels>(includeInactive: true)).First(p => p is not null)!;

        /// <summary>
        /// The argument is a point on the engine's real-time clock, not a duration, and a time
        /// already passed runs no frame. Steps are at most 1/60 s and the last is shortened to land
        /// on the target; the 1e-4 margin keeps rounding from causing a further tiny frame.
        /// </summary>
        public void To(float seconds)
        {
            while (Engine.Time.RealTime < seconds - 1e-4f) Engine.Frame(MathF.Min(1 / 60f, seconds - Engine.Time.RealTime));
        }

        public void Dispose()
        {
            Engine.Dispose();
            AdsManager.AM = null;
        }
    }

    [Fact]
    public void Rewarded_panel_counts_ten_seconds_then_grants_the_reward_and_an_early_close_grants_nothing()
    {
        using var run = new Run();
        run.Engine.LoadScene(GameSetup.GameplayScene);
        run.To(3);
        // RewardsEarned is static and Run does not reset it, so the test compares against the
        // count found here.
        var before = AdsManager.RewardsEarned;
        AdsManager.AM!.BuildAndShowVideoAd(1);
        run.To(3.1f);
        Assert.True(run.Panels.rewarded!.ActiveSelf);
        // The ad was requested at 3 s, so at 8 s five of its ten seconds are left, and it must end
        // between 12.9 and 13.1 s.
        run.To(8);
        Assert.Equal("5", run.Panels.countdown!.Value);
        run.To(12.9f);
        Assert.True(run.Panels.rewarded.ActiveSelf);
        run.To(13.1f);
        Assert.False(run.Panels.rewarded.ActiveSelf);
        Assert.Equal(before + 1, AdsManager.RewardsEarned);

        run.To(15); // the closed ad was replaced by a new one, loaded 1.5 s later
        AdsManager.AM.BuildAndShowVideoAd(1);
        run.To(18);
        run.Panels.CloseRewarded();
        // Shown at 15 s, this ad would have finished at 25 s. Running to 30 s shows that closing
        // it at 18 s really stopped the countdown and its reward.
        run.To(30);
        Assert.False(run.Panels.rewarded.ActiveSelf);
        Assert.Equal(before + 1, AdsManager.RewardsEarned);
    }

    [Fact]
    public void Interstitial_card_can_be_closed_only_after_three_seconds()
    {
        using var run = new Run();
        // Sets both the wait before the first interstitial and the gap between them to zero, so
        // that the menu click at 3 s can show the card.
        run.Remote.Set(RemoteKeys.AdsInfo, "0/0");
        run.Engine.LoadScene(GameSetup.GameplayScene);
        run.To(3);
        AdsManager.AM!.MenuClick();
        run.To(3.1f);
        var panels = run.Panels;
        Assert.True(panels.card!.ActiveSelf);
        Assert.False(panels.cardClose!.ActiveSelf);
        Assert.NotEqual("", panels.cardTitle!.Value);
        // This early call must have no effect: the card is still open at 5.9 s. The same call
        // after 6.1 s, three seconds past the showing, closes it.
        panels.CloseCard();
        run.To(5.9f);
        Assert.True(panels.card.ActiveSelf);
        run.To(6.1f);
        Assert.True(panels.cardClose.ActiveSelf);
        panels.CloseCard();
        run.To(6.2f);
        Assert.False(panels.card.ActiveSelf);
        Assert.Equal(1, AdsManager.AM.session_ads);
    }

    [Fact]
    public void Services_scenario_gives_consent_earns_one_reward_and_shows_one_interstitial()
    {
        using var run = new Run();
        var scenario = Scenarios.Create("services")!;
        Assert.True(scenario.FreshInstall);
        scenario.Prepare(run.Engine);
        run.Engine.LoadScene(scenario.Scene);
        int before = AdsManager.RewardsEarned;
        // 1400 frames of 1/60 s give about 23.3 s of play. The scenario acts before each frame,
        // using the frame number as its clock.
        for (int f = 0; f < 1400; f++)
        {
            scenario.BeforeFrame(run.Engine, f);
            run.Engine.Frame(1 / 60f);
        }
        var stats = Stats.Collect(run.Engine, scenario);
        Assert.Equal(new[] { "typed 13", "personalised", "rewarded shown", "interstitial shown", "card closed" }, (string[])stats["steps"]);
        Assert.Equal(0, stats["npa"]);
        Assert.Equal(1, stats["session_num"]);
        Assert.Equal(new[] { "Stats" }, (string[])stats["events"]);
        Assert.Equal(before + 1, AdsManager.RewardsEarned);
        Assert.Equal(1, stats["session_ads"]);
    }
}
