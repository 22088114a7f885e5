/*
 * Drives simulated mouse and touch input through the UI and checks which element receives which
 * pointer events, in what order and with what data. UiFixture places boxes and feeds presses,
 * moves and releases; recorder components on those boxes write "Name:event" lines to a list that
 * the tests compare. The second test class builds a working on-screen stick from the same handler
 * interfaces and checks its arithmetic on a canvas scaled to half size.
 */
using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Tests.Platform;

public class UiPointerTests
{
    /// <summary>
    /// Recorders in one test share the list passed in, so it shows the order of events across
    /// elements as well as within one.
    /// </summary>
    private static PointerRecorder Record(Component on, List<string> log)
    {
        var r = on.Entity.AddComponent<PointerRecorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void Press_goes_to_the_topmost_raycast_target_only()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var back = f.Box("Back", 0, 0, 200, 200);
        var front = f.Box("Front", 100, 100, 200, 200); // later sibling: on top
        Record(back, log);
        Record(front, log);

        // Back covers 0 to 200 and Front 100 to 300 on both axes, so (150, 150) lies in both while
        // (50, 50) further down lies in Back alone.
        f.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "Front:down", "Front:up", "Front:click" }, log);

        log.Clear();
        front.RaycastTarget = false; // drawn, but lets pointers through
        f.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "Back:down", "Back:up", "Back:click" }, log);

        log.Clear();
        f.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "Back:down", "Back:up", "Back:click" }, log);
    }

    [Fact]
    public void A_target_without_handlers_blocks_what_lies_under_it()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var button = f.Box("Button", 0, 0, 200, 200);
        Record(button, log);
        f.Box("Cover", 0, 0, 100, 100); // catches the pointer, handles nothing
        f.Tap(new Vector2(50, 50));
        Assert.Empty(log);
        f.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "Button:down", "Button:up", "Button:click" }, log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var outer = f.Box("Outer", 0, 0, 400, 400);
        var inner = f.Box("Inner", 0, 0, 300, 300, outer.Entity);
        var icon = f.Box("Icon", 0, 0, 100, 100, inner.Entity);
        Record(outer, log);
        var innerRec = inner.Entity.AddComponent<ClickOnly>();
        innerRec.Log = log;
        f.Tap(new Vector2(50, 50)); // on the icon
        // Down and up bubble past Inner (it only handles clicks) to Outer. A click goes to the element that
        // took the press only when it is also the nearest click handler under the release: here that is Inner,
        // so nobody gets a click.
        Assert.Equal(new[] { "Outer:down", "Outer:up" }, log);
        Assert.NotNull(icon);
    }

    /// <summary>
    /// Handles clicks and nothing else, so presses and releases pass through to an ancestor.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerClickHandler
    {
        public List<string> Log = new();
        public void OnPointerClick(PointerEventData d) => Log.Add($"{Entity.Name}:click");
    }

    [Fact]
    public void Canvases_with_a_higher_sort_order_are_on_top()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var top = f.Host.Spawn("TopCanvas");
        top.AddComponent<Canvas>().SortOrder = 5;
        var high = f.Box("High", 0, 0, 100, 100, top);
        var low = f.Box("Low", 0, 0, 100, 100); // later in tree order, but on the lower canvas
        Record(high, log);
        Record(low, log);
        f.Tap(new Vector2(10, 10));
        Assert.Equal("High:down", log[0]);
        // Puts this canvas below the other one at run time; the next tap must already follow the
        // new order.
        top.GetComponent<Canvas>()!.SortOrder = -1;
        log.Clear();
        f.Tap(new Vector2(10, 10));
        Assert.Equal("Low:down", log[0]);
    }

    [Fact]
    public void Drag_starts_past_the_threshold_and_reports_the_movement_since_the_last_event()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var pad = f.Box("Pad", 0, 0, 100, 100);
        var rec = Record(pad, log);
        f.Press(0, new Vector2(50, 50));
        f.Move(0, new Vector2(53, 50)); // under the 5 px threshold
        Assert.Equal(new[] { "Pad:down" }, log);
        // Now 10 px from the press, past the threshold, so this one move gives both begin and
        // drag. Its delta is counted from the press position, (10, 0), and so includes the 3 px
        // that were held back.
        f.Move(0, new Vector2(60, 50));
        f.Move(0, new Vector2(64, 53));
        f.Move(0, new Vector2(400, 400)); // far outside: the pressed target keeps the pointer
        f.Release(0);
        Assert.Equal(new[] { "Pad:down", "Pad:begin", "Pad:drag", "Pad:drag", "Pad:drag", "Pad:up", "Pad:end" }, log);
        // Differences between successive reported positions: 60 - 50, then (64 - 60, 53 - 50),
        // then (400 - 64, 400 - 53).
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(4, 3), new Vector2(336, 347) }, rec.DragDeltas);
    }

    [Fact]
    public void Click_needs_the_release_over_the_pressed_element()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var b = f.Box("B", 0, 0, 100, 100);
        f.Box("Other", 200, 0, 100, 100);
        Record(b, log);
        f.Press(0, new Vector2(50, 50));
        // The pointer jumps 200 px together with the release, so the press ends over Other: the up
        // still goes to B, but there is no click and no drag event either.
        f.Release(0, new Vector2(250, 50));
        Assert.Equal(new[] { "B:down", "B:up" }, log);
    }

    [Fact]
    public void A_drag_taken_by_an_ancestor_ends_the_press_without_a_click()
    {
        using var f = new UiFixture();
        var scroller = f.Box("Scroller", 0, 0, 400, 400);
        var button = UiBuilder.Button(scroller.Entity, "Button", "Go");
        button.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The button has no drag handling of its own, so a drag that starts on it bubbles up to
        // this component on Scroller.
        var drags = scroller.Entity.AddComponent<DragOnly>();
        f.Press(0, new Vector2(50, 50));
        Assert.True(button.IsPressed);
        // 40 px is past the threshold. Scroller takes the drag and the button loses its pressed
        // state at once, before the finger lifts.
        f.Move(0, new Vector2(50, 90));
        Assert.False(button.IsPressed);
        f.Release(0);
        Assert.Equal(0, clicks);
        Assert.Equal(1, drags.Count);
        // Only the dragged press was cancelled; a fresh tap on the same spot clicks again.
        f.Tap(new Vector2(50, 50));
        Assert.Equal(1, clicks);
    }

    private sealed class DragOnly : Component, IDragHandler
    {
        public int Count;
        public void OnDrag(PointerEventData d) => Count++;
    }

    [Fact]
    public void Two_pointers_are_routed_each_to_its_own_target()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var left = Record(f.Box("Left", 0, 0, 300, 300), log);
        var right = Record(f.Box("Right", 1000, 0, 300, 300), log);
        // Both touches are queued before a single Step, so the UI has to route two presses, and
        // then two moves, within one frame.
        f.Input.PressTouch(7, new Vector2(100, 100));
        f.Input.PressTouch(8, new Vector2(1100, 100));
        f.Host.Step();
        f.Input.MoveTouch(7, new Vector2(150, 100));
        f.Input.MoveTouch(8, new Vector2(1100, 40));
        f.Host.Step();
        // A pointer counts as captured from its press on a UI element until its release; the last
        // assertion checks that the capture is gone.
        Assert.True(f.Engine.UI.IsPointerCaptured(7));
        f.Release(7);
        f.Move(8, new Vector2(1100, 30));
        f.Release(8);
        // The list holds lines from both boxes, so it is filtered by name, and s[5..] cuts off
        // "Left:". The click still comes after a drag here because the release is over the pressed
        // element and no ancestor took the drag.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "click", "end" }, left.Log.Where(s => s.StartsWith("Left")).Select(s => s[5..]));
        Assert.Equal(new[] { new Vector2(50, 0) }, left.DragDeltas);
        // Right moves from y 100 to 40 and then to 30. Its second delta must not be disturbed by
        // the other pointer's release in between.
        Assert.Equal(new[] { new Vector2(0, -60), new Vector2(0, -10) }, right.DragDeltas);
        Assert.All(left.PointerIds, id => Assert.Equal(7, id));
        Assert.All(right.PointerIds, id => Assert.Equal(8, id));
        Assert.False(f.Engine.UI.IsPointerCaptured(7));
    }

    [Fact]
    public void Events_carry_the_press_position_and_the_camera_of_the_canvas()
    {
        using var f = new UiFixture();
        var cam = f.Host.Spawn("Cam").AddComponent<Camera>();
        f.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        f.Canvas.WorldCamera = cam;
        var rec = f.Box("B", 0, 0, 100, 100).Entity.AddComponent<PointerRecorder>();
        f.Press(InputStateId.Mouse, new Vector2(20, 30));
        Assert.Same(cam, rec.Last!.PressEventCamera);
        Assert.Equal(new Vector2(20, 30), rec.Last.Position);
        Assert.Equal(new Vector2(20, 30), rec.Last.PressPosition);
        // The mouse reaches handlers as pointer -1, whereas touches keep the id they were pressed
        // with, like 7 and 8 in the test above.
        Assert.Equal(-1, rec.Last.PointerId);
    }

    private static class InputStateId { public const int Mouse = Rubble.Platform.Input.InputState.MouseTouchId; }

    [Fact]
    public void Inactive_and_disabled_elements_neither_catch_nor_receive()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var under = f.Box("Under", 0, 0, 100, 100);
        var over = f.Box("Over", 0, 0, 100, 100);
        Record(under, log);
        var overRec = Record(over, log);
        over.Entity.SetActive(false);
        f.Tap(new Vector2(10, 10));
        Assert.Equal("Under:down", log[0]);
        over.Entity.SetActive(true);
        overRec.Enabled = false; // the image still catches, its handler is off: the pointer stops there
        log.Clear();
        f.Tap(new Vector2(10, 10));
        Assert.Empty(log);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        using var f = new UiFixture();
        // With rethrowing off, the exception from the click callback ends up in the log, where the
        // test looks for it, instead of breaking out of Tap.
        f.Engine.RethrowErrors = false;
        var b = UiBuilder.Button(f.CanvasEntity, "B", "Boom", () => throw new InvalidOperationException("boom"));
        b.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        f.Tap(new Vector2(10, 10));
        Assert.True(f.Host.Log.Contains("boom"));
        // The button must leave its pressed state even though its own callback threw.
        Assert.False(b.IsPressed);
    }
}

/// <summary>
/// An on-screen stick written the way game code builds one on the toolkit: touch-down runs the drag handling,
/// the input is the touch's offset from the ring's centre over the ring's radius in pixels, the knob follows.
/// </summary>
public class UiStickShapeTests
{
    /// <summary>
    /// Sits on the touch area, with the ring and knob below it in the tree, so a press on either
    /// bubbles up to it. Background and Handle must be set before the first event, since the
    /// handlers use them unchecked.
    /// </summary>
    private sealed class Stick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
    {
        public RectTransform Background = null!, Handle = null!;
        public Vector2 Input;
        /// <summary>
        /// Where a floating stick would move its ring. It is computed but not applied, so the ring
        /// stays put and the test can compare the two.
        /// </summary>
        public Vector2 Anchored;

        public void OnPointerDown(PointerEventData d)
        {
            // Place the ring under the finger (what a floating stick does), then read the input.
            var baseRect = Entity.GetComponent<RectTransform>()!;
            // The local point is relative to the pivot of the base rectangle. Adding pivot * size
            // measures it from the corner, and subtracting the anchor's share of the size measures
            // it from the ring's anchor. With the anchor at zero, a touch at 150 px on a canvas of
            // scale 0.5 gives 300 units.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect, d.Position, d.PressEventCamera, out var local))
                Anchored = local - Background.AnchorMax * baseRect.Size + baseRect.Pivot * baseRect.Size;
            // Reading the input already on touch-down makes the stick answer before the finger has
            // moved.
            OnDrag(d);
        }

        public void OnDrag(PointerEventData d)
        {
            var canvas = Entity.GetComponentInParent<Canvas>()!;
            var centre = RectTransformUtility.WorldToScreenPoint(canvas.EventCamera, Background.Position);
            var radius = Background.Size / 2;
            // The offset is in screen pixels but the radius is in canvas units, so the radius is
            // scaled first: 100 units * 0.5 is 50 px, and a 2 px move reads as 0.04. Without the
            // factor it would read as 0.02.
            Input = (d.Position - centre) / (radius * canvas.ScaleFactor);
            // Keeps the direction but limits the length to 1. A touch 100 px out has length 2 and
            // becomes (1, 0).
            if (Input.Length() > 1) Input = Vector2.Normalize(Input);
            // AnchoredPosition is in canvas units, so the unscaled radius is right here: full
            // deflection puts the knob at 100, not 50.
            Handle.AnchoredPosition = Input * radius;
        }

        public void OnPointerUp(PointerEventData d)
        {
            Input = Vector2.Zero;
            Handle.AnchoredPosition = Vector2.Zero;
        }

        /// <summary>
        /// Switches off the drag threshold for this press; otherwise the 2 px move in the test
        /// would stay below it and be ignored.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData d) => d.UseDragThreshold = false;
    }

    [Fact]
    public void A_stick_reads_its_input_in_pixels_on_a_scaled_canvas()
    {
        using var f = new UiFixture(960, 540); // scale 0.5
        var area = f.Box("Area", 0, 0, 960, 1080);
        // A fully transparent area still takes part in pointer routing, so it can serve as an
        // invisible touch zone.
        area.Color = UiColor.Clear;
        var bg = UiBuilder.Panel(area.Entity, "Ring", UiColor.White, ImageShape.Ring);
        // The ring's centre is at 300 units and its size is 200, which gives a radius of 100
        // units, and a centre at 150 px on screen.
        bg.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(200, 200));
        var knob = UiBuilder.Panel(bg.Entity, "Knob", UiColor.White, ImageShape.Circle);
        var stick = area.Entity.AddComponent<Stick>();
        stick.Background = bg.RectTransform;
        stick.Handle = knob.RectTransform;

        var centre = bg.RectTransform.Position;
        Assert.Equal(new Vector2(150, 150), centre);
        f.Press(0, centre);
        Assert.Equal(Vector2.Zero, stick.Input);
        // Anchored position that would put the ring's centre under the touch (canvas units).
        Assert.Equal(new Vector2(300, 300), stick.Anchored);
        f.Move(0, centre + new Vector2(2, 0)); // no threshold for the stick
        Assert.Equal(0.04f, stick.Input.X, 4);
        f.Move(0, centre + new Vector2(100, 0)); // twice the radius in pixels (100 units * 0.5)
        Assert.Equal(new Vector2(1, 0), stick.Input);
        Assert.Equal(new Vector2(100, 0), knob.RectTransform.AnchoredPosition);
        f.Release(0);
        Assert.Equal(Vector2.Zero, stick.Input);
    }
}
