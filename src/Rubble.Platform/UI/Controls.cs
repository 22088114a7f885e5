using System.Numerics;
using Rubble.Platform.Input;

namespace Rubble.Platform.UI;

/// <summary>
/// Base of the controls the player presses. It tints its <see cref="TargetGraphic"/> while pressed or not
/// interactable (the graphic's own colour stays as set), and takes the focus when pressed.
/// A value set from code runs the control's change handler whenever it differs from the value shown, exactly
/// like a player's change; <c>SetValueWithoutNotify</c> is there for the rare caller that must not.
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private int pressedPointers;

    /// <summary>Whether the control reacts to the pointer (a non-interactable one shows the disabled tint).</summary>
    public bool Interactable
    {
        get => interactable;
        set { interactable = value; UpdateTint(); }
    }

    /// <summary>The graphic tinted by the control's state; defaults to the graphic on the same entity.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= Entity?.GetComponent<Graphic>();
        set { if (targetGraphic is not null) targetGraphic.Tint = Vector4.One; targetGraphic = value; UpdateTint(); }
    }

    /// <summary>Tint of the target graphic at rest.</summary>
    public Vector4 NormalTint { get; set; } = Vector4.One;
    /// <summary>Tint while a pointer holds the control down.</summary>
    public Vector4 PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    /// <summary>Tint while the control is not interactable.</summary>
    public Vector4 DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a pointer holds the control down.</summary>
    public bool IsPressed => pressedPointers > 0;

    /// <summary>Interactable, enabled and active.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressedPointers++;
        UpdateTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (pressedPointers > 0) pressedPointers--;
        UpdateTint();
    }

    /// <summary>The control got the focus.</summary>
    protected internal virtual void OnSelect() { }

    /// <summary>The control lost the focus.</summary>
    protected internal virtual void OnDeselect() { }

    /// <summary>Keyboard input while the control has the focus, once per frame.</summary>
    internal virtual void ProcessSelectedInput(InputState input) { }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected void UpdateTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.Tint = !interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => UpdateTint();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        pressedPointers = 0;
        UpdateTint();
        var ui = Entity.Engine?.UI;
        if (ui?.Selected == this) ui.SetSelected(null);
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        pressedPointers = 0;
    }
}

/// <summary>Runs <see cref="onClick"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Runs on every click of an interactable button.</summary>
    public readonly UiEvent onClick = new();

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. Its <see cref="Checkmark"/> shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? checkmark;

    /// <summary>Runs with the new state whenever it changes (not from <see cref="SetIsOnWithoutNotify"/>).</summary>
    public readonly UiEvent<bool> onValueChanged = new();

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set { if (checkmark is not null) checkmark.HiddenByControl = false; checkmark = value; UpdateVisual(); }
    }

    /// <summary>Setting a different value runs <see cref="onValueChanged"/>; the same value does nothing.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without running <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Same as <see cref="SetIsOnWithoutNotify"/>: the name every control shares.</summary>
    public void SetValueWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (value == isOn) return;
        isOn = value;
        UpdateVisual();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateVisual()
    {
        if (checkmark is not null) checkmark.HiddenByControl = !isOn;
    }

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisual();
    }
}

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Minimum at the left end.</summary>
    LeftToRight,
    /// <summary>Minimum at the right end.</summary>
    RightToLeft,
    /// <summary>Minimum at the bottom.</summary>
    BottomToTop,
    /// <summary>Minimum at the top.</summary>
    TopToBottom,
}

/// <summary>
/// A value in [<see cref="MinValue"/>, <see cref="MaxValue"/>], whole numbers only when <see cref="WholeNumbers"/>
/// is set. Pressing or dragging along the track sets the value from the pointer. The fill and handle rectangles
/// (optional) follow the value through their anchors.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1;
    private bool wholeNumbers;
    private float value;

    /// <summary>Runs with the new value whenever it changes (not from <see cref="SetValueWithoutNotify"/>).</summary>
    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>Grows with the value (anchored inside the track).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Moves with the value (anchored inside the track).</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>Which way the value grows along the slider.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Changing the range re-clamps the value (running the handler when that changes it).</summary>
    public float MinValue
    {
        get => minValue;
        set { if (float.IsFinite(value) && value != minValue) { minValue = value; Set(this.value, true); } }
    }

    /// <summary>The largest value (NaN and infinity are ignored).</summary>
    public float MaxValue
    {
        get => maxValue;
        set { if (float.IsFinite(value) && value != maxValue) { maxValue = value; Set(this.value, true); } }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { if (value != wholeNumbers) { wholeNumbers = value; Set(this.value, true); } }
    }

    /// <summary>
    /// The value, clamped to the range (and rounded half away from zero for whole numbers). Setting a value that
    /// ends up different runs <see cref="onValueChanged"/> once; NaN is ignored.
    /// </summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            return hi > lo ? (value - lo) / (hi - lo) : 0;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            Value = lo + (hi - lo) * Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Sets the value without running <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>What <paramref name="v"/> becomes when set: clamped, and rounded for whole numbers.</summary>
    public float ClampValue(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            float ilo = MathF.Ceiling(lo), ihi = MathF.Floor(hi);
            if (ilo <= ihi) v = Math.Clamp(v, ilo, ihi);
        }
        return v;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = ClampValue(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.SetAnchors(min, max);
        }
        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    /// <summary>The rectangle the value is read from: the handle's or the fill's container, else the slider itself.</summary>
    private RectTransform Track => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    private void SetFromPointer(PointerEventData d)
    {
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, d.Position, d.PressEventCamera, out var local)) return;
        var r = track.Rect;
        float t = Horizontal
            ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
