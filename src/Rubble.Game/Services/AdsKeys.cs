namespace Rubble.Game.Services;

/// <summary>Remote keys, the event and the ad request's extra of the ads and consent controller (its stored keys are in StoredKeys).</summary>
public static class AdsKeys
{
    /// <summary>The ad request's extra that carries the stored consent (the ad kit's name, which the stored key shares).</summary>
    public const string NpaExtra = "npa";
    /// <summary>The "Stats" event's parameter with the age band.</summary>
    public const string Age = "Age";
    /// <summary>Remote bool (true when absent): non-personalised ads, no consent panel.</summary>
    public const string ForceNPA = "ForceNPA";
    /// <summary>Remote bool (false when absent): send "Stats" after a consent button.</summary>
    public const string SendAgeValidation = "SendAgeValidation";
    /// <summary>Remote string ("120/120" when absent): first-ad time and interval in seconds.</summary>
    public const string AdsInfo = "AdsInfo";
    /// <summary>Analytics event with the age band.</summary>
    public const string StatsEvent = "Stats";
}
