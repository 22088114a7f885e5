namespace Rubble.Platform.Rendering;

/// <summary>The graphics quality levels (see <see cref="QualityProfile"/> for what each costs).</summary>
public enum QualityLevel
{
    /// <summary>No shadows, no post-processing, few lights and particles.</summary>
    Low = 0,
    /// <summary>Hard shadows, post-processing, half the particles.</summary>
    Medium = 1,
    /// <summary>Soft shadows, post-processing, all particles.</summary>
    High = 2,
}

/// <summary>What a quality level costs. The render model uses the particle factor; the desktop front end the rest.</summary>
public readonly record struct QualityProfile(
    bool Shadows,
    int ShadowMapSize,
    bool SoftShadows,
    bool PostProcessing,
    int MaxPointLights,
    float ParticleFactor)
{
    /// <summary>No shadows, no post-processing, 2 point lights, a quarter of the particles.</summary>
    public static readonly QualityProfile Low = new(false, 0, false, false, 2, 0.25f);
    /// <summary>Hard 1024² shadows, post-processing, 4 point lights, half the particles.</summary>
    public static readonly QualityProfile Medium = new(true, 1024, false, true, 4, 0.5f);
    /// <summary>Soft 2048² shadows, post-processing, 8 point lights, all particles.</summary>
    public static readonly QualityProfile High = new(true, 2048, true, true, 8, 1f);

    /// <summary>The profile of a level (High for an unknown one).</summary>
    public static QualityProfile For(QualityLevel level) => level switch
    {
        QualityLevel.Low => Low,
        QualityLevel.Medium => Medium,
        _ => High,
    };
}
