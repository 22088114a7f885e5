using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Shell;

/// <summary>
/// The gameplay scene's shell without a map: scene settings, the player rig, the gun and its HUD, the HUD and the
/// pause menu, wired as in the game (the tutorial finished, no gravity so that test pieces stay put).
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public MenuWorld(ISettingsStore? store = null, Action<HeadlessHost>? before = null, bool armoury = false)
    {
        ResetStatics();
        Host = new HeadlessHost(settings: store ?? new MemorySettingsStore());
        Host.Engine.RethrowErrors = true;
        Host.Engine.UI.ScreenSize = new Vector2(1920, 1080);
        Host.Settings.SetInt("Tut", 1);
        before?.Invoke(Host);
        Host.Load(b =>
        {
            b.Add("Scene settings").AddComponent<scenesettings>();
            var shell = b.Add(ShellUi.Canvas());
            var cam = new Entity("Main Camera") { LocalPosition = new Vector3(0, 3, 0) };
            cam.AddComponent<Camera>();
            if (armoury) cam.AddComponent<Weaponer>();
            var launcher = WeaponRig.Add(b, cam, out var weaponHud);
            b.Add(cam);
            Rig = PlayerRig.Build(b, cam);
            Shell = ShellUi.Build(shell, Rig, weaponHud, launcher.Entity);
            Gun = launcher;
        });
        Host.Engine.Physics.Gravity = Vector3.Zero;
        Step();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ISettingsStore Store => Host.Settings;
    public PlayerRig Rig { get; private set; } = null!;
    public ShellParts Shell { get; private set; } = null!;
    public SLite Gun { get; private set; } = null!;
    public PauseMenu Menu => Shell.Pause.Menu;
    public Pausepress Press => Shell.Pause.Press;
    public HUDController Hud => Shell.Hud.Hud;
    public bool MenuOpen => Menu.Entity.ActiveSelf;

    public MenuWorld Step(int frames = 1, float? dt = null)
    {
        Host.Step(frames, dt);
        return this;
    }

    /// <summary>Presses and releases the pause key ("Cancel") over two frames.</summary>
    public MenuWorld Cancel()
    {
        var key = Engine.Input.Controls.KeyOf(ControlSettings.Pause);
        Engine.Input.SetKey(key, true);
        Step();
        Engine.Input.SetKey(key, false);
        return Step();
    }

    /// <summary>A live debris piece with its rigid body (admitted to the registry), far from the others.</summary>
    public DebrieSet Piece()
    {
        var e = Engine.CreateEntity("piece");
        e.Tag = Tags.Debries;
        e.LocalPosition = new Vector3(50 + 5 * pieces++, 50, 0);
        e.AddComponent<MeshRenderer>().SharedMaterial = Materials.Stone;
        e.AddComponent<BoxCollider>();
        return e.AddComponent<DebrieSet>();
    }

    private int pieces;

    public static void ResetStatics()
    {
        scenesettings.ResetStatics();
        PauseMenu.PM = null;
        SavedSpeed.Reset();
        Jost.J = null;
        SLite.SL = null;
        Weaponer.W = null;
        Mapper.M = null;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
