using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Services;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Headless;

/// <summary>
/// The services on a fresh install (a settings store in memory, so the player's own settings are left alone):
/// "services" plays the consent, a rewarded ad and an interstitial through; "services-consent", "-rewarded",
/// "-interstitial", "-rating", "-follow" and "-promotion" each bring one panel up for a screenshot.
/// </summary>
public sealed class ServicesScenario : Scenario
{
    /// <summary>Frames of the full run at 60 frames per second: consent at 1 s, a rewarded ad at 4 s (earned at 14 s), the interstitial at 18 s, closed at 22 s.</summary>
    public const int ConsentFrame = 60, RewardFrame = 240, MenuClickFrame = 1080, CloseCardFrame = 1320;

    private readonly string show;
    private readonly List<string> steps = new();

    /// <param name="show">"" for the full run, else the panel to bring up.</param>
    public ServicesScenario(string show) => this.show = show;

    public override string Name => show.Length == 0 ? "services" : "services-" + show;
    public override bool FreshInstall => true;

    public override void Prepare(Engine engine)
    {
        if (engine.Remote is not LocalRemoteSettings remote) return;
        if (show is "" or "consent")
        {
            remote.Set(RemoteKeys.ForceNPA, false);
            remote.Set(RemoteKeys.SendAgeValidation, true);
        }
        remote.Set(RemoteKeys.AdsInfo, "5/30");
        if (show == "rating") remote.Set(RemoteKeys.RateGame, "3/0/0");
        if (show == "follow") remote.Set(RemoteKeys.FollowerSessions, 0);
        if (show == "promotion")
        {
            remote.Set(RemoteKeys.Promotion, "1|0|New maps|Open the maps|Three new maps with taller towers, a harbour and a quarry.|https://rubble-games.example/maps");
            remote.Set(RemoteKeys.CDpromotion, "1|A winter map is coming soon");
        }
    }

    public override void BeforeFrame(Engine engine, int frame)
    {
        var am = AdsManager.AM;
        if (am is null) return;
        if (show is "" or "consent" && frame == ConsentFrame)
        {
            Type(am, "13");
            if (show == "") Press(am.personalizedButton, "personalised");
        }
        if (show is "" or "rewarded" && frame == RewardFrame)
        {
            bool loaded = am.RewardedAd?.IsLoaded() == true;
            RewardedAds.Request(1); // as the map screen and the armoury ask
            steps.Add(loaded ? "rewarded shown" : "rewarded not loaded");
        }
        if (show is "" or "interstitial" && frame == (show == "" ? MenuClickFrame : 400))
        {
            bool loaded = am.Interstitial?.IsLoaded() == true;
            am.MenuClick();
            steps.Add(!loaded ? "interstitial not loaded" : am.Interstitial?.IsLoaded() == false ? "interstitial shown" : "interstitial not due");
        }
        if (show == "rating" && frame == 10)
            engine.Roots.Select(r => r.GetComponentInChildren<GameRating>()).FirstOrDefault(g => g is not null)?.SetRating(2);
        if (show == "" && frame == CloseCardFrame)
            Press(engine.Roots.Select(r => r.GetComponentInChildren<AdPanels>()).FirstOrDefault(p => p is not null)?.cardClose, "card closed");
    }

    private void Type(AdsManager am, string age)
    {
        var field = am.gdpr?.GetComponentInChildren<InputField>();
        if (field is null) am.AgeInput(age);
        else field.Text = age; // as typing does: the field's change handler gets the text
        steps.Add("typed " + age);
    }

    private void Press(Entity? button, string what)
    {
        if (button is null || !button.ActiveInHierarchy || button.GetComponent<Button>() is not { } b)
        {
            steps.Add(what + ": button not shown");
            return;
        }
        b.onClick.Invoke();
        steps.Add(what);
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats)
    {
        stats["steps"] = steps.ToArray();
        stats["session_ads"] = AdsManager.AM?.session_ads ?? 0;
        stats["stored_npa"] = engine.Settings.Get(StoredKeys.Npa);
        stats["stored_age"] = engine.Settings.Get(StoredKeys.Age);
    }

    public static void RegisterAll()
    {
        foreach (var panel in new[] { "", "consent", "rewarded", "interstitial", "rating", "follow", "promotion" })
        {
            var p = panel;
            Scenarios.Register(p.Length == 0 ? "services" : "services-" + p, () => new ServicesScenario(p));
        }
    }

    /// <summary>"npa" (the ads controller's consent), "session_num", "events" (names sent to analytics), "rewards" (earned since start).</summary>
    public static void Stats(Engine engine, IDictionary<string, object> stats)
    {
        var am = AdsManager.AM;
        stats["npa"] = am is not null && Component.Alive(am) && am.Entity.Engine == engine ? am.npaValue : -1;
        stats["session_num"] = engine.Settings.Get(StoredKeys.SessionNum);
        stats["events"] = engine.Analytics is AnalyticsBase a ? a.SentNames.ToArray() : Array.Empty<string>();
        stats["rewards"] = AdsManager.RewardsEarned;
    }
}
