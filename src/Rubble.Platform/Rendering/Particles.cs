using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Rendering;

/// <summary>A random value between two constants (both ends included).</summary>
public struct MinMax(float min, float max)
{
    /// <summary>The smaller end.</summary>
    public float Min = min;
    /// <summary>The larger end.</summary>
    public float Max = max;
    /// <summary>A constant: both ends <paramref name="v"/>.</summary>
    public static implicit operator MinMax(float v) => new(v, v);
    /// <summary>The value at <paramref name="t"/> between the two constants (0: Min, 1: Max).</summary>
    public readonly float At(float t) => Min + (Max - Min) * t;
    /// <inheritdoc/>
    public override readonly string ToString() => FormattableString.Invariant($"[{Min}, {Max}]");
}

/// <summary>
/// Per-axis force over the particles' lifetime (an acceleration in world units/s²), each axis a random value
/// between two constants. Each particle draws its place between the constants once, at birth; the constants
/// are read every step, so changing them affects particles already alive.
/// </summary>
public sealed class ForceOverLifetime
{
    /// <summary>Whether the force applies.</summary>
    public bool Enabled = true;
    /// <summary>Acceleration along world X.</summary>
    public MinMax X;
    /// <summary>Acceleration along world Y.</summary>
    public MinMax Y;
    /// <summary>Acceleration along world Z.</summary>
    public MinMax Z;

    /// <summary>Sets all three axes to zero (between 0 and 0).</summary>
    public void Clear() { X = 0; Y = 0; Z = 0; }

    /// <summary>A copy (for a cloned particle system).</summary>
    public ForceOverLifetime Clone() => (ForceOverLifetime)MemberwiseClone();
}

/// <summary>Where particles are born.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards in every direction.</summary>
    Sphere,
    /// <summary>Like <see cref="Sphere"/>, but only towards the entity's up side.</summary>
    Hemisphere,
}

/// <summary>The picture a particle's quad shows.</summary>
public enum ParticleSprite
{
    /// <summary>A soft round glow (sparks, embers, flashes).</summary>
    Soft,
    /// <summary>A lumpy puff (smoke, dust); each particle turns it its own way.</summary>
    Puff,
}

/// <summary>
/// One key of a colour ramp over a particle's life: at <see cref="Time"/> (0 birth, 1 death) the particle has
/// <see cref="Color"/> and glows by <see cref="Glow"/> (1: unlit light that adds up, 0: a lit, see-through puff).
/// </summary>
public readonly record struct ColorKey(float Time, Vector4 Color, float Glow = 0);

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;
    /// <summary>World velocity.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Size at birth (it grows towards the system's end size factor).</summary>
    public float StartSize;
    /// <summary>The particle's place between the two constants of each force axis, drawn at birth.</summary>
    public Vector3 ForcePick;
    /// <summary>Turn of its sprite at birth, radians.</summary>
    public float Rotation;

    /// <summary>Fraction of the lifetime used, 0..1.</summary>
    public readonly float LifeFraction => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}

/// <summary>
/// Simulated particles in world space: bursts and <see cref="Emit"/> now, a steady rate, gravity, force over lifetime,
/// drag, colour and size over life. The buffer holds <see cref="MaxParticles"/>; it comes from the render world's pool
/// while the system is enabled and goes back to it when the system is disabled or removed.
/// </summary>
public sealed class ParticleSystem : Component, ISlotted
{
    private Particle[] particles = Array.Empty<Particle>();
    /// <summary>Where <see cref="particles"/> came from (null: a buffer of its own, or none).</summary>
    private ParticleBufferPool? bufferPool;
    private int count;
    private float rateCarry;
    private float emitCarry;
    private float burstTimer;
    private int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }

    /// <summary>Lifetime of a new particle, seconds.</summary>
    public MinMax StartLifetime = new(1, 2);
    /// <summary>Speed of a new particle.</summary>
    public MinMax StartSpeed = new(1, 3);
    /// <summary>Size of a new particle.</summary>
    public MinMax StartSize = new(0.3f, 0.6f);
    /// <summary>Colour at birth and at death (RGBA); alpha fades between them.</summary>
    public Vector4 StartColor = Vector4.One;
    /// <summary>Colour at the end of a particle's life (the colour goes from the start colour to this).</summary>
    public Vector4 EndColor = new(1, 1, 1, 0);
    /// <summary>Size at death as a factor of the start size.</summary>
    public float EndSizeFactor = 1;
    /// <summary>
    /// How the size moves towards <see cref="EndSizeFactor"/>: 1 evenly, below 1 fast at first and slower later (a
    /// billow that spreads and then hangs).
    /// </summary>
    public float SizeGrowthPower = 1;
    /// <summary>
    /// Colour and glow over life, keys in time order. When empty the colour goes from <see cref="StartColor"/> to
    /// <see cref="EndColor"/>, and the particle glows when its material is emissive.
    /// </summary>
    public ColorKey[] ColorOverLife = [];
    /// <summary>The picture each particle shows.</summary>
    public ParticleSprite Sprite = ParticleSprite.Soft;
    /// <summary>Seconds of motion the quad is stretched along (0: round); fast sparks draw as streaks.</summary>
    public float Stretch;
    /// <summary>Multiplier of world gravity (negative rises).</summary>
    public float GravityModifier;
    /// <summary>Share of the velocity lost per second (v ← v / (1 + drag·dt)).</summary>
    public float Drag;
    /// <summary>Radius of the sphere particles are born in.</summary>
    public float ShapeRadius = 0.5f;
    /// <summary>Where particles are born and which way they fly.</summary>
    public ParticleShape Shape = ParticleShape.Sphere;
    /// <summary>
    /// Share of a new particle's start speed and place along the entity's up axis (1: as the shape gives it; below 1 a
    /// flatter spread, for clouds that roll along the ground).
    /// </summary>
    public float LiftFactor = 1;
    /// <summary>Particles emitted by themselves each second while the system is enabled.</summary>
    public float RateOverTime;
    /// <summary>Particles emitted at once when the system is enabled.</summary>
    public int BurstOnStart;
    /// <summary>When above 0, the start burst repeats every this many seconds of scaled time.</summary>
    public float BurstInterval;
    /// <summary>Most particles alive at once (the buffer's size).</summary>
    public int MaxParticles = 1000;
    /// <summary>Extra acceleration over the particles' lifetime.</summary>
    public ForceOverLifetime ForceOverLifetime = new();
    /// <summary>Material of the particles' quads (emissive ones glow and add up).</summary>
    public Material? Material;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>The live particles; valid until the next emission or simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    /// <summary>Colour of a particle at <paramref name="lifeFraction"/> of its life.</summary>
    public Vector4 ColorAt(float lifeFraction)
    {
        var keys = ColorOverLife;
        if (keys is null || keys.Length == 0) return Vector4.Lerp(StartColor, EndColor, lifeFraction);
        int i = RampIndex(keys, lifeFraction, out float t);
        return i + 1 < keys.Length ? Vector4.Lerp(keys[i].Color, keys[i + 1].Color, t) : keys[i].Color;
    }

    /// <summary>
    /// How much a particle glows at <paramref name="lifeFraction"/> of its life: from the ramp when there is one,
    /// else 1 for an emissive material and 0 for any other.
    /// </summary>
    public float GlowAt(float lifeFraction)
    {
        var keys = ColorOverLife;
        if (keys is null || keys.Length == 0)
        {
            var e = Material?.Emission ?? Vector3.Zero;
            return e.X > 0 || e.Y > 0 || e.Z > 0 ? 1 : 0;
        }
        int i = RampIndex(keys, lifeFraction, out float t);
        return i + 1 < keys.Length ? keys[i].Glow + (keys[i + 1].Glow - keys[i].Glow) * t : keys[i].Glow;
    }

    /// <summary>The key at or before <paramref name="f"/> and the way to the next one (0..1).</summary>
    private static int RampIndex(ColorKey[] keys, float f, out float t)
    {
        t = 0;
        if (f <= keys[0].Time) return 0;
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            float a = keys[i].Time, b = keys[i + 1].Time;
            if (f > b) continue;
            t = b > a ? (f - a) / (b - a) : 1;
            return i;
        }
        return keys.Length - 1;
    }

    /// <summary>Size of particle <paramref name="p"/> at its present age.</summary>
    public float SizeAt(in Particle p)
    {
        float f = p.LifeFraction;
        if (SizeGrowthPower != 1 && SizeGrowthPower > 0 && f > 0) f = MathF.Pow(f, SizeGrowthPower);
        return p.StartSize * (1 + (EndSizeFactor - 1) * f);
    }

    /// <summary>
    /// Emits <paramref name="count"/> particles now (fewer at lower quality levels, none beyond <see cref="MaxParticles"/>).
    /// Returns how many were born.
    /// </summary>
    public int Emit(int count)
    {
        if (count <= 0 || Entity?.Engine is not { } engine) return 0;
        float factor = engine.Render.Profile.ParticleFactor;
        int wanted = factor >= 1 ? count : (int)MathF.Ceiling(count * factor);
        return EmitRaw(engine, wanted);
    }

    /// <summary>
    /// Emits about <paramref name="count"/> × the quality level's particle factor particles around
    /// <paramref name="position"/> (within <see cref="ShapeRadius"/> × <paramref name="spread"/>), each moving with
    /// <paramref name="velocity"/> on top of its own start speed (times <paramref name="speedScale"/>) and born at
    /// <paramref name="sizeScale"/> × its start size. Fractions carry over to the next call, so that effects feeding a
    /// system a few particles at a time still get their share at every level. Returns how many were born.
    /// </summary>
    public int EmitAt(Vector3 position, int count, Vector3 velocity = default, float spread = 1, float sizeScale = 1,
        float speedScale = 1)
    {
        if (count <= 0 || Entity?.Engine is not { } engine) return 0;
        emitCarry += count * engine.Render.Profile.ParticleFactor;
        int n = (int)emitCarry;
        emitCarry -= n;
        int first = this.count;
        int born = EmitRaw(engine, n, position, spread);
        for (int i = first; i < first + born; i++)
        {
            ref var p = ref particles[i];
            p.Velocity = p.Velocity * speedScale + velocity;
            p.StartSize *= sizeScale;
        }
        return born;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    private int EmitRaw(Engine engine, int n) => EmitRaw(engine, n, Entity.Position, 1);

    private int EmitRaw(Engine engine, int n, Vector3 origin, float spread)
    {
        int cap = Math.Max(0, MaxParticles);
        if (particles.Length != cap) Resize(cap);
        n = Math.Min(n, cap - count);
        if (n <= 0) return 0;
        var rng = engine.Render.Random;
        var up = Entity.Up;
        for (int i = 0; i < n; i++)
        {
            var dir = RandomDirection(rng);
            if (Shape == ParticleShape.Hemisphere && Vector3.Dot(dir, up) < 0) dir = Vector3.Reflect(dir, up);
            if (LiftFactor != 1) dir -= up * (Vector3.Dot(dir, up) * (1 - LiftFactor));
            float r = ShapeRadius > 0 ? ShapeRadius * spread * MathF.Cbrt(rng.Value) : 0;
            ref var p = ref particles[this.count++];
            p.Position = origin + dir * r;
            p.Velocity = dir * rng.Range(StartSpeed.Min, StartSpeed.Max);
            p.Age = 0;
            p.Lifetime = rng.Range(StartLifetime.Min, StartLifetime.Max);
            p.StartSize = rng.Range(StartSize.Min, StartSize.Max);
            p.ForcePick = new Vector3(rng.Value, rng.Value, rng.Value);
            p.Rotation = Sprite == ParticleSprite.Puff ? rng.Range(0f, MathF.Tau) : 0;
        }
        return n;
    }

    private void Resize(int cap)
    {
        var pool = Entity?.Engine?.Render.ParticleBuffers;
        var next = pool?.Rent(cap) ?? new Particle[cap];
        count = Math.Min(count, cap);
        Array.Copy(particles, next, count);
        ReleaseBuffer();
        particles = next;
        bufferPool = pool;
    }

    /// <summary>Hands the buffer back to the pool it came from; the system is left with none.</summary>
    private void ReleaseBuffer()
    {
        bufferPool?.Return(particles);
        bufferPool = null;
        particles = Array.Empty<Particle>();
    }

    private static Vector3 RandomDirection(IRandom rng)
    {
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, MathF.Tau);
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>One step of scaled time: steady emission, repeated bursts, ageing and motion.</summary>
    internal void Simulate(float dt, Vector3 gravity)
    {
        var engine = Entity.Engine;
        if (engine is null) return;
        float factor = engine.Render.Profile.ParticleFactor;
        if (RateOverTime > 0)
        {
            rateCarry += RateOverTime * factor * dt;
            int n = (int)rateCarry;
            if (n > 0)
            {
                rateCarry -= n;
                EmitRaw(engine, n);
            }
        }
        if (BurstInterval > 0 && BurstOnStart > 0)
        {
            burstTimer += dt;
            if (burstTimer >= BurstInterval)
            {
                burstTimer -= BurstInterval;
                Emit(BurstOnStart);
            }
        }

        var force = ForceOverLifetime;
        bool useForce = force is not null && force.Enabled;
        var g = gravity * GravityModifier;
        float damp = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count]; // the last one takes the hole; look at slot i again
                continue;
            }
            var a = g;
            if (useForce)
                a += new Vector3(force!.X.At(p.ForcePick.X), force.Y.At(p.ForcePick.Y), force.Z.At(p.ForcePick.Z));
            p.Velocity = (p.Velocity + a * dt) * damp;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        Engine.Render.Add(this);
        if (particles.Length != Math.Max(0, MaxParticles)) Resize(Math.Max(0, MaxParticles));
        burstTimer = 0;
        if (BurstOnStart > 0) Emit(BurstOnStart);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Entity.Engine?.Render.Remove(this);
        count = 0;
        rateCarry = 0;
        ReleaseBuffer(); // a disabled system holds no particles; enabling it again takes a buffer anew
    }

    /// <inheritdoc/>
    protected internal override void OnRemove() => ReleaseBuffer();

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        // The copy shares the original's buffer reference: it takes one of its own when it first needs it.
        particles = Array.Empty<Particle>();
        bufferPool = null;
        count = 0;
        rateCarry = 0;
        emitCarry = 0;
        burstTimer = 0;
        slot = -1;
        ForceOverLifetime = ForceOverLifetime?.Clone() ?? new ForceOverLifetime();
    }
}
