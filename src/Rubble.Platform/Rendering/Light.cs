using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Rendering;

/// <summary>The kinds of light.</summary>
public enum LightKind
{
    /// <summary>Parallel light along the entity's forward axis (the sun); casts the shadows.</summary>
    Directional,
    /// <summary>Light from the entity's position, fading out at its range.</summary>
    Point,
}

/// <summary>
/// A directional light (the sun: shines along its entity's forward axis, casts the shadows) or a point light
/// (at its entity's position, fading to nothing at <see cref="Range"/>).
/// </summary>
public sealed class Light : Component
{
    /// <summary>Directional (the sun, along the entity's forward) or point (at the entity).</summary>
    public LightKind Kind { get; set; } = LightKind.Point;
    /// <summary>RGB, 0..1.</summary>
    public Vector3 Color { get; set; } = Vector3.One;
    /// <summary>Brightness factor of <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1;
    /// <summary>Reach of a point light.</summary>
    public float Range { get; set; } = 10;

    /// <summary>Direction the light travels (world space); for point lights the entity's forward axis.</summary>
    public Vector3 Direction => Entity.Forward;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Engine.Render.Add(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => Entity.Engine?.Render.Remove(this);
}

/// <summary>
/// The post-processing effect as scene content: post-processing is on while this component is enabled and off
/// once it is disabled (its entity hidden). <see cref="RenderWorld.PostProcessing"/> can also be set directly.
/// </summary>
public sealed class PostProcessEffect : Component
{
    /// <inheritdoc/>
    protected internal override void OnEnable() => Engine.Render.PostProcessing = true;
    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (Entity.Engine is { } engine) engine.Render.PostProcessing = false;
    }
}
