namespace Rubble.Platform;

/// <summary>The one source of random numbers. Float ranges include both ends; int ranges exclude the upper end.</summary>
public interface IRandom
{
    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float min, float max);
    /// <summary>An int in [min, max); returns min when max ≤ min.</summary>
    int Range(int min, int max);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

/// <summary>Seedable generator (xorshift128+), cheap and repeatable across platforms.</summary>
public sealed class SeededRandom : IRandom
{
    private ulong s0, s1;

    /// <summary>A generator started from <paramref name="seed"/>.</summary>
    public SeededRandom(int seed = 12345) => Reseed(seed);

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private ulong Next()
    {
        ulong a = s0, b = s1;
        s0 = b;
        a ^= a << 23;
        s1 = a ^ b ^ (a >> 17) ^ (b >> 26);
        return s1 + b;
    }

    // 24 random bits over 2^24 - 1 reaches 1.0 exactly, so the upper end is included.
    /// <inheritdoc/>
    public float Value => (float)((Next() >> 40) / (double)((1 << 24) - 1));

    /// <inheritdoc/>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <inheritdoc/>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }
}
