/*
 * Drives the toggle, slider, dropdown, input field and button both from code and through simulated
 * touches and typing. Each test builds its control with UiBuilder on a UiFixture canvas, adds
 * listeners that collect calls in a list, and compares that list with the changes expected. The
 * fixture's canvas is at scale 1, so screen points and canvas units are the same numbers. The
 * shared rule is that a handler runs for a real change of value and not for a repeated one.
 */
using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Tests.Platform;

public class UiControlTests
{
    /// <summary>
    /// Anchor and pivot both go to the lower-left corner, so x and y are the control's lower-left
    /// corner on the canvas and tap points can be read off directly. It returns the control so that
    /// it can wrap a builder call.
    /// </summary>
    private static T PlaceAt<T>(T c, float x, float y, float w, float h) where T : UiBehaviour
    {
        c.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return c;
    }

    [Fact]
    public void Toggle_runs_its_handler_once_per_real_change_from_code_and_from_clicks()
    {
        using var f = new UiFixture();
        var t = PlaceAt(UiBuilder.Toggle(f.CanvasEntity, "T", "Smoke", isOn: false), 0, 0, 400, 60);
        var calls = new List<bool>();
        t.onValueChanged.AddListener(calls.Add);

        t.IsOn = false; // same value: nothing
        t.IsOn = true;
        t.IsOn = true;
        t.SetIsOnWithoutNotify(false);
        // The silent setter has already made the value false, so this assignment changes nothing.
        // Only the first switch to true is in the list.
        t.IsOn = false;
        Assert.Equal(new[] { true }, calls);
        Assert.False(t.Checkmark!.IsDrawn);

        // x = 20 hits the box at the left end of the 400-unit control.
        f.Tap(new Vector2(20, 30));
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark.IsDrawn);
        f.Tap(new Vector2(200, 30)); // on the label: bubbles to the toggle
        Assert.Equal(new[] { true, true, false }, calls);

        // Taps are ignored from here on: the value stays false and the list keeps its three
        // entries.
        t.Interactable = false;
        f.Tap(new Vector2(20, 30));
        Assert.False(t.IsOn);
        Assert.Equal(3, calls.Count);
    }

    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 3.25f, 3.25f)]
    [InlineData(0f, 10f, true, 2.5f, 3f)]
    [InlineData(0f, 10f, true, 2.49f, 2f)]
    [InlineData(0.5f, 2.5f, true, 0.5f, 1f)] // rounding stays inside the range
    [InlineData(10f, 0f, false, 4f, 4f)] // a reversed range still clamps
    [InlineData(-1f, 5f, true, -1.6f, -1f)]
    public void Slider_clamps_and_rounds_its_value(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UiFixture();
        var s = UiBuilder.Slider(f.CanvasEntity, "S", min, max, min, whole);
        // Halves round up here, 2.5 to 3, whereas .NET's default rounding would give the even 2.
        // For the range 0.5 to 2.5 that default would turn 0.5 into 0, below the minimum.
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Slider_runs_its_handler_only_when_the_clamped_value_changes()
    {
        using var f = new UiFixture();
        var s = UiBuilder.Slider(f.CanvasEntity, "S", 0, 10, 5);
        var calls = new List<float>();
        s.onValueChanged.AddListener(calls.Add);
        s.Value = 5;       // same
        s.Value = 12;      // -> 10
        s.Value = 11;      // still 10
        // NaN must not get through: it adds no call and does not upset the changes that follow.
        s.Value = float.NaN;
        s.SetValueWithoutNotify(2);
        s.MaxValue = 1;    // re-clamps 2 -> 1
        s.MaxValue = 20;   // 1 stays
        s.WholeNumbers = true; // 1 is whole already
        // 10 comes from the first clamped assignment. 1 comes from lowering MaxValue, which shows
        // that a change forced by the range is reported like any other.
        Assert.Equal(new[] { 10f, 1f }, calls);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_track()
    {
        using var f = new UiFixture();
        var s = PlaceAt(UiBuilder.Slider(f.CanvasEntity, "S", 0, 100, 0, wholeNumbers: true), 100, 100, 448, 48);
        // The handle slides over the middle 400 units: x from 124 to 524.
        var calls = new List<float>();
        s.onValueChanged.AddListener(calls.Add);
        f.Press(0, new Vector2(224, 124));
        // The pointer is 100 units into a track of 400, so the value is 25 of 100. The press alone
        // sets it, with no drag needed.
        Assert.Equal(25, s.Value);
        f.Move(0, new Vector2(225, 124)); // a 1-unit move keeps 25 (whole numbers): no call
        f.Move(0, new Vector2(424, 300)); // off the slider vertically still drags
        f.Move(0, new Vector2(900, 124)); // beyond the end clamps
        f.Release(0);
        // x = 424 is 300 / 400 of the track, giving 75, and 900 clamps to 100. The 1-unit move
        // works out at 25.25 and rounds back to 25, so it leaves no entry.
        Assert.Equal(new[] { 25f, 75f, 100f }, calls);
        // Handle and fill are placed by anchors that carry the value as a fraction of the range,
        // so the maximum puts them at 1.
        Assert.Equal(new Vector2(1, 0), s.HandleRect!.AnchorMin);
        Assert.Equal(new Vector2(1, 1), s.FillRect!.AnchorMax);
    }

    [Fact]
    public void Dropdown_changes_by_code_and_through_its_list()
    {
        using var f = new UiFixture();
        var d = PlaceAt(UiBuilder.Dropdown(f.CanvasEntity, "D", ["Fixed", "Floating", "Dynamic"]), 100, 800, 300, 60);
        var calls = new List<int>();
        d.onValueChanged.AddListener(calls.Add);
        d.Value = 0;  // same
        d.Value = 7;  // clamped to 2
        d.Value = 2;  // same after clamping
        d.Value = -4; // clamped to 0
        // Values are clamped before they are compared, so 7 and then 2 are one change, and -4
        // becomes index 0.
        Assert.Equal(new[] { 2, 0 }, calls);
        Assert.Equal("Fixed", d.CaptionText!.Value);

        f.Tap(new Vector2(200, 830));
        Assert.True(d.IsExpanded);
        // Entries hang below the control, one control height each: entry 1 spans y 680..740.
        f.Tap(new Vector2(200, 710));
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
        Assert.Equal("Floating", d.CaptionText.Value);
        Assert.Equal(new[] { 2, 0, 1 }, calls);

        f.Tap(new Vector2(200, 830));
        f.Tap(new Vector2(1500, 100)); // outside the list: closes, no change
        Assert.False(d.IsExpanded);
        Assert.Equal(3, calls.Count);
        // IsExpanded turns false at once, but the list entity is looked for only after one more
        // step.
        f.Host.Step();
        Assert.Null(f.CanvasEntity.FindChild("Dropdown List"));
    }

    [Fact]
    public void InputField_edits_with_typed_keys_and_reports_the_end_of_the_edit()
    {
        using var f = new UiFixture();
        var field = PlaceAt(UiBuilder.InputField(f.CanvasEntity, "Power", "power"), 0, 0, 300, 60);
        field.ContentType = InputContentType.DecimalNumber;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        f.Tap(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        f.Input.TypeText("1x2.5.\b");
        // Typed text waits in the input state until a step hands it to the focused field.
        f.Host.Step();
        // "x" and the second "." are refused; the backspace takes the 5 away.
        Assert.Equal("12.", field.Text);
        // One call per accepted character or deletion. Refused characters leave the text as it is
        // and cause no call.
        Assert.Equal(new[] { "1", "12", "12.", "12.5", "12." }, changes);
        Assert.Empty(ends);
        Assert.Equal("12.", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.IsDrawn);

        f.Input.TypeText("\n");
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "12." }, ends);

        field.Text = "12."; // same: nothing
        field.Text = "7";
        Assert.Equal("7", changes[^1]);
        // Five changes from typing and one from assigning "7"; assigning the text it already had
        // added none.
        Assert.Equal(6, changes.Count);
    }

    [Fact]
    public void InputField_ends_its_edit_when_pressed_elsewhere_and_escape_restores_the_text()
    {
        using var f = new UiFixture();
        var field = PlaceAt(UiBuilder.InputField(f.CanvasEntity, "Name", ""), 0, 0, 300, 60);
        field.Text = "abc";
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);

        f.Tap(new Vector2(10, 10));
        f.Input.TypeText("d");
        f.Host.Step();
        f.Tap(new Vector2(1000, 1000)); // nothing there
        Assert.Equal(new[] { "abcd" }, ends);

        f.Tap(new Vector2(10, 10));
        // Two backspaces leave "ab" before Escape is pressed.
        f.Input.TypeText("\b\b");
        f.Host.Step();
        f.Input.SetKey(Key.Escape, true);
        f.Host.Step();
        Assert.True(f.Engine.UI.IsEditingText); // the Escape went to the field, not to "Cancel" handling
        // Escape goes back to the text at the start of this edit, "abcd", and not to the "abc" of
        // the first one.
        Assert.Equal("abcd", field.Text);
        // A cancelled edit reports its end too, with the restored text.
        Assert.Equal(new[] { "abcd", "abcd" }, ends);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Button_clicks_once_per_tap_and_not_while_not_interactable()
    {
        using var f = new UiFixture();
        int clicks = 0;
        var b = PlaceAt(UiBuilder.Button(f.CanvasEntity, "B", "Play", () => clicks++), 0, 0, 200, 80);
        // Press and release are separate here, unlike in Tap, so that the pressed state can be
        // seen between them.
        f.Press(0, new Vector2(20, 20));
        Assert.True(b.IsPressed);
        Assert.NotEqual(Vector4.One, b.TargetGraphic!.DrawColor); // pressed tint
        f.Release(0);
        Assert.Equal(1, clicks);
        Assert.Equal(b.TargetGraphic.Color, b.TargetGraphic.DrawColor);
        b.Interactable = false;
        f.Tap(new Vector2(20, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Instantiated_controls_call_their_own_copies_of_the_bound_components()
    {
        using var f = new UiFixture();
        var template = UiBuilder.Canvas("Card");
        var owner = template.AddComponent<Counter>();
        var t = UiBuilder.Toggle(template, "T", "On", isOn: false);
        // The listener's target is a component on the template itself, so each clone has its own
        // Counter that the copied listener must point to.
        t.onValueChanged.AddListener(owner.Set);

        var a = f.Engine.Instantiate(template);
        var b = f.Engine.Instantiate(template);
        a.GetComponentInChildren<Toggle>()!.IsOn = true;
        Assert.Equal(1, a.GetComponent<Counter>()!.Calls);
        Assert.Equal(0, b.GetComponent<Counter>()!.Calls);
        // The template's counter stays at 0, which a listener still bound to the template would
        // have raised.
        Assert.Equal(0, owner.Calls);
        Assert.False(b.GetComponentInChildren<Toggle>()!.IsOn);
    }

    /// <summary>
    /// It must be a Component, since it is cloned as part of the entity it sits on.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Calls;
        public void Set(bool on) => Calls++;
    }
}
