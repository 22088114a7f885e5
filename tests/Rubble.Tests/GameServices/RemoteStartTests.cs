/*
 * Starts the real gameplay scene under chosen remote values and checks what its components made of
 * them. A GameStart clears the static references, builds a headless host on the given store,
 * applies the remote values, loads the scene and runs frames up to one second of real time. Tests
 * then read the result through AM, Find, the static instances, the log and the store. Because
 * those instances are static, one GameStart must be disposed before the next is built; the store
 * is passed in from outside, so a second start can read what the first one kept.
 */
using Rubble.Game;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Services;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;
using Rubble.Tests.Content;

namespace Rubble.Tests.GameServices;

/// <summary>The whole gameplay scene started under chosen remote values: what every remote reader makes of them.</summary>
public class RemoteStartTests
{
    /// <summary>One start of the game's gameplay scene on a store that outlives it, run to one second of real time.</summary>
    public sealed class GameStart : IDisposable
    {
        /// <summary>
        /// The order matters: statics are cleared before anything can read them, and the remote
        /// callback needs the host but has to run before the scene loads, as components read their
        /// values while starting.
        /// </summary>
        public GameStart(ISettingsStore store, Action<LocalRemoteSettings>? remote = null)
        {
            GameScreens.ResetStatics();
            AdsManager.AM = null;
            SLite.SL = null;
            Host = new HeadlessHost(settings: store);
            Host.Engine.RethrowErrors = true;
            remote?.Invoke(Host.Remote);
            GameSetup.RegisterScenes(Host.Engine);
            Host.Engine.LoadScene(GameSetup.GameplayScene);
            // The ad start-up routine reads its timing after half a second of real time.
            while (Engine.Time.RealTime < 1) Engine.Frame(0.05f);
        }

        public HeadlessHost Host { get; }
        public Engine Engine => Host.Engine;
        public AdsManager AM => AdsManager.AM!;
        /// <summary>
        /// Looks through the roots in order and returns the first match, inactive objects included
        /// because closed panels may hold the component. Throws if the scene has none.
        /// </summary>
        public T Find<T>() where T : Component =>
            Engine.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).First(c => c is not null)!;
        /// <summary>
        /// Evaluated afresh at each use, so it also covers lines logged after the start.
        /// </summary>
        public IEnumerable<string> Warnings => Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

        /// <summary>
        /// The host goes first, while the static references still stand; they are then cleared so
        /// that the next start finds nothing of this one.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            GameScreens.ResetStatics();
            AdsManager.AM = null;
            SLite.SL = null;
        }
    }

    [Fact]
    public void Start_without_remote_values_gives_every_reader_its_local_default()
    {
        var store = new MemorySettingsStore();
        using var g = new GameStart(store);

        Assert.Equal(1, g.AM.npaValue); // forced non-personalised ads
        Assert.False(g.AM.gdpr!.ActiveSelf);
        Assert.True(g.Host.Analytics.Started);
        Assert.Equal((120, 120), (g.AM.firstAdTime, g.AM.adtime));
        Assert.False(g.Find<GameRating>().rateObj!.ActiveSelf);
        Assert.False(g.Find<Promote>().askSub!.ActiveSelf); // the first start is not past 2
        var remoter = g.Find<Remoter>();
        Assert.False(remoter.PrormoPanel!.ActiveSelf);
        Assert.False(remoter.PrormoCD!.ActiveSelf);
        Assert.Equal((2, 2), (Mapper.M!.RequiredAds, Weaponer.W!.RequiredAds));
        Assert.Equal(2f, scenesettings.SS!.ExplMult);
        // The three kept keys are written to the store even when only the default was used.
        // Reading with -1 as fallback tells a missing key from a stored value.
        Assert.Equal((2, 2, 2f), (store.GetInt("MapsAds", -1), store.GetInt("GunsAds", -1), store.GetFloat("ExplosionMult", -1)));
        Assert.Empty(g.Host.Analytics.Events);
        Assert.DoesNotContain(g.Warnings, w => w.Contains("Remote", StringComparison.Ordinal));
    }

    [Fact]
    public void Remote_explosion_multiplier_of_10_is_held_at_4_and_kept_on_a_later_start_without_remote_values()
    {
        var store = new MemorySettingsStore();
        // The inner block disposes the first start before the second is built, as both use the
        // same static instances.
        using (var first = new GameStart(store, r => r.Set(RemoteKeys.ExplosionMult, 10f)))
        {
            Assert.Equal(4f, scenesettings.SS!.ExplMult);
            Assert.Equal(4f, store.GetFloat("ExplosionMult", -1));
        }
        // No remote value is set this time, so a 4 can only come from the store; the local default
        // would give 2.
        using var later = new GameStart(store);
        Assert.Equal(4f, scenesettings.SS!.ExplMult);
        Assert.Equal(4f, store.GetFloat("ExplosionMult", -1));
    }

    [Fact]
    public void Remote_ad_counts_below_zero_are_stored_as_0_and_open_every_map_and_weapon_of_the_ad_packs()
    {
        var store = new MemorySettingsStore();
        using var g = new GameStart(store, r =>
        {
            r.Set(RemoteKeys.MapsAds, -3);
            r.Set(RemoteKeys.GunsAds, -3);
        });
        // With -1 as fallback, a stored 0 cannot be mistaken for a key that was never written.
        Assert.Equal((0, 0), (store.GetInt("MapsAds", -1), store.GetInt("GunsAds", -1)));

        var maps = Mapper.M!;
        maps.MapViewer();
        int adMaps = 0;
        for (int p = 0; p < maps.packs.Length; p++)
        {
            if (!maps.packs[p].advert) continue;
            maps.SwitchPack(p);
            // The check runs on the map now selected; the loop's last part then steps the
            // selection with MapSwitch and counts the map, keeping i and the selection together.
            for (int i = 0; i < maps.packs[p].scene.Length; i++, maps.MapSwitch(true), adMaps++)
                Assert.False(maps.adlockObj!.ActiveSelf, $"map {i} of pack {p}");
        }

        var armoury = Weaponer.W!;
        int adWeapons = 0;
        for (int p = 0; p < armoury.packs.Length; p++)
        {
            if (!armoury.packs[p].advert) continue;
            armoury.SetPack(p);
            for (int i = 0; i < armoury.packs[p].wepPref.Length; i++, adWeapons++)
            {
                armoury.SetWeapon(i);
                // A weapon counts as open when choosing it puts that very prefab into the
                // launcher, so identity is compared, not equality.
                Assert.Same(armoury.packs[p].wepPref[i], SLite.SL!.launchPrefab);
            }
        }
        // Without this the loops could pass by finding no ad pack at all.
        Assert.True(adMaps > 0 && adWeapons > 0, "the game has ad packs of maps and of weapons");
    }

    [Fact]
    public void Without_forced_consent_nothing_reaches_analytics_before_the_age_is_known()
    {
        var store = new MemorySettingsStore();
        store.SetInt("SessionNum", 5); // the follow prompt and the promotion both show at this start
        using var g = new GameStart(store, r =>
        {
            r.Set(RemoteKeys.ForceNPA, false);
            r.Set(RemoteKeys.SendAgeValidation, true);
            r.Set(RemoteKeys.FollowerSessions, 0);
            r.Set(RemoteKeys.Promotion, "1|0|New maps|Open|Three new maps.|https://rubble-games.example/maps");
        });
        // Both prompts must really be open, otherwise the empty event list below would prove
        // nothing about consent.
        Assert.True(g.Find<Promote>().askSub!.ActiveSelf);
        Assert.True(g.Find<Remoter>().PrormoPanel!.ActiveSelf);
        Assert.True(g.AM.gdpr!.ActiveSelf);
        Assert.False(g.Host.Analytics.Started);
        Assert.Empty(g.Host.Analytics.Events);

        // The age is entered before the answer is accepted, so it is known when analytics may
        // first send.
        g.AM.AgeInput("20");
        g.AM.AcceptPP(false);
        // Exactly one event: the prompts shown earlier are not reported afterwards, and the age
        // goes out as a group, 20 as "18+".
        var sent = Assert.Single(g.Host.Analytics.Events);
        Assert.Equal(("Stats", "18+"), (sent.Name, sent.Parameters["Age"]));
    }

    [Fact]
    public void With_forced_consent_the_first_frame_s_prompts_are_reported()
    {
        var store = new MemorySettingsStore();
        store.SetInt("SessionNum", 5);
        // ForceNPA is left unset, so its default of true applies; that is the difference from the
        // test above, where the same two prompts stayed unreported.
        using var g = new GameStart(store, r =>
        {
            r.Set(RemoteKeys.FollowerSessions, 0);
            r.Set(RemoteKeys.Promotion, "1|0|New maps|Open|Three new maps.|https://rubble-games.example/maps");
        });
        // Sorted by name, so the test does not depend on which component starts first.
        Assert.Equal(["Follower", "Promoter"], g.Host.Analytics.Events.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.All(g.Host.Analytics.Events, e => Assert.Equal(false, Assert.Single(e.Parameters).Value));
    }

    /// <summary>
    /// Each row holds the key, the bad value, a text the warning must contain and a check of the
    /// outcome. A value that is partly good keeps its good part: "60/soon" gives 60 for the first
    /// ad and the default 120 for the second.
    /// </summary>
    public static TheoryData<string, object, string, Action<GameStart>> Malformed => new()
    {
        { "AdsInfo", "abc", "\"AdsInfo\"", g => Assert.Equal((120, 120), (g.AM.firstAdTime, g.AM.adtime)) },
        { "AdsInfo", "60/soon", "\"AdsInfo\"", g => Assert.Equal((60, 120), (g.AM.firstAdTime, g.AM.adtime)) },
        { "AdsInfo", 60.0, "\"AdsInfo\"", g => Assert.Equal((120, 120), (g.AM.firstAdTime, g.AM.adtime)) },
        // A rating field that is no number counts as 0: mode 1 with 0 starts asks at once.
        { "RateGame", "1/x/3", "BUG 1 x", g => Assert.True(g.Find<GameRating>().rateObj!.ActiveSelf) },
        { "ForceNPA", 1.0, "\"ForceNPA\"", g => Assert.Equal(1, g.AM.npaValue) },
        { "FollowerSessions", "none", "\"FollowerSessions\"", g => Assert.False(g.Find<Promote>().askSub!.ActiveSelf) },
        { "Promotion", "1|many|T|B|D|https://rubble-games.example", "\"Promotion\"", g => Assert.False(g.Find<Remoter>().PrormoPanel!.ActiveSelf) },
        { "CDpromotion", "on|Soon", "\"CDpromotion\"", g => Assert.False(g.Find<Remoter>().PrormoCD!.ActiveSelf) },
        { "MapsAds", "many", "\"MapsAds\"", _ => Assert.Equal(2, Mapper.M!.RequiredAds) },
        { "ExplosionMult", true, "\"ExplosionMult\"", _ => Assert.Equal(2f, scenesettings.SS!.ExplMult) },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void Malformed_remote_value_gives_a_log_line_and_the_default(string key, object value, string logged, Action<GameStart> check)
    {
        // Set by name and not through the key's descriptor, so a row can give a value of the wrong
        // kind.
        using var g = new GameStart(new MemorySettingsStore(), r => r.Set(key, value));
        Assert.Contains(g.Warnings, w => w.Contains(logged, StringComparison.Ordinal));
        check(g);
    }
}
