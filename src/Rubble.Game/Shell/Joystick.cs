using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// An on-screen stick on a UI rectangle (the touch area) inside a canvas. A touch or drag on the area reads the
/// finger's offset from the centre of <see cref="background"/> in units of its half size; the result, at most
/// length 1, is <see cref="Direction"/>. In buttons-control mode the handle is hidden, <see cref="buts"/> (an image of
/// four direction buttons) is shown and every reading is one of the four unit directions.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float handleRange = 1;
    public float deadZone = 0;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX = false;
    public bool snapY = false;
    /// <summary>The ring: its centre is the input origin and half its size the input radius.</summary>
    public RectTransform? background;
    /// <summary>Image of the four direction buttons, shown in buttons-control mode.</summary>
    public RectTransform? buts;
    /// <summary>The knob, a child of <see cref="background"/>.</summary>
    public RectTransform? handle;
    public bool buttonControl = false;
    protected RectTransform? baseRect;
    protected Canvas? canvas;
    private Canvas? rootCanvas;
    protected Camera? cam;
    protected Vector2 input = Vector2.Zero;

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;
    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    /// <summary>The drag handler; also the whole touch-down of the base stick.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        // Without a canvas (logged at the first frame) or a ring there is nothing to measure against.
        if (canvas is null || background is null) return;
        cam = null;
        if (canvas.RenderMode == RenderMode.ScreenSpaceCamera) cam = canvas.WorldCamera;

        var position = RectTransformUtility.WorldToScreenPoint(cam, background.Position);
        // The ring's laid-out size (a ring stretched by its anchors has no size delta), in pixels through the
        // outermost canvas, which is the one that scales the screen.
        var radius = background.Size / 2;
        var scaled = radius * (rootCanvas ?? canvas).ScaleFactor;
        if (scaled.X == 0 || scaled.Y == 0) return;
        input = (eventData.Position - position) / scaled;
        FormatInput();
        HandleInput(input.Length(), JoystickMath.Normalised(input), radius, cam);
        if (handle is not null) handle.AnchoredPosition = input * radius * handleRange;
    }

    protected override void OnStart()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = GetComponent<RectTransform>();
        canvas = Entity.GetComponentInParent<Canvas>();
        if (canvas is null) Engine.Log.Error("The Joystick is not placed inside a canvas");
        rootCanvas = baseRect?.RootCanvas ?? canvas;

        var center = new Vector2(0.5f);
        if (background is not null) background.Pivot = center;
        if (buts is not null) buts.Pivot = center;
        if (handle is not null)
        {
            handle.AnchorMin = center;
            handle.AnchorMax = center;
            handle.Pivot = center;
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>Turns the formatted reading into the input: dead zone, length limit, four-way reduction.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam) =>
        input = JoystickMath.LimitInput(input, magnitude, normalised, deadZone, buttonControl);

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A hidden stick gets no lift of the finger that held it: it lets go as it is hidden.</summary>
    protected override void OnDisable()
    {
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    protected void FormatInput() => input = JoystickMath.FormatInput(input, axisOptions);

    protected float SnapFloat(float value, AxisOptions snapAxis) => JoystickMath.SnapFloat(value, snapAxis, axisOptions, input);

    /// <summary>The anchored position of the ring that puts its centre under <paramref name="screenPosition"/>; (0, 0) when the point cannot be converted.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (baseRect is null || background is null) return Vector2.Zero;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect, screenPosition, cam, out var local))
            return Vector2.Zero;
        var size = baseRect.Size;
        var pivotOffset = baseRect.Pivot * size;
        return local - background.AnchorMax * size + pivotOffset;
    }

    /// <summary>Puts the ring's centre under the finger and shows it (the floating modes' touch-down).</summary>
    protected void ShowRingUnder(Vector2 screenPosition)
    {
        if (background is not null) background.AnchoredPosition = ScreenPointToAnchoredPosition(screenPosition);
        ShowRing(true);
    }

    /// <summary>Moves the ring after a finger that is more than <paramref name="threshold"/> radii from its centre (the dynamic modes).</summary>
    protected void FollowFinger(float magnitude, Vector2 normalised, Vector2 radius, float threshold)
    {
        if (background is not null && magnitude > threshold)
            background.AnchoredPosition += JoystickMath.RingShift(magnitude, normalised, radius, threshold);
    }

    /// <summary>Shows or hides the ring.</summary>
    protected void ShowRing(bool shown) => background?.Entity.SetActive(shown);

    protected override void OnCloned()
    {
        baseRect = null;
        canvas = null;
        rootCanvas = null;
        cam = null;
        input = Vector2.Zero;
    }
}
