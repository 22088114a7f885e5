using System.Numerics;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>
/// The scene's ear for falling masonry: it gathers the mass of the structure parts and debris pieces of its own
/// engine that hit the ground hard (<see cref="DestructionEvents.GroundHit"/>); once nothing more has landed for
/// <see cref="window"/> seconds (or a fall has gone on for <see cref="longest"/>), what landed counts as one fall and
/// a rumble plays at its centre of mass, its variant set and loudness chosen by the mass.
/// </summary>
public sealed class CollapseRumble : Component
{
    /// <summary>The sound template: a sound source and a <see cref="Volume"/> (its multiplier is set by the mass).</summary>
    public Entity? sound;
    /// <summary>Rumble variants from light falls to heavy ones; <see cref="classMass"/> holds the bounds between them.</summary>
    public SoundSet[] classes = [];
    /// <summary>Upper mass bound (kg) of each class but the last, rising.</summary>
    public float[] classMass = [3, 12];
    /// <summary>Falls lighter than this make no rumble (single pieces have their impact sounds).</summary>
    public float minMass = 1;
    /// <summary>A fall of this mass or more plays at full loudness.</summary>
    public float fullMass = 40;
    /// <summary>Ground contacts slower than this (m/s) are things lying there, not landing.</summary>
    public float minSpeed = 3;
    /// <summary>Quiet seconds (scaled time) that end a fall.</summary>
    public float window = 0.35f;
    /// <summary>Longest a fall is gathered before it sounds (scaled seconds).</summary>
    public float longest = 1.2f;
    /// <summary>Landings farther than this from the gathered fall's centre start a fall of their own.</summary>
    public float reach = 30;

    /// <summary>Raised when a gathered fall sounds: its centre of mass and its mass.</summary>
    public event Action<Vector3, float>? Fell;

    private float mass;
    private Vector3 weighted;
    private float first, last;

    /// <summary>Mass gathered so far for the fall that has not sounded yet.</summary>
    public float PendingMass => mass;

    /// <inheritdoc/>
    protected override void OnEnable() => DestructionEvents.GroundHit += OnGroundHit;

    /// <inheritdoc/>
    protected override void OnDisable() => DestructionEvents.GroundHit -= OnGroundHit;

    // Counted when it is of this engine and landed hard enough.
    private void OnGroundHit(GroundHit hit)
    {
        if (hit.By?.Entity?.Engine != Engine || !(hit.Speed >= minSpeed)) return;
        Landed(hit.Point, hit.Mass);
    }

    /// <summary>Adds <paramref name="kg"/> landed at <paramref name="at"/> to the fall being gathered.</summary>
    public void Landed(Vector3 at, float kg)
    {
        if (!(kg > 0) || !float.IsFinite(kg) || !float.IsFinite(at.X + at.Y + at.Z)) return;
        if (mass > 0 && Vector3.Distance(weighted / mass, at) > reach) Sound();
        if (mass == 0) first = Time.Time;
        mass += kg;
        weighted += at * kg;
        last = Time.Time;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (mass > 0 && (Time.Time - last > window || Time.Time - first > longest)) Sound();
    }

    /// <summary>Loudness multiplier of a fall of <paramref name="kg"/>: from 0.3 at <see cref="minMass"/> up to 1 at <see cref="fullMass"/>, by the logarithm.</summary>
    public float LoudnessOf(float kg)
    {
        if (!(kg > minMass)) return 0.3f;
        float x = MathF.Log(kg / minMass) / MathF.Log(MathF.Max(fullMass / minMass, 1.01f));
        return Math.Clamp(0.3f + 0.7f * x, 0.3f, 1f);
    }

    /// <summary>Class of a fall of <paramref name="kg"/>: the first whose bound it stays under, else the last.</summary>
    public int ClassOf(float kg)
    {
        int k = 0;
        while (k < classMass.Length && kg >= classMass[k]) k++;
        return Math.Min(k, Math.Max(classes.Length - 1, 0));
    }

    private void Sound()
    {
        float kg = mass;
        var centre = weighted / mass;
        mass = 0;
        weighted = Vector3.Zero;
        if (kg < minMass) return;
        Fell?.Invoke(centre, kg);
        if (sound is null || classes.Length == 0) return;
        var e = Instantiate(sound, centre, Quaternion.Identity);
        var src = e.GetComponent<AudioSource>();
        var set = classes[ClassOf(kg)];
        if (src is null || set is null) { Destroy(e); return; }
        src.Clip = set.Pick();
        e.GetComponent<Volume>()?.SetMultiplier(LoudnessOf(kg));
        src.Play();
        Destroy(e, src.Clip.Length);
    }
}
