
/*
 * Checks when ads are created, shown and replaced, and what an earned reward changes. Tests start
 * a ServicesWorld, move its real-time clock with RunTo, and play the ad network's part by raising
 * events on the current Interstitial or Rewarded object. A closed ad is replaced by a new object,
 * so a test that needs the old one keeps its own reference. Interstitials depend on lastAdTime
 * plus a gap, and several tests trace that sum across closings and rewards.
 */
namespace Rubble.Tests.GameServices;

/// <summary>Ad start-up, interstitial timing in real time, rewarded ads, the hand-over of rewards and the event log lines.</summary>
public class AdsTimingTests
{
    /// <summary>
    /// Returns a world one second in, when both ads have been created and loaded; the caller
    /// disposes it. The remote value must be set before Start, and null leaves it unset, which
    /// differs from passing an empty text.
    /// </summary>
    private static ServicesWorld Started(string? adsInfo = null, bool withMapper = false)
    {
        var w = new ServicesWorld();
        w.Ads.AutoLoad = true;
        if (adsInfo is not null) w.Remote.Set("AdsInfo", adsInfo);
        w.Start(withMapper).RunTo(1);
        return w;
    }

    /// <summary>
    /// Leaves the world just after 140 s with lastAdTime at about 140 and a fresh interstitial. The
    /// shown ad is kept in a local because closing it makes w.Interstitial return its replacement.
    /// </summary>
    private static void FirstInterstitialShownAt125AndClosedAt140(ServicesWorld w)
    {
        w.RunTo(125);
        w.AM.MenuClick();
        var shown = w.Interstitial;
        w.Step();
        Assert.True(shown.Showing);
        w.RunTo(140);
        shown.RaiseClosed();
        w.Step(2);
    }

    [Fact]
    public void Default_timing_waits_120_seconds_for_the_first_interstitial_and_120_after_each_close()
    {
        using var w = Started();
        Assert.Equal((120, 120), (w.AM.firstAdTime, w.AM.adtime));
        var first = w.Interstitial;

        // Both moments lie before the 120 s wait is over, so the click must leave the loaded ad
        // unshown.
        foreach (var t in new[] { 60f, 119f })
        {
            w.RunTo(t);
            w.AM.MenuClick();
            Assert.Equal(0, first.Shows);
        }
        FirstInterstitialShownAt125AndClosedAt140(w);
        Assert.Equal(1, first.Shows);
        Assert.Equal(1, w.AM.session_ads);
        Assert.NotSame(first, w.Interstitial); // a new one is created and loading
        Assert.Equal(140, w.AM.lastAdTime, 1);

        // The gap counts from the close and not from the showing: 140 + 120 = 260, hence the
        // probes half a second to each side.
        w.RunTo(259.5f);
        w.AM.MenuClick();
        Assert.Equal(0, w.Interstitial.Shows);
        w.RunTo(260.5f);
        w.AM.MenuClick();
        Assert.Equal(1, w.Interstitial.Shows);
    }

    [Fact]
    public void Earned_reward_pushes_the_next_interstitial_ten_seconds_and_goes_to_the_map_screen()
    {
        using var w = Started(withMapper: true);
        FirstInterstitialShownAt125AndClosedAt140(w);

        w.RunTo(200);
        w.AM.BuildAndShowVideoAd(1);
        Assert.Equal(1, w.Rewarded.Shows);
        // The amount of 5 plays no part in the result: P0M0 rises by one for the earned reward.
        w.Rewarded.RaiseEarnedReward(new Rubble.Platform.Services.AdReward("coins", 5));
        w.Step();
        // The reward moves lastAdTime from 140 to 150, so the next interstitial is due at 150 +
        // 120 = 270. The click at 265 would have worked without the reward and must now fail.
        Assert.Equal(150, w.AM.lastAdTime, 1);
        Assert.Equal(1, w.Settings.GetInt("P0M0"));

        w.RunTo(265);
        w.AM.MenuClick();
        Assert.Equal(0, w.Interstitial.Shows);
        w.RunTo(270.5f);
        w.AM.MenuClick();
        Assert.Equal(1, w.Interstitial.Shows);
    }

    /// <summary>
    /// The map screen and the armoury each add one to the same P0M0 count, so having both gives 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    public void Reward_counts_for_the_map_screen_and_the_armoury_and_skips_an_empty_side(bool maps, bool armoury, int count)
    {
        using var w = new ServicesWorld();
        w.Ads.AutoLoad = true;
        w.Start(withMapper: maps, withArmoury: armoury).RunTo(1);
        w.AM.BuildAndShowVideoAd(1);
        w.Rewarded.RaiseEarnedReward(default);
        w.Step();
        Assert.Equal(count, w.Settings.GetInt("P0M0"));
        // The ten seconds are added to a starting value of 0, and this happens even when neither
        // side is there to take the reward.
        Assert.Equal(10, w.AM.lastAdTime, 1);
    }

    [Fact]
    public void Closing_a_rewarded_ad_creates_and_loads_a_new_one()
    {
        using var w = Started();
        var first = w.Rewarded;
        w.AM.BuildAndShowVideoAd(1);
        // Closing alone, with no reward earned, is enough to bring a replacement.
        first.RaiseClosed();
        w.Step(2);
        Assert.NotSame(first, w.Rewarded);
        Assert.True(w.Rewarded.IsLoaded());
    }

    /// <summary>
    /// The text holds the first wait and the gap, split by a slash. A lone number sets the wait and
    /// gives a gap of 240, but a field that is no number falls back to 120 by itself: "0/abc" gives
    /// 0 and 120.
    /// </summary>
    [Theory]
    [InlineData("30", 30, 240, false)]
    [InlineData("30/45", 30, 45, false)]
    [InlineData("0/0", 0, 0, false)]
    [InlineData("abc/xyz", 120, 120, true)]
    [InlineData("abc", 120, 120, true)]
    [InlineData("0/abc", 0, 120, true)]
    [InlineData("", 120, 120, true)]
    public void Ad_timing_comes_from_AdsInfo_and_a_field_that_is_no_number_is_logged_and_takes_the_local_default(string value, int first, int gap, bool logged)
    {
        using var w = Started(value);
        Assert.Equal((first, gap), (w.AM.firstAdTime, w.AM.adtime));
        Assert.Equal(logged, w.Log.Contains("\"AdsInfo\""));
    }

    [Fact]
    public void NoAds_ends_the_start_up_before_the_ad_client_and_no_ad_is_ever_shown()
    {
        using var w = new ServicesWorld();
        w.Ads.AutoLoad = true;
        w.Settings.SetString("NoAds", "");
        // 300 s is well past the default wait of 120, so timing cannot be what keeps the ads away.
        w.Start(withMapper: true).RunTo(300);
        w.AM.MenuClick();
        w.AM.BuildAndShowVideoAd(1);
        w.AM.BuildAndShowVideoAd(0);
        Assert.Equal(0, w.Ads.Initializations);
        Assert.Empty(w.Ads.Created);
        Assert.Null(w.AM.RewardedAd);
    }

    [Fact]
    public void Show_requests_before_the_ads_exist_or_load_do_nothing()
    {
        using var w = new ServicesWorld();
        w.Start();
        w.AM.BuildAndShowVideoAd(1);
        w.AM.BuildAndShowVideoAd(0);
        // At 200 s the ads exist and the time limit has passed. AutoLoad is not set in this world,
        // so missing content is all that stops them.
        w.RunTo(200);
        w.AM.MenuClick();
        w.AM.BuildAndShowVideoAd(1);
        Assert.Equal(0, w.Interstitial.Shows + w.Rewarded.Shows); // created, but never loaded
    }

    [Fact]
    public void Without_network_the_ads_wait_in_ten_second_steps()
    {
        using var w = new ServicesWorld();
        w.Device.InternetReachable = false;
        w.Start().RunTo(25);
        Assert.Empty(w.Ads.Created);
        // The network returns between two checks, and the running wait is not cut short: nothing
        // is created until after 30.4 s. The two ads are then one interstitial and one rewarded
        // ad.
        w.Device.InternetReachable = true;
        w.RunTo(30.4f);
        Assert.Empty(w.Ads.Created);
        w.RunTo(31f);
        Assert.Equal(2, w.Ads.Created.Count);
    }

    [Fact]
    public void Ad_events_write_their_log_lines_and_a_failed_load_is_not_retried()
    {
        // AutoLoad stays off so that each ad event comes from the test and the log order is known.
        using var w = new ServicesWorld();
        w.Start().RunTo(1);
        var i = w.Interstitial;
        var r = w.Rewarded;
        i.RaiseFailedToLoad("no fill");
        r.RaiseFailedToLoad("timeout");
        w.Step();
        i.RaiseLoaded();
        i.RaiseOpening();
        i.RaiseLeavingApplication();
        r.RaiseLoaded();
        r.RaiseOpening();
        r.RaiseFailedToShow("gone");
        w.Step();
        // Still the first pair, as a failed load or a failed showing creates no replacement.
        Assert.Equal(2, w.Ads.Created.Count);
        Assert.Equal(new[]
        {
            "HandleFailedToReceiveAd event received with message: no fill",
            "HandleRewardedAdFailedToLoad event received with message: timeout",
            "HandleAdLoaded event received",
            "HandleAdOpened event received",
            "HandleAdLeavingApplication event received",
            "HandleRewardedAdLoaded event received",
            "HandleRewardedAdOpening event received",
            "HandleRewardedAdFailedToShow event received with message: gone",
        }, w.Log.Messages.Where(m => m.StartsWith("Handle", StringComparison.Ordinal)));

        // Closing is tested last because it creates new ads, which would spoil the count of two
        // above.
        i.RaiseClosed();
        r.RaiseClosed();
        w.Step();
        Assert.Contains("HandleAdClosed event received", w.Log.Messages);
        Assert.Contains("HandleRewardedAdClosed event received", w.Log.Messages);
    }

    [Fact]
    public void A_new_scene_load_starts_over_and_ignores_the_old_ads_events()
    {
        using var w = Started();
        var oldRewarded = w.Rewarded;
        w.AM.BuildAndShowVideoAd(1);
        w.Engine.ReloadScene();
        // Events raised on an ad of the previous scene must not reach the new component: a reward
        // would move lastAdTime to 10, and a close would create a third ad.
        oldRewarded.RaiseEarnedReward(default);
        oldRewarded.RaiseClosed();
        w.Step();
        Assert.Equal(0, w.AM.lastAdTime);
        Assert.Equal(2, w.Ads.Created.Count); // the new component has not started its ads yet
        w.RunTo(w.Engine.Time.RealTime + 1);
        // Two ads from before the reload and two from the new component, which also initialised
        // the ad client a second time.
        Assert.Equal(4, w.Ads.Created.Count);
        Assert.Equal(2, w.Ads.Initializations);
    }
}
