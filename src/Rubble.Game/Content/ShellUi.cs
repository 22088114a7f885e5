using System.Numerics;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>The HUD's parts, for tests.</summary>
public sealed record HudParts(HUDController Hud, StatBar Stats, Slider Speed, Toggle Freeze, Toggle ShowHud);

/// <summary>The shell of the gameplay scene, for tests and scenarios.</summary>
public sealed record ShellParts(PauseMenuParts Pause, HudParts Hud, Entity PostProcessing);

/// <summary>
/// The shell canvas of the gameplay scene: the HUD along the top (statistics, the pause button, the freeze and
/// hide-HUD switches, the HUD game-speed slider) and above it the pause menu.
/// </summary>
public static class ShellUi
{
    /// <summary>
    /// The shell's canvas, to add to the scene before the other content: the pause button's first frame then comes
    /// before every other first-frame step, so the saved game speed is set up before anyone reads it.
    /// </summary>
    public static Entity Canvas()
    {
        var canvas = UiBuilder.Canvas("Shell Canvas", sortOrder: 50);
        var c = canvas.GetComponent<Canvas>()!;
        c.ReferenceResolution = new Vector2(1920, 1080);
        c.MatchWidthOrHeight = 0.5f;
        c.KeepReferenceOnScreen = true; // the pause menu's window is nearly as wide as the reference
        return canvas;
    }

    /// <summary>Fills <paramref name="canvas"/> with the HUD and the pause menu, wired to the player and the gun.</summary>
    public static ShellParts Build(Entity canvas, PlayerRig rig, WeaponHud weapons, Entity gun)
    {
        // The gun's buttons and auto-fire go with the play controls, which the pause menu and the screens hide.
        weapons.GunControls.SetParent(rig.Controls, false);
        // The buttons that stand for keys hide with the sticks while the mouse and keyboard are in use.
        rig.TouchControls.touchOnly = [.. rig.TouchControls.touchOnly, .. weapons.Buttons.Select(b => b.Entity)];
        rig.TouchControls.places = [.. rig.TouchControls.places, .. weapons.Buttons.Select(b => b.RectTransform)];

        var post = UiBuilder.Element(canvas, "Post-processing");
        post.AddComponent<PostProcessEffect>();

        var hudRoot = UiBuilder.Element(canvas, "HUD");
        hudRoot.Rect().Stretch();
        var hud = Hud(hudRoot, rig, weapons);

        var pause = PauseMenuUi.Build(new PauseMenuLinks
        {
            Player = rig.Player,
            Gun = gun,
            Controls = rig.Controls,
            MoveStick = rig.MoveStick,
            StickToggles = rig.Toggles,
            PostProcessing = post,
            HudSpeed = hud.Speed,
            Hud = hud.Hud,
            StatBar = hud.Stats,
        }, canvas);
        return new ShellParts(pause, hud, post);
    }

    private static HudParts Hud(Entity root, PlayerRig rig, WeaponHud weapons)
    {
        var controller = root.AddComponent<HUDController>();

        // Statistics, left of the pause button: frames per second over the body count.
        var statsRoot = UiBuilder.Element(root, "Statistics");
        statsRoot.Rect().Place(new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(-80, -18), new Vector2(300, 96));
        var stats = statsRoot.AddComponent<StatBar>();
        stats.fpsT = Counter(statsRoot, "Frames", "FPS", 0);
        stats.objsT = Counter(statsRoot, "Bodies", "Bodies", 1);

        // Freeze and hide-HUD switches, right of the pause button.
        var freeze = UiBuilder.Toggle(root, "Freeze", "Freeze", isOn: false, fontSize: 28);
        freeze.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(80, -18), new Vector2(300, 44));
        MenuColumn.ShrinkBox(freeze);
        freeze.onValueChanged.AddListener(controller.PauseTime);
        var show = UiBuilder.Toggle(root, "Show HUD", "Show HUD", isOn: true, fontSize: 28);
        show.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(80, -70), new Vector2(300, 44));
        MenuColumn.ShrinkBox(show);
        show.onValueChanged.AddListener(controller.HUDstat);

        // The HUD game-speed slider, under the pause button (shown when chosen in the settings).
        var speed = UiBuilder.Slider(root, "HUD Game Speed", 0.005f, 2f, 0.3f);
        speed.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(560, 44));
        speed.onValueChanged.AddListener(controller.SetGameSpeed);
        var label = UiBuilder.Label(speed.Entity, "Label", "Speed", 26, TextAnchor.MiddleRight);
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(200, 40));
        var value = UiBuilder.Label(speed.Entity, "Value", "", 26, TextAnchor.MiddleLeft);
        value.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(120, 40));
        var vt = speed.Entity.AddComponent<ValueText>();
        vt.slider = speed;
        vt.text = value;

        controller.hudGS = speed.Entity;
        controller.crosshair = weapons.Crosshair;
        // Hiding the HUD takes the labels and switches away and leaves the buttons and sticks at a tenth of their opacity.
        controller.hudhide = [weapons.CounterPanel, weapons.WeaponName.Entity, weapons.GunControls.FindChild("Auto fire")!,
            weapons.GunControls.FindChild("Shots per second")!];
        var images = new List<Image>();
        foreach (var b in weapons.Buttons) if (b.TargetGraphic is Image img) images.Add(img);
        var found = new List<Image>();
        rig.Controls.GetComponentsInChildren(found);
        weapons.Crosshair.GetComponentsInChildren(found);
        // Clear touch areas stay clear; only what can be seen is dimmed.
        images.AddRange(found.Where(i => i.Color.W > 0));
        controller.hudimg = images.Distinct().ToArray();
        return new HudParts(controller, stats, speed, freeze, show);
    }

    private static Text Counter(Entity parent, string name, string caption, int row)
    {
        var panel = UiBuilder.Panel(parent, name, new Vector4(0.1f, 0.11f, 0.14f, 0.55f), ImageShape.RoundedRectangle);
        panel.CornerRadius = 10;
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -row * 50), new Vector2(300, 44));
        var c = UiBuilder.Label(panel.Entity, "Caption", caption, 26, TextAnchor.MiddleLeft);
        c.Color = new Vector4(0.75f, 0.78f, 0.84f, 1);
        c.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(150, 40));
        var t = UiBuilder.Label(panel.Entity, "Value", "", 28, TextAnchor.MiddleRight);
        t.FontStyle = FontStyle.Bold;
        t.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(130, 40));
        return t;
    }
}
