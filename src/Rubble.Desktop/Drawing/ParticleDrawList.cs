using System.Numerics;
using System.Runtime.InteropServices;
using Rubble.Platform.Rendering;

namespace Rubble.Desktop.Drawing;

/// <summary>
/// One camera-facing quad as the GPU reads it (four vec4 attributes per instance): a particle, or a decal lying on a
/// surface.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct QuadInstance
{
    /// <summary>Centre (xyz) and width (w), metres.</summary>
    public Vector4 PosSize;
    /// <summary>Colour and opacity (straight, not premultiplied).</summary>
    public Vector4 Color;
    /// <summary>Particles: glow (0 lit puff .. 1 light that adds up), sprite, turn (radians), unused. Decals: the surface normal and the turn.</summary>
    public Vector4 Shape;
    /// <summary>Particles: the streak a fast one draws, world metres (zero: round). Decals: unused.</summary>
    public Vector4 Streak;

    /// <summary>Bytes per instance.</summary>
    public const int Stride = 64;
}

/// <summary>
/// The frame's particles and decals as flat instance arrays, built from the render model without touching the GPU:
/// every particle system's live particles in the systems' order (the front end draws them in one call), and the decal
/// pool's marks. Its particle array has room for every system's buffer, up to the quality level's particle budget, and
/// is otherwise reused, so a frame allocates nothing.
/// </summary>
internal sealed class ParticleDrawList
{
    /// <summary>Particles at or below this opacity are not drawn.</summary>
    public const float MinAlpha = 0.02f;

    private QuadInstance[] particles = new QuadInstance[1024];
    private int particleCount;
    private QuadInstance[] decals = new QuadInstance[DecalPool.MaxCapacity];
    private int decalCount;

    /// <summary>This frame's particle quads, in drawing order.</summary>
    public ReadOnlySpan<QuadInstance> Particles => new(particles, 0, particleCount);

    /// <summary>This frame's decal quads, oldest first.</summary>
    public ReadOnlySpan<QuadInstance> Decals => new(decals, 0, decalCount);

    /// <param name="light">
    /// The scene's overall brightness, which glowing particles without a colour ramp of their own still take (their
    /// colour times the brighter of it and their material's emission, as such particles always looked).
    /// </param>
    public void Build(RenderWorld world, Vector3 light)
    {
        particleCount = 0;
        var systems = world.ParticleSystems;
        // Room for every system's whole buffer (none holds more), up to the quality level's budget: the list grows
        // when systems come in, not when their particles reach a new high in a later, quiet frame.
        long room = 0;
        for (int s = 0; s < systems.Count; s++) room += Math.Max(0, systems[s].MaxParticles);
        int budget = world.Profile.ParticleBudget;
        int want = (int)Math.Min(room, budget);
        if (particles.Length < want) particles = new QuadInstance[Math.Min(Math.Max(want, particles.Length * 2), budget)];
        for (int s = 0; s < systems.Count; s++) AddSystem(systems[s], light);

        decalCount = 0;
        foreach (ref readonly var d in world.Decals.Items)
        {
            float a = d.Alpha;
            if (a <= 0.004f) continue;
            decals[decalCount++] = new QuadInstance
            {
                PosSize = new Vector4(d.Position, d.Size),
                Color = d.Color with { W = a },
                Shape = new Vector4(d.Normal, d.Rotation),
            };
        }
    }

    private void AddSystem(ParticleSystem ps, Vector3 light)
    {
        var parts = ps.Particles;
        if (parts.Length == 0) return;
        // Past the budget (or a buffer grown after the room was counted) the rest of the frame's particles are left out.
        if (parts.Length > particles.Length - particleCount) parts = parts[..Math.Max(0, particles.Length - particleCount)];
        var tint = ps.Material?.Color ?? Vector4.One;
        var emission = ps.Material?.Emission ?? Vector3.Zero;
        bool ramp = ps.ColorOverLife is { Length: > 0 };
        // Glowing particles without a ramp of their own: their colour times the brighter of the light and the
        // emission, as they always looked.
        var legacyGlow = Vector3.Max(light, emission);
        float sprite = ps.Sprite == ParticleSprite.Puff ? 1 : 0;
        float stretch = ps.Stretch;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            float f = p.LifeFraction;
            var c = ps.ColorAt(f) * tint;
            float size = ps.SizeAt(p);
            // Nearly clear ones are left out: they would cost as many pixels as any other and show nothing.
            if (c.W <= MinAlpha || !(size > 0)) continue;
            float glow = ps.GlowAt(f);
            if (!ramp && glow > 0) c = new Vector4(new Vector3(c.X, c.Y, c.Z) * legacyGlow, c.W);
            ref var q = ref particles[particleCount++];
            q.PosSize = new Vector4(p.Position, size);
            q.Color = c;
            q.Shape = new Vector4(glow, sprite, p.Rotation, 0);
            q.Streak = stretch > 0 ? new Vector4(p.Velocity * stretch, 0) : default;
        }
    }
}
