using System.Numerics;

namespace Rubble.Platform.Rendering;

/// <summary>A mark lying on a surface (a scorch on the ground): a square of <see cref="Size"/> metres facing along <see cref="Normal"/>.</summary>
public struct Decal
{
    /// <summary>Centre, on the surface.</summary>
    public Vector3 Position;
    /// <summary>Which way the surface faces (unit length).</summary>
    public Vector3 Normal;
    /// <summary>Width of the mark, metres.</summary>
    public float Size;
    /// <summary>Turn about the normal, radians.</summary>
    public float Rotation;
    /// <summary>Colour and opacity when fresh.</summary>
    public Vector4 Color;
    /// <summary>Seconds of scaled time since it was made.</summary>
    public float Age;
    /// <summary>Seconds it lasts; it fades out over the last <see cref="DecalPool.FadeShare"/> of them.</summary>
    public float Lifetime;

    /// <summary>Opacity now: full until the fade begins, then down to nothing at the end of its life.</summary>
    public readonly float Alpha
    {
        get
        {
            if (!(Lifetime > 0)) return 0;
            float left = (Lifetime - Age) / (Lifetime * DecalPool.FadeShare);
            return Color.W * Math.Clamp(left, 0f, 1f);
        }
    }
}

/// <summary>
/// The scene's surface marks, kept cheap: a fixed pool (smaller at lower quality levels) in which a new mark takes the
/// place of the oldest once it is full, every mark fading out and going at the end of its life. The front end draws
/// the whole pool at once.
/// </summary>
public sealed class DecalPool
{
    /// <summary>Most marks kept at the highest quality level.</summary>
    public const int MaxCapacity = 96;

    /// <summary>Share of a mark's life over which it fades out.</summary>
    public const float FadeShare = 0.4f;

    private readonly RenderWorld world;
    private readonly Decal[] items = new Decal[MaxCapacity];
    private int count;

    internal DecalPool(RenderWorld world) => this.world = world;

    /// <summary>Marks kept at the current quality level: the highest level's share by its particle factor, at least 8.</summary>
    public int Capacity => Math.Clamp((int)(MaxCapacity * world.Profile.ParticleFactor), 8, MaxCapacity);

    /// <summary>Live marks, oldest first; valid until the next change.</summary>
    public ReadOnlySpan<Decal> Items => new(items, 0, count);

    /// <summary>Live marks.</summary>
    public int Count => count;

    /// <summary>Adds a mark; when the pool is full the oldest goes. Marks without a size, a life or a finite place are ignored.</summary>
    public void Add(Vector3 position, Vector3 normal, float size, Vector4 color, float lifetime, float rotation = 0)
    {
        if (!(size > 0) || !(lifetime > 0) || !float.IsFinite(position.X + position.Y + position.Z)) return;
        normal = normal.LengthSquared() > 1e-8f && float.IsFinite(normal.LengthSquared()) ? Vector3.Normalize(normal) : Vector3.UnitY;
        int cap = Capacity;
        while (count >= cap) RemoveAt(0);
        items[count++] = new Decal
        {
            Position = position, Normal = normal, Size = size, Rotation = rotation, Color = color, Lifetime = lifetime,
        };
    }

    /// <summary>Removes every mark.</summary>
    public void Clear() => count = 0;

    /// <summary>Ages the marks by <paramref name="dt"/> seconds and drops the ones past their life (and any above the capacity).</summary>
    internal void Update(float dt)
    {
        int cap = Capacity;
        while (count > cap) RemoveAt(0);
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            items[i].Age += dt;
            if (items[i].Age >= items[i].Lifetime) continue;
            items[w++] = items[i];
        }
        count = w;
    }

    private void RemoveAt(int i)
    {
        Array.Copy(items, i + 1, items, i, count - i - 1);
        count--;
    }
}
