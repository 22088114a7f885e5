namespace Rubble.Platform.Rendering;

public enum QualityLevel { Low = 0, Medium = 1, High = 2 }

/// <summary>What a quality level costs. The render model uses the particle factor; the desktop front end the rest.</summary>
public readonly record struct QualityProfile(
    bool Shadows,
    int ShadowMapSize,
    bool SoftShadows,
    bool PostProcessing,
    int MaxPointLights,
    float ParticleFactor)
{
    public static readonly QualityProfile Low = new(false, 0, false, false, 2, 0.25f);
    public static readonly QualityProfile Medium = new(true, 1024, false, true, 4, 0.5f);
    public static readonly QualityProfile High = new(true, 2048, true, true, 8, 1f);

    public static QualityProfile For(QualityLevel level) => level switch
    {
        QualityLevel.Low => Low,
        QualityLevel.Medium => Medium,
        _ => High,
    };
}
