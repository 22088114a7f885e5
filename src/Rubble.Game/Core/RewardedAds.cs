using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>Something that can show a rewarded ad on request (the ads controller).</summary>
public interface IRewardedAdShower
{
    /// <summary>Shows the ad of kind <paramref name="adID"/> (1: rewarded) when one is loaded; otherwise nothing happens.</summary>
    void BuildAndShowVideoAd(int adID);
}

/// <summary>A screen that takes an earned reward (the map screen, the armoury).</summary>
public interface IRewardReceiver
{
    /// <summary>A rewarded ad ended; <paramref name="reward"/> is true when the player earned the reward.</summary>
    void AdEnded(bool reward);
}

/// <summary>
/// Where the screens of the weapons layer ask for a rewarded ad, and where the ads controller hands the reward back. The ads controller registers itself as
/// <see cref="Shower"/>; the armoury and the map viewer, which may not know it, call <see cref="Request"/>.
/// Without a live shower a request does nothing, as when no ad is loaded.
/// </summary>
public static class RewardedAds
{
    /// <summary>The scene's ad controller, or null.</summary>
    public static IRewardedAdShower? Shower { get; set; }

    /// <summary>The scene's map screen, or null; an earned reward goes to it first.</summary>
    public static IRewardReceiver? MapScreen { get; set; }

    /// <summary>The scene's armoury, or null; an earned reward goes to it after the map screen.</summary>
    public static IRewardReceiver? Armoury { get; set; }

    /// <summary>Hands an earned reward to the map screen and then the armoury, skipping one that is absent or removed.</summary>
    public static void HandOverReward()
    {
        if (MapScreen is { } maps && IsLive(maps)) maps.AdEnded(true);
        if (Armoury is { } armoury && IsLive(armoury)) armoury.AdEnded(true);
    }

    private static bool IsLive(object o) => o is not Component c || Component.Alive(c);

    /// <summary>Asks the shower for the ad of kind <paramref name="adID"/>; true when a live shower took the request.</summary>
    public static bool Request(int adID)
    {
        var s = Shower;
        if (s is null || (s is Component c && !Component.Alive(c))) return false;
        s.BuildAndShowVideoAd(adID);
        return true;
    }
}
