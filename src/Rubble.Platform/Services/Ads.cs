namespace Rubble.Platform.Services;

/// <summary>
/// An ad client: initialisation, and interstitial and rewarded ads created per ad unit identifier.
/// Every ad event is raised on the game loop, from <see cref="Tick"/>, which the engine calls once per frame;
/// handlers may therefore change game state freely.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the ad client; <paramref name="onComplete"/> runs on the game loop once it is ready.</summary>
    void Initialize(Action onComplete);
    /// <summary>A new, unloaded interstitial ad for an ad unit identifier.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
    /// <summary>A new, unloaded rewarded ad for an ad unit identifier.</summary>
    IRewardedAd CreateRewarded(string adUnitId);
    /// <summary>Delivers the events that are due; called by the engine once per frame with the real time.</summary>
    void Tick(float realTime);
}

/// <summary>An ad request: extra key/value pairs sent with a load (for example "npa" = "1").</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    /// <summary>The extra pairs, in the order they were added.</summary>
    public IReadOnlyDictionary<string, string> Extras => extras;

    /// <summary>Adds or replaces an extra pair; returns this request for chaining.</summary>
    public AdRequest AddExtra(string key, string value)
    {
        extras[key] = value;
        return this;
    }
}

/// <summary>What an earned reward carries; the game uses neither value.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>The calls common to both kinds of ad.</summary>
public interface IAd
{
    /// <summary>The ad unit identifier the ad was created for.</summary>
    string AdUnitId { get; }
    /// <summary>Asks for an ad; answers come as the loaded or failed-to-load event.</summary>
    void Load(AdRequest request);
    /// <summary>True once an ad has loaded and until it is shown.</summary>
    bool IsLoaded();
    /// <summary>Shows a loaded ad; an ad that is not loaded is not shown.</summary>
    void Show();
    /// <summary>An ad loaded and can be shown.</summary>
    event Action? OnAdLoaded;
    /// <summary>Carries the ad client's message.</summary>
    event Action<string>? OnAdFailedToLoad;
    /// <summary>The ad opened over the game.</summary>
    event Action? OnAdOpening;
    /// <summary>The player closed the ad.</summary>
    event Action? OnAdClosed;
}

/// <summary>A full-screen ad shown between screens.</summary>
public interface IInterstitialAd : IAd
{
    /// <summary>The player followed the ad out of the game.</summary>
    event Action? OnAdLeavingApplication;
}

/// <summary>An ad the player watches to its end for a reward.</summary>
public interface IRewardedAd : IAd
{
    /// <summary>Carries the ad client's message.</summary>
    event Action<string>? OnAdFailedToShow;
    /// <summary>The player watched long enough to earn the reward.</summary>
    event Action<AdReward>? OnUserEarnedReward;
}
