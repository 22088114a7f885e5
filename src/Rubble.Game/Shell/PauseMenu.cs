using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Weapons;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// The pause and settings menu, on the menu entity under the pause button. Opening it stops the game clock and keeps
/// the speed to restore in <see cref="gams"/>; every control applies its setting at once and stores it (the field of
/// view and the scene-wide values are stored again when play resumes). Set up by <see cref="Begin"/>, which the pause
/// button runs at its first frame.
/// </summary>
public sealed class PauseMenu : Component, ISpeedKeeper
{
    /// <summary>Earth's and the Moon's gravity, m/s².</summary>
    public const float EarthGravity = 9.81f;
    public const float MoonGravity = 1.635f;

    /// <summary>The scene's menu, set by <see cref="Begin"/>.</summary>
    public static PauseMenu? PM;

    public Vector3 stpos;
    public Quaternion strot;
    /// <summary>Build mode: the back-to-menu control closes the menu and resumes at speed 1 instead of asking to leave.</summary>
    public bool bld;
    /// <summary>The on-screen play controls, hidden while paused.</summary>
    public Entity? controls;
    public Entity? menubat, getvip;
    /// <summary>The visible menu window (hidden by the build-mode back control).</summary>
    public Entity? body;
    public Entity[] scenes = [], vipreq = [];
    public Entity? viphelp;
    /// <summary>The music source; its volume follows the music volume while the menu is open.</summary>
    public AudioSource? Ms;
    /// <summary>The player's viewpoint: camera, look controller, map controller and armoury.</summary>
    public Entity? Player;
    public Entity? help;
    /// <summary>The launcher's entity, hidden while paused.</summary>
    public Entity? gun;
    /// <summary>Element 0: effects volume; element 1: music volume.</summary>
    public Slider?[] Sound = [];
    public Entity? graph;
    public Entity? game;
    /// <summary>The desktop controls page (mouse look and keys); hidden by the other pages.</summary>
    public Entity? ctrl;
    public Entity? deskquite;
    public Entity? menuquite;
    public Entity? setpanel;
    /// <summary>The pause button's entity (carries <see cref="Pausepress"/>).</summary>
    public Entity? pausepresser;
    public Toggle? EVisTgl, CDmgTgl, CollapsTgl, ExLightTgl, smokeTgl, addDebTgl, postProcTgl;
    /// <summary>The HUD's game-speed slider.</summary>
    public Slider? hudGS;
    public Slider? debsLvlSlid;
    /// <summary>Gravity as the square root of its strength.</summary>
    public Slider? GravitySld;
    /// <summary>Game speed inside the menu (applied on resume).</summary>
    public Slider? GSsld;
    public Slider? ScatSld, SensSld, FOVsld, debsLimSld;
    /// <summary>The game speed to restore when play resumes.</summary>
    public float gams = 0.25f;
    float ISpeedKeeper.gams { get => gams; set => gams = value; }
    /// <summary>The post-processing effect; may be empty.</summary>
    public Entity? postProcessing;
    /// <summary>The move stick.</summary>
    public VariableJoystick? jostick;
    /// <summary>One marker per joystick mode (index = mode); the chosen one is shown.</summary>
    public Entity[] jostickVarious = [];

    private static scenesettings? SS => scenesettings.SS;

    // ---------------- start-up ----------------

    /// <summary>Loads every stored switch and choice and applies it over the scene settings.</summary>
    public void Begin()
    {
        PM = this;
        SavedSpeed.Keeper = this;
        var store = Engine.Settings;
        Switch(StoredKeys.NoVisExpl, onWhenPresent: false, EVisTgl, ToggleVisExplosion);
        Switch(StoredKeys.NoColDamage, onWhenPresent: false, CDmgTgl, ToggleCollisionDamage);
        Switch(StoredKeys.NoCollapses, onWhenPresent: false, CollapsTgl, ToggleCollapses);
        Switch(StoredKeys.NoLight, onWhenPresent: false, ExLightTgl, LightExpl);
        Switch(StoredKeys.NoAddDeb, onWhenPresent: false, addDebTgl, AdditDeb);
        Switch(StoredKeys.PostProc, onWhenPresent: true, postProcTgl, AmbientOcclusion);
        Switch(StoredKeys.NoSmoke, onWhenPresent: false, smokeTgl, SmokeToggle);

        // A negative stored mode is nobody's choice: leave the stick as it is.
        int jost = store.Get(StoredKeys.JostType);
        if (jost >= 0) SetJostType(jost);
        if (debsLvlSlid is not null) debsLvlSlid.Value = store.Get(StoredKeys.Type);
        SetExplosionPack(store.Get(StoredKeys.ExplosionPack));

        int limit = store.Get(StoredKeys.DebrisLimit);
        if (debsLimSld is not null) debsLimSld.Value = limit;
        DebrisLimit(limit);

        Engine.Audio.MasterVolume = scenesettings.MastV;
        if (Ms is not null) Ms.Volume = scenesettings.MscV;
        CopySensitivity();
        // The stored field of view reaches the camera now; else pausing would read the camera's default and store it.
        if (PlayerCamera is { } cam) cam.FieldOfView = scenesettings.FOV;
        GameSettings();
        gams = scenesettings.rate;
        if (hudGS is not null) hudGS.Value = scenesettings.rate;
    }

    private void Switch(FlagKey key, bool onWhenPresent, Toggle? toggle, Action<bool> handler)
    {
        bool on = Engine.Settings.Has(key) == onWhenPresent;
        if (toggle is not null) toggle.IsOn = on;
        handler(on);
    }

    protected override void OnUpdate()
    {
        // The music follows the music slider at once while the menu is open.
        if (Ms is not null) Ms.Volume = scenesettings.MscV;
    }

    // ---------------- switches ----------------

    public void ToggleVisExplosion(bool stat)
    {
        scenesettings.explosion = stat ? 1 : 0;
        Engine.Settings.Set(StoredKeys.NoVisExpl, !stat);
    }

    public void ToggleCollisionDamage(bool stat)
    {
        if (SS is { } ss) ss.ProDest = stat;
        Engine.Settings.Set(StoredKeys.NoColDamage, !stat);
    }

    public void ToggleCollapses(bool stat)
    {
        if (SS is { } ss) ss.Collapses = stat;
        Engine.Settings.Set(StoredKeys.NoCollapses, !stat);
    }

    public void LightExpl(bool stat)
    {
        if (SS is { } ss) ss.Light = stat;
        Engine.Settings.Set(StoredKeys.NoLight, !stat);
    }

    public void AdditDeb(bool stat)
    {
        if (SS is { } ss) ss.AdditionDebs = stat;
        Engine.Settings.Set(StoredKeys.NoAddDeb, !stat);
    }

    public void SmokeToggle(bool stat)
    {
        if (SS is { } ss) ss.Smoke = stat;
        Engine.Settings.Set(StoredKeys.NoSmoke, !stat);
    }

    /// <summary>The post-processing switch (present flag means on).</summary>
    public void AmbientOcclusion(bool stat)
    {
        postProcessing?.SetActive(stat);
        Engine.Settings.Set(StoredKeys.PostProc, stat);
    }

    /// <summary>A second collapses switch whose flag is never read back.</summary>
    public void Collapses(bool enable)
    {
        if (SS is { } ss) ss.Collapses = enable;
        Engine.Settings.Set(StoredKeys.CollapsesDisable, !enable);
    }

    /// <summary>A second collision-damage switch whose flag is never read back.</summary>
    public void DynamicDestructions(bool enable)
    {
        if (SS is { } ss) ss.ProDest = enable;
        Engine.Settings.Set(StoredKeys.ColDamage, enable);
    }

    // ---------------- sliders ----------------

    /// <summary>Destruction level: truncated toward zero, kept in [−1, 5], stored.</summary>
    public void DebriesAmount(float amt)
    {
        if (float.IsNaN(amt)) return;
        scenesettings.type = (int)Math.Clamp(amt, -1f, 5f);
        Engine.Settings.Set(StoredKeys.Type, scenesettings.type);
    }

    /// <summary>Debris limit: truncated toward zero, kept in [0, 10000], stored; the registry is trimmed on resume.</summary>
    public void DebrisLimit(float newval)
    {
        if (float.IsNaN(newval)) return;
        int limit = (int)Math.Clamp(newval, 0f, 10000f);
        if (SS is { } ss) ss.maxDebris = limit;
        Engine.Settings.Set(StoredKeys.DebrisLimit, limit);
    }

    /// <summary>World gravity (0, −frc², 0); not stored.</summary>
    public void SliderGravity(float frc)
    {
        if (!float.IsFinite(frc)) return;
        Engine.Physics.Gravity = new Vector3(0, -frc * frc, 0);
    }

    /// <summary>Earth's gravity (true) or the Moon's (false), on the slider and in the world.</summary>
    public void DefaultGravity(bool Earthed)
    {
        float g = Earthed ? EarthGravity : MoonGravity;
        if (GravitySld is not null) GravitySld.Value = MathF.Sqrt(g);
        Engine.Physics.Gravity = new Vector3(0, -g, 0);
    }

    /// <summary>The speed to resume at; applied and stored as "GameSpeed" when play resumes.</summary>
    public void GameSpeed(float speed)
    {
        GSsld?.SetValueWithoutNotify(speed);
        gams = speed;
    }

    public void FXvol(float newvol)
    {
        scenesettings.FXV = newvol;
        Engine.Settings.Set(StoredKeys.FXV, newvol);
    }

    public void Musvol(float newvol)
    {
        scenesettings.MscV = newvol;
        Engine.Settings.Set(StoredKeys.MscV, newvol);
    }

    public void Scatter(float newscat)
    {
        scenesettings.Scat = newscat;
        if (gun?.GetComponent<SLite>() is { } launcher) launcher.scat = newscat;
        Engine.Settings.Set(StoredKeys.Scat, newscat);
    }

    /// <summary>Field of view, on the camera at once; stored when play resumes.</summary>
    public void FOV(float newvallue)
    {
        scenesettings.FOV = newvallue;
        if (PlayerCamera is { } cam) cam.FieldOfView = newvallue;
    }

    public void Sensetivity(float speed)
    {
        SensSld?.SetValueWithoutNotify(speed);
        scenesettings.sens = speed;
        Engine.Settings.Set(StoredKeys.Sens, speed);
    }

    // ---------------- choices ----------------

    /// <summary>Move-stick mode: shows its marker and switches the stick (which stores "JostType"). Unknown modes do nothing.</summary>
    public void SetJostType(int tp)
    {
        if (tp < 0 || tp >= jostickVarious.Length) return;
        foreach (var marker in jostickVarious) marker?.SetActive(false);
        jostickVarious[tp]?.SetActive(true);
        if (jostick is not null && Alive(jostick)) jostick.SetModeByInt(tp);
    }

    public void SetExplosionPack(int pack)
    {
        if (SS is { } ss) ss.explosionPack = pack;
        Engine.Settings.Set(StoredKeys.ExplosionPack, pack);
    }

    public void ExplosionPack(int i) => scenesettings.explosionpack = i;

    public void CollisionQuality(int i) => scenesettings.col = i;

    public void LiteExpl(int i) => scenesettings.liteexpl = i;

    public void Explos(int i) => scenesettings.explosion = i;

    /// <summary>Graphics quality level (the desktop keeps the choice).</summary>
    public void Quality(int i) => Engine.Render.Quality = (QualityLevel)i;

    // ---------------- debris ----------------

    private readonly List<Entity> found = new();

    /// <summary>Dissolves every debris piece (true) or every second one (false) at once.</summary>
    public void ClearDebr(bool j)
    {
        found.Clear();
        Engine.Tags.FindAll(Tags.Debries, found);
        int step = j ? 1 : 2;
        for (int i = 0; i < found.Count; i += step)
        {
            var e = found[i];
            if (!Entity.Alive(e) || e.GetComponent<Platform.Physics.RigidBody>() is null) continue;
            e.GetComponent<DebrieSet>()?.Dimolished(true);
        }
        found.Clear();
    }

    // ---------------- opening and resuming ----------------

    /// <summary>Opens the menu: hides the play controls and the gun, frees the pointer and stops the game clock.</summary>
    public void Pause()
    {
        controls?.SetActive(false);
        GSsld?.Value = scenesettings.rate;
        var store = Engine.Settings;
        if (Sound.Length > 0) Sound[0]?.Value = store.Get(StoredKeys.FXV);
        if (Sound.Length > 1) Sound[1]?.Value = store.Get(StoredKeys.MscV);
        if (PlayerCamera is { } cam) scenesettings.FOV = cam.FieldOfView;
        FOVsld?.Value = scenesettings.FOV;
        ScatSld?.Value = scenesettings.Scat;
        SensSld?.Value = scenesettings.sens;
        gun?.SetActive(false);
        FreePointer();
        gams = scenesettings.rate;
        scenesettings.rate = 0;
        SS?.SetSpeed();
        GameSettings();
    }

    /// <summary>Resumes at the saved speed, trims the debris registry and stores the scene-wide values.</summary>
    public void Contine()
    {
        SS?.LimitUpdate();
        hudGS?.Value = gams;
        controls?.SetActive(true);
        if (PlayerCamera is { } cam) cam.FieldOfView = scenesettings.FOV;
        gun?.SetActive(true);
        scenesettings.rate = gams;
        SS?.SetSpeed();
        CopySensitivity();
        var store = Engine.Settings;
        store.Set(StoredKeys.Type, scenesettings.type);
        store.Set(StoredKeys.LiteExpl, scenesettings.liteexpl);
        store.Set(StoredKeys.Col, scenesettings.col);
        store.Set(StoredKeys.Explosion, scenesettings.explosion);
        store.Set(StoredKeys.ReloadMultiply, scenesettings.reloadmultiply);
        store.Set(StoredKeys.Sens, scenesettings.sens);
        store.Set(StoredKeys.FOV, scenesettings.FOV);
        store.Set(StoredKeys.Scat, scenesettings.Scat);
        Entity.SetActive(false);
    }

    /// <summary>The menu's continue button: closes through the pause button and clears its "Cancel" mark.</summary>
    public void Contin()
    {
        if (pausepresser?.GetComponent<Pausepress>() is not { } press) return;
        press.Cont();
        press.paused = false;
    }

    // ---------------- pages ----------------

    public void GameSettings()
    {
        ctrl?.SetActive(false);
        graph?.SetActive(false);
        help?.SetActive(false);
        game?.SetActive(true);
    }

    /// <summary>Hides the other pages and flips the graphics page.</summary>
    public void GraphicSettings()
    {
        ctrl?.SetActive(false);
        game?.SetActive(false);
        help?.SetActive(false);
        graph?.SetActive(!graph.ActiveSelf);
    }

    public void Help()
    {
        ctrl?.SetActive(false);
        graph?.SetActive(false);
        game?.SetActive(false);
        help?.SetActive(true);
    }

    /// <summary>Shows the desktop controls page alone.</summary>
    public void ControlsPage()
    {
        graph?.SetActive(false);
        game?.SetActive(false);
        help?.SetActive(false);
        ctrl?.SetActive(true);
    }

    public void Quality2()
    {
        if (graph is not null && !graph.ActiveSelf) graph.SetActive(true);
    }

    /// <summary>Leaves to the map viewer, then resumes (the viewer sets its own speed; resuming restores <see cref="gams"/>).</summary>
    public void Maps()
    {
        HidePages();
        if (MapController is { } mapper) mapper.MapViewer();
        Contine();
    }

    /// <summary>Resumes, then opens the armoury (which saves the speed again and stops the clock).</summary>
    public void Weaponry()
    {
        HidePages();
        Contine();
        if (Armoury is { } armoury) armoury.Changer();
    }

    /// <summary>The map controller on the player (else the scene's), when there is one.</summary>
    public Mapper? MapController => Player?.GetComponent<Mapper>() is { } m && Alive(m) ? m : Alive(Mapper.M) ? Mapper.M : null;

    /// <summary>The armoury on the player (else the scene's), when there is one.</summary>
    public Weaponer? Armoury => Player?.GetComponent<Weaponer>() is { } w && Alive(w) ? w : Alive(Weaponer.W) ? Weaponer.W : null;

    private void HidePages()
    {
        ctrl?.SetActive(false);
        graph?.SetActive(false);
        game?.SetActive(false);
        help?.SetActive(false);
    }

    // ---------------- leaving ----------------

    /// <summary>Asks to quit to the desktop.</summary>
    public void confdesk()
    {
        menuquite?.SetActive(false);
        deskquite?.SetActive(true);
    }

    /// <summary>Back to the menu scene: asks first; in build mode closes the menu and runs at speed 1.</summary>
    public void confmenu()
    {
        if (bld)
        {
            scenesettings.rate = 1;
            Engine.Time.TimeScale = 1;
            body?.SetActive(false);
            if (Entity.Parent?.GetComponent<Pausepress>() is { } press) press.paused = false;
            // The play controls come back with the game (they were hidden by the pause).
            controls?.SetActive(true);
            gun?.SetActive(true);
            Entity.SetActive(false);
            FreePointer();
            return;
        }
        FreePointer();
        Engine.Time.TimeScale = 1;
        deskquite?.SetActive(false);
        menuquite?.SetActive(true);
    }

    public void cancle()
    {
        deskquite?.SetActive(false);
        menuquite?.SetActive(false);
    }

    /// <summary>Quits the application.</summary>
    public void desk() => Engine.Device.Quit();

    /// <summary>Loads the menu scene.</summary>
    public void menu()
    {
        Engine.LoadScene(GameSetup.MenuScene);
        FreePointer();
    }

    /// <summary>Loads the running scene again.</summary>
    public void ReScene() => Engine.ReloadScene();

    // ---------------- store pages ----------------

    /// <summary>Opens the game's store page (false) or the maker's developer page (true), through the device's link opener.</summary>
    public void GamePage(bool devPage)
    {
        var device = Engine.Device;
        device.OpenUrl(devPage ? BuildSettings.DeveloperPage() : BuildSettings.StoreDetailsPage(device.CompanyName, device.ProductName));
    }

    // ---------------- helpers ----------------

    private Camera? PlayerCamera => Player?.GetComponent<Camera>();

    private void CopySensitivity()
    {
        if (Player?.GetComponent<LookRotator>() is { } look) look.speed = scenesettings.sens;
    }

    private void FreePointer()
    {
        Engine.Input.CursorLocked = false;
        Engine.Input.CursorVisible = true;
    }
}
