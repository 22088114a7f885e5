/*
 * Tests the rules of the armoury (Weaponer) in a small world built for it: start-up from stored
 * settings, locks by days and ads, handing the weapon to the launcher, and the custom charge.
 * Stored or remote values are set in the callback given to ArmouryWorld, because the armoury reads
 * them as it starts. Tests then call Changer to open, SetPack to turn the page, SetWeapon or
 * EquipWeapon to choose, and GoPlay to close. Results are read from the launcher, the UI and the
 * settings store.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.UI;

namespace Rubble.Tests.Weapons;

public class ArmouryTests
{
    /// <summary>
    /// Stands in for the ads controller and only records requests; the test itself reports the
    /// outcome through AdEnded.
    /// </summary>
    private sealed class AdShower : IRewardedAdShower
    {
        public List<int> Asked { get; } = new();
        public void BuildAndShowVideoAd(int adID) => Asked.Add(adID);
    }

    /// <summary>Opens the custom page and ends an edit of <paramref name="field"/> with <paramref name="text"/>.</summary>
    private static void EndEdit(ArmouryWorld w, InputField field, string text)
    {
        // The helper may be called several times in a row, so it opens the armoury only when it is
        // closed, and leaves it open on the custom page.
        if (!w.W.inuse) w.W.Changer();
        w.W.SetPack(3);
        // Setting the text raises no event. Giving the field the focus and taking it away ends an
        // edit, which is what runs the armoury's setter.
        field.SetTextWithoutNotify(text);
        field.ActivateInputField();
        field.DeactivateInputField();
    }

    // ---------------- start-up, open and close ----------------

    [Fact]
    public void First_frame_arms_weapon_0_of_pack_0_and_loads_the_custom_charge()
    {
        using var w = new ArmouryWorld(h =>
        {
            h.Settings.SetFloat("CusPower", -50);
            h.Settings.SetFloat("CusRadius", 2.5f);
            h.Settings.SetString("Firing", "");
        });
        Assert.Same(w.W, Weaponer.W);
        Assert.Same(w.Free[0], w.Gun.launchPrefab);
        Assert.Equal(0, w.Gun.useType);
        Assert.False(w.Setter.ActiveSelf);
        Assert.True(w.MenuBar.ActiveSelf);
        Assert.False(w.PlaceUI.ActiveSelf);
        Assert.Equal(["-50", "2.5", "0.2"], w.Fields.Select(f => f.Text));
        Assert.True(w.Shoot.IsOn);
        // With radius 2.5 and duration 0.2 this is -2.5 / 0.2 = -12.5.
        Assert.Equal("-12.5", w.Suggestions[0].Value); // −R / D with the loaded values
    }

    /// <summary>
    /// The count is held between 0 and 5, so 9 becomes 5 and -3 becomes 0. With neither a remote
    /// nor a stored value it is 2.
    /// </summary>
    [Theory]
    [InlineData(9, null, 5)]
    [InlineData(-3, null, 0)]
    [InlineData(null, null, 2)]
    [InlineData(null, 4, 4)]  // offline: the stored copy of the last value received
    public void Required_ads_come_from_remote_settings_clamped_and_stored_back(int? remote, int? stored, int expected)
    {
        using var w = new ArmouryWorld(h =>
        {
            if (remote is { } r) h.Remote.Set("GunsAds", r);
            if (stored is { } s) h.Settings.SetInt("GunsAds", s);
        });
        Assert.Equal(expected, w.W.RequiredAds);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(expected, w.Store.GetInt("GunsAds", -1));
    }

    /// <summary>
    /// Values that are not finite, a zero power, and a radius or duration of zero or less fall back
    /// to 100, 1.5 and 0.2. A finite negative power is valid and stays, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.PositiveInfinity, -1f, 100f, 1.5f, 0.2f)]
    [InlineData(float.NegativeInfinity, 0f, 0f, 100f, 1.5f, 0.2f)]
    [InlineData(-30f, 4f, 0.7f, -30f, 4f, 0.7f)]
    public void Stored_custom_values_that_fields_would_refuse_read_as_defaults(float p, float r, float d, float ep, float er, float ed)
    {
        using var w = new ArmouryWorld(h =>
        {
            h.Settings.SetFloat("CusPower", p);
            h.Settings.SetFloat("CusRadius", r);
            h.Settings.SetFloat("CusDuration", d);
        });
        Assert.Equal((ep, er, ed), (w.W.CustomPower, w.W.CustomRadius, w.W.CustomDuration));
    }

    [Fact]
    public void Opening_stops_the_clock_and_closing_restores_the_saved_speed()
    {
        using var w = new ArmouryWorld();
        scenesettings.rate = 0.7f;
        w.W.Changer();
        Assert.Equal(0, scenesettings.rate);
        Assert.Equal(0, w.Engine.Time.TimeScale);
        Assert.True(w.W.inuse);
        Assert.True(w.Setter.ActiveSelf);
        Assert.False(w.MenuBar.ActiveSelf);
        Assert.True(w.W.packs[0].pack!.ActiveSelf);

        w.W.GoPlay();
        // The rate was 0 while the armoury stood open, so the 0.7 must have been kept elsewhere in
        // the meantime.
        Assert.Equal(0.7f, scenesettings.rate);
        Assert.Equal(0.7f, w.Engine.Time.TimeScale, 4);
        Assert.False(w.Setter.ActiveSelf);
        Assert.True(w.MenuBar.ActiveSelf);
    }

    // ---------------- pages, stats and locks ----------------

    [Fact]
    public void Page_shows_charge_stats_and_rocket_speed_and_size_with_the_duration_hidden()
    {
        using var w = new ArmouryWorld();
        w.W.Changer();
        // The arguments are pack, card and row. Card 0 shows a charge's force, radius and
        // duration; card 2 is a rocket, which fills only two rows and hides the third.
        Assert.Equal(("160", "3.5", "0.3"), (w.Stat(0, 0, 0), w.Stat(0, 0, 1), w.Stat(0, 0, 2)));
        Assert.Equal(("3", "0.36"), (w.Stat(0, 2, 0), w.Stat(0, 2, 1)));
        Assert.False(w.StatRow(0, 2, 2).ActiveSelf);
        Assert.True(w.StatRow(0, 0, 2).ActiveSelf);
        Assert.True(w.W.curWeapon!.Entity.ActiveSelf);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(w.Lock(0, i).ActiveSelf));

        w.W.SetPack(1);
        Assert.False(w.W.packs[0].pack!.ActiveSelf);
        Assert.True(w.W.packs[1].pack!.ActiveSelf);
        Assert.False(w.W.curWeapon.Entity.ActiveSelf); // the equipped weapon is not on this page
    }

    [Fact]
    public void Day_locked_cards_read_days_over_threshold_and_cannot_be_chosen()
    {
        // First start a day ago: the day count is 1.
        using var w = new ArmouryWorld(h => h.Settings.SetString("SV", "{\"date\":[2026,12,22,11,0,0]}"));
        Assert.Equal(1, w.W.DaysPlay);
        w.W.Changer();
        w.W.SetPack(1);
        Assert.False(w.Lock(1, 0).ActiveSelf);
        Assert.False(w.Lock(1, 1).ActiveSelf);
        Assert.True(w.Lock(1, 2).ActiveSelf);
        // Card 2 opens after three days and one has passed, while cards 0 and 1 are already open.
        Assert.Equal("1/3 days", w.LockText(1, 2));
        Assert.False(w.Lock(1, 2).GetChild(1).ActiveSelf);

        w.W.SetWeapon(2);
        // Choosing a locked card changes nothing: the launcher keeps the weapon it was armed with
        // at the start.
        Assert.Same(w.Free[0], w.Gun.launchPrefab);
        w.W.SetWeapon(1);
        Assert.Same(w.W.packs[1].wepPref[1], w.Gun.launchPrefab);
        Assert.Equal((1, 1), (w.W.UsedPack, w.W.UsedWeapon));
        Assert.Equal(1, w.Gun.weapon);
        // The marker for the equipped weapon moves onto the chosen card.
        Assert.Equal(w.Card(1, 1).Rect().Position, w.W.curWeapon!.Position);
    }

    [Fact]
    public void Ad_locked_card_asks_for_an_ad_and_opens_after_the_second_reward()
    {
        // P2M1 counts the rewards for card 1 of pack 2. It starts at 1 here, so a single reward
        // reaches the two that are required by default.
        using var w = new ArmouryWorld(h => h.Settings.SetInt("P2M1", 1));
        var ads = new AdShower();
        RewardedAds.Shower = ads;
        w.W.Changer();
        w.W.SetPack(2);
        Assert.True(w.Lock(2, 1).ActiveSelf);
        Assert.Equal("1/2", w.LockText(2, 1));
        Assert.Equal("0/2", w.LockText(2, 0));

        w.W.SetWeapon(1);
        Assert.Equal([1], ads.Asked);
        // The armoury remembers which card the ad is for, since AdEnded is told only whether it
        // was watched to the reward.
        Assert.Equal(1, w.W.AdWeapon);
        Assert.Same(w.Free[0], w.Gun.launchPrefab);

        w.W.AdEnded(false);
        // An ad ended without a reward leaves the count alone.
        Assert.Equal(1, w.Store.GetInt("P2M1"));
        w.W.AdEnded(true);
        Assert.Equal(2, w.Store.GetInt("P2M1"));
        Assert.False(w.Lock(2, 1).ActiveSelf);
        Assert.Contains(w.Host.Log.Lines, l => l.Message.Contains("P2M1") && l.Message.Contains('2'));

        w.W.SetWeapon(1);
        // Once open, the card is equipped directly and asks for no further ad.
        Assert.Single(ads.Asked);
        Assert.Same(w.W.packs[2].wepPref[1], w.Gun.launchPrefab);
    }

    [Fact]
    public void Closing_hands_the_chosen_weapon_over_with_its_place_controls()
    {
        using var w = new ArmouryWorld();
        w.W.Changer();
        w.W.SetWeapon(1);
        Assert.Equal(1, w.Gun.useType);
        w.Gun.launchPrefab = null; // something else changed the launcher meanwhile
        w.W.GoPlay();
        // GoPlay hands over the armoury's own choice again, so a launcher changed in between does
        // not keep the wrong weapon.
        Assert.Same(w.Free[1], w.Gun.launchPrefab);
        Assert.True(w.PlaceUI.ActiveSelf);
    }

    // ---------------- the custom charge ----------------

    [Fact]
    public void Negative_power_is_accepted_with_the_pulling_suggestions_and_preset_0()
    {
        using var w = new ArmouryWorld();
        EndEdit(w, w.Fields[0], "-50");
        Assert.Equal(-50, w.W.CustomPower);
        Assert.Equal(-50, w.Store.GetFloat("CusPower"));
        // The first value is -1.5 / 0.2 = -7.5, from the default radius and duration.
        Assert.Equal(["-7.5", "15.8", "158.1"], w.Suggestions.Select(t => t.Value));
        w.W.SetPack(3);
        w.W.EquipWeapon();
        // A pull takes preset 0 whatever the radius, and its two effects come from the two preset
        // lists at the same index.
        Assert.Equal(0, w.W.ExplVisual);
        Assert.Same(w.W.explosVisPresets[0], w.W.customBul!.GetComponent<Charge>()!.Explosion[0]);
        Assert.Same(w.W.explosVisPresets2[0], w.W.customBul.GetComponent<Charge>()!.Explosion[1]);
    }

    [Theory]
    [InlineData(100f, 1.5f, 0.2f, false, "112.5", "2.3", "0.3")]
    [InlineData(-50f, 1.5f, 0.2f, true, "-7.5", "15.8", "158.1")]
    [InlineData(400f, 3f, 0.5f, true, "180", "4.4", "0.5")]
    public void Suggestions_follow_the_worked_examples(float p, float r, float d, bool pwrC, string s0, string s1, string s2)
    {
        var (a, b, c) = Weaponer.Suggest(p, r, d, pwrC);
        // The first suggestion is printed as it is and the other two with one decimal, so 112.5
        // stays while the rest are rounded.
        Assert.Equal((s0, s1, s2), (FloatText.Of((float)a), FloatText.OneDecimal(b), FloatText.OneDecimal(c)));
    }

    /// <summary>
    /// Presets for a push go by radius, and the borders belong to the larger one: 1.19 gives 1, 1.2
    /// gives 2 and 2.5 gives 3. A comma counts as a decimal point.
    /// </summary>
    [Theory]
    [InlineData("2,5", 3)]
    [InlineData("2.5", 3)]
    [InlineData("1.2", 2)]
    [InlineData("1.19", 1)]
    public void Equipping_picks_the_preset_by_radius(string radius, int preset)
    {
        using var w = new ArmouryWorld();
        EndEdit(w, w.Fields[1], radius);
        w.W.SetPack(3);
        w.W.EquipWeapon();
        Assert.Equal(preset, w.W.ExplVisual);
        Assert.Equal(float.Parse(radius.Replace(',', '.'), System.Globalization.CultureInfo.InvariantCulture),
            w.W.customBul!.GetComponent<Charge>()!.radius);
    }

    /// <summary>
    /// Fields 0, 1 and 2 are power, radius and duration. 1e39 is beyond the range of a float, and
    /// "1,000" is refused although "2,5" is accepted as a radius.
    /// </summary>
    [Theory]
    [InlineData(2, "0")]
    [InlineData(2, "-1")]
    [InlineData(2, "abc")]
    [InlineData(2, "1e39")]
    [InlineData(1, "NaN")]
    [InlineData(1, "1,000")]
    [InlineData(0, "0")]
    [InlineData(0, "Infinity")]
    public void Refused_input_shows_the_previous_value_again_and_stores_nothing(int field, string typed)
    {
        using var w = new ArmouryWorld();
        string before = w.Fields[field].Text;
        EndEdit(w, w.Fields[field], typed);
        Assert.Equal(before, w.Fields[field].Text);
        Assert.False(w.Store.HasKey(new[] { "CusPower", "CusRadius", "CusDuration" }[field]));
        // The suggestions still belong to the defaults, so the refused value did not reach them
        // either.
        Assert.Equal(["112.5", "2.3", "0.3"], w.Suggestions.Select(t => t.Value));
    }

    [Fact]
    public void Setters_run_when_editing_ends_so_partial_numbers_can_be_typed()
    {
        using var w = new ArmouryWorld();
        w.W.Changer();
        w.W.SetPack(3);
        var field = w.Fields[2];
        field.SetTextWithoutNotify("");
        field.ActivateInputField();
        w.Engine.Input.TypeText("0.5");
        w.Host.Step();
        Assert.Equal("0.5", field.Text);
        // The field already shows 0.5 while the charge keeps 0.2. A setter run on each character
        // would meet the leading "0", refuse it and put the old text back.
        Assert.Equal(0.2f, w.W.CustomDuration);
        w.Engine.Input.TypeText("\n");
        w.Host.Step();
        Assert.Equal(0.5f, w.W.CustomDuration);
        Assert.Equal(0.5f, w.Store.GetFloat("CusDuration"));
    }

    [Fact]
    public void Placed_custom_charge_is_handed_over_with_the_place_controls()
    {
        using var w = new ArmouryWorld();
        w.W.Changer();
        w.W.SetPack(3);
        w.W.EquipWeapon();
        Assert.Same(w.W.customBul, w.Gun.launchPrefab);
        Assert.Equal(1, w.Gun.useType);
        w.W.GoPlay();
        Assert.True(w.PlaceUI.ActiveSelf);
        Assert.Same(w.W.customBul, w.Gun.launchPrefab);

        w.Shoot.IsOn = true;
        // The toggle is stored by the presence of the key, which is why switching it off deletes
        // the key.
        Assert.True(w.Store.HasKey("Firing"));
        w.W.Changer();
        // The toggle alone does not change the launcher in this sequence; equipping again picks
        // the fired variant, and GoPlay then hides the place controls.
        w.W.EquipWeapon();
        w.W.GoPlay();
        Assert.False(w.PlaceUI.ActiveSelf);
        Assert.Same(w.W.customBulFire, w.Gun.launchPrefab);
        Assert.Equal(0, w.Gun.useType);
        w.Shoot.IsOn = false;
        Assert.False(w.Store.HasKey("Firing"));
    }

    [Fact]
    public void Fired_custom_charge_explodes_with_the_typed_force_radius_and_duration()
    {
        using var w = new ArmouryWorld();
        w.Shoot.IsOn = true;
        EndEdit(w, w.Fields[0], "400");
        EndEdit(w, w.Fields[1], "3");
        EndEdit(w, w.Fields[2], "0.5");
        w.W.EquipWeapon();
        w.W.GoPlay();
        var wall = w.Engine.CreateEntity("Wall");
        wall.Position = new Vector3(0, 0, -6);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        // No rotation and no scatter send the shot straight along -Z to the wall, whose near face
        // is at z = -5.5.
        w.Gun.Entity.Rotation = Quaternion.Identity;
        w.Gun.scat = 0;
        w.Gun.Shoot();
        var shot = w.Engine.Tags.FindAll(Tags.Rocket).Single().GetComponent<Charge>()!;
        shot.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -20);
        // The limit of 60 frames turns a shot that never hits into a failed check instead of an
        // endless loop.
        for (int i = 0; i < 60 && shot.Live; i++) w.Host.Step();
        Assert.False(shot.Live);
        var blast = shot.LastBlast!;
        // The typed 400, 3 and 0.5 must reach the blast unchanged, which shows that they replace
        // the template's own numbers.
        Assert.Equal((400f, 3f, 0.5f, 0.4f), (blast.Hit, blast.distance, blast.duration, blast.maxRadTime));
        Assert.Equal(3, w.W.ExplVisual);
    }

    [Fact]
    public void Preset_arrows_wrap_around_and_store_the_index()
    {
        using var w = new ArmouryWorld();
        // There are four presets, 0 to 3, so going back from 0 lands on 3 and going forward from 3
        // returns to 0.
        w.W.ExplosionVisual(false);
        Assert.Equal(3, w.W.ExplVisual);
        Assert.Equal(3, w.Store.GetInt("ExplosionVisual"));
        w.W.ExplosionVisual(true);
        Assert.Equal(0, w.W.ExplVisual);
        Assert.Equal(0, w.Store.GetInt("ExplosionVisual", -1));
    }
}
