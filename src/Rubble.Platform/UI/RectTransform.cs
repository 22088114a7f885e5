using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Platform.UI;

/// <summary>
/// Where a UI rectangle sits, relative to the rectangle of its nearest ancestor that has one (the root of the
/// tree is a <see cref="Canvas"/>). Anchors are fractions of the parent rectangle; the pivot is a fraction of this
/// rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor point and <see cref="SizeDelta"/>
/// how much larger the rectangle is than the anchors span, both in canvas units (y up).
/// The entity's local scale (x, y) scales the rectangle and its children about the pivot; the entity's local
/// position and rotation are not used by UI layout.
/// "World" positions of UI elements are screen pixels (origin bottom-left): every canvas is drawn in screen space.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle (NaN and infinity are ignored).</summary>
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Finite(value, anchorMin); }
    /// <summary>Upper-right anchor as a fraction of the parent's rectangle (NaN and infinity are ignored).</summary>
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Finite(value, anchorMax); }
    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places, as a fraction of its size.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = Finite(value, pivot); }
    /// <summary>Offset of the pivot from the anchors' reference point, canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = Finite(value, anchoredPosition); }
    /// <summary>Size added to the span between the anchors, canvas units (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = Finite(value, sizeDelta); }

    private static Vector2 Finite(Vector2 v, Vector2 keep) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : keep;

    /// <summary>The nearest ancestor's rectangle (null at the top of a tree).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var e = Entity.Parent; e is not null; e = e.Parent)
            {
                var rt = e.GetComponent<RectTransform>();
                if (rt is not null) return rt;
            }
            return null;
        }
    }

    /// <summary>The nearest canvas on this entity or above it.</summary>
    public Canvas? Canvas => Entity.GetComponentInParent<Canvas>();

    /// <summary>The outermost canvas above this entity: the one that decides scale and drawing order.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? root = null;
            for (var e = Entity; e is not null; e = e.Parent)
            {
                var c = e.GetComponent<Canvas>();
                if (c is not null) root = c;
            }
            return root;
        }
    }

    /// <summary>Size in canvas units (this rectangle's own units).</summary>
    public Vector2 Size
    {
        get
        {
            TryGetLayout(out var l);
            return l.Size;
        }
    }

    /// <summary>The rectangle in its own coordinates: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            TryGetLayout(out var l);
            return new Rect(l.LocalMin, l.Size);
        }
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left); empty when not inside a canvas.</summary>
    public Rect ScreenRect => TryGetLayout(out var l) ? l.ScreenRect : default;

    /// <summary>The rectangle in canvas units, measured from the root canvas's lower-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = RootCanvas;
            if (canvas is null || !TryGetLayout(out var l)) return default;
            float s = canvas.ScaleFactor;
            var r = l.ScreenRect;
            return new Rect(r.X / s, r.Y / s, r.Width / s, r.Height / s);
        }
    }

    /// <summary>
    /// World position of the pivot, which for our screen-space canvases is the screen point in pixels.
    /// Setting it moves <see cref="AnchoredPosition"/> so that the pivot lands there.
    /// </summary>
    public Vector2 Position
    {
        get => TryGetLayout(out var l) ? l.Origin : anchoredPosition;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            if (!TryGetLayout(out var l) || l.ParentScale.X == 0 || l.ParentScale.Y == 0) return;
            anchoredPosition += (value - l.Origin) / l.ParentScale;
        }
    }

    /// <summary>Screen pixels of a point given in this rectangle's own coordinates.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local) => TryGetLayout(out var l) ? l.Origin + l.Scale * local : local;

    /// <summary>The point in this rectangle's own coordinates (pivot at 0); false when not in a canvas or collapsed.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = Vector2.Zero;
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        if (!TryGetLayout(out var l) || l.Scale.X == 0 || l.Scale.Y == 0) return false;
        local = (screen - l.Origin) / l.Scale;
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var p) && Rect.Contains(p);

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent rectangle, less <paramref name="inset"/> canvas units on every side.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset);
    }

    /// <summary>Sets <see cref="SizeDelta"/> so that the rectangle gets <paramref name="size"/> with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentLayoutOrDefault().Size;
        SizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    /// <summary>Anchors, pivot, position and size in one call (a common way to lay out in code).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivotAt, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    // ---------------- layout ----------------

    private UiLayout ParentLayoutOrDefault()
    {
        var parent = ParentRect;
        if (parent is not null && parent.TryGetLayout(out var pl)) return pl;
        return UiLayout.Detached;
    }

    /// <summary>
    /// Computes where this rectangle is on the screen. False (with a layout relative to a zero-sized parent at the
    /// origin) when no canvas is above it.
    /// </summary>
    internal bool TryGetLayout(out UiLayout layout)
    {
        var canvas = Entity.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas && Entity.Engine is not null)
        {
            layout = canvas.RootLayout();
            return true;
        }
        var parent = ParentRect;
        if (parent is not null && parent.TryGetLayout(out var p))
        {
            layout = ChildOf(p);
            return true;
        }
        layout = ChildOf(UiLayout.Detached);
        return false;
    }

    internal UiLayout ChildOf(in UiLayout p)
    {
        var pMin = p.LocalMin;
        var aMin = pMin + anchorMin * p.Size;
        var aMax = pMin + anchorMax * p.Size;
        var size = aMax - aMin + sizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var s = Entity.LocalScale;
        return new UiLayout(p.Origin + p.Scale * pivotPoint, p.Scale * new Vector2(s.X, s.Y), size, pivot, p.Scale);
    }
}

/// <summary>A rectangle's place on the screen: its pivot in pixels, pixels per own unit, size and pivot.</summary>
internal readonly struct UiLayout
{
    public UiLayout(Vector2 origin, Vector2 scale, Vector2 size, Vector2 pivot, Vector2 parentScale)
    {
        Origin = origin;
        Scale = scale;
        Size = size;
        Pivot = pivot;
        ParentScale = parentScale;
    }

    public static readonly UiLayout Detached = new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.One);

    public Vector2 Origin { get; }
    public Vector2 Scale { get; }
    public Vector2 Size { get; }
    public Vector2 Pivot { get; }
    public Vector2 ParentScale { get; }
    public Vector2 LocalMin => -Pivot * Size;
    public Rect ScreenRect => Rect.FromCorners(Origin + Scale * LocalMin, Origin + Scale * (LocalMin + Size));
}

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point (pixels, bottom-left origin) into <paramref name="rect"/>'s own coordinates (pivot at
    /// 0). Fails (false, local (0, 0)) when the rectangle is missing or removed, is not inside a canvas, is collapsed
    /// to zero scale, or the point is not finite. The camera is accepted for the canvases drawn through one;
    /// since every canvas lies in the screen plane it does not change the result.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        _ = camera;
        localPoint = Vector2.Zero;
        if (rect is null || !Component.Alive(rect)) return false;
        if (rect.Canvas is null) return false;
        return rect.ScreenToLocalPoint(screenPoint, out localPoint);
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect!.Rect.Contains(local);

    /// <summary>
    /// Screen point of a UI world position. UI world positions are screen pixels already, so this returns the
    /// point itself; it exists so that code converting through a canvas camera reads the same everywhere.
    /// </summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector2 worldPoint)
    {
        _ = camera;
        return worldPoint;
    }
}
