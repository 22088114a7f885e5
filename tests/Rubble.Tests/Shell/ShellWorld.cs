/*
 * Provides the small worlds that the stick and player rig tests run in. ShellWorld owns a headless
 * host and turns finger input into frames: each touch helper queues its event and then steps once,
 * so the result can be read on return. StickWorld and RigWorld load their scene in the constructor
 * and run its first frame, while a plain ShellWorld stays without a scene until Load is called.
 * The statics of scenesettings and Jost are shared by all of them and are reset on construction
 * and disposal, so worlds must be used one after another.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Tests.Shell;

/// <summary>A headless engine with touch helpers; a finger press or move takes effect at the next frame.</summary>
public class ShellWorld : IDisposable
{
    /// <summary>
    /// The statics are cleared before the host exists, so nothing from an earlier test can reach
    /// the new scene. RethrowErrors lets an exception inside the engine fail the test that caused
    /// it.
    /// </summary>
    public ShellWorld(ISettingsStore? settings = null, Vector2? screen = null)
    {
        scenesettings.ResetStatics();
        Jost.J = null;
        Host = new HeadlessHost(settings: settings);
        Host.Engine.RethrowErrors = true;
        Engine.UI.ScreenSize = screen ?? new Vector2(1920, 1080);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ISettingsStore Settings => Host.Settings;

    /// <summary>
    /// Runs no frame of its own, which leaves room to change things before the first Step.
    /// </summary>
    public void Load(Action<SceneBuilder> build) => Host.Load(build);

    public ShellWorld Step(int frames = 1, float? dt = null)
    {
        Host.Step(frames, dt);
        return this;
    }

    /// <summary>Presses a finger and runs the frame that delivers it.</summary>
    public ShellWorld Press(Vector2 at, int id = 1)
    {
        Engine.Input.PressTouch(id, at);
        return Step();
    }

    /// <summary>
    /// The id must be that of a finger already pressed; the default matches the default of Press
    /// and Release.
    /// </summary>
    public ShellWorld Move(Vector2 to, int id = 1)
    {
        Engine.Input.MoveTouch(id, to);
        return Step();
    }

    public ShellWorld Release(int id = 1)
    {
        Engine.Input.ReleaseTouch(id);
        return Step();
    }

    /// <summary>
    /// The statics are reset after the host, so whatever its teardown still touches is cleared too.
    /// </summary>
    public virtual void Dispose()
    {
        Host.Dispose();
        scenesettings.ResetStatics();
        Jost.J = null;
    }
}

/// <summary>
/// One stick of a chosen kind in the middle of a 1920 × 1080 screen: touch area 600 × 600, ring 200 × 200 centred
/// on the screen (radius 100 pixels at scale 1).
/// </summary>
public sealed class StickWorld<T> : ShellWorld where T : Joystick, new()
{
    /// <summary>
    /// Half of 1920 × 1080, so it is the middle only while the default screen size is kept.
    /// </summary>
    public static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// The hooks run in a fixed order: ringLayout once the ring is placed but before it has a knob,
    /// setup when the stick has all its parts but the scene is still being built, and
    /// beforeFirstFrame between loading and the first frame.
    /// </summary>
    public StickWorld(Action<T>? setup = null, ISettingsStore? settings = null, Vector2? screen = null,
        Vector2? ringAt = null, bool withCanvas = true, Action<T>? beforeFirstFrame = null, Action<Entity>? ringLayout = null,
        float? nestedScale = null)
        : base(settings, screen)
    {
        Load(b =>
        {
            var root = withCanvas ? UiBuilder.Canvas("Canvas") : new Entity("No canvas");
            if (!withCanvas) root.Rect();
            b.Add(root);
            var canvas = root.GetComponent<Canvas>();
            // Equal to the default screen, which gives scale 1; another screen size makes the
            // canvas scale.
            if (canvas is not null) canvas.ReferenceResolution = new Vector2(1920, 1080);
            var holder = root;
            // The nested canvas is stretched over its parent (anchors from 0 to 1, no extra size)
            // and brings a constant scale factor of its own, so the stick can be tested below a
            // second canvas.
            if (nestedScale is { } scale)
            {
                holder = new Entity("Nested canvas");
                holder.SetParent(root, false);
                var rt = holder.Rect();
                rt.SetAnchors(Vector2.Zero, Vector2.One);
                rt.SizeDelta = Vector2.Zero;
                var c = holder.AddComponent<Canvas>();
                c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                c.ConstantScaleFactor = scale;
            }
            var area = UiBuilder.Panel(holder, "Stick", UiColor.Clear);
            area.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 600));
            Stick = area.Entity.AddComponent<T>();
            var ring = UiBuilder.Panel(area.Entity, "Ring", UiColor.White, ImageShape.Ring);
            ring.RectTransform.Place(new Vector2(0.5f), new Vector2(0, 0), ringAt ?? Vector2.Zero, new Vector2(200, 200));
            ringLayout?.Invoke(ring.Entity);
            var knob = UiBuilder.Panel(ring.Entity, "Knob", UiColor.White, ImageShape.Circle);
            // The knob lies over the ring and must not catch the finger meant for the stick
            // beneath it.
            knob.RaycastTarget = false;
            // The offset of (7, 7) is deliberately not the ring's middle, so a knob found centred
            // later was moved there by the stick.
            knob.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(7, 7), new Vector2(80, 80));
            var buts = UiBuilder.Panel(ring.Entity, "Buttons", UiColor.White, ImageShape.Custom);
            buts.RaycastTarget = false;
            buts.Entity.SetActive(false);
            Stick.background = ring.RectTransform;
            Stick.handle = knob.RectTransform;
            Stick.buts = buts.RectTransform;
            setup?.Invoke(Stick);
        });
        beforeFirstFrame?.Invoke(Stick);
        Step();
    }

    /// <summary>
    /// Filled in while the scene loads; Ring and Handle read through it and so follow a part that
    /// setup replaces.
    /// </summary>
    public T Stick { get; private set; } = null!;
    public RectTransform Ring => Stick.background!;
    public RectTransform Handle => Stick.handle!;

    /// <summary>Screen point (x, y) radii from the ring's centre where it stands now (scale 1).</summary>
    public Vector2 At(float x, float y) => Ring.Position + new Vector2(x, y) * 100;
}

/// <summary>The game's player rig around a camera at (0, 10, 0) looking along −Z, tutorial finished.</summary>
public sealed class RigWorld : ShellWorld
{
    public RigWorld(ISettingsStore? settings = null, bool tutorialDone = true, Action<PlayerRig>? setup = null,
        Quaternion? rotation = null, Vector2? screen = null)
        : base(settings ?? new MemorySettingsStore(), screen)
    {
        // Written before the scene is loaded, so that the rig already finds the tutorial finished
        // when it is built. With tutorialDone false the store is left as the caller prepared it.
        if (tutorialDone) Settings.SetInt("Tut", 1);
        Load(b =>
        {
            var cam = new Entity("Main Camera") { LocalPosition = new Vector3(0, 10, 0), LocalRotation = rotation ?? Quaternion.Identity };
            cam.AddComponent<Rubble.Platform.Rendering.Camera>();
            b.Add(cam);
            Rig = PlayerRig.Build(b, cam);
            setup?.Invoke(Rig);
        });
        Step();
    }

    public PlayerRig Rig { get; private set; } = null!;
    public Entity Player => Rig.Player;

    /// <summary>Centre of the move stick's ring on the 1920 × 1080 screen.</summary>
    public static readonly Vector2 MoveCentre = new(ControlsUi.StickInset, ControlsUi.StickInset);
    /// <summary>Centre of the fixed look stick's ring.</summary>
    public static readonly Vector2 LookCentre = new(1920 - ControlsUi.StickInset, ControlsUi.StickInset);
    /// <summary>
    /// Half the ring's width, in screen pixels as long as the canvas scale is 1.
    /// </summary>
    public static float Radius => ControlsUi.StickSize.X / 2;
}
