namespace Rubble.Game.Services;

/// <summary>Stored keys of the ads and consent controller.</summary>
public static class AdsKeys
{
    /// <summary>Stored int: −1 (absent) not chosen, 0 personalised, 1 non-personalised; also the ad request's extra.</summary>
    public const string Npa = "npa";
    /// <summary>Stored int: the age given in the consent panel (0 when absent).</summary>
    public const string Age = "Age";
    /// <summary>Presence flag: no ads at all (read only).</summary>
    public const string NoAds = "NoAds";
}
