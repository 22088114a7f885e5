using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Services;
using Rubble.Game.Services.Localisation;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;
using Rubble.Tests.GameServices;

namespace Rubble.Tests.Core;

/// <summary>
/// Keys that two parts of the game share, in the order they meet in one start of the gameplay scene, and the stored
/// keys' edge cases. Other shared keys are tested where they live: "FPShd" (HudTests, either counter hides both at the
/// next start), "SV" read back by the armoury (StoredKeyRowsTests), only "type" stored (TownPhysicsTests), "PostProc"
/// against the "No" flags (PauseMenuTests), "Rated" of −1 and 5 (RatingTests).
/// </summary>
public class SharedKeyTests
{
    private static RemoteStartTests.GameStart Start(MemorySettingsStore store, Action<LocalRemoteSettings>? remote = null) =>
        new(store, remote);

    [Fact]
    public void The_start_is_counted_before_the_rating_prompt_and_the_promotion_read_the_count()
    {
        var store = new MemorySettingsStore();
        store.Set(StoredKeys.SessionNum, 1); // one start before this one
        using var g = Start(store, r =>
        {
            r.Set(RemoteKeys.RateGame, "1/2/0"); // two starts or more
            r.Set(RemoteKeys.Promotion, "1|1|New maps|Open|Three new maps|https://rubble-games.example/maps"); // more than one
        });

        Assert.Equal(2, store.Get(StoredKeys.SessionNum));
        Assert.True(g.Find<GameRating>().rateObj!.ActiveSelf);
        Assert.True(g.Find<Remoter>().PrormoPanel!.ActiveSelf);
    }

    [Fact]
    public void The_map_screen_counts_the_days_before_the_rating_prompt_reads_them()
    {
        var store = new MemorySettingsStore();
        store.Set(StoredKeys.SV, "{\"date\":[2026,12,20,12,0,0]}"); // three days before the headless clock; no "DaysPlay" yet
        using var g = Start(store, r => r.Set(RemoteKeys.RateGame, "2/0/3")); // three days or more

        Assert.Equal(3, store.Get(StoredKeys.DaysPlay));
        Assert.True(g.Find<GameRating>().rateObj!.ActiveSelf);
    }

    [Fact]
    public void Destruction_level_and_debris_limit_reach_the_scene_and_the_menu_and_the_limit_is_stored_again()
    {
        var store = new MemorySettingsStore();
        store.Set(StoredKeys.Type, 3);
        store.Set(StoredKeys.DebrisLimit, 50);
        using var g = Start(store);

        Assert.Equal((3, 50), (scenesettings.type, scenesettings.SS!.maxDebris));
        Assert.Equal((3f, 50f), (PauseMenu.PM!.debsLvlSlid!.Value, PauseMenu.PM.debsLimSld!.Value));
        Assert.Equal(50, store.Get(StoredKeys.DebrisLimit));
    }

    [Fact]
    public void Each_pause_sets_the_volume_sliders_from_the_store()
    {
        var store = new MemorySettingsStore();
        using var g = Start(store);
        var menu = PauseMenu.PM!;

        menu.Pause();
        Assert.Equal((0.3f, 0.3f), (menu.Sound[0]!.Value, menu.Sound[1]!.Value)); // absent: the menu's 0.3
        menu.Contine();
        store.Set(StoredKeys.FXV, 0.9f); // stored elsewhere while playing
        store.Set(StoredKeys.MscV, 0.1f);
        menu.Pause();
        Assert.Equal((0.9f, 0.1f), (menu.Sound[0]!.Value, menu.Sound[1]!.Value));
    }

    [Fact]
    public void A_reward_for_map_2_of_pack_0_and_one_for_weapon_2_of_pack_0_count_in_one_counter()
    {
        var store = new MemorySettingsStore();
        using var g = Start(store);
        var map = Mapper.M!;
        map.SwitchPack(0);
        while (map.ShownMap != 2) map.MapSwitch(true);
        map.AdEnded(true);
        PackUnlocks.AddAd(store, 0, 2); // what the armoury's reward for its weapon 2 of pack 0 does

        Assert.Equal(2, store.Get(StoredKeys.AdCounter(0, 2)));
        Assert.Equal(2, PackUnlocks.AdCount(g.Host.Settings, 0, 2));
    }

    [Theory]
    [InlineData("Play0", true)]
    [InlineData("Play1", false)] // a translation without the source's own entry is no memory of it
    public void A_translation_memory_exists_exactly_when_its_index_0_key_does(string stored, bool has)
    {
        var store = new MemorySettingsStore();
        store.SetString(stored, "x");
        Assert.Equal(has, TranslationMemory.Has(store, "Play"));
    }
}
