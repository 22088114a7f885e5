namespace Rubble.Platform.Rendering;

/// <summary>The graphics quality levels (see <see cref="QualityProfile"/> for what each costs).</summary>
public enum QualityLevel
{
    /// <summary>Ground shadows only, no post-processing, few lights and particles.</summary>
    Low = 0,
    /// <summary>Hard shadows, post-processing, half the particles.</summary>
    Medium = 1,
    /// <summary>Soft shadows, post-processing, all particles.</summary>
    High = 2,
}

/// <summary>
/// What a quality level costs. The render model uses the particle factor; the desktop front end the rest. Every level
/// has sun shadows: Low flattens the casters onto the ground (no map, no shadows on walls), the others use a map.
/// </summary>
/// <param name="ContactShading">Worn, darkened part edges and shading where parts sit on the ground or on each other.</param>
/// <param name="Shadows">A sun shadow map (without it, shadows are cast onto the ground plane only).</param>
/// <param name="Clouds">Drifting clouds and the sun's disc in the sky (else its gradient and glow only).</param>
public readonly record struct QualityProfile(
    bool Shadows,
    int ShadowMapSize,
    bool SoftShadows,
    bool PostProcessing,
    int MaxPointLights,
    float ParticleFactor,
    bool ContactShading,
    bool Clouds)
{
    /// <summary>Ground shadows, gradient sky, no post-processing, 2 point lights, a quarter of the particles.</summary>
    public static readonly QualityProfile Low = new(false, 0, false, false, 2, 0.25f, false, false);
    /// <summary>Hard 1536² shadows, clouds, detailed surfaces, post-processing, 4 point lights, half the particles.</summary>
    public static readonly QualityProfile Medium = new(true, 1536, false, true, 4, 0.5f, true, true);
    /// <summary>Soft 2048² shadows, clouds, detailed surfaces, post-processing, 8 point lights, all particles.</summary>
    public static readonly QualityProfile High = new(true, 2048, true, true, 8, 1f, true, true);

    /// <summary>
    /// Most particles drawn in one frame (16,384 at the factor 1, fewer as the factor scales emission down): the front
    /// end's instance list is sized to it and never grows while effects play; particles beyond it are not drawn.
    /// </summary>
    public int ParticleBudget => Math.Max(1024, (int)MathF.Ceiling(16384 * Math.Clamp(ParticleFactor, 0, 1)));

    /// <summary>The profile of a level (High for an unknown one).</summary>
    public static QualityProfile For(QualityLevel level) => level switch
    {
        QualityLevel.Low => Low,
        QualityLevel.Medium => Medium,
        _ => High,
    };
}
