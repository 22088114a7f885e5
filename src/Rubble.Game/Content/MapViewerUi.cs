/*
 * Builds the screen for choosing a map as a tree of interface elements and hands the parts that
 * are needed later to the Mapper. Build lays out the bars, tabs, arrows, labels and buttons, then
 * calls DaysLock and AdLock, which both start from LockPanel and add their own bottom row. No
 * state is kept here beyond fixed colours and names: button callbacks run the Mapper's methods,
 * and its fields hold the labels, tabs and panels. The Mapper must have its packs before Build
 * runs, because one tab is made per pack and its name is read at that moment.
 */
using System.Numerics;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>
/// The map viewer screen: pack tabs along the top, previous and next arrows at the sides, the map's name and
/// position at the bottom, and a bottom bar with Back, Build mode, the terrain choice and Play. The lock panels
/// sit over the Play button, so a locked map cannot be played from here.
/// </summary>
public static class MapViewerUi
{
    /// <summary>Names of the terrains on the drop-down, in the order of the terrain entities.</summary>
    public static readonly string[] TerrainNames = ["Grass field", "Desert sand", "Snow field"];

    /// <summary>
    /// Components are red, green, blue and alpha from 0 to 1; the alpha of 0.82 lets the scene show
    /// faintly through both bars.
    /// </summary>
    private static readonly Vector4 BarColor = new(0.08f, 0.09f, 0.12f, 0.82f);
    private static readonly Vector4 LockColor = new(0.12f, 0.1f, 0.1f, 0.94f);
    private static readonly Vector4 PlayColor = new(0.2f, 0.62f, 0.32f, 1);
    private static readonly Vector4 GoldColor = new(0.98f, 0.78f, 0.3f, 1);

    /// <summary>Builds the viewer's canvas (hidden) and sets the viewer fields of <paramref name="m"/>.</summary>
    public static Entity Build(Mapper m)
    {
        var canvas = UiBuilder.Canvas("Map Viewer Canvas", sortOrder: 60);
        var c = canvas.GetComponent<Canvas>()!;
        c.ReferenceResolution = new Vector2(1920, 1080);
        c.MatchWidthOrHeight = 0.5f;
        c.KeepReferenceOnScreen = true;
        // Only this child is switched off at the end of Build, so the screen is shown and hidden
        // through m.MapUI and not through the returned canvas.
        var ui = UiBuilder.Element(canvas, "Map viewer");
        ui.Rect().Stretch();
        m.MapUI = ui;

        var top = UiBuilder.Panel(ui, "Pack bar", BarColor);
        // The width of 4000 is far beyond the 1920 reference, so the bar still reaches both edges
        // on very wide screens. The height of 132 leaves 26 above and below the 80-high tabs.
        top.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(4000, 132));
        var title = UiBuilder.Label(ui, "Title", "Choose a map", 44, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -26), new Vector2(500, 80));
        // Indexed like m.packs, so packTabs[i] is the background image of the tab that switches to
        // pack i.
        m.packTabs = new Image[m.packs.Length];
        for (int i = 0; i < m.packs.Length; i++)
        {
            // A copy for the callback: a lambda captures the loop variable itself, so with i every
            // tab would pass m.packs.Length once the loop has ended.
            int pack = i;
            var tab = UiBuilder.Button(ui, $"Pack {i}", m.packs[i].packName, () => m.SwitchPack(pack), 34);
            // Tabs are 240 wide at a pitch of 260, which leaves gaps of 20. The centres fall at
            // -260, 0 and 260 for the first three, so the row is centred with three packs; another
            // count needs a different start than -390.
            tab.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-390 + 260 * i + 130, -26), new Vector2(240, 80));
            m.packTabs[i] = (Image)tab.TargetGraphic!;
        }

        var prev = UiBuilder.Button(ui, "Previous map", "\u25C0", () => m.MapSwitch(false), 64);
        prev.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 20), new Vector2(130, 190));
        var next = UiBuilder.Button(ui, "Next map", "\u25B6", () => m.MapSwitch(true), 64);
        next.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-36, 20), new Vector2(130, 190));

        var bottom = UiBuilder.Panel(ui, "Bottom bar", BarColor);
        bottom.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(4000, 150));
        var name = UiBuilder.Label(ui, "Map name", "", 52, TextAnchor.MiddleCenter);
        name.FontStyle = FontStyle.Bold;
        // Stands directly on the map number below it: that label starts at 166 and is 48 high, so
        // it ends at 214, where this one begins. Both are clear of the 150-high bar.
        name.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 214), new Vector2(1100, 72));
        m.mapNameT = name;
        var position = UiBuilder.Label(ui, "Map number", "1/5", 34, TextAnchor.MiddleCenter);
        position.Color = new Vector4(0.85f, 0.88f, 0.92f, 1);
        position.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 166), new Vector2(300, 48));
        m.mapT = position;

        var back = UiBuilder.Button(ui, "Back", "Back", m.Back, 36);
        // An offset of 35 centres an 80-high button in the 150-high bar (35 + 80 + 35). Back ends
        // at x = 280, and Build mode starts 20 further on at 300.
        back.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 35), new Vector2(240, 80));
        m.backBut = back.Entity;
        var build = UiBuilder.Button(ui, "Build mode", "Build mode", m.BuildMod, 36);
        build.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(300, 35), new Vector2(300, 80));
        var terrainLabel = UiBuilder.Label(ui, "Terrain label", "Terrain", 32, TextAnchor.MiddleRight);
        // Anchored at the bottom centre but hung by its right edge, while the drop-down hangs by
        // its left edge, so label and list meet around the middle with a gap of 20.
        terrainLabel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-10, 43), new Vector2(200, 64));
        var terrain = UiBuilder.Dropdown(ui, "Terrain", TerrainNames, 32);
        terrain.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(10, 43), new Vector2(360, 64));
        m.terrainTypeDD = terrain;

        var play = UiBuilder.Button(ui, "Play", "Play", m.Play, 44);
        // Covers 40 to 360 from the right edge and 30 to 120 from the bottom. The lock panels have
        // to enclose this rectangle, so move or resize them together.
        play.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 30), new Vector2(320, 90));
        ((Image)play.TargetGraphic!).Color = PlayColor;

        // Made after Play, so that they come later among the children of the same parent and lie
        // over it.
        m.lockedObj = DaysLock(ui, m);
        m.adlockObj = AdLock(ui, m);
        ui.SetActive(false);
        return canvas;
    }

    /// <summary>A panel above Play: the map opens after more days of play.</summary>
    private static Entity DaysLock(Entity ui, Mapper m)
    {
        // Fills m.daysT and m.priceT. The returned entity is the whole panel, which the Mapper
        // holds as lockedObj.
        var panel = LockPanel(ui, "Days lock", "Locked", "Come back on more days to open this map.");
        var days = UiBuilder.Panel(panel.Entity, "Days panel", new Vector4(0.25f, 0.2f, 0.12f, 1), ImageShape.RoundedRectangle);
        days.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(440, 70));
        var daysLabel = UiBuilder.Label(days.Entity, "Days label", "Days of play needed:", 30, TextAnchor.MiddleLeft);
        // Caption and number both stretch over the whole strip with a margin of 16; they stay
        // apart only because one is aligned left and the other right, so a long caption can run
        // into the number.
        daysLabel.RectTransform.Stretch(16);
        var daysT = UiBuilder.Label(days.Entity, "Days", "3", 40, TextAnchor.MiddleRight);
        daysT.Color = GoldColor;
        daysT.FontStyle = FontStyle.Bold;
        daysT.RectTransform.Stretch(16);
        m.daysT = daysT;
        // Takes exactly the same rectangle as the days strip and starts inactive, so only one of
        // the two should be active at a time.
        var price = UiBuilder.Panel(panel.Entity, "Price panel", new Vector4(0.2f, 0.2f, 0.2f, 1), ImageShape.RoundedRectangle);
        price.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(440, 70));
        m.priceT = UiBuilder.Label(price.Entity, "Price", "", 30);
        price.Entity.SetActive(false);
        return panel.Entity;
    }

    /// <summary>A panel above Play: the map opens after watched rewarded ads, with the button that asks for one.</summary>
    private static Entity AdLock(Entity ui, Mapper m)
    {
        // The bottom row must fit the panel's width of 540: the counter spans 40 to 160, and the
        // button, 350 wide and 28 from the right, starts at 162.
        var panel = LockPanel(ui, "Ad lock", "Locked", "Watch rewarded ads to open this map.");
        var count = UiBuilder.Label(panel.Entity, "Ad counter", "0/2", 40, TextAnchor.MiddleLeft);
        count.Color = GoldColor;
        count.FontStyle = FontStyle.Bold;
        count.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 24), new Vector2(120, 70));
        m.adcounterT = count;
        var watch = UiBuilder.Button(panel.Entity, "Watch ad", "Watch an ad", m.AdLocker, 32);
        // Wide enough for "Werbung ansehen" and "Смотреть рекламу".
        watch.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 22), new Vector2(350, 74));
        ((Image)watch.TargetGraphic!).Color = new Vector4(0.85f, 0.55f, 0.15f, 1);
        return panel.Entity;
    }

    /// <summary>
    /// Common base of both locks: a hidden panel with a heading and a text. It returns the Image,
    /// so callers can hang their own row on its Entity.
    /// </summary>
    private static Image LockPanel(Entity ui, string name, string title, string text)
    {
        var panel = UiBuilder.Panel(ui, name, LockColor, ImageShape.RoundedRectangle);
        panel.CornerRadius = 18;
        // Spans 24 to 564 from the right edge and 18 to 268 from the bottom, which encloses the
        // whole Play button. Both locks use this same place, so showing both would stack them.
        panel.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 18), new Vector2(540, 250));
        var heading = UiBuilder.Label(panel.Entity, "Heading", title, 40, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        heading.Color = GoldColor;
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -14), new Vector2(480, 60));
        var body = UiBuilder.Label(panel.Entity, "Text", text, 28, TextAnchor.UpperLeft);
        // Ends 150 below the top edge, which leaves the lowest 100 units of the panel for the row
        // that DaysLock or AdLock adds.
        body.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -80), new Vector2(480, 70));
        panel.Entity.SetActive(false);
        return panel;
    }
}
