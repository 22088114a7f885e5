using System.Collections;
using System.Globalization;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;
using Rubble.Platform.Timing;

namespace Rubble.Game.Services;

/// <summary>
/// The services of a free game around the sandbox: keeps analytics stopped until the player's age is known,
/// runs the consent panel (<see cref="gdpr"/>), starts the ad client once the network is up and consent is known,
/// shows interstitials at menu clicks no more often than the timing allows, and shows rewarded ads whose reward
/// goes to the map screen and the armoury. Published in <see cref="AM"/> and as the <see cref="RewardedAds"/> shower. All timing is in real time.
/// </summary>
public sealed class AdsManager : Component, IRewardedAdShower
{
    /// <summary>The scene's instance, published on creation.</summary>
    public static AdsManager? AM;

    /// <summary>The consent panel.</summary>
    public Entity? gdpr;
    /// <summary>Real seconds required between interstitials after the first one (replaced from "AdsInfo").</summary>
    public int adtime = 240;
    /// <summary>Real seconds from program start before the first interstitial (replaced from "AdsInfo").</summary>
    public int firstAdTime = 240;
    /// <summary>Real time the last interstitial was closed, plus 10 for each reward since then.</summary>
    public float lastAdTime;
    /// <summary>Interstitials closed since this component was created.</summary>
    public int session_ads;
    private IInterstitialAd? interstitial;
    private IRewardedAd? rewardedAd;
    /// <summary>Consent button that accepts personalised ads.</summary>
    public Entity? personalizedButton;
    /// <summary>Consent button that accepts non-personalised ads only.</summary>
    public Entity? nonpersButton;
    public string EULA = BuildSettings.EulaLink;
    public string GamePP = BuildSettings.GamePrivacyLink;
    public string AdsPP = BuildSettings.AdsPrivacyLink;
    public string AnalyticsPP = BuildSettings.AnalyticsPrivacyLink;
    /// <summary>Consent: −1 not chosen yet, 0 personalised ads, 1 non-personalised ads only.</summary>
    public int npaValue = -1;
    /// <summary>The age typed in the consent panel, or read back from the settings store.</summary>
    public int age;
    public string popAdUnitId = BuildSettings.InterstitialAdUnitId;
    public string rewardedAdUnitId = BuildSettings.RewardedAdUnitId;

    /// <summary>Rewards earned (and handed over) since program start; read by the stats line.</summary>
    public static int RewardsEarned { get; private set; }

    /// <summary>The current ads; null until the start-up routine creates them.</summary>
    public IInterstitialAd? Interstitial => interstitial;
    public IRewardedAd? RewardedAd => rewardedAd;

    protected override void OnCreate()
    {
        AM = this;
        RewardedAds.Shower = this; // the map screen and the armoury ask for rewarded ads through it
        Engine.Analytics.InitializeOnStartup = false;
    }

    protected override void OnRemove()
    {
        if (AM == this) AM = null;
        if (RewardedAds.Shower == this) RewardedAds.Shower = null;
    }

    protected override void OnStart()
    {
        npaValue = Engine.Settings.Get(StoredKeys.Npa);
        if (RemoteKeys.ForceNPA.Read(Engine.Remote, Engine.Log))
        {
            npaValue = 1;
            SetAnalytics();
            gdpr?.SetActive(false);
        }
        else if (npaValue <= -1)
        {
            ShowButtons(false, false);
            gdpr?.SetActive(true);
        }
        else
        {
            SetAnalytics();
            gdpr?.SetActive(false);
        }
        StartRoutine(AdStarter());
    }

    private void SetAnalytics()
    {
        age = Engine.Settings.Get(StoredKeys.Age);
        if (age <= 12) Engine.Analytics.LimitUserTracking = true;
        Engine.Analytics.ResumeInitialization();
    }

    // ---------------- consent panel ----------------

    /// <summary>The age field: parses the age and shows the consent buttons allowed for it.</summary>
    public void AgeInput(string ageStr)
    {
        if (!int.TryParse(ageStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out age))
        {
            // Text that is no age hides both buttons, so an age of 0 can never give an adult's consent.
            age = 0;
            ShowButtons(false, false);
            return;
        }
        if (age <= 4) ShowButtons(false, false);
        else if (age <= 12) ShowButtons(false, true);
        else ShowButtons(true, true);
    }

    /// <summary>A consent button: true on <see cref="personalizedButton"/>, false on <see cref="nonpersButton"/>.</summary>
    public void AcceptPP(bool personalized)
    {
        SetPersonalizedAds(personalized);
        gdpr?.SetActive(false);
    }

    /// <summary>Stores the choice and the age, starts analytics and, when remote settings ask, reports the age band.</summary>
    public void SetPersonalizedAds(bool personalized)
    {
        npaValue = personalized ? 0 : 1;
        Engine.Settings.Set(StoredKeys.Npa, npaValue);
        Engine.Settings.Set(StoredKeys.Age, age);
        SetAnalytics();
        if (RemoteKeys.SendAgeValidation.Read(Engine.Remote, Engine.Log)) AnalyticsEvents.SendStats(Engine.Analytics, age);
    }

    public void UELA() => Engine.Device.OpenUrl(EULA);
    public void GamePrivacy() => Engine.Device.OpenUrl(GamePP);
    public void AnalyticsPrivacy() => Engine.Device.OpenUrl(AnalyticsPP);
    public void AdsPrivacy() => Engine.Device.OpenUrl(AdsPP);

    private void ShowButtons(bool personalised, bool nonPersonalised)
    {
        personalizedButton?.SetActive(personalised);
        nonpersButton?.SetActive(nonPersonalised);
    }

    // ---------------- ad start-up ----------------

    // One wait object for every retry while offline (the routine looks every 10 s for as long as the game runs).
    private static readonly Wait OfflineRetry = Wait.RealSeconds(10f);

    private IEnumerator AdStarter()
    {
        yield return Wait.RealSeconds(0.5f);
        while (!Engine.Device.InternetReachable) yield return OfflineRetry;
        while (npaValue == -1)
        {
            if (gdpr is not null && !gdpr.ActiveSelf) gdpr.SetActive(true);
            yield return null;
        }
        if (Engine.Settings.Has(StoredKeys.NoAds)) yield break;
        Engine.Ads.Initialize(static () => { });
        CreateAndLoadInterstital();
        CreateAndLoadRewardedAd();
        ReadAdsInfo(RemoteKeys.AdsInfo.Read(Engine.Remote, Engine.Log));
    }

    /// <summary>
    /// "first/interval" in seconds; one field sets only the first-ad time. A field that is not a whole number gets a
    /// log line and the local default's field (both fields when the first one is bad), so a bad remote value can
    /// neither turn every menu click into an ad nor leave the timing half-read.
    /// </summary>
    private void ReadAdsInfo(string value)
    {
        var fields = value.Split('/');
        var defaults = RemoteKeys.AdsInfo.LocalDefault.Split('/');
        if (!Seconds(fields, 0, defaults, out firstAdTime)) fields = defaults;
        if (fields.Length > 1) Seconds(fields, 1, defaults, out adtime);
    }

    private bool Seconds(string[] fields, int index, string[] defaults, out int seconds)
    {
        if (int.TryParse(fields[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out seconds)) return true;
        seconds = int.Parse(defaults[index], CultureInfo.InvariantCulture);
        Engine.Log.Warn($"Remote setting \"{RemoteKeys.AdsInfo.Name}\" field {index.ToString(CultureInfo.InvariantCulture)} " +
            $"\"{fields[index]}\" is not a whole number of seconds; using {defaults[index]}.");
        return false;
    }

    // ---------------- showing ----------------

    /// <summary>A chance to show an interstitial, taken when the timing allows.</summary>
    public void MenuClick()
    {
        if (Engine.Settings.Has(StoredKeys.NoAds)) return;
        int gap = session_ads == 0 ? firstAdTime : adtime;
        if (Time.RealTime >= lastAdTime + gap) BuildAndShowVideoAd(0);
    }

    /// <summary>1: shows the rewarded ad; any other value: the interstitial. Nothing happens when it is not loaded.</summary>
    public void BuildAndShowVideoAd(int adID)
    {
        if (adID == 1)
        {
            if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
        }
        else if (interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    private AdRequest AdRequestBuilder() => new AdRequest().AddExtra(AdsKeys.NpaExtra, npaValue.ToString(CultureInfo.InvariantCulture));

    private void CreateAndLoadInterstital()
    {
        interstitial = Engine.Ads.CreateInterstitial(popAdUnitId);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial.Load(AdRequestBuilder());
    }

    private void CreateAndLoadRewardedAd()
    {
        rewardedAd = Engine.Ads.CreateRewarded(rewardedAdUnitId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.Load(AdRequestBuilder());
    }

    // ---------------- ad events (raised on the game loop) ----------------

    // Events of ads made by a component whose scene has gone are ignored: the new scene's component owns the ads now.
    private bool Gone => !Alive(this);

    private void Say(string line)
    {
        if (!Gone) Engine.Log.Info(line);
    }

    private void HandleOnAdLoaded() => Say("HandleAdLoaded event received");
    private void HandleOnAdFailedToLoad(string message) => Say("HandleFailedToReceiveAd event received with message: " + message);
    private void HandleOnAdOpened() => Say("HandleAdOpened event received");

    private void HandleOnAdClosed()
    {
        if (Gone) return;
        Say("HandleAdClosed event received");
        session_ads++;
        CreateAndLoadInterstital();
        lastAdTime = Time.RealTime;
    }

    private void HandleOnAdLeavingApplication() => Say("HandleAdLeavingApplication event received");
    private void HandleRewardedAdLoaded() => Say("HandleRewardedAdLoaded event received");
    private void HandleRewardedAdFailedToLoad(string message) => Say("HandleRewardedAdFailedToLoad event received with message: " + message);
    private void HandleRewardedAdOpening() => Say("HandleRewardedAdOpening event received");
    private void HandleRewardedAdFailedToShow(string message) => Say("HandleRewardedAdFailedToShow event received with message: " + message);

    private void HandleUserEarnedReward(AdReward reward)
    {
        if (Gone) return;
        lastAdTime += 10;
        RewardsEarned++;
        HandOverReward();
    }

    /// <summary>Every reward counts for the map screen and then the armoury, whichever asked; an empty side is skipped.</summary>
    private static void HandOverReward() => RewardedAds.HandOverReward();

    private void HandleRewardedAdClosed()
    {
        if (Gone) return;
        Say("HandleRewardedAdClosed event received");
        CreateAndLoadRewardedAd();
    }
}
