/*
 * Builds a small headless armoury scene for tests and exposes its parts. The constructor clears
 * the static state, creates the host, lets the caller prepare it, loads the scene through Build
 * and runs one frame. Build fills the properties that tests read and wires the weapon pages to one
 * Weaponer. The lookup methods at the end find labels by child index, so they depend on the order
 * in which Page and CustomPage add children. Dispose clears the same statics, so each instance
 * must be disposed before the next is made.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Tests.Weapons;

/// <summary>
/// A headless scene with a launcher and an armoury of four small pages: 0 free (a rocket charge, a placed bomb, a
/// single-shot ball), 1 by days, 2 by ads (three cards each), 3 the custom page. Cards have the lock and stats
/// children at their fixed indices; the custom page has its fields, suggestions and toggle.
/// </summary>
internal sealed class ArmouryWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ISettingsStore Store => Host.Settings;
    public Weaponer W { get; private set; } = null!;
    public SLite Gun { get; private set; } = null!;
    public Entity PlaceUI { get; private set; } = null!;
    public Entity Setter { get; private set; } = null!;
    public Entity MenuBar { get; private set; } = null!;
    public InputField[] Fields { get; private set; } = [];
    public Text[] Suggestions { get; private set; } = [];
    public Toggle Shoot { get; private set; } = null!;
    /// <summary>
    /// Property initializers run before the constructor body, so these exist when Build hands them
    /// to pack 0. Their order must match that pack's useType [0, 1, 0], where the 1 belongs to the
    /// bomb.
    /// </summary>
    public Entity[] Free { get; } = [Charge("Rocket charge", 160, 3.5f, 0.3f), Charge("Bomb", 140, 3.2f, 0.3f), Ball()];

    /// <summary>Builds the scene; <paramref name="beforeLoad"/> may fill the store and remote settings first.</summary>
    public ArmouryWorld(Action<HeadlessHost>? beforeLoad = null)
    {
        // Statics outlive a test, so they are cleared before the new scene can set or read them.
        scenesettings.ResetStatics();
        SavedSpeed.Reset();
        RewardedAds.Shower = null;
        SLite.SL = null;
        Weaponer.W = null;
        Host = new HeadlessHost(settings: new MemorySettingsStore());
        Host.Engine.RethrowErrors = true;
        // Ball leaves its body's gravity setting alone, so zero gravity here keeps a fired ball
        // from falling.
        Host.Engine.Physics.Gravity = Vector3.Zero;
        // Runs between creating the host, which the callback needs, and loading, so that
        // components already find the prepared values when they are created.
        beforeLoad?.Invoke(Host);
        Host.Load(Build);
        Host.Step();
    }

    private void Build(SceneBuilder b)
    {
        b.Add("Scene settings").AddComponent<scenesettings>();
        var gun = b.Add("Gun");
        Gun = gun.AddComponent<SLite>();

        var canvas = UiBuilder.Canvas("Armoury");
        MenuBar = UiBuilder.Element(canvas, "Menu bar");
        PlaceUI = UiBuilder.Element(canvas, "Place controls");
        Setter = UiBuilder.Element(canvas, "Screen");
        // Marker and price panel are children 0 and 1 of the screen, so the four pages start at
        // child 2.
        var marker = UiBuilder.Element(Setter, "Marker").Rect();
        var price = UiBuilder.Element(Setter, "Price panel");
        var priceT = UiBuilder.Label(price, "Price", "");

        var player = b.Add("Player");
        W = player.AddComponent<Weaponer>();
        W.menubat = MenuBar;
        W.placeUI = PlaceUI;
        W.setter = Setter;
        W.curWeapon = marker;
        W.priceT = priceT;
        W.customBul = CustomCharge("Custom placed", body: false);
        W.customBulFire = CustomCharge("Custom fired", body: true);
        W.explosVisPresets = Enumerable.Range(0, 4).Select(i => new Entity($"Fire {i}")).ToArray();
        W.explosVisPresets2 = Enumerable.Range(0, 4).Select(i => new Entity($"Smoke {i}")).ToArray();
        // The array index is the pack number that Card and the other lookups take. Building the
        // last entry calls CustomPage, which sets Fields, Suggestions and Shoot, so the lines that
        // use those three must stay below this statement.
        W.packs =
        [
            new GunPack { packName = "Free", pack = Page(Setter, "Free", 3), wepPref = Free, useType = [0, 1, 0] },
            new GunPack { packName = "Daily", pack = Page(Setter, "Daily", 3), wepPref = Copies("Day"), useType = [0, 0, 0], daily = true },
            new GunPack { packName = "Advert", pack = Page(Setter, "Advert", 3), wepPref = Copies("Ad"), useType = [0, 0, 0], advert = true },
            new GunPack { packName = "Custom", pack = CustomPage(Setter) },
        ];
        // The setters run when editing ends, as on the armoury screen.
        W.inputStats = Fields;
        W.suggestStatsT = Suggestions;
        W.shootTgl = Shoot;
        // Field order carries the meaning: 0 is power, 1 radius, 2 duration.
        Fields[0].onEndEdit.AddListener(W.SetCPower);
        Fields[1].onEndEdit.AddListener(W.SetCRadius);
        Fields[2].onEndEdit.AddListener(W.SetCDuration);
        Shoot.onValueChanged.AddListener(W.FireMod);
        // The canvas was built apart from the scene builder, and only this call brings the pages
        // into the scene.
        b.Add(canvas);
    }

    /// <summary>
    /// Forces run 100, 101, 102, so a stat read from a card shows which card it came from.
    /// </summary>
    private static Entity[] Copies(string name) =>
        Enumerable.Range(0, 3).Select(i => Charge($"{name} {i}", 100 + i, 2, 0.3f)).ToArray();

    public static Entity Charge(string name, float force, float radius, float duration)
    {
        var e = new Entity(name) { Tag = Tags.Rocket };
        var c = e.AddComponent<Charge>();
        (c.force, c.radius, c.duration) = (force, radius, duration);
        return e;
    }

    /// <summary>
    /// Has no Charge component, unlike the other two free weapons, so pack 0 also covers a prefab
    /// without blast values.
    /// </summary>
    private static Entity Ball()
    {
        var e = new Entity("Ball") { Tag = Tags.Rocket, LocalScale = new Vector3(0.36f) };
        e.AddComponent<RigidBody>();
        var r = e.AddComponent<Lrocket>();
        (r.onceShot, r.speed) = (true, 3);
        return e;
    }

    /// <summary>
    /// Only the fired variant gets a collider and a body, since it has to fly. Force, radius and
    /// duration stay at the defaults of Charge.
    /// </summary>
    private static Entity CustomCharge(string name, bool body)
    {
        var e = new Entity(name) { Tag = Tags.Rocket };
        if (body)
        {
            e.AddComponent<SphereCollider>().Radius = 0.1f;
            e.AddComponent<RigidBody>().UseGravity = false;
        }
        e.AddComponent<Charge>().ForceExplosion = Rubble.Game.Content.Charges.BlastTemplate("Blast", 1, 1, 1, 1);
        return e;
    }

    /// <summary>A page of <paramref name="cards"/> cards: [face, lock [label, sign], stats [row [label] × 3]].</summary>
    private static Entity Page(Entity screen, string name, int cards)
    {
        var page = UiBuilder.Element(screen, name);
        for (int i = 0; i < cards; i++)
        {
            var card = UiBuilder.Element(page, $"Card {i}");
            // Cards are 280 wide and 300 apart, which leaves a gap of 20; card 2 sits at x = 600.
            card.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(300 * i, 0), new Vector2(280, 300));
            UiBuilder.Element(card, "Face");
            var lockE = UiBuilder.Element(card, "Lock");
            UiBuilder.Label(lockE, "Label", "");
            UiBuilder.Element(lockE, "Sign");
            var stats = UiBuilder.Element(card, "Stats");
            // The "?" lets a test tell a row that was never written from one that was.
            for (int r = 0; r < 3; r++) UiBuilder.Label(UiBuilder.Element(stats, $"Row {r}"), "Value", "?");
        }
        // Pages start hidden, so an active page was opened by the code under test.
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// An instance method because it also sets Fields, Suggestions and Shoot.
    /// </summary>
    private Entity CustomPage(Entity screen)
    {
        var page = UiBuilder.Element(screen, "Custom");
        // Like a card: child 0 the editor, child 1 the lock.
        var card = UiBuilder.Element(page, "Card");
        var editor = UiBuilder.Element(card, "Editor");
        // ToArray runs the lazy query once; without it each enumeration would add three more
        // fields to the editor.
        Fields = Enumerable.Range(0, 3).Select(i => UiBuilder.InputField(editor, $"Field {i}")).ToArray();
        Suggestions = Enumerable.Range(0, 3).Select(i => UiBuilder.Label(editor, $"Suggestion {i}", "")).ToArray();
        Shoot = UiBuilder.Toggle(editor, "Fire", "Fire", isOn: false);
        var lockE = UiBuilder.Element(card, "Lock");
        UiBuilder.Label(lockE, "Label", "");
        UiBuilder.Element(lockE, "Sign");
        page.SetActive(false);
        return page;
    }

    public Entity Card(int pack, int i) => W.packs[pack].pack!.GetChild(i);
    public Entity Lock(int pack, int i) => Card(pack, i).GetChild(1);
    public string LockText(int pack, int i) => Lock(pack, i).GetChild(0).GetComponent<Text>()!.Value;
    /// <summary>
    /// Returns the label inside the row, not the row. Valid for packs 0 to 2 only, as the custom
    /// card has no child 2.
    /// </summary>
    public Entity StatRow(int pack, int i, int row) => Card(pack, i).GetChild(2).GetChild(row).GetChild(0);
    public string Stat(int pack, int i, int row) => StatRow(pack, i, row).GetComponent<Text>()!.Value;

    public void Dispose()
    {
        // The host goes first, so the statics are still set while the scene shuts down and nothing
        // it writes then survives.
        Host.Dispose();
        scenesettings.ResetStatics();
        SavedSpeed.Reset();
        RewardedAds.Shower = null;
        SLite.SL = null;
        Weaponer.W = null;
    }
}
