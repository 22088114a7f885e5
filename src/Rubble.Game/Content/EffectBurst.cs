using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// Plays an effect template on its first frame, at the size its entity was given: particle sizes, speeds and
/// spawn radii and light ranges are multiplied by the entity's world scale (a charge sets the scale of its
/// explosion visual right after creating it), then each system emits its burst. Lights fade out over
/// <see cref="lightFade"/> seconds of scaled time.
/// </summary>
public sealed class EffectBurst : Component
{
    public ParticleSystem[] systems = [];
    /// <summary>Particles each system emits at once (same order as <see cref="systems"/>).</summary>
    public int[] counts = [];
    public Light[] lights = [];
    /// <summary>Seconds over which the lights fade to nothing; 0 keeps them.</summary>
    public float lightFade = 0.5f;

    private float[] startIntensity = [];
    private float started;

    protected override void OnCloned()
    {
        // Made with the clone: its first frame, where the burst plays, is often a quiet one.
        startIntensity = new float[lights.Length];
        started = 0;
    }

    protected override void OnStart()
    {
        float s = Entity.LossyScale.X;
        if (!(s > 0) || !float.IsFinite(s)) s = 1;
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            if (!Component.Alive(ps) || ps.Entity.RemovalPending) continue;
            if (s != 1)
            {
                ps.StartSize = new MinMax(ps.StartSize.Min * s, ps.StartSize.Max * s);
                ps.StartSpeed = new MinMax(ps.StartSpeed.Min * s, ps.StartSpeed.Max * s);
                ps.ShapeRadius *= s;
            }
            if (i < counts.Length && counts[i] > 0) ps.Emit(counts[i]);
        }
        if (startIntensity.Length != lights.Length) startIntensity = new float[lights.Length];
        for (int i = 0; i < lights.Length; i++)
        {
            if (lights[i] is null) continue;
            lights[i].Range *= s;
            startIntensity[i] = lights[i].Intensity;
        }
        started = Time.Time;
    }

    protected override void OnUpdate()
    {
        if (lightFade <= 0 || lights.Length == 0) return;
        float k = 1 - (Time.Time - started) / lightFade;
        if (k < 0) k = 0;
        for (int i = 0; i < lights.Length; i++)
            if (Component.Alive(lights[i])) lights[i].Intensity = startIntensity[i] * k * k;
    }
}
