/*
 * Builds the armoury's whole interface in code and connects it to the weapon logic on the player.
 * Add is the entry point: it creates the Weaponer and ArmouryControls components first, because
 * the header, tabs, cards and custom editor all bind their callbacks to them, and then hands the
 * finished pages back to the Weaponer as packs. Pack order ties the parts together: tab captions,
 * catalogue pages and the packs array must agree index by index. Child order matters as well,
 * since parts of a card are identified by position, so elements must be created in the order
 * shown. The class keeps only layout constants and colours; the state lives in the two components.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Services.Localisation;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Content.Armoury;

/// <summary>
/// The armoury screen: a canvas over the game with the page tabs, the close button, one page of cards per weapon
/// pack and the custom charge page, and the <see cref="Weaponer"/> on the player entity wired to all of it. Laid
/// out on the 1920 × 1080 reference canvas, which scales from 1280 × 720 up to 2560 × 1440. A card is a button
/// with, at fixed child indices, 0 its face (picture, name, words), 1 its lock (label, then the watch-an-ad sign)
/// and 2 its stats (three rows, each with its value as child 0 and its caption as child 1).
/// </summary>
public static class ArmouryScreen
{
    /// <summary>Over the shell's HUD (50), under the how-to-play panel (100).</summary>
    public const int SortOrder = 60;
    /// <summary>
    /// Three cards and two gaps take 3 × 540 + 2 × 30 = 1680 units, which leaves 120 on each side
    /// of the 1920 reference width, the same inset the header uses. Two rows take 770 units, so
    /// from PageTop they end 60 above the bottom edge.
    /// </summary>
    public static readonly Vector2 CardSize = new(540, 370);
    public const float CardGap = 30;
    /// <summary>
    /// Measured from the top edge of the screen. The tabs end at -220, so the pages start 30 units
    /// below them.
    /// </summary>
    private const float PageTop = -250;
    /// <summary>Height of a card's stats strip at its bottom.</summary>
    private const float StatsHeight = 130;

    private static readonly Vector4 Backdrop = new(0.05f, 0.06f, 0.08f, 0.985f);
    private static readonly Vector4 CardColor = new(0.14f, 0.15f, 0.19f, 1);
    private static readonly Vector4 IconBack = new(0.09f, 0.1f, 0.13f, 1);
    private static readonly Vector4 Dim = new(0.68f, 0.7f, 0.75f, 1);
    private static readonly Vector4 StatColor = new(1f, 0.8f, 0.4f, 1);
    /// <summary>
    /// The alpha of 0.78 darkens a locked card but leaves its picture and words visible through the
    /// shade.
    /// </summary>
    private static readonly Vector4 LockShade = new(0.02f, 0.02f, 0.03f, 0.78f);

    /// <summary>Gives a label its colour for good (translation would otherwise whiten it).</summary>
    private static void Colour(Text text, Vector4 colour)
    {
        text.Color = colour;
        // Added only when missing, so a label can be coloured again without gathering duplicate
        // components.
        if (!text.Entity.HasComponent<KeepColour>()) text.Entity.AddComponent<KeepColour>();
    }

    private static readonly Vector2 EquippedTabSize = new(210, 34);

    /// <summary>A small accent tab reading "Equipped" (place it with its rectangle).</summary>
    private static Entity EquippedTab(Entity parent, string name)
    {
        var pill = UiBuilder.Panel(parent, name, UiBuilder.AccentColor, ImageShape.RoundedRectangle);
        // The pill is decoration laid over other controls, so it must not catch presses meant for
        // them.
        pill.RaycastTarget = false;
        pill.CornerRadius = 12;
        var label = UiBuilder.Label(pill.Entity, "Equipped label", "Equipped", 24);
        label.FontStyle = FontStyle.Bold;
        label.RectTransform.Stretch();
        return pill.Entity;
    }

    /// <summary>Page tab captions, by pack index.</summary>
    public static readonly string[] Tabs = ["Free", "Daily", "Bonus", "Custom"];

    /// <summary>
    /// Builds the screen, adds its canvas to the scene and puts the armoury on <paramref name="player"/>, wired to
    /// the gun's HUD (hidden while the screen is open), its place controls and its keys, and to the play controls.
    /// </summary>
    public static Weaponer Add(SceneBuilder scene, Entity player, WeaponHud gun, Entity? playControls)
    {
        // Created before any widget, because the buttons, cards and input fields below capture
        // this instance in their listeners.
        var w = player.AddComponent<Weaponer>();
        var canvas = UiBuilder.Canvas("Armoury", SortOrder);
        canvas.GetComponent<Canvas>()!.KeepReferenceOnScreen = true; // the cards fill the reference's width
        var screen = UiBuilder.Panel(canvas, "Armoury screen", Backdrop).Entity;
        screen.Rect().Stretch();
        // The Weaponer gets the panel, not the canvas, so the screen can be hidden while its
        // canvas stays active.
        w.setter = screen;
        w.menubat = gun.Canvas;
        w.placeUI = gun.PlaceControls;
        w.customBul = ArmouryWeapons.CustomPlaced;
        w.customBulFire = ArmouryWeapons.CustomFired;
        // Both arrays hold one entry per blast size; the first argument of Get picks the family, 0
        // here and 1 on the next line, and the position in the array is the size index.
        w.explosVisPresets = Enumerable.Range(0, ExplosionVisuals.Sizes).Select(i => ExplosionVisuals.Get(0, i)).ToArray();
        w.explosVisPresets2 = Enumerable.Range(0, ExplosionVisuals.Sizes).Select(i => ExplosionVisuals.Get(1, i)).ToArray();
        w.pushBlast = Charges.Blast;
        w.pullBlast = Charges.PullingBlast;

        var controls = player.AddComponent<ArmouryControls>();
        controls.armoury = w;
        controls.playControls = playControls;

        Header(screen, w);
        controls.tabs = TabRow(screen, w);

        var pages = ArmouryCatalogue.Pages;
        var packs = new List<GunPack>();
        // Packs are added in catalogue order, so p is at once the page index, the tab index and
        // the index in the packs array. Reordering the catalogue means reordering Tabs too.
        for (int p = 0; p < pages.Count; p++) packs.Add(Page(screen, pages[p], p, w));
        // Appended after the catalogue's pages, so Weaponer.CustomPack has to equal their count,
        // with three pages index 3. This pack sets only a name and a page; it has no weapon or use
        // type arrays.
        packs.Add(new GunPack { packName = Tabs[Weaponer.CustomPack], pack = CustomPage(screen, w, controls) });
        w.packs = packs.ToArray();

        // The marker is drawn over the cards, the price panel (never shown) last.
        var marker = UiBuilder.Panel(screen, "Equipped", UiBuilder.AccentColor, ImageShape.RoundedFrame);
        marker.LineWidth = 6;
        marker.CornerRadius = 18;
        // The frame covers the card it surrounds, so presses have to pass through it to the card's
        // button.
        marker.RaycastTarget = false;
        // Starts around card 0 and uses the same anchor and pivot as the cards, so a card's centre
        // can serve directly as the marker's position. The extra 16 units put the frame 8 outside
        // the card on each side, well within the gap of 30.
        marker.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), CardCentre(0), CardSize + new Vector2(16));
        // A tab on the frame's top edge, in the gap above the card.
        EquippedTab(marker.Entity, "Equipped tab").Rect().Place(new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-24, 0), EquippedTabSize);
        w.curWeapon = marker.RectTransform;
        var price = UiBuilder.Panel(screen, "Price panel", CardColor, ImageShape.RoundedRectangle);
        price.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 90));
        w.priceT = UiBuilder.Label(price.Entity, "Price", "", 32);
        price.Entity.SetActive(false);

        // Indexed first by pack and then by card. The custom charge has no entry, so the custom
        // pack's index lies outside this array.
        gun.Keys.names = pages.Select(p => p.Items.Select(i => i.Name).ToArray()).ToArray();
        // Hidden only after everything is built and wired, so the game starts with the armoury
        // closed.
        screen.SetActive(false);
        scene.Add(canvas);
        return w;
    }

    private static void Header(Entity screen, Weaponer w)
    {
        var title = UiBuilder.Label(screen, "Title", "Armoury", 64, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(120, -30), new Vector2(700, 90));
        var hint = UiBuilder.Label(screen, "Keys", "1-6 choose   Q / E pages   Enter or G play", 26, TextAnchor.MiddleRight);
        Colour(hint, Dim);
        // The Play button reaches from 120 to 380 units off the right edge; ending the hint at 420
        // leaves 40 between them.
        hint.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-420, -30), new Vector2(760, 90));
        var play = UiBuilder.Button(screen, "Play", "Play", w.GoPlay, 40);
        play.TargetGraphic!.Color = UiBuilder.AccentColor;
        play.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-120, -30), new Vector2(260, 90));
    }

    private static Image[] TabRow(Entity screen, Weaponer w)
    {
        var tabs = new Image[Tabs.Length];
        float width = 300, gap = 24;
        // Centres the row on the screen. Four tabs of 300 with three gaps of 24 are 1272 wide, so
        // the first centre is -636 + 150 = -486 and the others follow at -162, 162 and 486.
        float x0 = -(Tabs.Length * width + (Tabs.Length - 1) * gap) / 2 + width / 2;
        for (int i = 0; i < Tabs.Length; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each tab
            // would ask for pack 4, the value of i after the loop.
            int pack = i;
            var b = UiBuilder.Button(screen, $"Tab {i}", Tabs[i], () => w.SetPack(pack), 34);
            b.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x0 + i * (width + gap), -140), new Vector2(width, 80));
            // The images are kept in pack order for ArmouryControls; the cast requires that the
            // button's target graphic is an Image.
            tabs[i] = (Image)b.TargetGraphic!;
        }
        return tabs;
    }

    /// <summary>Centre of card <paramref name="i"/> of a page: three to a row, rows from the top.</summary>
    public static Vector2 CardCentre(int i)
    {
        // Cards fill a row from left to right. Card 4 gives column 1 and row 1, so its centre is x
        // = 0 and y = -250 - 185 - 400 = -835, relative to the middle of the screen's top edge.
        int col = i % 3, row = i / 3;
        return new Vector2((col - 1) * (CardSize.X + CardGap), PageTop - CardSize.Y / 2 - row * (CardSize.Y + CardGap));
    }

    /// <summary>
    /// Builds one weapon page and describes it as a pack. The template and use type arrays follow
    /// the item order, as the cards do, so one index selects the card, its template and its use
    /// type.
    /// </summary>
    private static GunPack Page(Entity screen, ArmouryPage page, int index, Weaponer w)
    {
        var e = UiBuilder.Element(screen, page.Tab + " page");
        e.Rect().Stretch();
        for (int i = 0; i < page.Items.Count; i++) Card(e, page.Items[i], i, w);
        // Only the first page starts active, since the pages lie on top of each other.
        e.SetActive(index == 0);
        return new GunPack
        {
            packName = page.Tab,
            pack = e,
            wepPref = page.Items.Select(i => i.Template).ToArray(),
            useType = page.Items.Select(i => i.UseType).ToArray(),
            daily = page.Daily,
            advert = page.Advert,
        };
    }

    private static void Card(Entity page, ArmouryItem item, int i, Weaponer w)
    {
        var bg = UiBuilder.Panel(page, $"Card {i}", CardColor, ImageShape.RoundedRectangle);
        bg.CornerRadius = 16;
        bg.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), CardCentre(i), CardSize);
        var card = bg.Entity.AddComponent<Button>();
        card.TargetGraphic = bg;
        // The listener passes the card's place on its page and no pack, so the Weaponer has to
        // supply the pack itself. Here i is a parameter, separate for each call, so the closure
        // needs no copy.
        card.onClick.AddListener(() => w.SetWeapon(i));

        // 0: the face.
        var face = UiBuilder.Element(card.Entity, "Face");
        face.Rect().Stretch();
        var iconBack = UiBuilder.Panel(face, "Picture", IconBack, ImageShape.RoundedRectangle);
        iconBack.RaycastTarget = false;
        iconBack.CornerRadius = 12;
        iconBack.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(170, 170));
        // White is the neutral tint; the picture itself comes from the item's paint callback,
        // which the Custom shape calls for.
        var icon = UiBuilder.Panel(iconBack.Entity, "Icon", Vector4.One, ImageShape.Custom);
        icon.RaycastTarget = false;
        icon.CustomPaint = item.Icon;
        icon.RectTransform.Stretch(10);
        // Shows the number key for the card, counted from 1 while the index counts from 0.
        var key = UiBuilder.Label(iconBack.Entity, "Key", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, TextAnchor.UpperLeft);
        Colour(key, Dim);
        key.RectTransform.Stretch(8);
        var name = UiBuilder.Label(face, "Name", item.Name, 32, TextAnchor.UpperLeft);
        name.FontStyle = FontStyle.Bold;
        // The picture ends 190 units from the card's left edge, so the text starts at 205 and, 320
        // wide, stops 15 short of the right edge.
        name.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(205, -24), new Vector2(320, 84));
        var blurb = UiBuilder.Label(face, "Words", item.Blurb, 24, TextAnchor.UpperLeft);
        Colour(blurb, Dim);
        blurb.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(205, -104), new Vector2(320, 100));

        // 1: the lock, over the face (the stats stay readable below it), letting presses through to the card: an
        // ad-locked card asks for an ad.
        var shade = UiBuilder.Panel(card.Entity, "Lock", LockShade, ImageShape.RoundedRectangle);
        shade.RaycastTarget = false;
        shade.CornerRadius = 16;
        shade.RectTransform.Stretch();
        // After stretching, the shade is made 130 shorter and moved up by 65. Its top edge stays
        // on the card's top and its bottom edge rises by 130, which leaves a shade of 240 units
        // and the stats strip uncovered.
        shade.RectTransform.SizeDelta = new Vector2(0, -StatsHeight);
        shade.RectTransform.AnchoredPosition = new Vector2(0, StatsHeight / 2);
        var label = UiBuilder.Label(shade.Entity, "Lock label", "", 38);
        label.FontStyle = FontStyle.Bold;
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(500, 50));
        var sign = UiBuilder.Element(shade.Entity, "Watch an ad");
        sign.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -72), new Vector2(330, 50));
        var signIcon = UiBuilder.Panel(sign, "Sign", Vector4.One, ImageShape.Custom);
        signIcon.RaycastTarget = false;
        signIcon.CustomPaint = WeaponIcons.WatchAd;
        signIcon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, 50));
        var signText = UiBuilder.Label(sign, "Sign text", "Watch an ad", 28, TextAnchor.MiddleLeft);
        signText.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(258, 50));
        // Created after the label and the sign so that those keep child indices 0 and 1, although
        // it is placed above them.
        var padlock = UiBuilder.Panel(shade.Entity, "Padlock", Vector4.One, ImageShape.Custom);
        padlock.RaycastTarget = false;
        padlock.CustomPaint = WeaponIcons.Padlock;
        padlock.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(80, 80));
        shade.Entity.SetActive(false);

        // 2: the stats.
        var stats = UiBuilder.Element(card.Entity, "Stats");
        // The strip starts 16 units above the card's bottom and is 110 high, so it ends at 126,
        // just below the shade's lower edge at 130.
        stats.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(CardSize.X - 40, StatsHeight - 20));
        var source = item.StatsFrom ?? item.Template;
        var charge = source.GetComponent<Charge>();
        // Looked up only when the item names no separate stats source; otherwise the figures
        // describe the round and not what launches it.
        var rocket = item.StatsFrom is null ? item.Template.GetComponent<Lrocket>() : null;
        // True for a one-shot rocket with no charge, or with one that does not override the force.
        // Such a weapon hits by its motion, so the card shows speed and size instead of blast
        // figures.
        bool single = charge is not { overrideForce: true } && rocket is { onceShot: true };
        string[] captions = single ? ["Speed", "Size", ""] : ["Force", "Radius", "Seconds"];
        // A charge that leaves its blast to the blast template (the earthquake) is described by that template.
        var blast = charge is { overrideForce: false } ? charge.ForceExplosion?.GetComponent<Explosion>() : null;
        // The single-shot case is tested first, then the blast template, then the charge's own
        // figures, with 0 shown if there is no charge. There are three values in each case, so the
        // loop below can make three rows; the single-shot case fills the last with blanks.
        string[] values = single
            ? [FloatText.Of(rocket!.speed), FloatText.Of(item.Template.LocalScale.X), ""]
            : blast is not null
                ? [FloatText.Of(blast.Hit), FloatText.Of(blast.distance), FloatText.Of(blast.duration)]
                : [FloatText.Of(charge?.force ?? 0), FloatText.Of(charge?.radius ?? 0), FloatText.Of(charge?.duration ?? 0)];
        float rowW = (CardSize.X - 40) / 3;
        for (int r = 0; r < 3; r++)
        {
            var row = UiBuilder.Element(stats, $"Row {r}");
            // The rows stand side by side as three columns, each a third of the 500 units, about
            // 167 wide.
            row.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(r * rowW, 0), new Vector2(rowW, 110));
            var value = UiBuilder.Label(row, "Value", values[r], 40);
            Colour(value, StatColor);
            value.FontStyle = FontStyle.Bold;
            value.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(rowW, 56));
            var caption = UiBuilder.Label(row, "Caption", captions[r], 24);
            Colour(caption, Dim);
            caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(rowW, 36));
        }
    }

    /// <summary>The custom charge page: one card-like child whose child 0 is the editor and child 1 its lock.</summary>
    private static Entity CustomPage(Entity screen, Weaponer w, ArmouryControls controls)
    {
        var page = UiBuilder.Element(screen, "Custom page");
        page.Rect().Stretch();
        var card = UiBuilder.Panel(page, "Custom card", CardColor, ImageShape.RoundedRectangle);
        card.CornerRadius = 16;
        // Covers the same area as the weapon cards, three columns by two rows with their gaps:
        // 1680 by 770 units.
        var size = new Vector2(3 * CardSize.X + 2 * CardGap, 2 * CardSize.Y + CardGap);
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, PageTop), size);
        var editor = UiBuilder.Element(card.Entity, "Editor");
        editor.Rect().Stretch();
        // Added after the editor, which makes it child 1 and draws it over the editor.
        // RaycastTarget is left as the builder sets it, not switched off as on the weapon cards.
        var lockE = UiBuilder.Panel(card.Entity, "Lock", LockShade, ImageShape.RoundedRectangle);
        lockE.RectTransform.Stretch();
        UiBuilder.Label(lockE.Entity, "Lock label", "", 40);
        // An empty element that keeps the same child layout as a weapon card's lock, label at 0
        // and sign at 1, so code that goes by index finds both.
        UiBuilder.Element(lockE.Entity, "Sign");
        lockE.Entity.SetActive(false);

        var title = UiBuilder.Label(editor, "Custom title", "Custom charge", 44, TextAnchor.UpperLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -36), new Vector2(800, 64));
        var intro = UiBuilder.Label(editor, "Custom words",
            "Type a force (negative pulls), a radius and a duration; press Enter or click away to keep a value. The suggestions fit the other values.", 26, TextAnchor.UpperLeft);
        Colour(intro, Dim);
        intro.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -104), new Vector2(1000, 80));

        string[] captions = ["Force", "Radius (m)", "Duration (s)"];
        // Captions, setters, fields and suggestions share one index: 0 force, 1 radius, 2
        // duration. A change of order has to be made in all of them.
        Action<string>[] setters = [w.SetCPower, w.SetCRadius, w.SetCDuration];
        var fields = new InputField[3];
        var suggestions = new Text[3];
        var header = UiBuilder.Label(editor, "Suggested header", "Suggested", 26, TextAnchor.MiddleLeft);
        Colour(header, Dim);
        header.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(720, -200), new Vector2(300, 40));
        for (int i = 0; i < 3; i++)
        {
            // The rows start at -250, -370 and -490; at 90 high they leave 30 units between
            // fields.
            float y = -250 - i * 120;
            var caption = UiBuilder.Label(editor, $"Caption {i}", captions[i], 34, TextAnchor.MiddleLeft);
            caption.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, y), new Vector2(300, 90));
            var field = UiBuilder.InputField(editor, $"Field {i}", "", 36);
            // Standard content lets any text through, so the setters receive the raw string and
            // have to cope with input that is not a number.
            field.ContentType = InputContentType.Standard;
            field.CharacterLimit = FloatText.MaxInputLength;
            field.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(360, y), new Vector2(320, 90));
            // The setter is read from the array at once, not inside a closure, so the loop
            // variable needs no copy here.
            field.onEndEdit.AddListener(setters[i]);
            fields[i] = field;
            var suggestion = UiBuilder.Label(editor, $"Suggestion {i}", "", 36, TextAnchor.MiddleLeft);
            Colour(suggestion, StatColor);
            suggestion.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(720, y), new Vector2(300, 90));
            suggestions[i] = suggestion;
        }
        w.inputStats = fields;
        w.suggestStatsT = suggestions;

        // Right column: picture, fire or place, blast look, equip.
        var picture = UiBuilder.Panel(editor, "Picture", IconBack, ImageShape.RoundedRectangle);
        picture.RaycastTarget = false;
        picture.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -40), new Vector2(220, 220));
        var icon = UiBuilder.Panel(picture.Entity, "Icon", Vector4.One, ImageShape.Custom);
        icon.RaycastTarget = false;
        icon.CustomPaint = WeaponIcons.Custom;
        icon.RectTransform.Stretch(16);

        var fire = UiBuilder.Toggle(editor, "Fire it", "Fire it (off: place it)", isOn: false, fontSize: 32);
        fire.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -300), new Vector2(520, 70));
        // Connected after the toggle is built with its starting value, so creating it does not
        // call FireMod.
        fire.onValueChanged.AddListener(w.FireMod);
        w.shootTgl = fire;

        var lookCaption = UiBuilder.Label(editor, "Blast look caption", "Blast look", 28, TextAnchor.MiddleCenter);
        Colour(lookCaption, Dim);
        lookCaption.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -390), new Vector2(520, 40));
        var left = UiBuilder.Button(editor, "Preset down", "\u25C0", () => w.ExplosionVisual(false), 34);
        // Two buttons of 90 and the label of 340 between them fill the column's width of 520,
        // ending 60 from the card's right edge like the controls above and below.
        left.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-490, -440), new Vector2(90, 80));
        var right = UiBuilder.Button(editor, "Preset up", "\u25B6", () => w.ExplosionVisual(true), 34);
        right.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -440), new Vector2(90, 80));
        var preset = UiBuilder.Label(editor, "Blast look", "", 34, TextAnchor.MiddleCenter);
        preset.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-150, -440), new Vector2(340, 80));
        // The label is created empty and handed to ArmouryControls, as is the equipped tab below,
        // because what they show depends on the current choice.
        controls.presetLabel = preset;

        var equip = UiBuilder.Button(editor, "Equip", "Equip", w.EquipWeapon, 40);
        equip.TargetGraphic!.Color = UiBuilder.AccentColor;
        equip.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, 50), new Vector2(520, 100));
        var equipped = EquippedTab(editor, "Custom equipped");
        // The equip button spans 50 to 150 units above the bottom, so the tab sits 10 above it.
        equipped.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, 160), EquippedTabSize);
        equipped.SetActive(false);
        controls.customEquipped = equipped;
        var keys = UiBuilder.Label(editor, "Custom keys", "Tab next field   F fire or place   ← → blast look   Space equip", 24, TextAnchor.LowerLeft);
        Colour(keys, Dim);
        keys.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 40), new Vector2(1040, 40));
        // Starts hidden like all pages but the first, which Page leaves active.
        page.SetActive(false);
        return page;
    }
}
