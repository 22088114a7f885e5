using Rubble.Game.Services;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tests.GameServices;

/// <summary>
/// A headless engine with a scene holding the ads controller and its consent panel (two buttons), plus
/// optionally a bare map controller and a bare armoury. Remote settings, device, analytics and ads are the scriptable doubles.
/// </summary>
public sealed class ServicesWorld : IDisposable
{
    public ServicesWorld(ISettingsStore? settings = null)
    {
        AdsManager.AM = null;
        Mapper.M = null;
        Weaponer.W = null;
        Host = new HeadlessHost(settings: settings);
        Host.Engine.RethrowErrors = true;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ISettingsStore Settings => Host.Settings;
    public LocalRemoteSettings Remote => Host.Remote;
    public HeadlessDeviceServices Device => Host.Device;
    public LocalAnalytics Analytics => Host.Analytics;
    public ScriptedAdService Ads => Host.Ads;
    public MemoryLog Log => Host.Log;
    public AdsManager AM => AdsManager.AM!;
    public Entity Panel => AM.gdpr!;
    public bool PersonalisedShown => AM.personalizedButton!.ActiveSelf;
    public bool NonPersonalisedShown => AM.nonpersButton!.ActiveSelf;

    /// <summary>Loads the scene (scene 0) and runs its first frame.</summary>
    public ServicesWorld Start(bool withMapper = false, bool withArmoury = false, Action<SceneBuilder>? more = null)
    {
        Host.Load(b =>
        {
            var ads = new Entity("Ads");
            var am = ads.AddComponent<AdsManager>();
            am.gdpr = new Entity("Consent");
            am.gdpr.SetParent(ads);
            am.gdpr.SetActive(false);
            am.personalizedButton = new Entity("Personalised");
            am.personalizedButton.SetParent(am.gdpr);
            am.nonpersButton = new Entity("Non-personalised");
            am.nonpersButton.SetParent(am.gdpr);
            b.Add(ads);
            if (withMapper)
            {
                var player = new Entity("Player");
                player.AddComponent<Mapper>();
                b.Add(player);
            }
            if (withArmoury)
            {
                var armoury = new Entity("Armoury");
                armoury.AddComponent<Weaponer>();
                b.Add(armoury);
            }
            more?.Invoke(b);
        });
        Host.Step();
        return this;
    }

    /// <summary>Steps frames (at most 0.05 s each) until the real clock reads <paramref name="seconds"/>.</summary>
    public ServicesWorld RunTo(float seconds)
    {
        while (Engine.Time.RealTime < seconds - 1e-4f) Engine.Frame(MathF.Min(0.05f, seconds - Engine.Time.RealTime));
        return this;
    }

    public ServicesWorld Step(int frames = 1)
    {
        Host.Step(frames);
        return this;
    }

    public QueuedInterstitialAd Interstitial => (QueuedInterstitialAd)AM.Interstitial!;
    public QueuedRewardedAd Rewarded => (QueuedRewardedAd)AM.RewardedAd!;

    public void Dispose()
    {
        Host.Dispose();
        AdsManager.AM = null;
        Mapper.M = null;
        Weaponer.W = null;
    }
}
