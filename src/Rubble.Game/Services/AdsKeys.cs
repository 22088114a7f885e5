namespace Rubble.Game.Services;

/// <summary>Stored keys, remote keys and the event of the ads and consent controller.</summary>
public static class AdsKeys
{
    /// <summary>Stored int: −1 (absent) not chosen, 0 personalised, 1 non-personalised; also the ad request's extra.</summary>
    public const string Npa = "npa";
    /// <summary>Stored int: the age given in the consent panel (0 when absent); also the "Stats" parameter.</summary>
    public const string Age = "Age";
    /// <summary>Presence flag: no ads at all (read only).</summary>
    public const string NoAds = "NoAds";
    /// <summary>Remote bool (true when absent): non-personalised ads, no consent panel.</summary>
    public const string ForceNPA = "ForceNPA";
    /// <summary>Remote bool (false when absent): send "Stats" after a consent button.</summary>
    public const string SendAgeValidation = "SendAgeValidation";
    /// <summary>Remote string ("120/120" when absent): first-ad time and interval in seconds.</summary>
    public const string AdsInfo = "AdsInfo";
    /// <summary>Analytics event with the age band.</summary>
    public const string StatsEvent = "Stats";
}
