/*
 * Tests the armoury as the gameplay scene builds it, the weapons it offers and the loadout given
 * on the command line. Gameplay loads the real scene into a headless host, and the tests then
 * drive it by keys, mouse or direct calls and look at the launcher (SLite.SL) and the armoury
 * (Weaponer.W). The weapon tests use a BlastWorld instead, where a template is instantiated and
 * stepped until its rounds or blasts can be counted. Loadout tests parse the option text, apply it
 * and read the result back from the collected stats.
 */
using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Content.Armoury;
using Rubble.Game.Core;
using Rubble.Game.Headless;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.Physics;
using Rubble.Platform.UI;
using Rubble.Tests.Core;

namespace Rubble.Tests.Weapons;

/// <summary>The armoury in the gameplay scene, its new weapons, and the command line's loadout.</summary>
public class ArmouryContentTests
{
    /// <summary>
    /// The launcher and the armoury are reached through statics, which outlive a host. They are
    /// cleared before the scene loads, or a test could see objects of an earlier one. The closing
    /// step lets the scene run a frame, so that start-up work such as arming the first weapon is
    /// done.
    /// </summary>
    private static HeadlessHost Gameplay()
    {
        scenesettings.ResetStatics();
        SavedSpeed.Reset();
        SLite.SL = null;
        Weaponer.W = null;
        var host = new HeadlessHost(3);
        host.Engine.RethrowErrors = true;
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        host.Engine.UI.ScreenSize = new Vector2(1920, 1080);
        host.Step();
        return host;
    }

    /// <summary>
    /// Down and up get a frame each, so a second press of the same key is seen as a new one.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Engine.Input.SetKey(key, true);
        host.Step();
        host.Engine.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void Gameplay_armoury_holds_todays_weapons_then_two_locked_packs_of_five_and_the_custom_page()
    {
        using var host = Gameplay();
        var w = Weaponer.W!;
        Assert.NotNull(w.Entity.GetComponent<Rubble.Platform.Rendering.Camera>());
        Assert.Equal(4, w.packs.Length);
        Assert.Equal(WeaponTemplates.All.Select(x => x.Template), w.packs[0].wepPref);
        Assert.Equal(WeaponTemplates.All.Select(x => x.UseType), w.packs[0].useType);
        Assert.Equal((false, false), (w.packs[0].daily, w.packs[0].advert));
        Assert.Equal((5, true, false), (w.packs[1].wepPref.Length, w.packs[1].daily, w.packs[1].advert));
        Assert.Equal((5, true), (w.packs[2].wepPref.Length, w.packs[2].advert));
        Assert.Empty(w.packs[3].wepPref);
        // Ten distinct templates over both packs mean that no weapon is offered twice, within a
        // pack or across them.
        Assert.Equal(10, w.packs[1].wepPref.Concat(w.packs[2].wepPref).Distinct().Count());
        Assert.All(new[] { w.explosVisPresets, w.explosVisPresets2 }, list => Assert.Equal(4, list.Distinct().Count()));
        Assert.All(new[] { w.customBul!, w.customBulFire! }, t => Assert.True(t.GetComponent<Charge>()!.overrideForce));
        // The fired variant needs a body to fly; the placed one has none and stays where it is
        // put.
        Assert.NotNull(w.customBulFire!.GetComponent<RigidBody>());
        Assert.Null(w.customBul!.GetComponent<RigidBody>());

        for (int p = 0; p < 3; p++)
        {
            // Pages and cards are found by child position, so this layout is a contract. There is
            // one card per weapon; child 1 of a card is the lock, with its text first, and child 2
            // holds three stat rows, each starting with a text. Reordering the children breaks the
            // code that fills them in.
            var page = w.packs[p].pack!;
            Assert.Equal(w.packs[p].wepPref.Length, page.ChildCount);
            foreach (var card in page.Children)
            {
                Assert.NotNull(card.GetComponent<Button>());
                var lockE = card.GetChild(1);
                Assert.NotNull(lockE.GetChild(0).GetComponent<Text>());
                Assert.True(lockE.ChildCount >= 2);
                var stats = card.GetChild(2);
                Assert.All(Enumerable.Range(0, 3), r => Assert.NotNull(stats.GetChild(r).GetChild(0).GetComponent<Text>()));
            }
        }
        Assert.Same(WeaponTemplates.Rocket, SLite.SL!.launchPrefab);
        Assert.NotNull(RewardedAds.Shower); // an ad-locked card's request reaches the ads controller
    }

    [Fact]
    public void Number_keys_choose_cards_of_the_shown_page_and_type_in_a_focused_field()
    {
        using var host = Gameplay();
        var w = Weaponer.W!;
        var gun = SLite.SL!;
        Press(host, ArmouryControls.ToggleKey);
        Assert.True(w.inuse);
        Assert.Equal(0, scenesettings.rate);
        Press(host, Key.E);
        Assert.Equal(1, w.ShownPack);
        Press(host, Key.Alpha1); // a first start: the days pack is shut
        Assert.Same(WeaponTemplates.Rocket, gun.launchPrefab);
        Press(host, Key.Q);
        // Number keys count from 1 and cards from 0, so this takes card 3 of the first page.
        Press(host, Key.Alpha4);
        Assert.Same(Charges.SmallBomb, gun.launchPrefab);

        w.SetPack(Weaponer.CustomPack);
        var field = w.inputStats[1]!;
        field.SetTextWithoutNotify("");
        field.ActivateInputField();
        // A real key press delivers both the character and the key state, so both are sent. The
        // focused field must take the 2, and the shortcut for the second card must not fire.
        host.Engine.Input.TypeText("2");
        host.Engine.Input.SetKey(Key.Alpha2, true);
        host.Step();
        host.Engine.Input.SetKey(Key.Alpha2, false);
        Assert.Same(Charges.SmallBomb, gun.launchPrefab);
        host.Engine.Input.TypeText("\n");
        host.Step();
        // The line break ends the edit, and only then is the radius taken over.
        Assert.Equal(2, w.CustomRadius);

        w.SetPack(0);
        Press(host, Key.Enter);
        Assert.False(w.inuse);
        // The small bomb is still equipped and is a placed weapon, so closing brings up the place
        // controls. Number keys also work with the armoury closed, and choosing the rocket hides
        // the controls again.
        Assert.True(w.placeUI!.ActiveSelf);
        Press(host, Key.Alpha1);
        Assert.Same(WeaponTemplates.Rocket, gun.launchPrefab);
        Assert.False(w.placeUI.ActiveSelf);
    }

    /// <summary>
    /// Moving, pressing and releasing take a frame each, so the UI sees the pointer over the target
    /// before the button goes down. The position is read from the current layout, so the target
    /// must be laid out already.
    /// </summary>
    private static void Click(HeadlessHost host, Entity target)
    {
        var input = host.Engine.Input;
        input.MousePosition = target.Rect().ScreenRect.Center;
        host.Step();
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Cards_and_tabs_answer_the_mouse_without_firing(int width, int height)
    {
        using var host = Gameplay();
        host.Engine.UI.ScreenSize = new Vector2(width, height);
        foreach (var root in host.Engine.Roots)
            if (root.GetComponentInChildren<Rubble.Game.Shell.PlayerController>(true)?.tutor is { } tutor) tutor.SetActive(false);
        var w = Weaponer.W!;
        w.Changer();
        // The page needs a frame after opening before its cards have the rectangles that Click
        // aims at.
        host.Step();
        Click(host, w.packs[0].pack!.GetChild(3));
        Assert.Same(Charges.SmallBomb, SLite.SL!.launchPrefab);
        // The click that chose the card must not also launch a charge.
        Assert.Equal(0, SLite.SL.LiveCount);
        var screen = w.setter!;
        Click(host, screen.Children.First(c => c.Name == "Tab 2"));
        Assert.Equal(2, w.ShownPack);
        // Every card lies inside the screen.
        var bounds = screen.Rect().ScreenRect;
        foreach (var card in w.packs[0].pack!.Children)
        {
            var r = card.Rect().ScreenRect;
            Assert.True(r.X >= bounds.X && r.Y >= bounds.Y && r.XMax <= bounds.XMax && r.YMax <= bounds.YMax, $"{card.Name} at {r}");
        }
    }

    [Fact]
    public void Custom_page_works_from_the_keyboard()
    {
        using var host = Gameplay();
        var w = Weaponer.W!;
        var input = host.Engine.Input;
        w.Changer();
        w.SetPack(Weaponer.CustomPack);
        // The first Tab puts the focus in the power field, and the next one moves it to the
        // radius.
        Press(host, Key.Tab);
        var power = w.inputStats[0]!;
        Assert.True(power.IsFocused);
        power.SetTextWithoutNotify("");
        input.TypeText("-50");
        host.Step();
        Press(host, Key.Tab); // the power is taken as the focus moves on
        Assert.Equal(-50, w.CustomPower);
        Assert.True(w.inputStats[1]!.IsFocused);
        // Text and key arrive in the same frame, as with a real Enter. Enter also closes the
        // armoury, so the field has to use it up first.
        input.TypeText("\n");
        input.SetKey(Key.Enter, true);
        host.Step();
        input.SetKey(Key.Enter, false);
        host.Step();
        Assert.True(w.inuse, "the Enter that ends an edit does not close the armoury");

        Press(host, Key.F);
        Assert.True(w.shootTgl!.IsOn);
        // The arrow selects visual 1 by hand, which makes the reset to 0 on equipping visible. The
        // fired charge is equipped because F has switched firing on.
        Press(host, Key.RightArrow);
        Assert.Equal(1, w.ExplVisual);
        Press(host, Key.Space);
        Assert.Same(w.customBulFire, SLite.SL!.launchPrefab);
        Assert.Equal(0, w.ExplVisual); // a pull
        Press(host, Key.Enter);
        Assert.False(w.inuse);
    }

    [Fact]
    public void Armoury_keeps_the_speed_to_restore_in_the_pause_menu()
    {
        using var host = Gameplay();
        var menu = Rubble.Game.Shell.PauseMenu.PM!;
        var w = Weaponer.W!;
        scenesettings.rate = 0.6f;
        w.Changer();
        // Opening parks the running speed in the menu's gams and sets the rate to 0. Closing reads
        // gams again, so a change made in between wins over the 0.6 from before.
        Assert.Equal(0.6f, menu.gams);
        Assert.Equal(0, scenesettings.rate);
        menu.gams = 0.8f; // the menu's speed slider while the armoury stands
        w.GoPlay();
        Assert.Equal(0.8f, scenesettings.rate);
        Assert.Equal(0.8f, host.Engine.Time.TimeScale, 4);
    }

    // ---------------- the new weapons ----------------

    public static TheoryData<string, string, int, float> Volleys => new()
    {
        { nameof(ArmouryWeapons.ClusterRocket), "Bomblet", 6, 0.7f },
        { nameof(ArmouryWeapons.BurstGun), "Burst round", 6, 0.5f },
        { nameof(ArmouryWeapons.RocketSwarm), "Swarm rocket", 5, 0.4f },
        { nameof(ArmouryWeapons.AirStrike), "Air bomb", 7, 1.4f },
    };

    /// <summary>
    /// Checks the number of rounds a volley weapon has released after the given time, and that the
    /// launched entity itself is gone. Weapons are passed by property name because xUnit lists
    /// theory data as text, and reflection fetches the template.
    /// </summary>
    [Theory]
    [MemberData(nameof(Volleys))]
    public void Volley_weapons_give_way_to_their_rounds(string weapon, string round, int count, float seconds)
    {
        using var w = new BlastWorld();
        var template = (Entity)typeof(ArmouryWeapons).GetProperty(weapon)!.GetValue(null)!;
        var launched = w.Engine.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        // Only templates with a body get a push along -Z; the others act from where they stand.
        if (launched.GetComponent<RigidBody>() is { } body) body.Velocity = new Vector3(0, 0, -10);
        w.Step((int)(seconds / BlastWorld.FrameTime));
        // Templates and other charges may carry the same tag, so the name and being alive narrow
        // the search to this volley's rounds.
        var rounds = w.Engine.Tags.FindAll(Tags.Rocket).Where(e => e.Name == round && Entity.Alive(e)).ToList();
        Assert.Equal(count, rounds.Count);
        // Removal may be put off, so an entity that is still alive passes if it is already marked
        // for removal.
        Assert.False(Entity.Alive(launched) && !launched.RemovalPending);
        Assert.All(rounds, r => Assert.NotNull(r.GetComponent<Charge>()));
        if (weapon == nameof(ArmouryWeapons.AirStrike)) Assert.All(rounds, r => Assert.True(r.Position.Y > 15, "falling from the sky"));
    }

    [Fact]
    public void Shock_wave_rolls_out_rings_of_low_small_blasts()
    {
        using var w = new BlastWorld();
        var ended = new List<Charge>();
        void OnEnded(Charge c) => ended.Add(c);
        // Ended is a static event. Without the removal in the finally block, a failing test would
        // leave its handler attached and collect charges of later tests.
        Charge.Ended += OnEnded;
        try
        {
            w.Engine.Instantiate(ArmouryWeapons.ShockWave, Vector3.Zero, Quaternion.Identity);
            w.Step(30);
        }
        finally
        {
            Charge.Ended -= OnEnded;
        }
        var ring = ArmouryWeapons.ShockWave.GetComponent<ShockRing>()!;
        // At least 24 blasts are needed, as many as three rings of eight.
        Assert.True(ended.Count >= 3 * 8, $"{ended.Count} blasts");
        Assert.All(ended, c => Assert.InRange(c.Entity.Position.Y, 0, 0.5f));
        float far = ended.Max(c => new Vector2(c.Entity.Position.X, c.Entity.Position.Z).Length());
        // The first ring lies at firstRadius and each later one is ringStep further out, so three
        // rings would reach firstRadius + 2 × ringStep.
        Assert.Equal(ring.firstRadius + ring.ringStep * (ring.rings - 1), far, 2);
        Assert.All(ended, c => Assert.True(c.radius < 2));
        // Some blasts carry a visible effect and some have none, so both kinds must turn up.
        Assert.Contains(ended, c => c.Explosion.Length > 0);
        Assert.Contains(ended, c => c.Explosion.Length == 0);
    }

    [Fact]
    public void Sticky_pellet_leaves_a_bomb_on_the_wall_that_goes_off_by_itself()
    {
        using var w = new BlastWorld();
        var wall = w.Engine.CreateEntity("Wall");
        wall.Position = new Vector3(0, 0, -6.5f);
        // A box 1 thick around z = -6.5 has its near face at z = -6, and the bomb is expected
        // within a narrow band around that.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        var pellet = w.Engine.Instantiate(ArmouryWeapons.StickyLauncher, Vector3.Zero, Quaternion.Identity);
        w.Step(40);
        Assert.False(Entity.Alive(pellet));
        var bomb = w.Engine.Tags.FindAll(Tags.Rocket).Single(e => e.Name == "Stuck bomb").GetComponent<Charge>()!;
        Assert.InRange(bomb.Entity.Position.Z, -6.3f, -5.5f);
        Assert.True(bomb.Live);
        // The bomb is live after 40 frames and gets 3.2 s more; nothing in the test sets it off.
        w.Step((int)(3.2f / BlastWorld.FrameTime));
        Assert.False(bomb.Live);
    }

    [Fact]
    public void Implosion_charge_explodes_into_a_pulling_blast()
    {
        using var w = new BlastWorld();
        var e = w.Engine.Instantiate(ArmouryWeapons.Implosion, Vector3.Zero, Quaternion.Identity);
        var c = e.GetComponent<Charge>()!;
        // Dead sets the charge off at once, so LastBlast can be read without stepping. A negative
        // Hit is what makes a blast pull.
        c.Dead();
        Assert.True(c.LastBlast!.Hit < 0);
        Assert.Equal(c.radius, c.LastBlast.distance);
    }

    [Fact]
    public void Negative_custom_power_explodes_into_a_pulling_blast()
    {
        using var host = Gameplay();
        var w = Weaponer.W!;
        w.Changer();
        w.SetPack(Weaponer.CustomPack);
        w.SetCPower("-50");
        // Equipping comes before instantiating, because the instance is made from the customBul
        // that the armoury has set up with the typed values.
        w.EquipWeapon();
        var inst = host.Engine.Instantiate(w.customBul!, new Vector3(0, 0, 30), Quaternion.Identity).GetComponent<Charge>()!;
        inst.Dead();
        Assert.Equal(-50, inst.LastBlast!.Hit);
        Assert.Same(Charges.PullingBlast, inst.ForceExplosion);
    }

    // ---------------- the command line's loadout ----------------

    [Theory]
    [InlineData("1:0", true, 1, 0)]
    [InlineData("0:5", true, 0, 5)]
    [InlineData("1", false, 0, 0)]
    [InlineData("a:b", false, 0, 0)]
    [InlineData("-1:0", false, 0, 0)]
    [InlineData("1:0:2", false, 0, 0)]
    public void Weapon_option_reads_pack_and_index(string text, bool ok, int pack, int index)
    {
        Assert.Equal(ok, ArmouryLoadout.TryParseWeapon(text, out int p, out int i));
        // The out values are compared only on success; a refused text promises nothing about them.
        if (ok) Assert.Equal((pack, index), (p, i));
    }

    [Fact]
    public void Loadout_equips_a_locked_weapon_for_the_run_or_the_custom_charge_and_reports_it()
    {
        using var host = Gameplay();
        new ArmouryLoadout(Pack: 1, Index: 0).Apply(host.Engine);
        // Pack 1 is locked by days, yet the loadout gets through without switching unlockAll on,
        // so the locks stay as they were for the player.
        Assert.Same(ArmouryWeapons.ClusterRocket, SLite.SL!.launchPrefab);
        Assert.False(Weaponer.W!.unlockAll);
        var stats = Stats.Collect(host.Engine);
        Assert.Equal("1:0", stats["weapon"]);

        Assert.True(ArmouryLoadout.TryParseCustom("400,3,0.5,fire", out var custom));
        new ArmouryLoadout(Custom: custom).Apply(host.Engine);
        var gun = SLite.SL!;
        Assert.Same(Weaponer.W.customBulFire, gun.launchPrefab);
        // Use type 0 is the fired kind, which matches the "fire" at the end of the option.
        Assert.Equal(0, gun.useType);
        var c = gun.launchPrefab!.GetComponent<Charge>()!;
        Assert.Equal((400f, 3f, 0.5f, 0.4f), (c.force, c.radius, c.duration, c.peakTime));
        Assert.Equal(["400", "3", "0.5"], Weaponer.W.inputStats.Select(f => f!.Text));
        stats = Stats.Collect(host.Engine);
        Assert.Equal("custom", stats["weapon"]);
        var shown = (IDictionary<string, object>)stats["custom"];
        // These casts unbox, so they pass only if the report holds exactly float and int; a double
        // would throw. Radius 3 selects preset 3.
        Assert.Equal((400f, 3f, 0.5f, 3), ((float)shown["power"], (float)shown["radius"], (float)shown["duration"], (int)shown["preset"]));
        Assert.False(Weaponer.W.inuse);
    }
}
