/*
 * Checks looking and moving with touch sticks, drags, keys, mouse and gamepad axes. Each test
 * builds a RigWorld, feeds raw input to its engine, advances frames and reads the resulting yaw,
 * pitch, position or stick value. Settings that must exist when the rig is created go into a
 * MemorySettingsStore beforehand, and a store handed to a second world shows what persists. Stick
 * movement counts frames, whereas turning and keyboard movement count time, so the step length
 * passed to Step matters.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform.Input;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Shell;

public class LookStickTests
{
    [Theory]
    [InlineData(2340, 1080, 0f)]
    [InlineData(1080, 2340, 0.5f)]
    public void Offset_follows_the_screen_shape(int width, int height, float expected)
    {
        using var w = new RigWorld(screen: new Vector2(width, height));
        Assert.Same(w.Rig.LookStick, Jost.J);
        Assert.Equal(expected, w.Rig.LookStick.Offset);
    }

    /// <summary>
    /// With ButsCtrl stored and the stick fixed, the look stick acts as four buttons. Pressing at
    /// the right rim reads exactly 1 across and 0 up, while the knob is hidden and stays centred.
    /// </summary>
    [Fact]
    public void Fixed_stick_in_buttons_control_reads_four_ways_and_keeps_the_knob_still()
    {
        var store = new MemorySettingsStore();
        store.SetString("ButsCtrl", "");
        using var w = new RigWorld(store);
        var jost = w.Rig.LookStick;
        Assert.True(jost.Fixed);
        Assert.True(w.Rig.Toggles.LookButtons.IsOn);
        Assert.True(jost.butsCtrl!.ActiveSelf);
        var knob = jost.joystickRect!.Entity.GetChild(0);
        Assert.False(knob.ActiveSelf);

        w.Press(RigWorld.LookCentre + new Vector2(RigWorld.Radius, 0));
        Assert.Equal(1, jost.Horizontal());
        Assert.Equal(0, jost.Vertical());
        Assert.Equal(Vector2.Zero, knob.GetComponent<Rubble.Platform.UI.RectTransform>()!.AnchoredPosition);
        w.Release();
        Assert.Equal(Vector2.Zero, jost.Input);
    }

    /// <summary>
    /// A free stick overrides buttons control without erasing it: ButsCtrl stays in the store, so
    /// fixing the stick again brings the buttons back without a second choice by the player.
    /// </summary>
    [Fact]
    public void Free_stick_ignores_buttons_control_until_fixed_again()
    {
        var store = new MemorySettingsStore();
        store.SetString("ButsCtrl", "");
        store.SetString("NofixJost", "");
        using var w = new RigWorld(store);
        var jost = w.Rig.LookStick;
        var ring = jost.joystickRect!;
        var knob = ring.Entity.GetChild(0);
        Assert.False(jost.Fixed);
        Assert.False(w.Rig.Toggles.FixLook.IsOn);
        Assert.False(ring.Entity.ActiveSelf);
        Assert.False(jost.butsCtrl!.ActiveSelf);
        Assert.True(knob.ActiveSelf);
        Assert.True(store.HasKey("ButsCtrl"));

        // The whole area reacts: the ring appears under the finger and reads a plain, moving knob.
        var finger = new Vector2(1500, 400);
        w.Press(finger);
        Assert.True(ring.Entity.ActiveSelf);
        Assert.Equal(finger.X, ring.Position.X, 2);
        Assert.Equal(finger.Y, ring.Position.Y, 2);
        w.Move(finger + new Vector2(45, 0));
        // 45 pixels read as 0.3, which fits a full throw of 150 pixels. Buttons control would have
        // given a whole 1 here, so the fraction shows that it is off.
        Assert.Equal(0.3f, jost.Horizontal(), 4);
        Assert.Equal(45, knob.GetComponent<Rubble.Platform.UI.RectTransform>()!.AnchoredPosition.X, 3);
        w.Release();
        Assert.False(ring.Entity.ActiveSelf);

        // Fixing the stick through its toggle removes the stored NofixJost key, shows the ring
        // without a finger, and puts it back at its inset position after the press had moved it.
        w.Rig.Toggles.FixLook.IsOn = true;
        Assert.False(store.HasKey("NofixJost"));
        Assert.True(ring.Entity.ActiveSelf);
        Assert.True(jost.butsCtrl.ActiveSelf);
        Assert.False(knob.ActiveSelf);
        Assert.Equal(new Vector2(-Rubble.Game.Content.ControlsUi.StickInset, Rubble.Game.Content.ControlsUi.StickInset), ring.AnchoredPosition);
    }

    [Fact]
    public void At_rest_the_stick_falls_back_to_the_input_axes()
    {
        using var w = new RigWorld();
        // The look controller alone (the desktop controls turn by the axes without a finger too).
        w.Player.GetComponent<DesktopControls>()!.Enabled = false;
        w.Engine.Input.SetGamepad(true, new Vector2(0.5f, 0), Vector2.Zero);
        w.Step();
        // No finger: the look controller waits.
        Assert.Equal(0.5f, w.Rig.LookStick.Horizontal());
        Assert.Equal(0, w.Rig.Look.Yaw);

        // A finger on an empty part of the screen: the view turns by the axis.
        w.Press(new Vector2(400, 900));
        // Half deflection for one frame of 1/60 second at 250 degrees a second gives about 2.08
        // degrees.
        Assert.Equal(0.5f * (1 / 60f) * 250, w.Rig.Look.Yaw, 3);
    }
}

public class LookRotatorTests
{
    /// <summary>
    /// The full rate is 250 degrees a second and is scaled by game speed, so 60 steps at 0.3 give
    /// 250 × 0.3 = 75 degrees. Positive yaw turns the view towards +X, and a horizontal turn must
    /// leave the forward vector level.
    /// </summary>
    [Fact]
    public void Full_deflection_turns_75_degrees_in_a_real_second_at_game_speed_0_3()
    {
        using var w = new RigWorld();
        w.Engine.Time.TimeScale = 0.3f;
        w.Engine.Input.PressTouch(1, RigWorld.LookCentre + new Vector2(RigWorld.Radius, 0));
        w.Step(60);
        Assert.Equal(75, w.Rig.Look.Yaw, 2);
        var f = w.Player.Forward;
        Assert.Equal(75, EulerAngles.YawOf(f), 2);
        Assert.True(f.X > 0);
        Assert.Equal(0, f.Y, 5);

        // Paused: no turning at all.
        w.Engine.Time.TimeScale = 0;
        w.Step(30);
        Assert.Equal(75, w.Rig.Look.Yaw, 2);
    }

    [Fact]
    public void Pitch_stops_at_90_and_yaw_is_unbounded()
    {
        using var w = new RigWorld();
        var look = w.Rig.Look;
        look.RotateCam(500, 85);
        Assert.Equal(500, look.Yaw);

        // A drag of 100 pixels upwards on the look area adds 10 degrees, cut to 90.
        w.Press(new Vector2(1400, 500));
        // The pitch starts at 85, so the 10 degrees from this drag would make 95. At the stop of
        // 90 the forward vector points straight up.
        w.Move(new Vector2(1400, 600));
        Assert.Equal(90, look.Pitch);
        Assert.Equal(1, w.Player.Forward.Y, 4);

        look.RotateCam(0, -300);
        Assert.Equal(-90, look.Pitch);
    }

    /// <summary>
    /// The sensitivity is set before the rig's first frame, which is when the look controller takes
    /// it over. Zero and negative values become 1, while a positive value such as 2.5 is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(2.5f, 2.5f)]
    public void Sensitivity_at_the_first_frame(float sens, float expected)
    {
        using var w = new RigWorld(setup: _ => scenesettings.sens = sens);
        Assert.Equal(expected, w.Rig.Look.speed);
    }

    [Fact]
    public void Reset_makes_the_current_view_the_base()
    {
        using var w = new RigWorld();
        var look = w.Rig.Look;
        look.RotateCam(40, 20);
        var before = w.Player.Rotation;
        look.ResetRot();
        Assert.Equal(0, look.Yaw);
        Assert.Equal(0, look.Pitch);
        // Turning by nothing makes the controller work out the rotation again from its base and
        // the zeroed angles. Had the reset cleared only the angles, the view would jump back here.
        // A dot product near 1 means the same orientation.
        look.RotateCam(0, 0);
        Assert.True(Quaternion.Dot(before, w.Player.Rotation) > 0.99999f);
    }
}

public class MovementTests
{
    /// <summary>
    /// Stick movement is a fixed step per frame: speed 2 times 0.5 is 1 unit, so 60 frames give 60
    /// units at either frame time. The touch lands at twice the radius to be sure of full
    /// deflection.
    /// </summary>
    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 144f)]
    public void Full_forward_at_speed_2_moves_60_units_in_60_frames(float dt)
    {
        using var w = new RigWorld(rotation: EulerAngles.Look(30, 0));
        w.Host.FrameTime = dt;
        w.Rig.Movement.speed = 2;
        var start = w.Player.Position;
        var forward = w.Player.Forward;
        w.Engine.Input.PressTouch(1, RigWorld.MoveCentre + new Vector2(0, 2 * RigWorld.Radius));
        w.Step(60);
        var moved = w.Player.Position - start;
        Assert.Equal(60, moved.Length(), 3);
        Assert.Equal(60, Vector3.Dot(moved, forward), 3);
    }

    [Fact]
    public void Movement_needs_a_finger_and_keeps_to_the_world_box()
    {
        using var w = new RigWorld();
        w.Player.Position = new Vector3(-250, -1, 300);
        // Without a finger the movement code does not run, so even a position outside the box is
        // left alone.
        w.Step(3);
        Assert.Equal(new Vector3(-250, -1, 300), w.Player.Position);
        // This finger is on no stick, yet it is enough to start the clamping. X and Z are held
        // within ±200 and Y between 0.2 and 150, as this press and the step below show for both
        // ends of each axis.
        w.Press(new Vector2(960, 900));
        Assert.Equal(new Vector3(-200, 0.2f, 200), w.Player.Position);
        w.Player.Position = new Vector3(201, 151, -201);
        w.Step();
        Assert.Equal(new Vector3(200, 150, -200), w.Player.Position);
    }

    [Fact]
    public void Stored_buttons_control_switches_the_move_stick_on_creation()
    {
        var store = new MemorySettingsStore();
        store.SetString("ButsControl", "");
        using var w = new RigWorld(store);
        var move = w.Rig.MoveStick;
        Assert.True(move.buttonControl);
        Assert.True(w.Rig.Toggles.MoveButtons.IsOn);
        Assert.True(move.buts!.Entity.ActiveSelf);
        Assert.False(move.handle!.Entity.ActiveSelf);

        // The touch is off centre on both axes. The larger one, 60 across against 40 up, wins and
        // becomes a whole 1, and the other drops to 0.
        w.Press(RigWorld.MoveCentre + new Vector2(60, 40));
        Assert.Equal(new Vector2(1, 0), move.Direction);
        w.Rig.Toggles.MoveButtons.IsOn = false;
        Assert.False(store.HasKey("ButsControl"));
    }
}

public class TutorialTests
{
    /// <summary>
    /// The value 1 marks the tutorial as finished. A missing value or another number, such as 2,
    /// still shows it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Tutorial_shows_until_finished(int? stored, bool shown)
    {
        var store = new MemorySettingsStore();
        if (stored is int v) store.SetInt("Tut", v);
        using var w = new RigWorld(store, tutorialDone: false);
        Assert.Equal(shown, w.Rig.Tutorial.ActiveSelf);
    }

    [Fact]
    public void Closing_the_tutorial_hides_it_for_good()
    {
        var store = new MemorySettingsStore();
        // The two worlds share one store, so the second can only know from the stored Tut value
        // that the tutorial was closed.
        using (var w = new RigWorld(store, tutorialDone: false))
        {
            // The panel catches touches: the move stick stays still under it.
            w.Press(RigWorld.MoveCentre + new Vector2(0, 100));
            Assert.Equal(Vector2.Zero, w.Rig.MoveStick.Direction);
            w.Release();

            // The button is pressed by a touch at its centre on screen rather than by calling its
            // handler, so the panel's layout and touch handling are tested as well.
            var button = w.Rig.Tutorial.FindChild("Card")!.FindChild("Close")!.GetComponent<Rubble.Platform.UI.RectTransform>()!;
            var at = button.ScreenRect.Center;
            w.Press(at);
            w.Release();
            Assert.False(w.Rig.Tutorial.ActiveSelf);
            Assert.Equal(1, store.GetInt("Tut"));
        }
        using (var w = new RigWorld(store, tutorialDone: false))
            Assert.False(w.Rig.Tutorial.ActiveSelf);
    }
}

public class DesktopControlsTests
{
    /// <summary>
    /// The stick moves per frame and the keys per second, and the two are meant to agree at 60
    /// frames a second. The keys therefore run for fps steps of 1/fps, one second in total, against
    /// 60 stick frames. Distance may differ by 2 percent; direction must match almost exactly.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void Holding_W_for_a_real_second_moves_as_far_as_60_stick_frames_at_any_frame_rate(int fps)
    {
        Vector3 byStick, byKeys;
        var turned = EulerAngles.Look(-50, 0);
        using (var w = new RigWorld(rotation: turned))
        {
            var start = w.Player.Position;
            w.Engine.Input.PressTouch(1, RigWorld.MoveCentre + new Vector2(0, 2 * RigWorld.Radius));
            w.Step(60);
            byStick = w.Player.Position - start;
        }
        using (var w = new RigWorld(rotation: turned))
        {
            var start = w.Player.Position;
            w.Engine.Input.SetKey(Key.W, true);
            w.Step(fps, 1f / fps);
            byKeys = w.Player.Position - start;
        }
        Assert.Equal(60 * PlayerRigSpeedHalf, byStick.Length(), 3);
        Assert.InRange(byKeys.Length() / byStick.Length(), 0.98f, 1.02f);
        Assert.True(Vector3.Dot(Vector3.Normalize(byKeys), Vector3.Normalize(byStick)) > 0.9999f);
    }

    /// <summary>
    /// 30 frames of 1/240 second last only an eighth of a second, yet they must cover 30 full stick
    /// steps. Scaling the stick by time would break this.
    /// </summary>
    [Fact]
    public void The_stick_keeps_its_per_frame_step_at_any_frame_rate()
    {
        using var w = new RigWorld();
        var start = w.Player.Position;
        w.Engine.Input.PressTouch(1, RigWorld.MoveCentre + new Vector2(0, 2 * RigWorld.Radius));
        w.Step(30, 1 / 240f);
        Assert.Equal(30 * PlayerRigSpeedHalf, (w.Player.Position - start).Length(), 3);
    }

    /// <summary>
    /// Distance the stick covers in one frame at full deflection. The keys are measured against it
    /// too, with 60 of these steps to a second.
    /// </summary>
    private const float PlayerRigSpeedHalf = Rubble.Game.Content.PlayerRig.MoveSpeed * 0.5f;

    [Fact]
    public void Keys_strafe_rise_and_sink_and_diagonals_are_not_faster()
    {
        using var w = new RigWorld();
        var input = w.Engine.Input;
        var start = w.Player.Position;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        input.SetKey(Key.Space, true);
        w.Step(10);
        var d = w.Player.Position - start;
        // W and D together must cover 10 steps on the ground plane, not the 14.1 that adding two
        // full steps at right angles would give. Rising is measured apart and keeps its own full
        // 10 steps.
        Assert.Equal(10 * PlayerRigSpeedHalf, new Vector2(d.X, d.Z).Length(), 3);
        Assert.True(d.X > 0 && d.Z < 0);
        Assert.Equal(10 * PlayerRigSpeedHalf, d.Y, 3);

        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        input.SetKey(Key.Space, false);
        input.SetKey(Key.LeftControl, true);
        // Starting just above the floor, five steps down are cut off at the lower limit of 0.2.
        w.Player.Position = new Vector3(0, 0.3f, 0);
        w.Step(5);
        Assert.Equal(0.2f, w.Player.Position.Y, 5);
    }

    [Fact]
    public void Right_mouse_drag_and_locked_pointer_turn_like_the_look_area()
    {
        using var w = new RigWorld();
        var input = w.Engine.Input;
        w.Rig.Look.speed = 2;
        input.SetMouseButton(MouseButton.Right, true);
        // A pixel is worth 0.1 degree times the speed of 2, so 100 and -50 pixels become 20 and
        // -10 degrees. The drag must not register as a touch, or the look area could turn the view
        // as well.
        input.AddMouseDelta(new Vector2(100, -50));
        w.Step();
        Assert.Equal(20, w.Rig.Look.Yaw, 4);
        Assert.Equal(-10, w.Rig.Look.Pitch, 4);
        Assert.Equal(0, input.TouchCount);

        // Without the button the mouse does nothing, until Tab locks the pointer.
        input.SetMouseButton(MouseButton.Right, false);
        input.MousePosition = new Vector2(1400, 500);
        w.Step();
        Assert.Equal(20, w.Rig.Look.Yaw, 4);
        input.SetKey(Key.Tab, true);
        w.Step();
        input.SetKey(Key.Tab, false);
        Assert.True(input.CursorLocked);
        Assert.False(input.CursorVisible);
        // With the pointer locked no button is needed: -50 pixels take 10 degrees off the earlier
        // 20.
        input.AddMouseDelta(new Vector2(-50, 0));
        w.Step();
        Assert.Equal(10, w.Rig.Look.Yaw, 4);

        // While locked a left click is no touch, so dragging with it does not turn the view a second time.
        Assert.False(input.MouseAsTouch);
        input.SetMouseButton(MouseButton.Left, true);
        w.Step();
        // The pointer moves 100 pixels, worth 20 degrees, so the yaw goes from 10 to 30. If the
        // click also counted as a touch drag, the view would turn twice.
        input.MousePosition = new Vector2(1500, 500);
        w.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(30, w.Rig.Look.Yaw, 4);

        // Freed again (as the pause menu does), the mouse is a finger on the UI once more.
        input.SetMouseButton(MouseButton.Left, false);
        input.CursorLocked = false;
        w.Step();
        Assert.True(input.MouseAsTouch);
    }

    [Fact]
    public void Arrow_keys_turn_without_a_finger_and_once_with_one()
    {
        using var w = new RigWorld();
        var input = w.Engine.Input;
        input.SetKey(Key.RightArrow, true);
        w.Step(60);
        Assert.Equal(250, w.Rig.Look.Yaw, 2);
        // With a finger down the look controller reads the axis itself; the keys do not add a second turn.
        input.PressTouch(1, new Vector2(400, 900));
        // One more second adds another 250 degrees. If the keys and the look controller both
        // turned the view, the total would be 750 instead of 500.
        w.Step(60);
        Assert.Equal(500, w.Rig.Look.Yaw, 2);
    }

    /// <summary>
    /// Hiding the controls has to stop keys and mouse as well as the sticks, so movement, axis
    /// turning and mouse drag are all attempted at once.
    /// </summary>
    [Fact]
    public void Nothing_moves_while_the_controls_are_hidden()
    {
        using var w = new RigWorld();
        var input = w.Engine.Input;
        w.Rig.Controls.SetActive(false);
        var start = w.Player.Position;
        input.SetKey(Key.W, true);
        input.SetKey(Key.RightArrow, true);
        input.SetMouseButton(MouseButton.Right, true);
        input.AddMouseDelta(new Vector2(100, 0));
        w.Step(10);
        Assert.Equal(start, w.Player.Position);
        Assert.Equal(0, w.Rig.Look.Yaw);
    }
}

public class LookStickOffsetTests
{
    [Fact]
    public void The_offset_follows_the_window_that_exists_at_the_touch_not_at_creation()
    {
        var store = new MemorySettingsStore();
        store.SetString("NofixJost", "");
        using var w = new RigWorld(store); // created on a landscape screen
        Assert.Equal(0, w.Rig.LookStick.Offset);
        // The window turns to portrait after the rig was built with offset 0. The press must work
        // the offset out again from the new size, here 0.25.
        w.Engine.UI.ScreenSize = new Vector2(720, 1280);
        w.Press(new Vector2(500, 300));
        Assert.Equal(0.25f, w.Rig.LookStick.Offset);
    }

    [Fact]
    public void With_the_offset_on_a_finger_held_still_gives_no_input_and_the_ring_stands_off_the_thumb()
    {
        var store = new MemorySettingsStore();
        store.SetString("NofixJost", "");
        using var w = new RigWorld(store, screen: new Vector2(720, 1280));
        var jost = w.Rig.LookStick;
        jost.FixPos(true);
        var finger = new Vector2(500, 300);
        w.Press(finger);
        // The ring appears above and to the right of the finger, yet the input is zero because it
        // counts from where the finger landed. Measured from the ring's centre, a resting thumb
        // would push down and left.
        Assert.Equal(Vector2.Zero, jost.Input);
        var ring = jost.joystickRect!;
        Assert.True(ring.Position.X > finger.X && ring.Position.Y > finger.Y, $"ring at {ring.Position}");
        w.Step(30);
        Assert.Equal(Vector2.Zero, jost.Input);
        w.Move(finger + new Vector2(20, 0));
        Assert.True(jost.Input.X > 0);
        Assert.Equal(0, jost.Input.Y, 4);
    }
}
