using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Rendering;

public enum LightKind { Directional, Point }

/// <summary>
/// A directional light (the sun: shines along its entity's forward axis, casts the shadows) or a point light
/// (at its entity's position, fading to nothing at <see cref="Range"/>).
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    /// <summary>RGB, 0..1.</summary>
    public Vector3 Color { get; set; } = Vector3.One;
    public float Intensity { get; set; } = 1;
    public float Range { get; set; } = 10;

    /// <summary>Direction the light travels (world space); for point lights the entity's forward axis.</summary>
    public Vector3 Direction => Entity.Forward;

    protected internal override void OnEnable() => Engine.Render.Add(this);
    protected internal override void OnDisable() => Entity.Engine?.Render.Remove(this);
}

/// <summary>
/// The post-processing effect as scene content: post-processing is on while this component is enabled and off
/// once it is disabled (its entity hidden). <see cref="RenderWorld.PostProcessing"/> can also be set directly.
/// </summary>
public sealed class PostProcessEffect : Component
{
    protected internal override void OnEnable() => Engine.Render.PostProcessing = true;
    protected internal override void OnDisable()
    {
        if (Entity.Engine is { } engine) engine.Render.PostProcessing = false;
    }
}
