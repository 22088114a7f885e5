using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Platform.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything, no camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn in the screen plane of <see cref="Canvas.WorldCamera"/>; events report that camera.</summary>
    ScreenSpaceCamera,
}

/// <summary>How canvas units map to screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>Scales with the window from <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree: its rectangle covers the screen (in canvas units) and every UI element below it is
/// drawn on top of the 3D scene, canvases in ascending <see cref="SortOrder"/>. A canvas below another canvas
/// is laid out and drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private float match = 0.5f;

    /// <summary>Overlay or camera plane.</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>How canvas units map to pixels.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The screen size the layout was made for (with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 scales with the width, 1 with the height, between them a geometric blend.</summary>
    public float MatchWidthOrHeight { get => match; set => match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : match; }
    /// <summary>
    /// With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>: the scale is at most the smaller of the width and height
    /// ratios, so the whole reference area stays on a screen of another shape (4:3, 21:9) instead of being cut at its
    /// sides; on a screen of the reference's own shape nothing changes.
    /// </summary>
    public bool KeepReferenceOnScreen { get; set; }
    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1;

    /// <summary>The camera events report for this canvas: the world camera when drawn through one, else null.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;

    /// <summary>Pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var ui = Entity?.Engine?.UI;
            var screen = ui?.ScreenSize ?? ReferenceResolution;
            return ComputeScale(screen);
        }
    }

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        float s;
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) s = ConstantScaleFactor;
        else
        {
            var reference = ReferenceResolution;
            if (!(reference.X > 0) || !(reference.Y > 0) || !(screen.X > 0) || !(screen.Y > 0)) return 1;
            float logW = MathF.Log2(screen.X / reference.X);
            float logH = MathF.Log2(screen.Y / reference.Y);
            s = MathF.Pow(2, logW + (logH - logW) * match);
            if (KeepReferenceOnScreen) s = MathF.Min(s, MathF.Min(screen.X / reference.X, screen.Y / reference.Y));
        }
        return float.IsFinite(s) && s > 0 ? s : 1;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => Entity.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform RectTransform => Entity.GetComponent<RectTransform>() ?? Entity.AddComponent<RectTransform>();

    internal UiLayout RootLayout()
    {
        var screen = Entity.Engine?.UI.ScreenSize ?? ReferenceResolution;
        float s = ComputeScale(screen);
        return new UiLayout(screen * 0.5f, new Vector2(s), screen / s, new Vector2(0.5f), new Vector2(s));
    }

    /// <inheritdoc/>
    protected internal override void OnCreate() => _ = RectTransform;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Engine.UI.Register(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Entity.Engine?.UI.Unregister(this);
}
