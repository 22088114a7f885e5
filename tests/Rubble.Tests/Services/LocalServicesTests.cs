/*
 * Checks the ad service that runs on explicit ticks and the analytics writer that appends one JSON
 * object per line. Ad tests call Load or Show and then Tick, because the events are raised from
 * there; a presenter, when set, receives the ads that are shown. Analytics tests use a temporary
 * directory, a memory log and, where the time matters, a fixed clock, then parse the file or count
 * the logged failures.
 */
using System.Text.Json;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Services;
using Rubble.Tests.Storage;

namespace Rubble.Tests.Services;

/// <summary>The desktop ad client and the analytics file.</summary>
public class LocalServicesTests
{
    /// <summary>
    /// Records the ads and never closes them, so a test sees the state just after Show.
    /// </summary>
    private sealed class Panels : IAdPresenter
    {
        public readonly List<QueuedAd> Shown = new();
        public void PresentInterstitial(QueuedInterstitialAd ad) => Shown.Add(ad);
        public void PresentRewarded(QueuedRewardedAd ad) => Shown.Add(ad);
    }

    [Fact]
    public void Loads_answer_after_the_delay_and_events_come_only_from_ticks()
    {
        var ads = new LocalAdService { LoadDelay = 1.5f };
        var ad = ads.CreateRewarded("unit");
        var seen = new List<string>();
        ad.OnAdLoaded += () => seen.Add("loaded");
        // Tick takes the current time, not a step: a load requested at 1 with a delay of 1.5 is
        // due at 2.5. If 2.4 were a step, the ad would already be loaded at the next check.
        ads.Tick(1);
        ad.Load(new AdRequest().AddExtra("npa", "1"));
        ads.Tick(2.4f);
        Assert.Empty(seen);
        ads.Tick(2.5f);
        Assert.Equal(new[] { "loaded" }, seen);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void Failing_service_reports_its_message_and_a_show_of_an_unloaded_ad_does_nothing()
    {
        var ads = new LocalAdService { FailMessage = "no fill", LoadDelay = 0 };
        var ad = ads.CreateInterstitial("unit");
        string? failure = null;
        ad.OnAdFailedToLoad += m => failure = m;
        // Shares the variable with the failure handler, so an ad that wrongly opened would
        // overwrite "no fill".
        ad.OnAdOpening += () => failure = "opened";
        ad.Load(new AdRequest());
        ads.Tick(0.1f);
        ad.Show();
        // A second tick gives any event queued by Show the chance to arrive before the checks.
        ads.Tick(0.2f);
        Assert.Equal("no fill", failure);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Shown_ads_go_to_the_panels_and_without_panels_a_rewarded_ad_fails_to_show()
    {
        var ads = new LocalAdService { LoadDelay = 0 };
        var reward = ads.CreateRewarded("unit");
        var card = ads.CreateInterstitial("unit");
        string? failed = null;
        bool cardClosed = false;
        reward.OnAdFailedToShow += m => failed = m;
        card.OnAdClosed += () => cardClosed = true;
        reward.Load(new AdRequest());
        card.Load(new AdRequest());
        ads.Tick(0);
        reward.Show();
        card.Show();
        // Delivers the outcome of both shows. Without a presenter the interstitial simply closes,
        // while the rewarded ad reports NoPanelMessage.
        ads.Tick(0);
        Assert.Equal(LocalAdService.NoPanelMessage, failed);
        Assert.True(cardClosed);

        var panels = new Panels();
        ads.Presenter = panels;
        reward.Load(new AdRequest());
        ads.Tick(0);
        reward.Show();
        // No tick follows Show here, so the presenter is called directly from it.
        Assert.Same(reward, Assert.Single(panels.Shown));
        // Showing uses up the loaded ad even though the panel has not closed it.
        Assert.False(reward.IsLoaded());
    }

    [Fact]
    public void Analytics_file_gets_nothing_before_start_up_is_resumed_then_one_line_per_event()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var clock = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        var analytics = new FileAnalytics(dir.Path, log, () => clock) { InitializeOnStartup = false };
        // This event is dropped, not held back: after the resume only the two later events are in
        // the file.
        analytics.CustomEvent("Review", new Dictionary<string, object> { ["2"] = "early" });
        Assert.False(File.Exists(analytics.FilePath));

        analytics.LimitUserTracking = true;
        analytics.ResumeInitialization();
        analytics.CustomEvent("Follower", new Dictionary<string, object> { ["AskToFollow"] = false });
        // The line break in the value has to be escaped in the JSON, otherwise the file would have
        // three lines instead of two.
        analytics.CustomEvent("Review", new Dictionary<string, object> { ["2"] = "slow \"and\" жёлтый\nline" });
        var lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-12-24T10:00:00.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("Follower", first.RootElement.GetProperty("name").GetString());
        Assert.False(first.RootElement.GetProperty("parameters").GetProperty("AskToFollow").GetBoolean());
        Assert.True(first.RootElement.GetProperty("limitedTracking").GetBoolean());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("slow \"and\" жёлтый\nline", second.RootElement.GetProperty("parameters").GetProperty("2").GetString());
        Assert.Equal(new[] { "Follower", "Review" }, analytics.SentNames);
    }

    [Fact]
    public async Task Analytics_path_that_is_a_directory_or_an_unread_pipe_gives_one_log_line_and_no_hang()
    {
        using var dir = new TempDir();
        // A directory under the file's name cannot be opened for writing, so each send meets a
        // failure.
        Directory.CreateDirectory(Path.Combine(dir.Path, FileAnalytics.FileName));
        var log = new MemoryLog();
        var analytics = new FileAnalytics(dir.Path, log);
        AnalyticsEvents.SendStats(analytics, 20);
        // The repeated failure must not add a second log line.
        AnalyticsEvents.SendStats(analytics, 20);
        Assert.Single(log.Messages, m => m.Contains("Could not write analytics", StringComparison.Ordinal));

        if (!OperatingSystem.IsLinux()) return;
        using var pipeDir = new TempDir();
        var pipe = Path.Combine(pipeDir.Path, FileAnalytics.FileName);
        // The wait makes sure the pipe exists before the analytics opens its path.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
        var piped = new FileAnalytics(pipeDir.Path, log);
        var write = Task.Run(() => AnalyticsEvents.SendStats(piped, 20));
        // WhenAny returns the task that finished first, so getting the write back proves it ended
        // within five seconds.
        Assert.Same(write, await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(5)))); // a pipe nobody reads must not block
        // The log is shared, and each analytics object reports its own failure once: 1 + 1 = 2.
        Assert.Equal(2, log.Messages.Count(m => m.Contains("Could not write analytics", StringComparison.Ordinal)));
    }
}
