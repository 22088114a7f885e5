using System.Numerics;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>
/// Makes the scene's camera the player: movement, look, tutorial, desktop controls (the touch controls hiding while
/// they are used) and the camera shake on the camera's entity, and
/// a canvas with the sticks, the look area, the stick switches and the how-to-play panel.
/// </summary>
public sealed class PlayerRig
{
    /// <summary>World units per frame at full deflection are half of this.</summary>
    public const float MoveSpeed = 0.3f;

    private PlayerRig(Entity player, Entity canvas, Entity controls, VariableJoystick moveStick, Jost lookStick,
        UIRotator lookSurface, StickToggles toggles, Entity tutorial)
    {
        Player = player;
        Canvas = canvas;
        Controls = controls;
        MoveStick = moveStick;
        LookStick = lookStick;
        LookSurface = lookSurface;
        Toggles = toggles;
        Tutorial = tutorial;
    }

    /// <summary>The camera's entity, now carrying the controllers.</summary>
    public Entity Player { get; }
    public Entity Canvas { get; }
    /// <summary>The on-screen play controls (hidden by the pause menu while paused).</summary>
    public Entity Controls { get; }
    public VariableJoystick MoveStick { get; }
    public Jost LookStick { get; }
    public UIRotator LookSurface { get; }
    /// <summary>The stick switches; their page starts hidden, for the settings menu to take in.</summary>
    public StickToggles Toggles { get; }
    public Entity Tutorial { get; }

    public JoyController Movement => Player.GetComponent<JoyController>()!;
    /// <summary>Hides the touch controls while the mouse and keyboard are in use.</summary>
    public TouchControls TouchControls => Player.GetComponent<TouchControls>()!;
    /// <summary>Shakes the view after blasts.</summary>
    public CameraShake Shake => Player.GetComponent<CameraShake>()!;
    public LookRotator Look => Player.GetComponent<LookRotator>()!;

    /// <summary>Builds the rig around <paramref name="camera"/> and adds the controls canvas to the scene.</summary>
    public static PlayerRig Build(SceneBuilder scene, Entity camera)
    {
        var rig = Build(camera);
        scene.Add(rig.Canvas);
        scene.Add(rig.Tutorial.Parent!);
        return rig;
    }

    /// <summary>
    /// Builds the rig as template entities; the caller adds <see cref="Canvas"/> and the tutorial's own canvas
    /// (the parent of <see cref="Tutorial"/>) to the scene.
    /// </summary>
    public static PlayerRig Build(Entity camera)
    {
        // The look turns about the base rotation's own up axis: a level base keeps the horizon level.
        camera.LocalRotation = Level(camera.LocalRotation);

        var canvas = UiBuilder.Canvas("Controls Canvas", sortOrder: 0);
        var c = canvas.GetComponent<Platform.UI.Canvas>()!;
        c.ReferenceResolution = new Vector2(1920, 1080);
        c.MatchWidthOrHeight = 0.5f;

        var controls = UiBuilder.Element(canvas, "Controls");
        controls.Rect().Stretch();
        var surface = ControlsUi.LookSurface(controls);
        var move = ControlsUi.MoveStick(controls);
        var look = ControlsUi.LookStick(controls);

        var joy = camera.AddComponent<JoyController>();
        joy.speed = MoveSpeed;
        joy.jostick = move;
        var lookRotator = camera.AddComponent<LookRotator>();
        lookRotator.js = look;
        surface.lr = lookRotator;
        var player = camera.AddComponent<PlayerController>();
        var desktop = camera.AddComponent<DesktopControls>();
        desktop.joy = joy;
        desktop.look = lookRotator;
        desktop.controls = controls;
        // The sticks and the look area give way to the mouse and keyboard (the gun's buttons join them in the shell).
        var touch = camera.AddComponent<TouchControls>();
        touch.touchOnly = [surface.Entity, move.Entity, look.Entity];
        touch.places = [move.background!, look.joystickRect!];
        camera.AddComponent<CameraShake>();

        var toggles = ControlsUi.Toggles(canvas, look, move);
        joy.butsControl = toggles.MoveButtons;
        toggles.Page.SetActive(false);

        // The tutorial has a canvas of its own, above every other one, so that the HUD does not draw over it; the
        // player hides it while the pause menu, the armoury or the map viewer is open.
        var tutorialCanvas = UiBuilder.Canvas("Tutorial Canvas", sortOrder: 100);
        var tc = tutorialCanvas.GetComponent<Platform.UI.Canvas>()!;
        tc.ReferenceResolution = c.ReferenceResolution;
        tc.MatchWidthOrHeight = c.MatchWidthOrHeight;
        tc.KeepReferenceOnScreen = true;
        var tutorial = ControlsUi.Tutorial(tutorialCanvas, player);
        player.tutorCanvas = tutorialCanvas;
        return new PlayerRig(camera, canvas, controls, move, look, surface, toggles, tutorial);
    }

    /// <summary>The rotation's heading alone (no pitch or roll).</summary>
    public static Quaternion Level(Quaternion rotation)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, rotation);
        if (f.X * f.X + f.Z * f.Z < 1e-10f) f = Vector3.Transform(Vector3.UnitY, rotation);
        float yaw = MathF.Atan2(-f.X, -f.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
