/*
 * Checks the map controller Mapper: loading the first map, browsing packs in the viewer, leaving
 * it by Back, Play or BuildMod, the locks on daily and ad maps, and the choice of terrain.
 * MapperWorld builds a small scene; a typical test runs one frame so that map 0 loads, opens the
 * viewer, switches maps and inspects roots, labels and active flags. The map in play is hidden
 * while the viewer is open, so that Back can return it. Mapper.M and the scene settings are
 * static, so only one world may exist at a time. The last class runs the game's own scene with its
 * pause menu.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;
using Rubble.Game;
using Rubble.Game.Shell;

namespace Rubble.Tests.Weapons;

/// <summary>
/// A scene with scene settings, three terrains, a player carrying the map controller and its viewer screen,
/// and four packs: five open maps, five daily maps, three ad maps and an empty pack. Each map is one stone block.
/// </summary>
public sealed class MapperWorld : IDisposable
{
    public static readonly Vector3 Spawn = new(0, 2, 10);

    public MapperWorld(ISettingsStore? settings = null, float gameSpeed = 1, DateTime? now = null, bool terrains = true)
    {
        // Static state would otherwise carry over from an earlier world, so it is cleared before
        // the host exists. Speed and clock are then set before Load, so that the scene starts with
        // them.
        scenesettings.ResetStatics();
        SavedSpeed.Reset();
        Mapper.M = null;
        Host = new HeadlessHost(settings: settings);
        Host.Engine.RethrowErrors = true;
        Host.Settings.SetFloat("GameSpeed", gameSpeed);
        if (now is { } n) Host.Device.FixedNow = n;
        Host.Load(scene =>
        {
            scene.Add("Scene settings").AddComponent<scenesettings>();
            Terrains = terrains ? GameplayScene.Terrains() : [];
            foreach (var t in Terrains) scene.Add(t);
            var player = new Entity("Player") { LocalPosition = Spawn };
            player.AddComponent<Camera>();
            var m = player.AddComponent<Mapper>();
            // The order fixes the pack numbers that the tests pass to SwitchPack: 0 is free, 1
            // daily, 2 ads and 3 empty.
            m.packs =
            [
                Pack("Free", 5),
                Pack("Daily", 5, daily: true),
                Pack("Ads", 3, advert: true),
                Pack("Mine", 0),
            ];
            m.terrainsObj = Terrains;
            var preview = new Entity("Preview");
            preview.AddComponent<Camera>();
            m.previewCam = preview;
            scene.Add(preview);
            scene.Add(player);
            scene.Add(MapViewerUi.Build(m));
        });
    }

    private static MapsPack Pack(string name, int maps, bool daily = false, bool advert = false)
    {
        // These maps are templates and are not added to the scene, so Maps finds only what the
        // controller creates from them. Blocks lie 3 apart along x: map 2 has its block at x = 6.
        // The child name Building is what Maps and BreakTheMapsPart look for.
        var scene = new Entity[maps];
        for (int i = 0; i < maps; i++)
        {
            var map = new Entity($"{name} {i}");
            var building = new Entity("Building");
            building.SetParent(map, keepWorldPose: false);
            PartKinds.StoneBlock.Create(new Vector3(3 * i, 0.25f, 0), earthed: true).SetParent(building, keepWorldPose: false);
            scene[i] = map;
        }
        return new MapsPack { packName = name, scene = scene, daily = daily, advert = advert };
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Entity[] Terrains { get; private set; } = [];
    public Mapper M => Mapper.M!;

    public MapperWorld Step(int frames = 1)
    {
        Host.Step(frames);
        return this;
    }

    /// <summary>Kills the current map's one part and runs the frame, so that its debris lies in the map; gives the map.</summary>
    public Entity BreakTheMapsPart()
    {
        var map = M.CurrentMap!;
        map.FindChild("Building")!.GetChild(0).GetComponent<Destructer>()!.Dead(false);
        Step();
        return map;
    }

    /// <summary>Map instances in the scene (active or not).</summary>
    public List<Entity> Maps() => Engine.Roots.Where(r => r.FindChild("Building") is not null && r.Exists).ToList();

    /// <summary>
    /// The host goes first, while the statics its components may use are still set; clearing them
    /// afterwards lets the next test start fresh.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        scenesettings.ResetStatics();
        Mapper.M = null;
    }
}

public class MapperTests
{
    [Fact]
    public void First_frame_loads_map_0_of_pack_0_keeps_the_spawn_pose_and_steps_back()
    {
        using var w = new MapperWorld();
        Assert.Empty(w.Maps());
        w.Step();
        Assert.Equal("Free 0", Assert.Single(w.Maps()).Name);
        Assert.Equal(MapperWorld.Spawn, w.M.SpawnPosition);
        Assert.Equal(MapperWorld.Spawn + new Vector3(0, 0, 10), w.M.Entity.Position);
        Assert.False(w.M.previewCam!.ActiveSelf);
        Assert.Same(w.M.GetComponent<Camera>(), w.Engine.Render.MainCamera);
        Assert.False(w.M.MapUI!.ActiveSelf);
    }

    [Fact]
    public void First_frame_step_back_is_a_local_move_along_the_turned_forward()
    {
        using var w = new MapperWorld();
        // Turned 90 degrees to the left: forward is −X; −10 × forward is +10 X, moved along the player's own axes.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        w.M.Entity.LocalRotation = turn;
        w.Step();
        // The turn is applied a second time because the move follows the player's own axes: +10 X
        // turned 90° to the left becomes (0, 0, -10), so the player ends at (0, 2, 0) and not at
        // (10, 2, 10).
        var expected = MapperWorld.Spawn + Vector3.Transform(10 * Vector3.UnitX, turn);
        Assert.True(Vector3.Distance(expected, w.M.Entity.Position) < 1e-4f, $"{w.M.Entity.Position}");
    }

    [Theory]
    [InlineData(false, 4, "5/5")]
    [InlineData(true, 1, "2/5")]
    public void Browsing_wraps_around_the_pack(bool next, int map, string label)
    {
        using var w = new MapperWorld().Step();
        w.M.MapViewer();
        // Going back from map 0 wraps to index 4, and the label shows the index plus one, so 5/5.
        // Only that case goes on to check the forward wrap, from 4 to 0.
        w.M.MapSwitch(next);
        Assert.Equal(map, w.M.ShownMap);
        Assert.Equal(label, w.M.mapT!.Value);
        if (next) return;
        w.M.MapSwitch(true);
        Assert.Equal(0, w.M.ShownMap);
        Assert.Equal("1/5", w.M.mapT.Value);
    }

    [Fact]
    public void Pack_number_past_the_last_changes_nothing()
    {
        using var w = new MapperWorld().Step();
        var map = w.M.CurrentMap;
        string label = w.M.mapT!.Value;
        w.M.SwitchPack(7);
        w.Step();
        Assert.False(w.M.MapUI!.ActiveSelf);
        Assert.Equal(label, w.M.mapT.Value);
        Assert.Same(map, w.M.CurrentMap);
        Assert.Equal(0, w.M.ShownPack);
    }

    [Theory]
    [InlineData(0.02f, 0)]   // at a crawl the preview is loaded at once
    [InlineData(1f, 8)]      // at full speed 0.13 s later: the eighth frame of 1/60 s
    public void Viewer_loads_its_first_map_after_the_saved_speed_times_013_seconds(float speed, int framesUntilLoaded)
    {
        using var w = new MapperWorld(gameSpeed: speed).Step();
        Assert.Equal(speed, w.M.SavedGameSpeed);
        w.M.MapViewer();
        Assert.True(w.M.MapUI!.ActiveSelf);
        Assert.Same(w.M.previewCam!.GetComponent<Camera>(), w.Engine.Render.MainCamera);
        int frames = 0;
        // The current map is null until the delayed load. At speed 1 the delay is 0.13 s: seven
        // frames give 0.117 s and eight give 0.133 s. The limit of 30 frames keeps the test from
        // hanging if no load comes.
        while (w.M.CurrentMap is null && frames < 30)
        {
            w.Step();
            frames++;
        }
        Assert.Equal(framesUntilLoaded, frames);
        Assert.Equal(1f, scenesettings.rate); // the preview runs at full speed
    }

    [Fact]
    public void Back_after_browsing_returns_the_old_map_with_its_debris()
    {
        // At this crawl the viewer loads its map at once, so no step is needed between MapViewer
        // and the first MapSwitch.
        using var w = new MapperWorld(gameSpeed: 0.02f).Step(3);
        var old = w.BreakTheMapsPart();
        int pieces = w.Engine.Tags.FindAll("Debries").Count;
        Assert.True(pieces > 1);
        var before = w.M.Entity.Position;

        w.M.MapViewer();
        // The old map is hidden, not destroyed, since Back must return it with the debris lying in
        // it.
        Assert.False(old.ActiveSelf);
        w.M.MapSwitch(true);
        w.Step();
        var browsed = w.M.CurrentMap!;
        Assert.NotSame(old, browsed);
        w.M.Back();
        w.Step();
        Assert.False(browsed.Exists);
        Assert.Same(old, w.M.CurrentMap);
        Assert.True(old.ActiveSelf);
        // Counting only pieces that exist and are active shows that the returned map brought the
        // same number back, with none lost or left hidden.
        Assert.Equal(pieces, w.Engine.Tags.FindAll("Debries").Count(e => e.Exists && e.ActiveInHierarchy));
        Assert.Equal(before, w.M.Entity.Position);
        Assert.Equal(0.02f, scenesettings.rate, 4);
        Assert.False(w.M.MapUI!.ActiveSelf);
    }

    [Fact]
    public void Play_after_browsing_keeps_the_shown_map_and_clears_the_old_one_and_all_debris()
    {
        using var w = new MapperWorld(gameSpeed: 0.02f).Step(3);
        var old = w.BreakTheMapsPart();
        var before = w.M.Entity.Position;
        w.M.MapViewer();
        Assert.Equal(w.M.SpawnPosition, w.M.Entity.Position); // the player waits at the spawn pose
        w.M.SwitchPack(1);
        w.M.Play();
        w.Step();
        Assert.False(old.Exists);
        Assert.Equal("Daily 0", Assert.Single(w.Maps()).Name);
        Assert.DoesNotContain(w.Engine.Tags.FindAll("Debries"), e => e.Exists);
        Assert.Empty(scenesettings.SS!.debrisList);
        Assert.Equal(before, w.M.Entity.Position);
        Assert.Same(w.M.GetComponent<Camera>(), w.Engine.Render.MainCamera);
    }

    [Fact]
    public void Browsing_takes_the_old_map_out_of_the_physics_at_once()
    {
        using var w = new MapperWorld(gameSpeed: 0.02f).Step(3);
        w.M.MapViewer();
        var first = w.M.CurrentMap!;
        // Each map has a single block, so swapping one map for another must leave the body count
        // unchanged; a rise would mean that both are simulated.
        int bodies = w.Engine.Physics.BodyCount;
        w.M.MapSwitch(true);
        // Still readable until the frame ends, but no longer in the physics beside the new map.
        Assert.True(first.Exists);
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(bodies, w.Engine.Physics.BodyCount);
        w.M.Back();
        Assert.True(w.M.CurrentMap!.ActiveInHierarchy); // the waiting map is back, the browsed one out
    }

    [Fact]
    public void Build_mode_leaves_no_map_and_puts_the_player_at_the_spawn_pose()
    {
        using var w = new MapperWorld(gameSpeed: 0.02f).Step();
        w.M.MapViewer();
        w.M.MapSwitch(true);
        // Two maps have to go here: the one waiting behind the viewer and the one browsed to.
        w.M.BuildMod();
        w.Step();
        Assert.Empty(w.Maps());
        Assert.Null(w.M.CurrentMap);
        Assert.Equal(w.M.SpawnPosition, w.M.Entity.Position);
        Assert.True(w.Terrains[0].ActiveSelf);
    }

    [Fact]
    public void Leaving_the_viewer_before_its_delayed_load_loads_no_second_map()
    {
        using var w = new MapperWorld(gameSpeed: 1).Step();
        var old = w.M.CurrentMap;
        // At speed 1 the load is still 0.13 s away, so Back comes before it. The 30 frames that
        // follow last 0.5 s at 1/60 s each, long enough for a load that was not cancelled to show
        // up.
        w.M.MapViewer();
        w.M.Back();
        w.Step(30);
        Assert.Same(old, Assert.Single(w.Maps()));
        Assert.True(old!.ActiveSelf);
    }

    [Fact]
    public void Choosing_another_terrain_hides_Back_until_the_played_terrain_is_chosen_again()
    {
        using var w = new MapperWorld().Step();
        w.M.MapViewer();
        w.M.terrainTypeDD!.Value = 2;
        Assert.False(w.M.backBut!.ActiveSelf);
        Assert.True(w.Terrains[2].ActiveSelf);
        Assert.False(w.Terrains[0].ActiveSelf);
        w.M.terrainTypeDD.Value = 0;
        Assert.True(w.M.backBut.ActiveSelf);
        Assert.False(w.Terrains[2].ActiveSelf);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]   // without a ground tagged "Finish" the stored choice is not read
    public void Stored_terrain_choice_is_restored_on_creation_only_where_there_is_ground(bool ground, int shown)
    {
        var store = new MemorySettingsStore();
        store.SetInt("TerrainType", 2);
        using var w = new MapperWorld(store, terrains: ground);
        Assert.Equal(shown, w.M.terrainTypeDD!.Value);
        Assert.Equal(shown, w.M.ShownTerrain);
    }

    [Theory]
    [InlineData(2, 3, true, "3")]
    [InlineData(2, 1, false, null)]
    [InlineData(7, 4, false, null)]
    [InlineData(6, 4, true, "7")]
    public void Daily_maps_show_the_days_lock_with_the_threshold(int days, int map, bool locked, string? label)
    {
        var store = new MemorySettingsStore();
        var first = new DateTime(2026, 3, 1, 12, 0, 0);
        // Writes the first-start record at a fixed time, so the world made next finds a player who
        // began that many days ago. The added hour puts its clock past the full day.
        PackUnlocks.CheckDays(store, first, storeDaysPlay: false);
        using var w = new MapperWorld(store, gameSpeed: 0.02f, now: first.AddDays(days).AddHours(1));
        w.Step();
        Assert.Equal(days, w.M.DaysPlay);
        Assert.Equal(days, store.GetInt("DaysPlay"));
        w.M.MapViewer();
        w.M.SwitchPack(1);
        // Each switch moves one map on. Map 3 asks for 3 days and map 4 for 7, so at 2 days map 3
        // is locked and reads 3, while at 7 days map 4 is open: reaching the threshold is enough.
        for (int i = 0; i < map; i++) w.M.MapSwitch(true);
        Assert.Equal(locked, w.M.lockedObj!.ActiveSelf);
        Assert.False(w.M.adlockObj!.ActiveSelf);
        Assert.Equal(locked, w.M.daysT!.Entity.Parent!.ActiveSelf);
        Assert.False(w.M.priceT!.Entity.Parent!.ActiveSelf);
        if (label is not null) Assert.Equal(label, w.M.daysT.Value);
    }

    [Fact]
    public void First_start_writes_the_record_and_locks_every_daily_map()
    {
        var store = new MemorySettingsStore();
        using var w = new MapperWorld(store, now: new DateTime(2026, 3, 10, 22, 0, 0));
        Assert.Equal("{\"date\":[2026,3,10,22,0,0]}", store.GetString("SV"));
        // A first start stores the date but no day count yet. The first daily map already asks for
        // 1 day, hence the label 1 below.
        Assert.False(store.HasKey("DaysPlay"));
        w.Step();
        w.M.MapViewer();
        w.M.SwitchPack(1);
        Assert.True(w.M.lockedObj!.ActiveSelf);
        Assert.Equal("1", w.M.daysT!.Value);
    }

    [Fact]
    public void Earned_rewards_count_for_the_shown_ad_map_until_it_opens()
    {
        var store = new MemorySettingsStore();
        using var w = new MapperWorld(store, gameSpeed: 0.02f).Step();
        Assert.Equal(2, w.M.RequiredAds);
        w.M.MapViewer();
        w.M.SwitchPack(2);
        // This is map 1 of pack 2, so its counter is stored under P2M1. An ad that ends without a
        // reward leaves it at 0; each reward adds one, and the lock opens at the required 2.
        w.M.MapSwitch(true);
        Assert.True(w.M.adlockObj!.ActiveSelf);
        Assert.False(w.M.lockedObj!.ActiveSelf);
        Assert.Equal("0/2", w.M.adcounterT!.Value);
        w.M.AdEnded(false);
        Assert.Equal(0, store.GetInt("P2M1"));
        w.M.AdEnded(true);
        Assert.Equal("1/2", w.M.adcounterT.Value);
        Assert.True(w.M.adlockObj.ActiveSelf);
        w.M.AdEnded(true);
        Assert.Equal(2, store.GetInt("P2M1"));
        Assert.Equal("2/2", w.M.adcounterT.Value);
        Assert.False(w.M.adlockObj.ActiveSelf);
        w.M.MapSwitch(true);
        Assert.True(w.M.adlockObj.ActiveSelf); // the next map has its own counter
    }

    [Fact]
    public void Remote_ads_of_zero_open_every_ad_map()
    {
        using var w = new MapperWorld(gameSpeed: 0.02f);
        // Set before the first frame, because that frame takes the value over and stores it in the
        // settings, as the next check shows.
        w.Host.Remote.Set("MapsAds", 0);
        w.Step();
        Assert.Equal(0, w.Host.Settings.GetInt("MapsAds", -1));
        w.M.MapViewer();
        w.M.SwitchPack(2);
        // The switch sits in the loop's step and runs after each check, so maps 0, 1 and 2 are
        // looked at in turn before the viewer wraps round to 0.
        for (int i = 0; i < 3; i++, w.M.MapSwitch(true)) Assert.False(w.M.adlockObj!.ActiveSelf);
    }

    [Fact]
    public void Back_without_a_previous_map_falls_back_to_the_first_map_when_the_shown_one_is_locked()
    {
        using var w = new MapperWorld(gameSpeed: 0.02f).Step();
        w.M.MapViewer();
        w.M.BuildMod();           // no map in play
        w.M.MapViewer();          // nothing waits now
        w.M.SwitchPack(1);
        // Back now has no waiting map to restore, and the shown map is locked so it cannot stay
        // either. That leaves map 0 of pack 0.
        w.M.MapSwitch(true);      // a locked daily map
        w.M.Back();
        w.Step();
        Assert.Equal((0, 0), (w.M.ShownPack, w.M.ShownMap));
        Assert.Equal("Free 0", Assert.Single(w.Maps()).Name);
    }

    [Fact]
    public void Empty_pack_reads_0_of_0_and_plays_on_without_a_map()
    {
        using var w = new MapperWorld(gameSpeed: 0.02f).Step();
        var old = w.M.CurrentMap;
        w.M.MapViewer();
        w.M.SwitchPack(3);
        Assert.Equal("0/0", w.M.mapT!.Value);
        // Switching inside a pack of no maps must leave the label at 0/0. Play then has nothing to
        // keep, so it brings the waiting map back as Back would.
        w.M.MapSwitch(true);
        Assert.Equal("0/0", w.M.mapT.Value);
        w.M.Play();
        w.Step();
        Assert.Same(old, w.M.CurrentMap);
        Assert.True(old!.ActiveSelf);
    }
}

public class MapViewerInTheGameTests
{
    // The pause menu opens the viewer and then resumes, showing its play controls again: the viewer must hide what
    // holds them, so no stick, fire button or auto-fire switch shows through it.
    [Fact]
    public void The_play_controls_stay_hidden_while_the_viewer_is_open_from_the_pause_menu_and_return_after()
    {
        scenesettings.ResetStatics();
        using var host = new HeadlessHost(5);
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        host.Step(3);
        // Walks the tree under each root with inactive entities included, so a control is found
        // even if it is hidden at the time.
        static List<T> All<T>(Engine engine) where T : Component
        {
            var all = new List<T>();
            foreach (var r in engine.Roots)
            {
                var found = new List<T>();
                r.GetComponentsInChildren(found, includeInactive: true);
                all.AddRange(found);
            }
            return all;
        }
        var fire = All<Button>(host.Engine).First(b => b.Entity.Name == "Fire");
        var stick = All<VariableJoystick>(host.Engine).Single();
        Assert.True(fire.Entity.ActiveInHierarchy && stick.Entity.ActiveInHierarchy);
        PauseMenu.PM!.Entity.SetActive(true);
        PauseMenu.PM.Maps();
        // Thirty frames give the resuming menu time to show its controls again, which is when they
        // could appear through the viewer. ActiveInHierarchy is also false when only a parent is
        // hidden.
        host.Step(30);
        Assert.False(fire.Entity.ActiveInHierarchy);
        Assert.False(stick.Entity.ActiveInHierarchy);
        Mapper.M!.Back();
        host.Step();
        Assert.True(fire.Entity.ActiveInHierarchy && stick.Entity.ActiveInHierarchy);
    }
}
