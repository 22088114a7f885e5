using System.Globalization;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Weapons;

/// <summary>
/// The armoury on the player entity: pages of weapon cards (<see cref="GunPack"/>), their locks by days of play or
/// by watched rewarded ads, and the custom charge page where the player types a power, radius and duration and
/// equips the charge as a fired or a placed weapon. Opening it stops the game clock; closing it restores the saved
/// speed and hands the chosen weapon to the launcher. Published in <see cref="W"/>.
/// </summary>
public sealed class Weaponer : Component, IRewardReceiver
{
    /// <summary>The page index of the custom charge; <see cref="GoPlay"/> reads no template of it.</summary>
    public const int CustomPack = 3;

    /// <summary>Defaults of the custom charge's power, radius and duration: what a fresh install reads.</summary>
    public static float DefaultPower => StoredKeys.CusPower.Absent;
    /// <inheritdoc cref="DefaultPower"/>
    public static float DefaultRadius => StoredKeys.CusRadius.Absent;
    /// <inheritdoc cref="DefaultPower"/>
    public static float DefaultDuration => StoredKeys.CusDuration.Absent;

    /// <summary>The scene's armoury (it takes earned rewards through <see cref="RewardedAds.Armoury"/>).</summary>
    public static Weaponer? W
    {
        get => RewardedAds.Armoury as Weaponer;
        set => RewardedAds.Armoury = value;
    }

    /// <summary>True while the armoury is open.</summary>
    public bool inuse;
    /// <summary>Custom charge that is placed.</summary>
    public Entity? customBul;
    /// <summary>Custom charge that is fired.</summary>
    public Entity? customBulFire;
    /// <summary>Explosion visuals by preset index for explosion pack 0.</summary>
    public Entity[] explosVisPresets = [];
    /// <summary>Explosion visuals by preset index for explosion pack 1.</summary>
    public Entity[] explosVisPresets2 = [];
    /// <summary>In-game menu bar, hidden while the armoury is open.</summary>
    public Entity? menubat;
    /// <summary>The armoury screen.</summary>
    public Entity? setter;
    public Entity? shootUI;
    /// <summary>The place and detonate controls of the game screen.</summary>
    public Entity? placeUI;
    /// <summary>Marker over the card of the equipped weapon.</summary>
    public RectTransform? curWeapon;
    /// <summary>The packs; index = pack number.</summary>
    public GunPack[] packs = [];
    /// <summary>Price label; its parent panel is only ever hidden.</summary>
    public Text? priceT;
    /// <summary>Suggested power, radius and duration of the custom charge.</summary>
    public Text?[] suggestStatsT = [];
    private readonly float[] customstats = new float[4];
    /// <summary>Input fields for power, radius and duration.</summary>
    public InputField?[] inputStats = [];
    /// <summary>On: the custom charge is fired; off: it is placed.</summary>
    public Toggle? shootTgl;
    /// <summary>
    /// Blast templates the custom charge explodes into: a pushing one for a positive power, a pulling one for a
    /// negative power (a blast decides on its template's force whether it pulls). Either may be empty: the
    /// custom template's own blast template stays.
    /// </summary>
    public Entity? pushBlast, pullBlast;
    /// <summary>Developer runs: every weapon counts as open (nothing is stored). The command line's loadout sets it.</summary>
    public bool unlockAll;
    private int cpack;
    private int usepack;
    private int cgun;
    private int daysPlay;
    private int GAreq = RemoteKeys.GunsAds.Absent;
    private int adgun;
    private int explVisual;

    /// <summary>Page shown.</summary>
    public int ShownPack => cpack;
    /// <summary>Pack of the equipped weapon.</summary>
    public int UsedPack => usepack;
    /// <summary>Index of the equipped weapon in <see cref="UsedPack"/>.</summary>
    public int UsedWeapon => cgun;
    /// <summary>Days since the first start, as counted this start.</summary>
    public int DaysPlay => daysPlay;
    /// <summary>Rewarded ads an ad-locked weapon needs.</summary>
    public int RequiredAds => GAreq;
    /// <summary>Weapon for which the last rewarded ad was asked.</summary>
    public int AdWeapon => adgun;
    /// <summary>Explosion preset index of the custom charge.</summary>
    public int ExplVisual => explVisual;
    /// <summary>Custom charge power, radius and duration.</summary>
    public float CustomPower => customstats[0];
    public float CustomRadius => customstats[1];
    public float CustomDuration => customstats[2];
    /// <summary>The custom charge template the launcher gets on equip: fired when the toggle is on, else placed.</summary>
    public Entity? CustomTemplate => shootTgl is { IsOn: true } ? customBulFire : customBul;

    private static SLite? Launcher => Component.Alive(SLite.SL) ? SLite.SL : null;

    protected override void OnCreate() => W = this;

    protected override void OnStart()
    {
        var store = Engine.Settings;
        GAreq = RemoteKeys.GunsAds.Read(Engine.Remote, store, Engine.Log);
        CheckDays();
        GoPlay();
        customstats[0] = StoredPower(store.Get(StoredKeys.CusPower));
        customstats[1] = StoredPositive(store.Get(StoredKeys.CusRadius), DefaultRadius);
        customstats[2] = StoredPositive(store.Get(StoredKeys.CusDuration), DefaultDuration);
        explVisual = store.Get(StoredKeys.ExplosionVisual);
        for (int i = 0; i < inputStats.Length && i < 3; i++)
            inputStats[i]?.SetTextWithoutNotify(FloatText.Of(customstats[i]));
        if (shootTgl is not null) shootTgl.IsOn = store.Has(StoredKeys.Firing);
        SuggestRecalc(false);
    }

    // A stored value that is not a number the fields could have accepted reads as the default.
    private static float StoredPower(float v) => float.IsFinite(v) ? v : DefaultPower;
    private static float StoredPositive(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;

    private void CheckDays() => daysPlay = PackUnlocks.CheckDays(Engine.Settings, Engine.Device.Now, storeDaysPlay: false, Engine.Log);

    private bool Availability(int wp)
    {
        HidePrice();
        return unlockAll || CurrentPack is not { } p || PackUnlocks.DayOpen(p.daily, wp, daysPlay);
    }

    private bool AdAvailability(int wp) => unlockAll || PackUnlocks.AdOpen(Engine.Settings, cpack, wp, GAreq);

    private GunPack? CurrentPack => PackAt(cpack);
    private GunPack? PackAt(int i) => i >= 0 && i < packs.Length ? packs[i] : null;

    // ---------------- open and close ----------------

    /// <summary>Opens the armoury: saves the game speed, stops the clock and shows the page last shown.</summary>
    public void Changer()
    {
        SavedSpeed.Value = scenesettings.rate;
        scenesettings.rate = 0;
        scenesettings.SS?.SetSpeed();
        inuse = true;
        menubat?.SetActive(false);
        setter?.SetActive(true);
        SetPack(cpack);
    }

    /// <summary>Closes the armoury: restores the saved speed, shows the place controls the weapon needs and arms the launcher.</summary>
    public void GoPlay()
    {
        scenesettings.rate = SavedSpeed.Value;
        scenesettings.SS?.SetSpeed();
        inuse = false;
        menubat?.SetActive(true);
        setter?.SetActive(false);
        // The focused field ends its edit (and runs its setter) when the screen goes.
        FollowPlaceControls();
        if (usepack == CustomPack || PackAt(usepack) is not { } p || cgun < 0 || cgun >= p.wepPref.Length) return;
        if (Launcher is { } gun)
        {
            gun.launchPrefab = p.wepPref[cgun];
            gun.useType = UseTypeOf(p, cgun);
        }
    }

    /// <summary>Shows the place controls exactly when the chosen weapon is placed (a weapon chosen by key while playing needs this too).</summary>
    public void FollowPlaceControls()
    {
        if (usepack == CustomPack) placeUI?.SetActive(shootTgl is not { IsOn: true });
        else if (PackAt(usepack) is { } p && cgun >= 0 && cgun < p.wepPref.Length) placeUI?.SetActive(UseTypeOf(p, cgun) == 1);
    }

    private static int UseTypeOf(GunPack p, int i) => i < p.useType.Length ? p.useType[i] : 0;

    // ---------------- pages and cards ----------------

    /// <summary>Shows page <paramref name="pck"/> with its cards' stats and locks.</summary>
    public void SetPack(int pck)
    {
        if (PackAt(pck) is not { } p) return;
        CurrentPack?.pack?.SetActive(false);
        cpack = pck;

        var gun = Launcher;
        bool marked = cgun >= 0 && cgun < p.wepPref.Length && gun is not null && gun.launchPrefab == p.wepPref[cgun];
        curWeapon?.Entity.SetActive(marked);

        p.pack?.SetActive(true);
        HidePrice();

        var page = p.pack;
        int n = page?.ChildCount ?? 0;
        for (int i = 0; i < n && i < p.wepPref.Length; i++) ShowStats(page!.GetChild(i), p.wepPref[i]);

        for (int i = 0; i < n; i++)
        {
            var card = page!.GetChild(i);
            var lockE = Child(card, 1);
            if (p.advert)
            {
                int c = PackUnlocks.AdCount(Engine.Settings, cpack, i);
                bool locked = !AdAvailability(i);
                lockE?.SetActive(locked);
                if (locked) SetLabel(Child(lockE, 0), Count(c) + "/" + Count(GAreq));
                continue;
            }
            lockE?.SetActive(false);
        }
        if (p.advert || !p.daily) return;
        for (int i = 0; i < n; i++)
        {
            var lockE = Child(page!.GetChild(i), 1);
            Child(lockE, 1)?.SetActive(false);
            bool open = Availability(i);
            lockE?.SetActive(!open);
            if (!open && Child(lockE, 0)?.GetComponent<Text>() is { } label)
                Translations.SetFormat(label, "{0}/{1} days", daysPlay, PackUnlocks.DayThreshold(i));
        }
    }

    private static void ShowStats(Entity card, Entity? template)
    {
        var panel = Child(card, 2);
        if (template is null || panel is null) return;
        if (template.GetComponent<Charge>() is { overrideForce: true } charge)
        {
            SetLabel(Child(Child(panel, 1), 0), FloatText.Of(charge.radius));
            SetLabel(Child(Child(panel, 0), 0), FloatText.Of(charge.force));
            SetLabel(Child(Child(panel, 2), 0), FloatText.Of(charge.duration));
        }
        else if (template.GetComponent<Lrocket>() is { onceShot: true } rocket)
        {
            SetLabel(Child(Child(panel, 1), 0), FloatText.Of(template.LocalScale.X));
            SetLabel(Child(Child(panel, 0), 0), FloatText.Of(rocket.speed));
            Child(Child(panel, 2), 0)?.SetActive(false);
        }
    }

    private static Entity? Child(Entity? e, int i) => e is not null && i < e.ChildCount ? e.GetChild(i) : null;

    private static void SetLabel(Entity? e, string text)
    {
        if (e?.GetComponent<Text>() is { } t) t.Value = text;
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Chooses weapon <paramref name="wp"/> of the shown page, or asks for a rewarded ad for an ad-locked one.</summary>
    public void SetWeapon(int wp)
    {
        if (CurrentPack is not { } p || wp < 0 || wp >= p.wepPref.Length) return;
        if (p.advert && !AdAvailability(wp))
        {
            adgun = wp;
            RewardedAds.Request(1);
            return;
        }
        if (!p.advert && !Availability(wp)) return;
        usepack = cpack;
        cgun = wp;
        if (curWeapon is not null)
        {
            curWeapon.Entity.SetActive(true);
            if (Child(p.pack, wp)?.GetComponent<RectTransform>() is { } card) curWeapon.Position = card.Position;
        }
        if (Launcher is { } gun)
        {
            gun.weapon = wp;
            gun.launchPrefab = p.wepPref[wp];
            gun.useType = UseTypeOf(p, wp);
        }
    }

    // ---------------- the custom charge ----------------

    /// <summary>Writes the typed power, radius and duration into the custom charge and hands it to the launcher.</summary>
    public void EquipWeapon()
    {
        if (!Availability(0)) return;
        usepack = cpack;
        bool fired = shootTgl is { IsOn: true };
        var t = fired ? customBulFire : customBul;
        var charge = t?.GetComponent<Charge>();
        float power = customstats[0], radius = customstats[1], duration = customstats[2];
        if (charge is not null)
        {
            // A negative power pulls only from a pulling blast template.
            if ((power < 0 ? pullBlast : pushBlast) is { } blast) charge.ForceExplosion = blast;
            charge.peakTime = duration * 0.8f;
            charge.duration = duration;
            charge.radius = radius;
            charge.force = power;
        }
        explVisual = PresetFor(power, radius);
        if (charge is not null) charge.Explosion = [At(explosVisPresets, explVisual)!, At(explosVisPresets2, explVisual)!];
        if (Launcher is { } gun)
        {
            gun.launchPrefab = t;
            gun.useType = fired ? 0 : 1;
        }
    }

    /// <summary>Explosion preset of a custom charge: 3, 2 or 1 by radius (2.5, 1.2) for a push, 0 for a pull.</summary>
    public static int PresetFor(float power, float radius) =>
        power > 0 ? (radius >= 2.5f ? 3 : radius >= 1.2f ? 2 : 1) : 0;

    private static Entity? At(Entity[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    /// <summary>Power field: any finite number but 0 (a negative one pulls).</summary>
    public void SetCPower(string val) => SetCustom(0, val, v => v != 0, StoredKeys.CusPower, powerChanged: true);

    /// <summary>Radius field: a finite number above 0.</summary>
    public void SetCRadius(string val) => SetCustom(1, val, v => v > 0, StoredKeys.CusRadius, powerChanged: false);

    /// <summary>Duration field: a finite number above 0.</summary>
    public void SetCDuration(string val) => SetCustom(2, val, v => v > 0, StoredKeys.CusDuration, powerChanged: false);

    private void SetCustom(int index, string val, Func<float, bool> accepts, FloatKey key, bool powerChanged)
    {
        if (FloatText.TryParse(val, out float v) && accepts(v))
        {
            customstats[index] = v;
            Engine.Settings.Set(key, v);
            SuggestRecalc(powerChanged);
            return;
        }
        if (index < inputStats.Length) inputStats[index]?.SetTextWithoutNotify(FloatText.Of(customstats[index]));
    }

    /// <summary>Suggested companion values for the typed ones; <paramref name="pwrC"/>: the power was edited last.</summary>
    public void SuggestRecalc(bool pwrC)
    {
        var (s0, s1, s2) = Suggest(customstats[0], customstats[1], customstats[2], pwrC);
        if (suggestStatsT.Length > 0 && suggestStatsT[0] is { } t0) t0.Value = FloatText.Of((float)s0);
        if (suggestStatsT.Length > 1 && suggestStatsT[1] is { } t1) t1.Value = FloatText.OneDecimal(s1);
        if (suggestStatsT.Length > 2 && suggestStatsT[2] is { } t2) t2.Value = FloatText.OneDecimal(s2);
    }

    /// <summary>
    /// The suggestions for power P, radius R and duration D: a power that suits R and D, then a radius and a
    /// duration that suit the power (the typed one when <paramref name="pwrC"/>, else the suggested one).
    /// </summary>
    public static (double Power, double Radius, double Duration) Suggest(float p, float r, float d, bool pwrC)
    {
        double P = p, R = r, D = d;
        if (P > 0)
        {
            double s0 = 10 * R * R / D;
            double c = pwrC ? P : s0;
            double s1 = Math.Sqrt(c / 20);
            return (s0, s1, Math.Sqrt(Math.Sqrt(c * s1) / 150));
        }
        else
        {
            double s0 = -R / D;
            double c = pwrC ? P : s0;
            return (s0, Math.Sqrt(-5 * c), -c / Math.Sqrt(R / 15));
        }
    }

    /// <summary>The fire/place toggle: present "Firing" means the custom charge is fired.</summary>
    public void FireMod(bool sht)
    {
        Engine.Settings.Set(StoredKeys.Firing, sht);
    }

    /// <summary>Steps the explosion preset index up or down, wrapping over the presets, and stores it.</summary>
    public void ExplosionVisual(bool incr)
    {
        int n = explosVisPresets.Length;
        if (n == 0) return;
        explVisual = incr ? explVisual + 1 : explVisual - 1;
        if (explVisual >= n) explVisual = 0;
        if (explVisual < 0) explVisual = n - 1;
        Engine.Settings.Set(StoredKeys.ExplosionVisual, explVisual);
    }

    // ---------------- ads and prices ----------------

    /// <summary>Counts an earned reward for the weapon last tapped on the shown page and refreshes its locks.</summary>
    public void AdEnded(bool reward)
    {
        if (!reward) return;
        int c = PackUnlocks.AddAd(Engine.Settings, cpack, adgun);
        Engine.Log.Info(StoredKeys.AdCounter(cpack, adgun).Name + " = " + Count(c));
        SetPack(cpack);
    }

    /// <summary>Hides the price panel.</summary>
    public void Bought() => HidePrice();

    private void HidePrice() => priceT?.Entity.Parent?.SetActive(false);
}
