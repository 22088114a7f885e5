/*
 * Builds the services canvas as a tree of entities and hands back its root; the caller puts it in
 * the scene. Build makes the root, then runs one builder per feature, and each creates its
 * controller's panels, gives the controller references to them and connects the buttons to its
 * methods. After that the controllers work through those references and listeners, since nothing
 * here is kept between calls. The pop-up panels are switched off once built, while the entities
 * that carry the controllers stay on. Two painters at the end draw the star and the advert picture
 * from the rectangle they are given whenever the image is painted.
 */
using System.Numerics;
using Rubble.Game.Services;
using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>
/// The services canvas of the gameplay scene: the ads controller with its consent panel, the ad panels, the rating
/// prompt, the follow prompt, the promotion panel and the notice. The ads controller sits on the root so that its
/// first frame (which starts analytics) runs before those of the other controllers below it.
/// </summary>
public static class ServicesUi
{
    /// <summary>
    /// Higher than the tutorial canvas (100) and the controls canvas (0) in PlayerRig, so these
    /// panels are drawn over both.
    /// </summary>
    public const int SortOrder = 200;
    private static readonly Vector4 Dim = new(0, 0, 0, 0.62f);
    /// <summary>
    /// Used both for the prize star and as the fifth entry of StarColours, so a change here shows
    /// in both places.
    /// </summary>
    private static readonly Vector4 Gold = new(1f, 0.8f, 0.2f, 1);
    private static readonly Vector4 StarOff = new(0.32f, 0.34f, 0.4f, 1);
    private static readonly Vector4 DarkText = new(0.1f, 0.08f, 0.05f, 1);

    /// <summary>Colours of the chosen stars, by rating: cold for one star, gold for five.</summary>
    public static readonly Vector4[] StarColours =
    [
        new(0.85f, 0.35f, 0.3f, 1), new(0.92f, 0.5f, 0.28f, 1), new(0.95f, 0.65f, 0.25f, 1), new(1f, 0.74f, 0.25f, 1), Gold,
    ];

    /// <summary>
    /// The order matters in two places: the prize star must exist before Rating, which passes it to
    /// the rating controller, and the ads controller must exist before Consent, which connects its
    /// buttons to it.
    /// </summary>
    public static Entity Build()
    {
        var root = UiBuilder.Canvas("Services Canvas", SortOrder);
        root.GetComponent<Canvas>()!.KeepReferenceOnScreen = true;
        var ads = root.AddComponent<AdsManager>();

        var prize = UiBuilder.Panel(root, "Prize", Gold, ImageShape.Custom);
        prize.CustomPaint = StarPaint;
        // The star is only a decoration, so it is kept out of hit testing and does not take
        // presses meant for what lies under it.
        prize.RaycastTarget = false;
        // Anchor and pivot are both the top right corner, so the offset (-30, -10) moves the star
        // 30 units in and 10 down from that corner.
        prize.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -10), new Vector2(52, 52));
        prize.Entity.SetActive(false);

        Follow(root);
        Promotion(root);
        Rating(root, prize.Entity);
        AdCards(root);
        Consent(root, ads);
        return root;
    }

    // ---------------- consent ----------------

    private static void Consent(Entity root, AdsManager ads)
    {
        // The out value is the dimmed full-screen entity, not the card. Switching it on or off
        // therefore takes the dimming and the card together, which is why the controllers are
        // given this one.
        var card = Card(root, "Consent", new Vector2(1180, 820), out var panel);
        ads.gdpr = panel;
        Title(card, "Before you play", -44);
        Body(card, "Body", "Rubble is free. It shows its own adverts for the game's packs and keeps play statistics in a file on this computer. Nothing is sent anywhere. Please tell us your age.", -140, 150);

        var ageLabel = UiBuilder.Label(card, "Age Label", "Your age", 34, TextAnchor.MiddleRight);
        // The label ends 20 units left of the card's middle line and the field starts 20 right of
        // it, leaving a gap of 40. Both are centred 350 below the card's top, so they must be
        // moved together.
        ageLabel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1, 0.5f), new Vector2(-20, -350), new Vector2(420, 72));
        var age = UiBuilder.InputField(card, "Age", "13", 34);
        age.ContentType = InputContentType.IntegerNumber;
        age.CharacterLimit = 3;
        age.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(20, -350), new Vector2(200, 76));
        // The field limits what can be typed to a whole number of three characters at most; what
        // the age means is left to AgeInput, which hears of each change.
        age.onValueChanged.AddListener(ads.AgeInput);

        var personal = AccentButton(card, "Personalised", "Personalised ads", new Vector2(-265, -500), new Vector2(500, 100));
        // Both answers go through AcceptPP and differ only in the flag, true for personalised and
        // false for not. The controller also gets the two button entities below.
        personal.onClick.AddListener(() => ads.AcceptPP(true));
        var plain = UiBuilder.Button(card, "Non-personalised", "Non-personalised ads", fontSize: 32);
        plain.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(265, -500), new Vector2(500, 100));
        plain.onClick.AddListener(() => ads.AcceptPP(false));
        ads.personalizedButton = personal.Entity;
        ads.nonpersButton = plain.Entity;

        var hint = UiBuilder.Label(card, "Hint", "Personalised ads need an age of 13 or more.", 26);
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -600), new Vector2(1040, 44));
        hint.Alpha = 0.7f;

        (string Label, Action Open)[] links =
        [
            ("Licence agreement", ads.UELA), ("Privacy policy", ads.GamePrivacy),
            ("Ads and your data", ads.AdsPrivacy), ("Analytics and your data", ads.AnalyticsPrivacy),
        ];
        for (int i = 0; i < links.Length; i++)
        {
            var link = UiBuilder.Button(card, "Link " + i, links[i].Label, links[i].Open, fontSize: 24);
            // Subtracting 1.5 centres four links: i = 0 to 3 gives x = -412.5, -137.5, 137.5 and
            // 412.5. At 265 wide they stand 10 apart and reach 545 from the middle, inside the
            // card's half width of 590. A fifth link would need a new offset and spacing.
            link.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2((i - 1.5f) * 275, 34), new Vector2(265, 64));
            if (link.TargetGraphic is Image bg) bg.Color = new Vector4(1, 1, 1, 0.06f);
            if (Label(link) is { } t) t.Color = UiBuilder.AccentColor;
        }
        panel.SetActive(false);
    }

    // ---------------- ads ----------------

    private static void AdCards(Entity root)
    {
        // The controller sits on the holder, not on a panel, so hiding either advert panel leaves
        // the controller's own entity active. The interstitial and the rewarded panel share this
        // one controller.
        var holder = Holder(root, "Ad Panels");
        var panels = holder.AddComponent<AdPanels>();

        var card = Card(holder, "Interstitial", new Vector2(1320, 760), out var cardPanel);
        panels.card = cardPanel;
        var tag = UiBuilder.Panel(card, "Ad Tag", UiBuilder.AccentColor, ImageShape.RoundedRectangle);
        tag.CornerRadius = 10;
        tag.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -32), new Vector2(150, 48)); // room for "Werbung", "Реклама"
        var tagText = UiBuilder.Label(tag.Entity, "Text", "Advert", 26);
        tagText.RectTransform.Stretch();
        var art = UiBuilder.Panel(card, "Art", new Vector4(1, 1, 1, 0.05f), ImageShape.Custom);
        art.CustomPaint = RubblePaint;
        art.RaycastTarget = false;
        art.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1180, 300));
        // Title and text start empty; they are handed to AdPanels because the words depend on the
        // advert shown.
        panels.cardTitle = Title(card, "", -440);
        panels.cardText = Body(card, "Text", "", -530, 110);
        var close = AccentButton(card, "Close", "Close", new Vector2(0, 0), new Vector2(300, 88));
        // AccentButton places from the card's top edge, so this second Place moves the button to
        // the bottom edge. The position given in the call before has no lasting effect; change the
        // one here.
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(300, 88));
        close.onClick.AddListener(panels.CloseCard);
        panels.cardClose = close.Entity;

        var reward = Card(holder, "Rewarded", new Vector2(1000, 700), out var rewardPanel);
        panels.rewarded = rewardPanel;
        Title(reward, "Watch to unlock", -44);
        Body(reward, "Body", "Stay until the countdown ends and the map or weapon you chose moves one advert closer to opening.", -140, 110);
        var ring = UiBuilder.Panel(reward, "Ring", UiBuilder.AccentColor, ImageShape.Ring);
        ring.LineWidth = 10;
        ring.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -350), new Vector2(190, 190));
        var count = UiBuilder.Label(ring.Entity, "Countdown", "10", 84);
        count.FontStyle = FontStyle.Bold;
        count.RectTransform.Stretch();
        panels.countdown = count;
        var track = UiBuilder.Panel(reward, "Track", UiBuilder.ControlColor, ImageShape.RoundedRectangle);
        track.CornerRadius = 8;
        track.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -490), new Vector2(760, 18));
        var fill = UiBuilder.Panel(track.Entity, "Fill", UiBuilder.AccentColor, ImageShape.RoundedRectangle);
        fill.CornerRadius = 8;
        // Both anchors lie on the track's left edge, from bottom to top. With a zero size delta
        // the bar has the track's full height and no width, so it starts empty, and AdPanels
        // reaches it through progress.
        fill.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.RectTransform.SizeDelta = Vector2.Zero;
        panels.progress = fill.RectTransform;
        // Leaving early has its own handler, CloseRewarded, separate from the CloseCard used by
        // the interstitial.
        var skip = UiBuilder.Button(reward, "Close", "Close without the reward", panels.CloseRewarded, fontSize: 30);
        skip.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(480, 84));
        rewardPanel.SetActive(false);
        cardPanel.SetActive(false);
    }

    // ---------------- rating ----------------

    private static void Rating(Entity root, Entity prize)
    {
        var holder = Holder(root, "Rating");
        var rating = holder.AddComponent<GameRating>();
        var card = Card(holder, "Rate", new Vector2(1080, 800), out var panel);
        rating.rateObj = panel;
        rating.prize = prize;
        Title(card, "Enjoying Rubble?", -44);
        Body(card, "Body", "Tap the stars to rate the game.", -130, 60);

        // Star i stands for rating i + 1, and StarColours follows the same order with five
        // entries. The array, the loop and the colours must keep the same length.
        rating.stars = new Entity[5];
        for (int i = 0; i < 5; i++)
        {
            // Each handler needs its own copy, because lambdas share the loop variable of a for
            // statement. Reading i at the time of a press would give 5 for every star.
            int rate = i + 1;
            var star = UiBuilder.Element(card, "Star " + rate);
            // Subtracting 2 centres the five stars: x runs from -300 to 300 in steps of 150, which
            // leaves 20 between stars 130 wide.
            star.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2((i - 2) * 150, -270), new Vector2(130, 130));
            var img = star.AddComponent<Image>();
            img.Shape = ImageShape.Custom;
            img.CustomPaint = StarPaint;
            img.Color = StarOff;
            star.AddComponent<Button>().onClick.AddListener(() => rating.SetRating(rate));
            rating.stars[i] = star;
        }
        rating.colors = StarColours;

        var note = UiBuilder.Label(card, "Prize Note", "Your first rating puts a golden star in the corner of the screen.", 28);
        note.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -385), new Vector2(980, 50));
        rating.prizeD = note.Entity;

        var review = UiBuilder.InputField(card, "Review", "What should we make better?", 28);
        // The limit comes from the controller's constant, so the field cannot take a longer review
        // than GameRating names as its maximum.
        review.CharacterLimit = GameRating.MaxReviewLength;
        review.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -490), new Vector2(900, 110));
        rating.textTab = review.Entity;
        rating.revTxt = review.TextComponent;
        // The review field starts hidden, and so does the Rate button below. GameRating holds both
        // entities, so it can bring them up once they are wanted.
        review.Entity.SetActive(false);

        var never = UiBuilder.Button(card, "Never", "Never ask again", rating.NeverRate, fontSize: 28);
        never.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-330, 36), new Vector2(300, 84));
        // Not now only hides the panel and tells the controller nothing, unlike Never ask again,
        // which calls NeverRate.
        var later = UiBuilder.Button(card, "Later", "Not now", () => panel.SetActive(false), fontSize: 28);
        later.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(300, 84));
        var apply = AccentButton(card, "Apply", "Rate", new Vector2(330, 0), new Vector2(300, 84));
        apply.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(330, 36), new Vector2(300, 84));
        apply.onClick.AddListener(rating.ApplyRating);
        rating.applyBut = apply.Entity;
        apply.Entity.SetActive(false);
        panel.SetActive(false);
    }

    // ---------------- follow prompt, promotion and notice ----------------

    private static void Follow(Entity root)
    {
        var holder = Holder(root, "Follow");
        var promote = holder.AddComponent<Promote>();
        var card = Card(holder, "Follow Prompt", new Vector2(1120, 480), out var panel);
        promote.askSub = panel;
        Title(card, "Follow Rubble", -44);
        Body(card, "Body", "New maps, weapons and news come there first.", -140, 60);
        // The position in this array is the number passed to Promote.Link, from 0 for VK to 4 for
        // Discord. Reordering or inserting names changes what each button asks for, so Link must
        // be changed with it.
        string[] networks = ["VK", "Facebook", "Twitter", "Instagram", "Discord"];
        for (int i = 0; i < networks.Length; i++)
        {
            // A copy per button, for the same reason as with the stars: the shared loop variable
            // would have moved past the last index by the time of a press.
            int web = i;
            var b = UiBuilder.Button(card, networks[i], networks[i], () => promote.Link(web), fontSize: 28);
            // Five buttons centred on the card: x runs from -410 to 410 in steps of 205, with 15
            // between buttons 190 wide.
            b.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2((i - 2) * 205, -260), new Vector2(190, 84));
        }
        var close = UiBuilder.Button(card, "Close", "Close", () => panel.SetActive(false), fontSize: 30);
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(280, 84));
        panel.SetActive(false);
    }

    /// <summary>
    /// Makes two separate displays for one Remoter: a dimmed card in the middle of the screen and a
    /// slim notice near the top. The notice hangs from the holder, not from the card's panel, so
    /// each can be shown or closed without the other.
    /// </summary>
    private static void Promotion(Entity root)
    {
        var holder = Holder(root, "Promotion");
        var remoter = holder.AddComponent<Remoter>();
        var card = Card(holder, "Promotion Panel", new Vector2(1080, 640), out var panel);
        remoter.PrormoPanel = panel;
        remoter.title = Title(card, "", -44);
        remoter.discription = Body(card, "Description", "", -150, 240);
        var go = AccentButton(card, "Go", "", new Vector2(0, 0), new Vector2(420, 92));
        go.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-230, 40), new Vector2(420, 92));
        go.onClick.AddListener(remoter.GoLink);
        // The caption starts empty, but its Text must exist already: this relies on
        // UiBuilder.Button making a child named "Text" even for an empty label.
        remoter.button = Label(go)!;
        var close = UiBuilder.Button(card, "Close", "Close", () => panel.SetActive(false), fontSize: 30);
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(230, 40), new Vector2(420, 92));
        panel.SetActive(false);

        var notice = UiBuilder.Panel(holder, "Notice", UiBuilder.PanelColor.WithAlpha(0.94f), ImageShape.RoundedRectangle);
        notice.CornerRadius = 22;
        notice.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(1100, 110));
        var bar = UiBuilder.Panel(notice.Entity, "Accent", UiBuilder.AccentColor, ImageShape.RoundedRectangle);
        bar.CornerRadius = 6;
        bar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(12, 70));
        var text = UiBuilder.Label(notice.Entity, "Text", "", 32, TextAnchor.MiddleLeft);
        // The text runs from 52 to 972 across the 1100 wide notice. The accent bar ends at 30 and
        // the close button starts at 1002, so widening the text by more than 30 would run it under
        // the button.
        text.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(920, 100));
        var shut = UiBuilder.Button(notice.Entity, "Close", "\u00D7", () => notice.Entity.SetActive(false), fontSize: 44);
        shut.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(80, 80));
        remoter.PrormoCD = notice.Entity;
        remoter.CDdiscription = text;
        // Reads three of the texts back from the controller, so it must come after they are
        // assigned. The Close caption is fixed here and is left out.
        foreach (var remote in new[] { remoter.title!, remoter.discription!, remoter.button, text })
            Translations.Attach(remote, multilang: true); // remote texts come in the maker's words
        notice.Entity.SetActive(false);
    }

    // ---------------- pieces ----------------

    /// <summary>A full-screen element that carries a controller and its panels.</summary>
    private static Entity Holder(Entity root, string name)
    {
        var holder = UiBuilder.Element(root, name);
        holder.Rect().Stretch();
        return holder;
    }

    /// <summary>A dimmed full-screen holder with a rounded card in its middle; returns the card, the holder in <paramref name="panel"/>.</summary>
    private static Entity Card(Entity parent, string name, Vector2 size, out Entity panel)
    {
        // The given name goes to the dimmed entity, while the inner one is named "Card" whatever
        // the caller passes.
        var dim = UiBuilder.Panel(parent, name, Dim);
        dim.RectTransform.Stretch();
        var card = UiBuilder.Panel(dim.Entity, "Card", UiBuilder.PanelColor.WithAlpha(1), ImageShape.RoundedRectangle);
        card.CornerRadius = 28;
        // Title and Body read this size back to set their widths, so the card has to be placed
        // before they are called.
        card.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        var edge = UiBuilder.Panel(card.Entity, "Edge", UiBuilder.AccentColor.WithAlpha(0.35f), ImageShape.RoundedFrame);
        edge.CornerRadius = 28;
        edge.LineWidth = 3;
        // The frame is stretched over the whole card, so without this it could take presses there.
        edge.RaycastTarget = false;
        edge.RectTransform.Stretch();
        panel = dim.Entity;
        return card.Entity;
    }

    /// <summary>
    /// The y value is the offset of the title's top edge from the card's top, negative for down.
    /// The width leaves 60 free on each side: a card 1180 wide gets a title of 1060.
    /// </summary>
    private static Text Title(Entity card, string text, float y)
    {
        var t = UiBuilder.Label(card, "Title", text, 56);
        t.FontStyle = FontStyle.Bold;
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(card.Rect().SizeDelta.X - 120, 80));
        return t;
    }

    /// <summary>
    /// Measured like Title, with 70 free on each side. The block ends at y minus height, which
    /// callers must keep clear of the next row: the consent text at -140 with height 150 ends at
    /// -290, above the age field, whose top is at -312.
    /// </summary>
    private static Text Body(Entity card, string name, string text, float y, float height)
    {
        var t = UiBuilder.Label(card, name, text, 32);
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(card.Rect().SizeDelta.X - 140, height));
        return t;
    }

    /// <summary>
    /// The position runs from the middle of the parent's top edge to the button's centre. Callers
    /// that want the button at the bottom edge place it again afterwards.
    /// </summary>
    private static Button AccentButton(Entity parent, string name, string label, Vector2 position, Vector2 size)
    {
        var b = UiBuilder.Button(parent, name, label, fontSize: 32);
        b.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f), position, size);
        if (b.TargetGraphic is Image bg) bg.Color = ControlsArt.Accent;
        if (Label(b) is { } t)
        {
            t.Color = DarkText;
            t.FontStyle = FontStyle.Bold;
        }
        return b;
    }

    /// <summary>
    /// Gives null when the button has no child named "Text" or that child has no Text component, so
    /// callers test the result or vouch for it.
    /// </summary>
    private static Text? Label(Button b) => b.Entity.FindChild("Text")?.GetComponent<Text>();

    /// <summary>A five-pointed star filled in the image's colour, drawn as horizontal spans.</summary>
    public static void StarPaint(IUiPainter p, ImagePaint a)
    {
        var rect = a.ScreenRect;
        // Half the shorter side, so the star stays regular and inside a rectangle that is not
        // square. A zero size gives coinciding points, no crossings below and so nothing drawn.
        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var c = rect.Center;
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up. Even ones are tips at the full
            // radius and odd ones are notches at 0.45 of it, so joining them in order gives the
            // outline.
            float ang = MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad;
        }
        // Rows are a fortieth of the radius apart but never less than 1. A radius of 65 gives
        // steps of 1.625, about 80 rows; a radius of 26 would give 0.65 and is raised to 1.
        float step = MathF.Max(1, r / 40);
        Span<float> xs = stackalloc float[10];
        for (float y = c.Y - r; y <= c.Y + r; y += step)
        {
            int n = 0;
            for (int i = 0; i < 10; i++)
            {
                var p0 = pts[i];
                var p1 = pts[(i + 1) % 10];
                // An edge counts only when its ends lie on different sides of the row, with a
                // point exactly on the row taken as below. This keeps the number of crossings even
                // at corners, and it skips level edges, which would divide by zero in the next
                // step.
                if ((p0.Y <= y) == (p1.Y <= y)) continue;
                // Finds where the edge meets the row by proportion: from (0, 0) to (10, 20), row 5
                // is a quarter of the way, so x is 2.5. Each edge adds at most one value, so ten
                // places are enough.
                xs[n++] = p0.X + (y - p0.Y) / (p1.Y - p0.Y) * (p1.X - p0.X);
            }
            // Crossings arrive in outline order, so they are sorted from left to right before
            // pairing. Each pair then encloses a filled stretch: through the two lower legs there
            // are four crossings, and the gap between the second and third stays empty.
            xs[..n].Sort();
            // Lines are 1.6 steps thick, so neighbouring rows overlap and leave no gaps.
            for (int k = 0; k + 1 < n; k += 2) p.Line(new Vector2(xs[k], y), new Vector2(xs[k + 1], y), step * 1.6f, a.Color);
        }
    }

    /// <summary>The advert's picture: a small skyline with a tower breaking apart.</summary>
    private static void RubblePaint(IUiPainter p, ImagePaint a)
    {
        var r = a.ScreenRect;
        p.FillRoundedRect(r, 18 * a.Scale, new Vector4(0.16f, 0.2f, 0.28f, 1));
        // Y grows upwards here: the ground line lies 18 percent of the height above the bottom
        // edge, and the strip under it is filled next.
        float ground = r.Y + r.Height * 0.18f;
        p.FillRect(new Rect(r.X, r.Y, r.Width, ground - r.Y), new Vector4(0.24f, 0.22f, 0.2f, 1));
        var stone = new Vector4(0.62f, 0.6f, 0.56f, 1);
        var wood = new Vector4(0.58f, 0.42f, 0.26f, 1);
        // Block sizes use a tenth of the height as their unit, while their places use the width. A
        // wider picture spreads the buildings without stretching them; at a height of 300 the unit
        // is 30 and the first block is 66 by 156.
        float u = r.Height / 10f;
        Block(p, r.X + r.Width * 0.12f, ground, 2.2f * u, 5.2f * u, stone);
        Block(p, r.X + r.Width * 0.26f, ground, 1.6f * u, 3.4f * u, wood);
        Block(p, r.X + r.Width * 0.7f, ground, 2.4f * u, 6.2f * u, stone);
        Block(p, r.X + r.Width * 0.84f, ground, 1.4f * u, 2.8f * u, wood);
        // The tower in the middle comes apart: a standing stump and pieces in the air.
        var mid = r.X + r.Width * 0.48f;
        Block(p, mid, ground, 2.4f * u, 2.2f * u, stone);
        var glow = ControlsArt.Accent;
        // Centred over the stump, since 1.2 units is half its width of 2.4, and 0.4 above its top.
        // The smaller, brighter circle is drawn second so that it shows as the core.
        p.FillCircle(new Vector2(mid + 1.2f * u, ground + 2.6f * u), 1.5f * u, glow.WithAlpha(0.55f));
        p.FillCircle(new Vector2(mid + 1.2f * u, ground + 2.6f * u), 0.8f * u, new Vector4(1, 0.92f, 0.7f, 0.9f));
        // Offsets in units from the stump's lower left corner to each piece's own. The lowest, at
        // 3.2, clears the stump's top at 2.2, and the highest ends at 8.95 units above the
        // picture's bottom, inside its 10.
        Vector2[] pieces = [new(-1.4f, 4.4f), new(0.2f, 5.6f), new(2.2f, 5.1f), new(3.6f, 3.8f), new(-2.6f, 3.2f), new(1.4f, 6.6f)];
        foreach (var d in pieces)
            p.FillRect(new Rect(mid + d.X * u, ground + d.Y * u, 0.7f * u, 0.55f * u), stone);
    }

    /// <summary>
    /// Here x is the left edge, not the middle, and the block rises from the ground line. The frame
    /// goes on after the fill so that it stays visible; its thickness of 2 does not grow with the
    /// picture.
    /// </summary>
    private static void Block(IUiPainter p, float x, float ground, float w, float h, Vector4 color)
    {
        p.FillRect(new Rect(x, ground, w, h), color);
        p.FrameRect(new Rect(x, ground, w, h), 2, new Vector4(0, 0, 0, 0.25f));
    }
}
