using System.Numerics;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Game.Core.Keys;

/// <summary>
/// Every remote settings key the game reads, with its kind and local default. Readers go through the descriptors
/// (<c>RemoteKeys.ForceNPA.Read(Engine.Remote, Engine.Log)</c>); no other code names a remote key.
/// </summary>
public static class RemoteKeys
{
    /// <summary>True: ads are non-personalised and the consent panel is not shown (ads controller, first frame).</summary>
    public static readonly RemoteBool ForceNPA = new("ForceNPA", true,
        "True: ads are non-personalised and the consent panel is not shown.");

    /// <summary>True: the "Stats" event is sent after a consent button (read at each consent button).</summary>
    public static readonly RemoteBool SendAgeValidation = new("SendAgeValidation", false,
        "True: the age band is reported after a consent button.");

    /// <summary>"first/interval": real seconds from program start before the first interstitial, and between them afterwards.</summary>
    public static readonly RemoteString AdsInfo = new("AdsInfo", "120/120",
        "Two whole numbers separated by \"/\": seconds before the first interstitial, and seconds between interstitials.");

    /// <summary>"mode/starts/days" of the rating prompt; empty: no prompt (rating prompt, first frame).</summary>
    public static readonly RemoteString RateGame = new("RateGame", "",
        "Three whole numbers separated by \"/\": rating-prompt mode, minimum starts, minimum days. Empty: no prompt.");

    /// <summary>The follow prompt needs more starts than this (follow prompt, on creation).</summary>
    public static readonly RemoteInt FollowerSessions = new("FollowerSessions", 2,
        "The follow prompt needs more starts than this.");

    /// <summary>"switch|starts|title|button|description|link"; empty: no promotion (promotion controller, first frame).</summary>
    public static readonly RemoteString Promotion = new("Promotion", "",
        "Six fields separated by \"|\": switch, minimum starts, title, button label, description, link. Empty: no promotion.");

    /// <summary>"switch|text" of the notice; empty: no notice (promotion controller, first frame).</summary>
    public static readonly RemoteString CDpromotion = new("CDpromotion", "",
        "Two fields separated by \"|\": switch, notice text. Empty: no notice.");

    /// <summary>Rewarded ads that open one map of an ad pack, held within [0, 5] and kept (map screen, first frame).</summary>
    public static readonly RemoteKept<int> MapsAds = Kept(StoredKeys.MapsAds, 0, 5,
        "Rewarded ads that open one map of an ad pack, held within 0 to 5 (0: all open); the last value received is kept.");

    /// <summary>Rewarded ads that open one weapon of an ad pack, held within [0, 5] and kept (armoury, first frame).</summary>
    public static readonly RemoteKept<int> GunsAds = Kept(StoredKeys.GunsAds, 0, 5,
        "Rewarded ads that open one weapon of an ad pack, held within 0 to 5 (0: all open); the last value received is kept.");

    /// <summary>Multiplier of every explosion's force, held within [0.25, 4] and kept (scene settings, on creation).</summary>
    public static readonly RemoteKept<float> ExplosionMult = Kept(StoredKeys.ExplosionMult, 0.25f, 4f,
        "Multiplier of every explosion's force, held within 0.25 to 4; the last value received is kept.");

    /// <summary>Every remote key, in the order the settings document lists them.</summary>
    public static readonly IReadOnlyList<RemoteKey> All =
        [ForceNPA, SendAgeValidation, AdsInfo, RateGame, FollowerSessions, Promotion, CDpromotion, MapsAds, GunsAds, ExplosionMult];

    /// <summary>The key named <paramref name="name"/> (exact case), or null.</summary>
    public static RemoteKey? Find(string name)
    {
        foreach (var key in All)
            if (key.Name == name) return key;
        return null;
    }

    // The remote key has the stored copy's name, and its local default when neither has a value.
    private static RemoteKept<int> Kept(IntKey stored, int min, int max, string description) =>
        new(new RemoteInt(stored.Name, stored.Absent, description), stored, min, max, s => s.Get(stored), (s, v) => s.Set(stored, v));

    private static RemoteKept<float> Kept(FloatKey stored, float min, float max, string description) =>
        new(new RemoteFloat(stored.Name, stored.Absent, description), stored, min, max, s => s.Get(stored), (s, v) => s.Set(stored, v));
}

/// <summary>Typed values for the local remote settings of headless runs and tests.</summary>
public static class LocalRemoteValues
{
    /// <summary>Gives <paramref name="key"/> a remote value of its kind.</summary>
    public static void Set<T>(this LocalRemoteSettings remote, RemoteValue<T> key, T value) where T : notnull => remote.Set(key.Name, value);

    /// <summary>Gives a kept key a remote value of its kind.</summary>
    public static void Set<T>(this LocalRemoteSettings remote, RemoteKept<T> key, T value) where T : struct, INumber<T> =>
        remote.Set(key.Name, value);
}
