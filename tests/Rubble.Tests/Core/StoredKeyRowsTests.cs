using System.Globalization;
using Rubble.Game;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Services;
using Rubble.Game.Services.Localisation;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Tests.Content;
using Rubble.Tests.GameServices;

namespace Rubble.Tests.Core;

/// <summary>
/// Every stored key through the whole game: a fresh install's gameplay scene gives each reader the key's absent value;
/// the key's own writer then stores a value, and the next start's reader gets it back. Two starts serve every row.
/// </summary>
public class StoredKeyRowsTests(StoredKeyRowsTests.TwoStarts starts) : IClassFixture<StoredKeyRowsTests.TwoStarts>
{
    /// <summary>When a reader reads: as the scene is created, at its first frames, or half a second in.</summary>
    public enum Phase { Creation, FirstFrames, Later }

    /// <summary>One key: what its reader made of the store on each start, and how its writer stores the next value.</summary>
    public sealed record Row(string Key, Phase When, Func<Start, object?> Read, object? Fresh, Action<Start> Write, object? Next);

    private static T Find<T>(Start s) where T : Component =>
        s.Host.Engine.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).First(c => c is not null)!;

    private static PauseMenu Menu => PauseMenu.PM!;
    private static bool Stored(Start s, StoredKey key) => s.Host.Settings.Has(key);

    // The services' keys are in ServiceKeyRowsTests below (their readers need remote values that would hide rows here);
    // the ad counters are in PackUnlocksTests, MapperTests and ArmouryTests, the translation memory in LocalisationTests
    // and SharedKeyTests, "DaysPlay" as the rating prompt reads it in SharedKeyTests.
    public static readonly Row[] Rows =
    [
        new("type", Phase.Creation, _ => scenesettings.type, 0, _ => Menu.DebriesAmount(3), 3),
        new("Scat", Phase.Creation, _ => scenesettings.Scat, 0f, _ => Menu.Scatter(7), 7f),
        new("col", Phase.Creation, _ => scenesettings.col, 1, _ => Menu.CollisionQuality(4), 4),
        new("explosion", Phase.Creation, _ => scenesettings.explosion, 1, _ => Menu.Explos(0), 0),
        new("explosionpack", Phase.Creation, _ => scenesettings.explosionpack, 1, s => s.Host.Settings.Set(StoredKeys.SceneExplosionPack, 4), 4), // written by nothing in the game
        new("reloadmultiply", Phase.Creation, _ => scenesettings.reloadmultiply, 1f, _ => scenesettings.reloadmultiply = 2.5f, 2.5f), // stored back on resume
        new("liteexpl", Phase.Creation, s => (scenesettings.liteexpl, Stored(s, StoredKeys.LiteExpl)), (1, false), _ => Menu.LiteExpl(3), (1, true)), // stored, never read
        new("sens", Phase.Creation, _ => scenesettings.sens, 1f, _ => Menu.Sensetivity(2), 2f),
        new("MscV", Phase.Creation, _ => scenesettings.MscV, 0.2f, _ => Menu.Musvol(0.7f), 0.7f),
        new("FXV", Phase.Creation, _ => scenesettings.FXV, 0.2f, _ => Menu.FXvol(0.6f), 0.6f),
        new("FOV", Phase.Creation, _ => scenesettings.FOV, 60f, _ => Menu.FOV(80), 80f),
        new("debrisLimit", Phase.Creation, _ => scenesettings.SS!.maxDebris, 200, _ => Menu.DebrisLimit(50), 50),
        new("GameSpeed", Phase.Creation, _ => scenesettings.rate, 0.3f, _ => Menu.GameSpeed(0.6f), 0.6f),
        new("ExplosionMult", Phase.Creation, _ => scenesettings.SS!.ExplMult, 2f, s => s.Host.Settings.Set(StoredKeys.ExplosionMult, 3f), 3f), // the last remote value, kept offline
        new("ExplosionPack", Phase.FirstFrames, _ => scenesettings.SS!.explosionPack, 0, _ => Menu.SetExplosionPack(2), 2),
        new("NoVisExpl", Phase.FirstFrames, _ => Menu.EVisTgl!.IsOn, true, _ => Menu.EVisTgl!.IsOn = false, false),
        new("NoColDamage", Phase.FirstFrames, _ => scenesettings.SS!.ProDest, true, _ => Menu.CDmgTgl!.IsOn = false, false),
        new("NoCollapses", Phase.FirstFrames, _ => scenesettings.SS!.Collapses, true, _ => Menu.CollapsTgl!.IsOn = false, false),
        new("NoLight", Phase.FirstFrames, _ => scenesettings.SS!.Light, true, _ => Menu.ExLightTgl!.IsOn = false, false),
        new("NoAddDeb", Phase.FirstFrames, _ => scenesettings.SS!.AdditionDebs, true, _ => Menu.addDebTgl!.IsOn = false, false),
        new("NoSmoke", Phase.FirstFrames, _ => scenesettings.SS!.Smoke, true, _ => Menu.smokeTgl!.IsOn = false, false),
        new("PostProc", Phase.FirstFrames, _ => Menu.postProcTgl!.IsOn, false, _ => Menu.postProcTgl!.IsOn = true, true),
        new("CollapsesDisable", Phase.FirstFrames, s => Stored(s, StoredKeys.CollapsesDisable), false, _ => Menu.Collapses(false), true), // never read
        new("ColDamage", Phase.FirstFrames, s => Stored(s, StoredKeys.ColDamage), false, _ => Menu.DynamicDestructions(true), true), // never read
        new("HUDgs", Phase.FirstFrames, s => Find<HUDController>(s).hudGS!.ActiveSelf, false, s => Find<HUDController>(s).gamspeedTgl!.IsOn = true, true),
        new("NoCrosshair", Phase.FirstFrames, s => Find<HUDController>(s).crosshair!.ActiveSelf, true, s => Find<HUDController>(s).crosshairTgl!.IsOn = false, false),
        new("FPShd", Phase.FirstFrames, s => Find<StatBar>(s).fpsTgl!.IsOn, true, s => Find<StatBar>(s).fpsTgl!.IsOn = false, false),
        new("RBhd", Phase.FirstFrames, s => Find<StatBar>(s).objsTgl!.IsOn, true, s => Find<StatBar>(s).objsTgl!.IsOn = false, false),
        new("JostType", Phase.FirstFrames, s => Find<VariableJoystick>(s).joystickType, JoystickType.Fixed, s => Find<VariableJoystick>(s).SetModeByInt(2), JoystickType.Dynamic),
        new("ButsControl", Phase.FirstFrames, s => Find<VariableJoystick>(s).buttonControl, false, s => Find<VariableJoystick>(s).SetButsControl(true), true),
        new("NofixJost", Phase.FirstFrames, s => Find<Jost>(s).jostTgl!.IsOn, true, s => Find<Jost>(s).jostTgl!.IsOn = false, false),
        new("ButsCtrl", Phase.FirstFrames, s => Find<Jost>(s).butsCtrlTgl!.IsOn, false, s => Find<Jost>(s).butsCtrlTgl!.IsOn = true, true),
        new("fixJostPos", Phase.FirstFrames, s => Stored(s, StoredKeys.FixJostPos), false, s => Find<Jost>(s).FixPos(true), true), // never read
        new("Tut", Phase.Creation, s => Find<PlayerController>(s).tutor!.ActiveSelf, true, s => Find<PlayerController>(s).TutorEnd(), false),
        new("AutoGunTime", Phase.FirstFrames, s => SLite.SL!.autotmSlid!.Value, 1f, s => { SLite.SL!.SetAutoSpeed(4); SLite.SL.ToggleAutoShoot(false); }, 4f),
        new("CusPower", Phase.FirstFrames, _ => Weaponer.W!.CustomPower, 100f, _ => Weaponer.W!.SetCPower("50"), 50f),
        new("CusRadius", Phase.FirstFrames, _ => Weaponer.W!.CustomRadius, 1.5f, _ => Weaponer.W!.SetCRadius("3"), 3f),
        new("CusDuration", Phase.FirstFrames, _ => Weaponer.W!.CustomDuration, 0.2f, _ => Weaponer.W!.SetCDuration("0.5"), 0.5f),
        new("ExplosionVisual", Phase.FirstFrames, _ => Weaponer.W!.ExplVisual, 0, _ => Weaponer.W!.ExplosionVisual(true), 1),
        new("Firing", Phase.FirstFrames, _ => Weaponer.W!.shootTgl!.IsOn, false, _ => Weaponer.W!.FireMod(true), true),
        new("GunsAds", Phase.FirstFrames, _ => Weaponer.W!.RequiredAds, 2, s => s.Host.Settings.Set(StoredKeys.GunsAds, 4), 4), // the same
        new("MapsAds", Phase.FirstFrames, _ => Mapper.M!.RequiredAds, 2, s => s.Host.Settings.Set(StoredKeys.MapsAds, 3), 3), // the same
        new("TerrainType", Phase.Creation, _ => Mapper.M!.terrainTypeDD!.Value, 0, s => s.Host.Settings.Set(StoredKeys.TerrainType, 1), 1), // written by nothing in the game
        // The first start writes the record and counts 0 days; the next one, three days on, counts 3 on both screens.
        new("SV", Phase.FirstFrames, s => (Stored(s, StoredKeys.SV), Weaponer.W!.DaysPlay), (true, 0), _ => { }, (true, 3)),
        new("DaysPlay", Phase.FirstFrames, s => s.Host.Settings.Get(StoredKeys.DaysPlay), 0, _ => { }, 3), // absent on the first start, then the map screen's count
        new("npa", Phase.FirstFrames, _ => AdsManager.AM!.npaValue, -1, _ => { AdsManager.AM!.AgeInput("10"); AdsManager.AM.SetPersonalizedAds(true); }, 0),
        new("Age", Phase.FirstFrames, s => (AdsManager.AM!.age, s.Host.Analytics.LimitUserTracking), (0, false), _ => { }, (10, true)), // typed with the consent above
        new("SessionNum", Phase.FirstFrames, s => s.Host.Settings.Get(StoredKeys.SessionNum), 1, _ => { }, 2), // this start counted
        new("LangNum", Phase.Later, _ => LanguageManager.LM!.Index, 0, _ => LanguageManager.LM!.ChangeLanguage(3), 3),
    ];

    public static TheoryData<string> Keys() => new(Rows.Select(r => r.Key));

    [Theory, MemberData(nameof(Keys))]
    public void A_fresh_install_reads_the_absent_value_and_the_next_start_reads_what_the_writer_stored(string key)
    {
        var row = Rows.Single(r => r.Key == key);
        Assert.True(StoredKeys.Index.IsFixed(key), $"\"{key}\" is not in the index");
        Assert.Equal(Show(row.Fresh), Show(starts.Fresh[key]));
        Assert.Equal(Show(row.Next), Show(starts.Next[key]));
    }

    private static string Show(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null";

    /// <summary>One start of the gameplay scene on a store that outlives it, with consent not forced so that it is read.</summary>
    public sealed class Start : IDisposable
    {
        public Start(ISettingsStore store, DateTime now)
        {
            GameScreens.ResetStatics();
            AdsManager.AM = null;
            SLite.SL = null;
            Host = new HeadlessHost(settings: store);
            Host.Engine.RethrowErrors = true;
            Host.Device.FixedNow = now;
            Host.Remote.Set(RemoteKeys.ForceNPA, false);
            GameSetup.RegisterScenes(Host.Engine);
            Host.Engine.LoadScene(GameSetup.GameplayScene);
        }

        public HeadlessHost Host { get; }

        public void Dispose()
        {
            Host.Dispose();
            GameScreens.ResetStatics();
            AdsManager.AM = null;
            SLite.SL = null;
        }
    }

    /// <summary>The fresh install's start with every writer run, then the next start three days later.</summary>
    public sealed class TwoStarts
    {
        public readonly Dictionary<string, object?> Fresh = new(StringComparer.Ordinal), Next = new(StringComparer.Ordinal);

        public TwoStarts()
        {
            var store = new MemorySettingsStore();
            var day = new DateTime(2026, 12, 23, 12, 0, 0);
            using (var first = new Start(store, day))
            {
                Read(first, Fresh);
                Menu.Pause(); // the writers are the menu's controls; pausing first, so that it keeps the speed chosen
                foreach (var row in Rows) row.Write(first);
                Menu.Contine(); // resume stores the scene-wide values
                first.Host.Step();
            }
            using var next = new Start(store, day.AddDays(3));
            Read(next, Next);
        }

        private static void Read(Start s, Dictionary<string, object?> into)
        {
            foreach (var row in Rows.Where(r => r.When == Phase.Creation)) into[row.Key] = row.Read(s);
            s.Host.Step(3);
            foreach (var row in Rows.Where(r => r.When == Phase.FirstFrames)) into[row.Key] = row.Read(s);
            s.Host.Step(30); // the language comes a twentieth of a scaled second after the first frame
            foreach (var row in Rows.Where(r => r.When == Phase.Later)) into[row.Key] = row.Read(s);
        }
    }
}

/// <summary>
/// The services' stored keys through three starts with every prompt asked for by remote settings: the fresh install
/// shows each prompt once and stores that it did; the second start reads those marks, then declines the rating and
/// (as nothing in the game does) switches ads off; the third start reads that.
/// </summary>
public class ServiceKeyRowsTests(ServiceKeyRowsTests.ThreeStarts starts) : IClassFixture<ServiceKeyRowsTests.ThreeStarts>
{
    /// <summary>One key: what its reader made of the store on the fresh install and on the start after its writer ran.</summary>
    public sealed record Row(string Key, Func<RemoteStartTests.GameStart, object> Read, object Fresh, int WrittenIn, Action<RemoteStartTests.GameStart> Write, object Next);

    public static readonly Row[] Rows =
    [
        new("Showed", g => g.Find<GameRating>().prizeD!.ActiveSelf, true, 1, _ => { }, false), // the prize note comes with the first showing only
        new("AskSub", g => g.Find<Promote>().askSub!.ActiveSelf, true, 1, _ => { }, false),
        new("TitleLast", g => g.Find<Remoter>().PrormoPanel!.ActiveSelf, true, 1, _ => { }, false), // the same title is not shown again
        new("Rated", g => g.Find<GameRating>().rateObj!.ActiveSelf, true, 2, g => g.Find<GameRating>().NeverRate(), false),
        new("NoAds", g => g.Host.Ads.Initializations, 1, 2, g => g.Host.Settings.Set(StoredKeys.NoAds, true), 0), // written by nothing in the game
    ];

    public static TheoryData<string> Keys() => new(Rows.Select(r => r.Key));

    [Theory, MemberData(nameof(Keys))]
    public void A_fresh_install_reads_the_absent_value_and_the_start_after_the_writer_reads_what_it_stored(string key)
    {
        var row = Rows.Single(r => r.Key == key);
        Assert.Equal(row.Fresh, starts.Reads[0][key]);
        Assert.Equal(row.Next, starts.Reads[row.WrittenIn][key]);
    }

    /// <summary>Three starts on one store, with the rating prompt, the follow prompt and a promotion asked for every time.</summary>
    public sealed class ThreeStarts
    {
        public readonly Dictionary<string, object>[] Reads = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];

        public ThreeStarts()
        {
            var store = new MemorySettingsStore();
            for (int run = 0; run < 3; run++)
            {
                using var g = new RemoteStartTests.GameStart(store, r =>
                {
                    r.Set(RemoteKeys.RateGame, "3/0/0");
                    r.Set(RemoteKeys.FollowerSessions, 0);
                    r.Set(RemoteKeys.Promotion, "1|0|New maps|Open|Three new maps|https://rubble-games.example/maps");
                });
                foreach (var row in Rows) Reads[run][row.Key] = row.Read(g);
                foreach (var row in Rows.Where(r => r.WrittenIn == run + 1)) row.Write(g);
            }
        }
    }
}
