using System.Numerics;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>
/// The touch controls of a first-person game, laid out on a 1920 × 1080 reference canvas: the move stick at the
/// bottom left, the look area on the right half with the look stick in its lower corner, the stick toggles (a page
/// for the settings menu) and the how-to-play panel.
/// </summary>
public static class ControlsUi
{
    public static readonly Vector2 StickSize = new(300, 300);
    public static readonly Vector2 KnobSize = new(130, 130);
    /// <summary>Touch area of each stick, from its bottom corner.</summary>
    public static readonly Vector2 StickArea = new(760, 620);
    /// <summary>Ring centre from the area's bottom corner.</summary>
    public const float StickInset = 250;

    /// <summary>The move stick: a variable stick whose touch area fills the bottom-left corner.</summary>
    public static VariableJoystick MoveStick(Entity parent)
    {
        var area = UiBuilder.Panel(parent, "Move Stick", UiColor.Clear);
        area.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, StickArea);
        var stick = area.Entity.AddComponent<VariableJoystick>();
        var ring = Ring(area.Entity, "Background", Vector2.Zero, new Vector2(StickInset, StickInset));
        ring.RaycastTarget = false;
        var knob = Knob(ring.Entity, "Handle");
        var buts = FourButtons(ring.Entity, "Buttons");
        stick.background = ring.RectTransform;
        stick.handle = knob.RectTransform;
        stick.buts = buts.RectTransform;
        stick.deadZone = 0.05f;
        return stick;
    }

    /// <summary>
    /// The look stick in the bottom-right corner: its first child is the ring (the input area when fixed), whose first
    /// child is the knob; the four look buttons sit on the ring too.
    /// </summary>
    public static Jost LookStick(Entity parent)
    {
        var area = UiBuilder.Panel(parent, "Look Stick", UiColor.Clear);
        area.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), Vector2.Zero, StickArea);
        var jost = area.Entity.AddComponent<Jost>();
        var ring = Ring(area.Entity, "Ring", new Vector2(1, 0), new Vector2(-StickInset, StickInset));
        Knob(ring.Entity, "Knob");
        var buts = FourButtons(ring.Entity, "Look Buttons");
        jost.joystickRect = ring.RectTransform;
        jost.butsCtrl = buts.Entity;
        return jost;
    }

    /// <summary>The right half of the screen, where a drag turns the view (under the look stick).</summary>
    public static UIRotator LookSurface(Entity parent)
    {
        var surface = UiBuilder.Panel(parent, "Look Area", UiColor.Clear);
        surface.RectTransform.SetAnchors(new Vector2(0.5f, 0), Vector2.One);
        surface.RectTransform.SizeDelta = Vector2.Zero;
        surface.RectTransform.AnchoredPosition = Vector2.Zero;
        return surface.Entity.AddComponent<UIRotator>();
    }

    /// <summary>The stick switches, bound to their handlers; a page for the settings menu to show.</summary>
    public static StickToggles Toggles(Entity parent, Jost look, VariableJoystick move)
    {
        var page = UiBuilder.Element(parent, "Stick Settings");
        page.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(560, 320));
        var fix = UiBuilder.Toggle(page, "Fix Look Stick", "Fixed look stick");
        var offset = UiBuilder.Toggle(page, "Look Stick Offset", "Look stick offset", isOn: false);
        var lookButtons = UiBuilder.Toggle(page, "Look Buttons", "Look buttons", isOn: false);
        var moveButtons = UiBuilder.Toggle(page, "Move Buttons", "Move buttons", isOn: false);
        Toggle[] all = [fix, offset, lookButtons, moveButtons];
        for (int i = 0; i < all.Length; i++)
            all[i].RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -i * 80), new Vector2(560, 64));
        fix.onValueChanged.AddListener(look.FixJost);
        offset.onValueChanged.AddListener(look.FixPos);
        lookButtons.onValueChanged.AddListener(look.ButtonController);
        moveButtons.onValueChanged.AddListener(move.SetButsControl);
        look.jostTgl = fix;
        look.fixJostPosTgl = offset;
        look.butsCtrlTgl = lookButtons;
        return new StickToggles(page, fix, offset, lookButtons, moveButtons);
    }

    /// <summary>How to play: four illustrated lines and a button that closes the panel for good.</summary>
    public static Entity Tutorial(Entity parent, PlayerController player)
    {
        var dim = UiBuilder.Panel(parent, "Tutorial", new Vector4(0, 0, 0, 0.55f));
        dim.RectTransform.Stretch();
        var card = UiBuilder.Panel(dim.Entity, "Card", UiBuilder.PanelColor.WithAlpha(0.94f), ImageShape.RoundedRectangle);
        card.CornerRadius = 28;
        card.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1240, 860));

        var title = UiBuilder.Label(card.Entity, "Title", "How to play", 58);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(1100, 80));

        Row(card.Entity, 0, "Move", "Drag the stick at the bottom left, or hold WASD.",
            ControlsArt.StickIcon, ControlsArt.Keys("W", "A", "S", "D"));
        Row(card.Entity, 1, "Look", "Drag on the right half of the screen or push the look stick. Mouse: hold the right button, or press Tab to lock it.",
            ControlsArt.DragIcon, ControlsArt.MouseIcon(1));
        Row(card.Entity, 2, "Fly", "Space rises and Ctrl sinks. The arrow keys turn the view.",
            ControlsArt.Keys("Space"), ControlsArt.Keys("Ctrl"));
        Row(card.Entity, 3, "Fire", "Tap the fire button or click the left mouse button. F or the middle button places a bomb; keys 1-6 choose the weapon.",
            ControlsArt.CrosshairIcon, ControlsArt.MouseIcon(0));

        var close = UiBuilder.Button(card.Entity, "Close", "Got it!", fontSize: 38);
        close.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(360, 88));
        if (close.TargetGraphic is Image bg) bg.Color = ControlsArt.Accent;
        if (close.Entity.FindChild("Text")?.GetComponent<Text>() is { } label)
        {
            label.Color = new Vector4(0.1f, 0.08f, 0.05f, 1);
            label.FontStyle = FontStyle.Bold;
        }
        close.onClick.AddListener(player.TutorEnd);
        var panel = dim.Entity;
        close.onClick.AddListener(() => panel.SetActive(false));
        player.tutor = panel;
        return panel;
    }

    private static void Row(Entity card, int index, string heading, string text,
        Action<IUiPainter, ImagePaint> icon1, Action<IUiPainter, ImagePaint> icon2)
    {
        // Four lines of the longest texts (French) fit inside a row's plate.
        const float top = -134, height = 146;
        var row = UiBuilder.Element(card, heading);
        row.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, top - index * height), new Vector2(1140, height - 12));

        var plate = UiBuilder.Panel(row, "Plate", new Vector4(1, 1, 1, 0.05f), ImageShape.RoundedRectangle);
        plate.CornerRadius = 18;
        plate.RectTransform.Stretch();
        plate.RaycastTarget = false;

        Icon(row, "Icon", new Vector2(16, 0), new Vector2(110, 110), icon1);
        Icon(row, "Icon 2", new Vector2(132, 0), new Vector2(230, 96), icon2);

        var h = UiBuilder.Label(row, "Heading", heading, 36, TextAnchor.MiddleLeft);
        h.FontStyle = FontStyle.Bold;
        h.Color = ControlsArt.Accent;
        // Room for the longest heading (German "Umsehen", Russian "Ходьба") and four lines of text.
        h.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(380, 0), new Vector2(190, 100));
        var t = UiBuilder.Label(row, "Text", text, 28, TextAnchor.MiddleLeft);
        t.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(576, 0), new Vector2(548, 130));
    }

    private static void Icon(Entity row, string name, Vector2 at, Vector2 size, Action<IUiPainter, ImagePaint> paint)
    {
        var img = UiBuilder.Panel(row, name, UiColor.White, ImageShape.Custom);
        img.RaycastTarget = false;
        img.CustomPaint = paint;
        img.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), at, size);
    }

    private static Image Ring(Entity parent, string name, Vector2 anchor, Vector2 position)
    {
        var ring = UiBuilder.Panel(parent, name, ControlsArt.StickColor, ImageShape.Ring);
        ring.LineWidth = 9;
        ring.CustomPaint = ControlsArt.RingFill;
        ring.RectTransform.Place(anchor, new Vector2(0.5f), position, StickSize);
        return ring;
    }

    private static Image Knob(Entity ring, string name)
    {
        var knob = UiBuilder.Panel(ring, name, ControlsArt.KnobColor, ImageShape.Circle);
        knob.CustomPaint = ControlsArt.Knob;
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, KnobSize);
        return knob;
    }

    private static Image FourButtons(Entity ring, string name)
    {
        var buts = UiBuilder.Panel(ring, name, ControlsArt.KnobColor, ImageShape.Custom);
        buts.CustomPaint = ControlsArt.FourButtons;
        buts.RaycastTarget = false;
        buts.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, StickSize);
        buts.Entity.SetActive(false);
        return buts;
    }
}

/// <summary>The stick switches: fixing the look stick, its offset, its buttons mode and the move stick's buttons mode.</summary>
public sealed record StickToggles(Entity Page, Toggle FixLook, Toggle LookOffset, Toggle LookButtons, Toggle MoveButtons);
