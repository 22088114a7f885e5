/*
 * Assembles the pause and settings screen as an entity tree and wires each control to the
 * component that acts on it. PauseMenuUi.Build takes the scene objects from PauseMenuLinks,
 * creates the Pausepress and PauseMenu components, then fills the window in a fixed order: the
 * four pages, the header tabs, the footer buttons and the two confirmation panels. The page
 * builders store their controls in fields of the PauseMenu and the other page components, so those
 * components can read and set them later. The header reads the page fields while it builds, so the
 * pages have to exist first. The finished parts come back in a PauseMenuParts record with the menu
 * closed.
 */
using Rubble.Game.Services.Localisation;
using System.Numerics;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>What the pause menu is wired to in its scene; any part may be missing (the menu scene has no player).</summary>
public sealed class PauseMenuLinks
{
    /// <summary>
    /// Player, Gun, Controls, MoveStick, PostProcessing and HudSpeed are copied into the PauseMenu
    /// as they are, null included; nothing is searched for in their place.
    /// </summary>
    public Entity? Player;
    public Entity? Gun;
    /// <summary>The on-screen play controls, hidden while paused.</summary>
    public Entity? Controls;
    /// <summary>
    /// Its mode is chosen on the controls page: the drop-down there reports an index into
    /// JoystickTypes to the menu.
    /// </summary>
    public VariableJoystick? MoveStick;
    /// <summary>The stick switches, taken into the controls page.</summary>
    public StickToggles? StickToggles;
    public Entity? PostProcessing;
    /// <summary>The HUD's game-speed slider.</summary>
    public Slider? HudSpeed;
    /// <summary>
    /// Receives the toggles for the speed slider and the crosshair. When it is null the settings
    /// page leaves both rows out, and the rows below move up.
    /// </summary>
    public HUDController? Hud;
    /// <summary>
    /// Receives the frame and body counter toggles; without it those rows are left out. The "HUD"
    /// heading appears if either this or Hud is set.
    /// </summary>
    public StatBar? StatBar;
    /// <summary>The in-game menu (continue, maps, armoury, restart, main menu, quit); else a single Back button.</summary>
    public bool InGame = true;
}

/// <summary>The pause menu's parts, for the scene builders and tests.</summary>
public sealed record PauseMenuParts(
    Entity Canvas, Pausepress Press, PauseMenu Menu, Button PauseButton,
    Button MapsButton, Button ArmouryButton, KeyBindingPage Keys, DisplayOptions Display);

/// <summary>
/// The pause button and the pause menu on a canvas of their own: a window of 1720 × 960 reference units with the
/// Settings, Graphics, Controls and Help pages under tabs, the leave buttons along its foot, and the two confirmation
/// panels. The same pages serve the title screen's settings.
/// </summary>
public static class PauseMenuUi
{
    /// <summary>
    /// The page area is derived from this: 960 less header, footer and 16 units of spacing leaves
    /// 728 for the columns. MenuColumn does not scroll or clip, so a change here must be checked
    /// against the fullest column.
    /// </summary>
    public static readonly Vector2 WindowSize = new(1720, 960);
    public const float HeaderHeight = 104;
    public const float FooterHeight = 112;
    /// <summary>
    /// Three columns and two gaps make 3 × 520 + 2 × 40 = 1640, which leaves a margin of 40 on each
    /// side of the 1720 window. The header rule and the footer use the same 1640 through
    /// WindowSize.X - 80.
    /// </summary>
    public const float ColumnWidth = 520;
    public const float ColumnGap = 40;
    public static readonly Vector4 WindowColor = new(0.09f, 0.1f, 0.13f, 0.97f);

    /// <summary>Joystick modes, by index.</summary>
    public static readonly string[] JoystickTypes = ["Fixed", "Floating", "Dynamic"];
    /// <summary>
    /// The drop-down passes the chosen index to SetExplosionPack, so the order matters as much as
    /// the names.
    /// </summary>
    public static readonly string[] ExplosionSets = ["Classic", "Fiery"]; // one name per visual set the charges carry
    /// <summary>
    /// The index of the entry goes to PauseMenu.Quality; reordering the names would change what
    /// each one selects.
    /// </summary>
    public static readonly string[] QualityNames = ["Low", "Medium", "High"];
    /// <summary>
    /// The index goes to DisplayOptions.SetWindowMode, so the order is part of the contract with
    /// that method.
    /// </summary>
    public static readonly string[] WindowModes = ["Windowed", "Borderless full screen", "Full screen"];

    /// <summary>
    /// Builds the pause button and its menu on <paramref name="canvas"/>, or on a new canvas (a new root entity: add
    /// it to the scene).
    /// </summary>
    public static PauseMenuParts Build(PauseMenuLinks links, Entity? canvas = null)
    {
        canvas ??= ShellUi.Canvas();

        // The presser holds both the pause button and the menu. The menu is a child of its own so
        // that it can be switched off while Pausepress, on the parent, stays active and can open
        // it again.
        var presser = UiBuilder.Element(canvas, "Pause");
        presser.Rect().Stretch();
        var press = presser.AddComponent<Pausepress>();
        var button = PauseButton(presser, press);
        // Outside a game there is nothing to pause, so the button is hidden but still made: the
        // returned record has a PauseButton in either case.
        if (!links.InGame) button.Entity.SetActive(false);

        var menuEntity = UiBuilder.Element(presser, "Menu");
        menuEntity.Rect().Stretch();
        var menu = menuEntity.AddComponent<PauseMenu>();
        press.menu = menuEntity;
        menu.pausepresser = presser;
        menu.Player = links.Player;
        menu.gun = links.Gun;
        menu.controls = links.Controls;
        menu.jostick = links.MoveStick;
        menu.postProcessing = links.PostProcessing;
        menu.hudGS = links.HudSpeed;

        var backdrop = UiBuilder.Panel(menuEntity, "Backdrop", new Vector4(0, 0, 0, 0.45f));
        backdrop.RectTransform.Stretch();

        var body = UiBuilder.Panel(menuEntity, "Window", WindowColor, ImageShape.RoundedRectangle);
        body.CornerRadius = 28;
        body.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, WindowSize);
        menu.body = body.Entity;

        // The area starts 8 units below the header, at 112, and is 728 high, so it ends at 840, 8
        // units above the footer band that begins at 960 - 112 = 848.
        var pages = UiBuilder.Element(body.Entity, "Pages");
        pages.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight - 8),
            new Vector2(3 * ColumnWidth + 2 * ColumnGap, WindowSize.Y - HeaderHeight - FooterHeight - 16));
        float pageHeight = WindowSize.Y - HeaderHeight - FooterHeight - 16;

        // These four assignments must come before Header, which copies the page references into
        // its tabs; a tab built earlier would be given a null page.
        menu.game = SettingsPage(pages, menu, links, pageHeight);
        var (graph, display) = GraphicsPage(pages, menu, pageHeight);
        menu.graph = graph;
        var (ctrl, keys) = ControlsPage(pages, menu, links, pageHeight);
        menu.ctrl = ctrl;
        menu.help = HelpPage(pages, menu, pageHeight);

        // Has to follow the page assignments above, since the tabs take the values of menu.game,
        // menu.graph, menu.ctrl and menu.help at this moment.
        Header(body.Entity, menu, links.InGame);
        var (maps, armoury) = Footer(body.Entity, menu, links.InGame);

        // The confirmation panels are children of the menu and not of the window, so their dimming
        // covers the whole menu, window included. Both share menu.cancle as the way back.
        menu.deskquite = Confirm(menuEntity, "Quit to the desktop", "Quit Rubble now? The destruction in progress is not kept.",
            "Quit", menu.desk, menu.cancle);
        menu.menuquite = Confirm(menuEntity, "Back to the main menu", "Leave to the main menu? The destruction in progress is not kept.",
            "Main menu", menu.menu, menu.cancle);

        // Done last: the whole tree is built and wired first, then left closed until something
        // activates it.
        menuEntity.SetActive(false);
        return new PauseMenuParts(canvas, press, menu, button, maps, armoury, keys, display);
    }

    /// <summary>
    /// Makes a round button at the top centre with a drawn sign instead of a text; the label passed
    /// to the builder is empty.
    /// </summary>
    private static Button PauseButton(Entity presser, Pausepress press)
    {
        var b = UiBuilder.Button(presser, "Pause Button", "", press.Paus);
        b.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(96, 96));
        if (b.TargetGraphic is Image bg)
        {
            bg.Color = new Vector4(0.1f, 0.11f, 0.14f, 0.6f);
            bg.Shape = ImageShape.Circle;
        }
        // Two bars: the usual pause sign.
        foreach (float x in new[] { -13f, 13f })
        {
            var bar = UiBuilder.Panel(b.Entity, "Bar", new Vector4(1, 1, 1, 0.9f), ImageShape.RoundedRectangle);
            bar.CornerRadius = 3;
            // The bars lie over the button, so they must not take the pointer, or a press on the
            // sign itself would miss the button.
            bar.RaycastTarget = false;
            // Each bar is 12 wide and centred 13 from the middle: they cover -19 to -7 and 7 to
            // 19, leaving 14 units between them.
            bar.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, 0), new Vector2(12, 40));
        }
        return b;
    }

    /// <summary>
    /// Lays out the title at the left and the tabs from the right edge inwards. Each tab pairs a
    /// click handler on the PauseMenu with the page whose state its highlight follows.
    /// </summary>
    private static void Header(Entity body, PauseMenu menu, bool inGame)
    {
        var title = UiBuilder.Label(body, "Title", inGame ? "Paused" : "Settings", 52, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -20), new Vector2(560, 68));

        (string Label, Action Click, Entity? Page)[] tabs =
        [
            ("Settings", menu.GameSettings, menu.game),
            ("Graphics", menu.GraphicSettings, menu.graph),
            ("Controls", menu.ControlsPage, menu.ctrl),
            ("Help", menu.Help, menu.help),
        ];
        const float w = 250, gap = 12;
        for (int i = 0; i < tabs.Length; i++)
        {
            var b = UiBuilder.Button(body, tabs[i].Label + " Tab", tabs[i].Label, tabs[i].Click, 30);
            // Counts back from the right margin of 40, so the last tab keeps its place whatever
            // their number. With four tabs the last is at -40 and the first at -40 - 3 × 262 =
            // -826; its left edge is then at 644, clear of the title, which ends at 600. A fifth
            // tab would run into the title.
            float x = -40 - (tabs.Length - 1 - i) * (w + gap);
            b.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(x, -22), new Vector2(w, 64));
            var hl = b.Entity.AddComponent<TabHighlight>();
            hl.page = tabs[i].Page;
            hl.background = b.TargetGraphic as Image;
            if (b.Entity.FindChild("Text")?.GetComponent<Text>() is { } t) t.FontStyle = FontStyle.Bold;
        }
        var line = UiBuilder.Panel(body, "Rule", new Vector4(1, 1, 1, 0.08f));
        line.RaycastTarget = false;
        line.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight), new Vector2(WindowSize.X - 80, 2));
    }

    /// <summary>
    /// Builds the row of leave buttons and returns those for maps and armoury. The return value
    /// picks them by index, so the order of the in-game list must match the indices used below.
    /// </summary>
    private static (Button Maps, Button Armoury) Footer(Entity body, PauseMenu menu, bool inGame)
    {
        var foot = UiBuilder.Element(body, "Leave");
        foot.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(WindowSize.X - 80, 64));
        (string Label, Action Click)[] buttons = inGame
            ? [("Continue", menu.Contin), ("Maps", menu.Maps), ("Armoury", menu.Weaponry), ("Restart", menu.ReScene),
               ("Main menu", menu.confmenu), ("Quit", menu.confdesk)]
            : [("Back", menu.Contin)];
        const float w = 258, gap = 16;
        // Six buttons take 6 × 258 + 5 × 16 = 1628 of the 1640 available, so another one needs
        // narrower buttons. Starting at -total / 2 centres the row for any count: a single Back
        // button begins at -129.
        float total = buttons.Length * w + (buttons.Length - 1) * gap;
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiBuilder.Button(foot, buttons[i].Label, buttons[i].Label, buttons[i].Click, 30);
            // Anchored to the middle of the row but with the pivot at the button's left edge, so x
            // is where the button starts, not its centre.
            b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(-total / 2 + i * (w + gap), 0), new Vector2(w, 64));
            made[i] = b;
        }
        Accent(made[0]);
        // Resuming is a moment for an interstitial, when the ads' timing allows one (the scene stays as it is).
        made[0].onClick.AddListener(static () =>
        {
            // The manager is looked up on each click, not when the menu is built, so one that
            // appears later is used and a missing or destroyed one is skipped. The listener is on
            // the first button, so it serves Back as well as Continue.
            if (Component.Alive(Services.AdsManager.AM)) Services.AdsManager.AM!.MenuClick();
        });
        // Without the in-game buttons both results are the Back button, so callers get a non-null
        // button but must not take it for a maps or armoury button.
        if (!inGame) return (made[0], made[0]);
        // Until the scene has a map controller or an armoury their buttons stay disabled.
        Available(made[1], () => Mapper.M is not null && Component.Alive(Mapper.M));
        Available(made[2], static () => ArmouryAvailable());
        return (made[1], made[2]);
    }

    /// <summary>The scene has an armoury to open.</summary>
    internal static bool ArmouryAvailable() => Weaponer.W is not null && Component.Alive(Weaponer.W);

    /// <summary>
    /// Hands the button to an AvailableWhen component, which evaluates the condition again on each
    /// update. The conditions read the static instances at that time, so a controller created after
    /// the menu still enables its button, and one that is destroyed disables it.
    /// </summary>
    private static void Available(Button b, Func<bool> condition)
    {
        var a = b.Entity.AddComponent<AvailableWhen>();
        a.control = b;
        a.condition = condition;
        // The button starts disabled so that it cannot be pressed before the first update has
        // evaluated the condition.
        b.Interactable = false;
    }

    /// <summary>
    /// Marks a button as the main choice of its group: accent background with dark bold text for
    /// contrast. A button without an Image or a "Text" child simply keeps that part of its look.
    /// </summary>
    internal static void Accent(Button b)
    {
        if (b.TargetGraphic is Image bg) bg.Color = ControlsArt.Accent;
        if (b.Entity.FindChild("Text")?.GetComponent<Text>() is { } label)
        {
            label.Color = new Vector4(0.1f, 0.08f, 0.05f, 1);
            label.FontStyle = FontStyle.Bold;
        }
    }

    /// <summary>
    /// Creates an empty page that fills the page area. The pages all fill the same rectangle, so
    /// two that are active together overlap.
    /// </summary>
    private static Entity Page(Entity pages, string name)
    {
        var page = UiBuilder.Element(pages, name);
        page.Rect().Stretch();
        return page;
    }

    /// <summary>
    /// Left edge of a column within the page area: 0, 560 and 1120 for columns 0 to 2, the last
    /// ending at 1640.
    /// </summary>
    private static float ColumnX(int i) => i * (ColumnWidth + ColumnGap);

    /// <summary>
    /// Builds the three columns and stores each control in the field its owner uses. MenuColumn
    /// sets the starting value before it adds the handler, so the defaults given here are not
    /// reported to the menu as changes made by the player.
    /// </summary>
    private static Entity SettingsPage(Entity pages, PauseMenu menu, PauseMenuLinks links, float height)
    {
        var page = Page(pages, "Settings Page");

        var destruction = new MenuColumn(page, "Destruction", ColumnX(0), ColumnWidth, height);
        destruction.Heading("Destruction");
        menu.EVisTgl = destruction.Toggle("Explosion visuals", menu.ToggleVisExplosion);
        menu.CDmgTgl = destruction.Toggle("Collision damage", menu.ToggleCollisionDamage);
        menu.CollapsTgl = destruction.Toggle("Collapses", menu.ToggleCollapses);
        menu.ExLightTgl = destruction.Toggle("Explosion light", menu.LightExpl);
        menu.smokeTgl = destruction.Toggle("Smoke", menu.SmokeToggle);
        menu.addDebTgl = destruction.Toggle("Extra debris dust", menu.AdditDeb);
        menu.debsLvlSlid = destruction.Slider("Destruction level", -1, 5, 0, menu.DebriesAmount, whole: true);
        menu.debsLimSld = destruction.Slider("Debris limit", 0, 10000, 200, menu.DebrisLimit, whole: true);
        destruction.Buttons(("Clear all debris", () => menu.ClearDebr(true)), ("Clear half", () => menu.ClearDebr(false)));

        var world = new MenuColumn(page, "World", ColumnX(1), ColumnWidth, height);
        world.Heading("World");
        // The slider runs over the square root of gravity, while its label shows the square. This
        // gives weak gravity more travel: the middle of the range, about 2.74, reads as 7.5 m/s²,
        // and the right end as 30.
        menu.GravitySld = world.Slider("Gravity (m/s²)", 0, MathF.Sqrt(30), MathF.Sqrt(PauseMenu.EarthGravity), menu.SliderGravity, showSquared: true);
        world.Buttons(("Earth", () => menu.DefaultGravity(true)), ("Moon", () => menu.DefaultGravity(false)));
        menu.GSsld = world.Slider("Game speed", 0.005f, 2, 0.3f, menu.GameSpeed);
        menu.ScatSld = world.Slider("Scatter", 0, 50, 0, menu.Scatter, decimals: 1);
        world.Dropdown("Explosion set", ExplosionSets, menu.SetExplosionPack);
        var fx = world.Slider("Effects volume", 0, 1, 0.3f, menu.FXvol);
        // The fullest column ends here: headings, sliders, drop-down and buttons use 708 of the
        // 728 units, gaps included. Another row would reach past the page into the footer.
        var music = world.Slider("Music volume", 0, 1, 0.3f, menu.Musvol);
        // The order is effects first, then music; code that indexes the array depends on it.
        menu.Sound = [fx, music];

        var view = new MenuColumn(page, "View", ColumnX(2), ColumnWidth, height);
        view.Heading("View");
        menu.FOVsld = view.Slider("Field of view", 40, 110, 60, menu.FOV, decimals: 0);
        menu.SensSld = view.Slider("Look sensitivity", 0.1f, 5, 1, menu.Sensetivity);
        // The heading is added only when at least one of the two blocks below has rows to put
        // under it.
        if (links.Hud is not null || links.StatBar is not null) view.Heading("HUD");
        if (links.Hud is { } hud)
        {
            hud.gamspeedTgl = view.Toggle("Game speed slider", hud.HUDSpeed, isOn: false);
            hud.crosshairTgl = view.Toggle("Crosshair", hud.Crosshair);
        }
        if (links.StatBar is { } bar)
        {
            bar.fpsTgl = view.Toggle("Frame counter", bar.ResetFPS);
            bar.objsTgl = view.Toggle("Body counter", bar.ResetRB);
        }
        // No change handler is passed here, unlike for the other drop-downs; the finished control
        // is handed to LanguageDropdown instead.
        LanguageDropdown.Bind(view.Dropdown("Language", Languages.NativeNames));
        return page;
    }

    /// <summary>
    /// Adds DisplayOptions to the page first, since the rows bind their handlers to its methods.
    /// The quality drop-down is split between two owners: its field is in DisplayOptions, but its
    /// changes go to PauseMenu.Quality.
    /// </summary>
    private static (Entity Page, DisplayOptions Options) GraphicsPage(Entity pages, PauseMenu menu, float height)
    {
        var page = Page(pages, "Graphics Page");
        var options = page.AddComponent<DisplayOptions>();

        var display = new MenuColumn(page, "Display", ColumnX(0), ColumnWidth, height);
        display.Heading("Display");
        options.windowModeDD = display.Dropdown("Window mode", WindowModes, options.SetWindowMode);
        // Starts with a single entry; the field gives DisplayOptions access to the list.
        options.resolutionDD = display.Dropdown("Full-screen resolution", ["Desktop size"], options.SetResolution);
        options.vsyncTgl = display.Toggle("Vertical sync", options.SetVSync);
        // The entries keep the order of FrameCaps, so the chosen index is also an index into that
        // array. A cap of 0 is shown as "Off", one of 60 as "60 FPS".
        options.fpsCapDD = display.Dropdown("Frame-rate cap",
            Platform.Rendering.DisplaySettings.FrameCaps.Select(f => f == 0 ? "Off" : f + " FPS"), options.SetFrameCap);

        var look = new MenuColumn(page, "Look", ColumnX(1), ColumnWidth, height);
        look.Heading("Quality");
        options.qualityDD = look.Dropdown("Graphics quality", QualityNames, menu.Quality);
        menu.postProcTgl = look.Toggle("Post-processing", menu.AmbientOcclusion, isOn: false);
        var note = UiBuilder.Label(look.Band("Note", 200), "Text",
            "Low draws flat shadows and fewer particles; High draws soft shadows and every particle. Changes apply at once.",
            24, TextAnchor.UpperLeft);
        note.Color = new Vector4(0.75f, 0.78f, 0.84f, 1);
        note.RectTransform.Stretch();
        return (page, options);
    }

    /// <summary>
    /// Puts mouse and touch options in the first column and the key list across the other two.
    /// MouseOptions is added to the page before the key list is built, because the list's reset
    /// button looks for it there.
    /// </summary>
    private static (Entity Page, KeyBindingPage Keys) ControlsPage(Entity pages, PauseMenu menu, PauseMenuLinks links, float height)
    {
        var page = Page(pages, "Controls Page");
        var mouse = page.AddComponent<MouseOptions>();

        var left = new MenuColumn(page, "Mouse and touch", ColumnX(0), ColumnWidth, height);
        left.Heading("Mouse");
        mouse.sensitivitySld = left.Slider("Mouse sensitivity", ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity, 1, mouse.SetSensitivity);
        mouse.invertTgl = left.Toggle("Invert mouse Y", mouse.SetInvertY, isOn: false);
        left.Heading("Touch screen");
        var jost = left.Dropdown("Move stick", JoystickTypes, menu.SetJostType);
        menu.jostickVarious = JostMarkers(jost);
        if (links.StickToggles is { } sticks)
        {
            // Reserves four rows of 52 + 8 = 240 units. With this band the column uses 632 of its
            // 728 units; the count of 4 must match the toggles placed below.
            var band = left.Band("Stick switches", 4 * (MenuColumn.ToggleHeight + MenuColumn.Gap));
            // The switches are moved, not copied: their page entity becomes a child of this band
            // and from then on shares the menu's visibility and lifetime. They are then resized to
            // match the column's own toggles.
            sticks.Page.SetParent(band, false);
            sticks.Page.Rect().Stretch();
            Toggle[] all = [sticks.FixLook, sticks.LookOffset, sticks.LookButtons, sticks.MoveButtons];
            for (int i = 0; i < all.Length; i++)
            {
                all[i].RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -i * (MenuColumn.ToggleHeight + MenuColumn.Gap)),
                    new Vector2(ColumnWidth, MenuColumn.ToggleHeight));
                if (all[i].Entity.FindChild("Label")?.GetComponent<Text>() is { } t) t.FontSize = MenuColumn.LabelSize;
                MenuColumn.ShrinkBox(all[i]);
            }
            sticks.Page.SetActive(true);
        }

        var keys = KeyList(page, ColumnX(1), 2 * ColumnWidth + ColumnGap, height);
        return (page, keys);
    }

    // The markers of the joystick modes: one per entry of the drop-down, the chosen one shown (a dot by the drop-down).
    private static Entity[] JostMarkers(Dropdown dd)
    {
        // The markers are short text hints, one per entry of JoystickTypes, all in the same spot,
        // so only one may be active at a time. The first starts active, in step with index 0.
        var markers = new Entity[JoystickTypes.Length];
        for (int i = 0; i < markers.Length; i++)
        {
            var m = UiBuilder.Label(dd.Entity, "Mode " + i, ModeHint(i), 22, TextAnchor.MiddleRight);
            m.Color = new Vector4(0.75f, 0.78f, 0.84f, 1);
            // Anchored to the top right of the drop-down with the pivot at its own bottom, so it
            // sits 4 units above the box, at the right of the label row.
            m.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 4), new Vector2(330, 34));
            m.Entity.SetActive(i == 0);
            markers[i] = m.Entity;
        }
        return markers;
    }

    /// <summary>
    /// The cases follow the order of JoystickTypes. A mode added there would fall into the last
    /// case and show the hint for "Dynamic" until it gets a case of its own.
    /// </summary>
    private static string ModeHint(int mode) => mode switch
    {
        0 => "stays in place",
        1 => "comes to your finger",
        _ => "follows your finger",
    };

    /// <summary>
    /// Builds one row per bindable action in two columns, each with its name and a key button, then
    /// the message line and reset button below. The KeyBindingPage gets its arrays at the end; the
    /// click handlers reach it only when pressed, by which time they are set.
    /// </summary>
    private static KeyBindingPage KeyList(Entity page, float x, float width, float height)
    {
        var root = UiBuilder.Element(page, "Keys");
        root.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, 0), new Vector2(width, height));
        var list = root.AddComponent<KeyBindingPage>();
        var heading = UiBuilder.Label(root, "Heading", "Keys", MenuColumn.HeadingSize, TextAnchor.MiddleLeft);
        heading.FontStyle = FontStyle.Bold;
        heading.Color = MenuColumn.HeadingColor;
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(210, 48));

        // Actions, names and key texts are parallel arrays: index i means the same action in all
        // three, and it is also what a key button passes to Capture. The order is that of
        // ControlSettings.Defaults.
        var actions = ControlSettings.Defaults.Select(d => d.Action).ToArray();
        var names = actions.Select(ActionName).ToArray();
        var texts = new Text[actions.Length];
        // Rounds up so that an odd count puts the extra row on the left: 19 actions give 10 rows
        // there and 9 on the right.
        int perColumn = (actions.Length + 1) / 2;
        float colW = (width - ColumnGap) / 2;
        const float rowH = 46, rowGap = 5, top = 56;
        for (int i = 0; i < actions.Length; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            var band = UiBuilder.Element(root, actions[i]);
            band.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(col * (colW + ColumnGap), -top - row * (rowH + rowGap)), new Vector2(colW, rowH));
            var label = UiBuilder.Label(band, "Action", names[i], MenuColumn.LabelSize, TextAnchor.MiddleLeft);
            label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(colW - 200, rowH));
            // A for loop has one variable shared by all closures, so the handler needs its own
            // copy; with i itself every key button would pass the final value, actions.Length, to
            // Capture.
            int index = i;
            var b = UiBuilder.Button(band, "Key", "", () => list.Capture(index), MenuColumn.LabelSize);
            b.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(190, rowH));
            // Relies on the builder naming a button's label child "Text". The text starts empty
            // and is kept so that KeyBindingPage can show the bound key in it.
            texts[i] = b.Entity.FindChild("Text")!.GetComponent<Text>()!;
        }
        // First free position under the taller, left column. With 10 rows it is 56 + 10 × 51 + 8 =
        // 574. Up to 11 rows, or 22 actions, the message and reset button still end within the
        // page, at 681 of 728; a twelfth row would push them to 732.
        float below = top + perColumn * (rowH + rowGap) + 8;
        var message = UiBuilder.Label(root, "Message", "", 26, TextAnchor.MiddleLeft);
        message.Color = ControlsArt.Accent;
        message.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -below), new Vector2(width - 360, 56));
        var reset = UiBuilder.Button(root, "Reset", "Reset to defaults", list.ResetDefaults, MenuColumn.LabelSize);
        reset.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, -below), new Vector2(340, 56));
        // The mouse controls belong to the page and not to the key list, so a second listener
        // refreshes them. The component is looked up at click time and skipped if the page has
        // none.
        reset.onClick.AddListener(() => page.GetComponent<MouseOptions>()?.Refresh());
        // The hint sits beside the heading: the list fills the page below it.
        var hint = UiBuilder.Label(root, "Hint", "Click a key, then press the new one. Left click fires, the middle button places, the right button looks.",
            22, TextAnchor.MiddleRight);
        hint.Color = new Vector4(0.75f, 0.78f, 0.84f, 1);
        hint.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(width - 230, 52));

        list.actions = actions;
        list.actionNames = names;
        list.keyTexts = texts;
        list.message = message;
        return list;
    }

    /// <summary>The name of a bindable action on the controls page.</summary>
    public static string ActionName(string action) => action switch
    {
        ControlSettings.Forward => "Move forward",
        ControlSettings.Back => "Move back",
        ControlSettings.Left => "Move left",
        ControlSettings.Right => "Move right",
        ControlSettings.Up => "Fly up",
        ControlSettings.Down => "Fly down",
        ControlSettings.Fire => "Fire",
        ControlSettings.Place => "Place a charge",
        ControlSettings.Detonate => "Detonate",
        ControlSettings.Armoury => "Armoury",
        ControlSettings.Pause => "Pause menu",
        ControlSettings.FullScreen => "Full screen",
        ControlSettings.LockPointer => "Lock the pointer",
        _ when action.StartsWith("Weapon", StringComparison.Ordinal) => "Weapon " + action["Weapon".Length..],
        _ => action,
    };

    /// <summary>
    /// Places the paragraphs over the width of two columns and a MenuColumn with the rating and
    /// more-games buttons in the third.
    /// </summary>
    private static Entity HelpPage(Entity pages, PauseMenu menu, float height)
    {
        var page = Page(pages, "Help Page");
        float wide = 2 * ColumnWidth + ColumnGap;
        var how = UiBuilder.Label(page, "How to play", "How to play", MenuColumn.HeadingSize, TextAnchor.MiddleLeft);
        how.FontStyle = FontStyle.Bold;
        how.Color = MenuColumn.HeadingColor;
        how.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(wide, 48));
        // One text per paragraph: each has its own translations, and the page keeps them apart.
        float y = 60;
        for (int i = 0; i < HelpLines.Length; i++)
        {
            var line = UiBuilder.Label(page, "Line " + i, HelpLines[i], 27, TextAnchor.UpperLeft);
            // Each paragraph has a fixed height of 104 and a step of 112, whatever its length. The
            // five lines end at 612; a sixth would end at 724 and just fit the 728 units, a
            // seventh would not.
            line.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -y), new Vector2(wide, 104));
            y += 112;
        }

        var about = new MenuColumn(page, "About", ColumnX(2), ColumnWidth, height);
        about.Heading("Rubble");
        var blurb = UiBuilder.Label(about.Band("Blurb", 150), "Text",
            "A physics destruction sandbox. Like it? A rating helps us a lot.", 26, TextAnchor.UpperLeft);
        blurb.RectTransform.Stretch();
        var rate = UiBuilder.Button(about.Band("Rate", MenuColumn.ButtonHeight), "Rate the game", "Rate the game", () => menu.GamePage(false), MenuColumn.LabelSize);
        rate.RectTransform.Stretch();
        Accent(rate);
        var more = UiBuilder.Button(about.Band("More", MenuColumn.ButtonHeight), "More games", "More games", () => menu.GamePage(true), MenuColumn.LabelSize);
        more.RectTransform.Stretch();
        return page;
    }

    /// <summary>How to play, as the help page says it, one paragraph each.</summary>
    public static readonly string[] HelpLines =
    [
        "Move with WASD or the stick at the bottom left; Space flies up and Ctrl down.",
        "Look around with the right mouse button held, or lock the pointer with Tab; on a touch screen drag on the right half.",
        "Fire with the left mouse button, E or the Fire button; F places a charge where you aim and X detonates them all. Keys 1 to 6 choose the weapon, G opens the armoury.",
        "Esc opens and closes this menu; every key can be changed on the Controls page. Changes apply at once and are kept for the next start.",
        "Too slow? Lower the debris limit or the destruction level, or choose a lower graphics quality.",
    ];

    /// <summary>
    /// Builds a dimmed full-size panel with a question card and returns it inactive; showing it
    /// means activating the returned entity. The title also serves as the entity's name, and the
    /// caller supplies both actions, as nothing here closes the panel.
    /// </summary>
    private static Entity Confirm(Entity menu, string title, string question, string yes, Action onYes, Action onNo)
    {
        var dim = UiBuilder.Panel(menu, title, new Vector4(0, 0, 0, 0.5f));
        dim.RectTransform.Stretch();
        var card = UiBuilder.Panel(dim.Entity, "Card", WindowColor, ImageShape.RoundedRectangle);
        card.CornerRadius = 24;
        card.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(980, 400));
        var t = UiBuilder.Label(card.Entity, "Title", title, 44, TextAnchor.MiddleCenter);
        t.FontStyle = FontStyle.Bold;
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(900, 64));
        var q = UiBuilder.Label(card.Entity, "Question", question, 30, TextAnchor.MiddleCenter);
        q.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(900, 120));
        var yesB = UiBuilder.Button(card.Entity, yes, yes, onYes, 32);
        // Both buttons hang from the card's bottom centre, this one with its pivot at the right
        // edge and Cancel with its pivot at the left, so offsets of -12 and 12 leave a gap of 24
        // between them.
        yesB.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-12, 36), new Vector2(340, 72));
        Accent(yesB);
        var noB = UiBuilder.Button(card.Entity, "Cancel", "Cancel", onNo, 32);
        noB.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(12, 36), new Vector2(340, 72));
        dim.Entity.SetActive(false);
        return dim.Entity;
    }
}
