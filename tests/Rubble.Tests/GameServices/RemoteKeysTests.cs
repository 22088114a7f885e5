using Rubble.Game.Core.Keys;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tests.GameServices;

/// <summary>The remote-key index: names, kinds and local defaults, wrong-kind values, and the kept keys' three steps.</summary>
public class RemoteKeysTests
{
    private readonly LocalRemoteSettings remote = new();
    private readonly MemorySettingsStore store = new();
    private readonly MemoryLog log = new();

    /// <summary>What any reader of the key gets back, whatever its descriptor type.</summary>
    private object Read(RemoteKey key) => key switch
    {
        RemoteBool b => b.Read(remote, log),
        RemoteInt i => i.Read(remote, log),
        RemoteFloat f => f.Read(remote, log),
        RemoteString s => s.Read(remote, log),
        RemoteKept<int> k => k.Read(remote, store, log),
        RemoteKept<float> k => k.Read(remote, store, log),
        _ => throw new InvalidOperationException(key.GetType().Name),
    };

    // Written out from the game's table of remote keys, not from the index, so a wrong name, kind or default shows.
    public static TheoryData<string, RemoteKind, object> Keys => new()
    {
        { "ForceNPA", RemoteKind.Bool, true },
        { "SendAgeValidation", RemoteKind.Bool, false },
        { "AdsInfo", RemoteKind.String, "120/120" },
        { "RateGame", RemoteKind.String, "" },
        { "FollowerSessions", RemoteKind.Int, 2 },
        { "Promotion", RemoteKind.String, "" },
        { "CDpromotion", RemoteKind.String, "" },
        { "MapsAds", RemoteKind.Int, 2 },
        { "GunsAds", RemoteKind.Int, 2 },
        { "ExplosionMult", RemoteKind.Float, 2.0f },
    };

    [Theory, MemberData(nameof(Keys))]
    public void Absent_key_gives_its_readers_local_default(string name, RemoteKind kind, object localDefault)
    {
        var key = RemoteKeys.Find(name);
        Assert.NotNull(key);
        Assert.Equal(kind, key.Kind);
        Assert.Equal(localDefault, Read(key));
        Assert.Empty(log.Lines);
        Assert.False(string.IsNullOrWhiteSpace(key.Description));
    }

    [Fact]
    public void Index_lists_exactly_the_game_s_remote_keys_once_each()
    {
        var expected = Keys.Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        Assert.Equal(expected, RemoteKeys.All.Select(k => k.Name).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("ForceNPA", 1.0, true)]              // a number where a switch is expected
    [InlineData("SendAgeValidation", "true", false)] // a text where a switch is expected
    [InlineData("FollowerSessions", "5", 2)]
    [InlineData("FollowerSessions", 2.5, 2)]         // not a whole number
    [InlineData("AdsInfo", 60.0, "120/120")]
    [InlineData("RateGame", false, "")]
    [InlineData("MapsAds", "3", 2)]
    [InlineData("ExplosionMult", "3", 2.0f)]
    public void Value_of_another_kind_gives_one_log_line_and_the_local_default(string name, object value, object expected)
    {
        remote.Set(name, value);
        Assert.Equal(expected, Read(RemoteKeys.Find(name)!));
        Assert.Contains($"\"{name}\"", Assert.Single(log.Messages));
    }

    [Theory]
    [InlineData("ForceNPA", true)]
    [InlineData("FollowerSessions", 2.0)]
    [InlineData("AdsInfo", "120/120")]
    [InlineData("RateGame", "")]
    public void Value_of_its_kind_equal_to_the_default_is_no_fault(string name, object value)
    {
        remote.Set(name, value);
        Read(RemoteKeys.Find(name)!);
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string, object?, object?, object> Kept => new()
    {
        // key, stored copy, remote value, value used and stored
        { "MapsAds", null, null, 2 },
        { "MapsAds", 4, null, 4 },             // offline: the last value received
        { "MapsAds", 4, 0, 0 },
        { "MapsAds", null, 9, 5 },
        { "MapsAds", null, -3, 0 },
        { "MapsAds", 9, null, 5 },             // a hand-edited copy is held too
        { "MapsAds", 4, 2.5, 4 },              // not a whole number: the copy stays (and a line is logged)
        { "GunsAds", 1, 3, 3 },
        { "ExplosionMult", null, 10.0, 4f },
        { "ExplosionMult", 3f, null, 3f },
        { "ExplosionMult", null, 0.1, 0.25f },
        { "ExplosionMult", float.NaN, null, 2f }, // a damaged copy gives the default
        { "ExplosionMult", 10f, null, 4f },
    };

    [Theory, MemberData(nameof(Kept))]
    public void Kept_key_uses_the_stored_copy_as_default_holds_the_answer_in_range_and_stores_it(string name, object? stored, object? remoteValue, object expected)
    {
        if (stored is int si) store.SetInt(name, si);
        if (stored is float sf) store.SetFloat(name, sf);
        if (remoteValue is not null) remote.Set(name, remoteValue);

        Assert.Equal(expected, Read(RemoteKeys.Find(name)!));
        object kept = expected is int ? store.GetInt(name, -1) : (object)store.GetFloat(name, -1);
        Assert.Equal(expected, kept);
    }
}
