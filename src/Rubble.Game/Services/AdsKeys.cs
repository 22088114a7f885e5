namespace Rubble.Game.Services;

/// <summary>The ad request's extra of the ads and consent controller (its stored keys are in StoredKeys, remote keys in RemoteKeys).</summary>
public static class AdsKeys
{
    /// <summary>The ad request's extra that carries the stored consent (the ad kit's name, which the stored key shares).</summary>
    public const string NpaExtra = "npa";
}
