using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>Something that can show a rewarded ad on request (the ads controller).</summary>
public interface IRewardedAdShower
{
    /// <summary>Shows the ad of kind <paramref name="adID"/> (1: rewarded) when one is loaded; otherwise nothing happens.</summary>
    void BuildAndShowVideoAd(int adID);
}

/// <summary>
/// Where the screens of the weapons layer ask for a rewarded ad. The ads controller registers itself as
/// <see cref="Shower"/>; the armoury and the map viewer, which may not know it, call <see cref="Request"/>.
/// Without a live shower a request does nothing, as when no ad is loaded.
/// </summary>
public static class RewardedAds
{
    /// <summary>The scene's ad controller, or null.</summary>
    public static IRewardedAdShower? Shower { get; set; }

    /// <summary>Asks the shower for the ad of kind <paramref name="adID"/>; true when a live shower took the request.</summary>
    public static bool Request(int adID)
    {
        var s = Shower;
        if (s is null || (s is Component c && !Component.Alive(c))) return false;
        s.BuildAndShowVideoAd(adID);
        return true;
    }
}
