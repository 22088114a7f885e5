namespace Rubble.Platform.Audio;

/// <summary>
/// A few variants of one sound, each made on first use (or ahead of time by <see cref="Build"/> on a background
/// thread), and a repeatable choice among them that never gives the same variant twice in a row.
/// </summary>
public sealed class SoundSet
{
    private readonly Lazy<AudioClip>[] variants;
    private uint state;
    private int last = -1;

    /// <summary>A set of <paramref name="count"/> variants (at least one); <paramref name="make"/> makes variant i.</summary>
    public SoundSet(string name, int count, Func<int, AudioClip> make, uint seed = 0x51A7u)
    {
        ArgumentNullException.ThrowIfNull(make);
        Name = name;
        variants = new Lazy<AudioClip>[Math.Max(1, count)];
        for (int i = 0; i < variants.Length; i++)
        {
            int k = i;
            variants[i] = new Lazy<AudioClip>(() => make(k), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Name of the set (for logs).</summary>
    public string Name { get; }

    /// <summary>Number of variants.</summary>
    public int Count => variants.Length;

    /// <summary>Variant <paramref name="index"/> (made now if it was not yet; waits for a thread making it).</summary>
    public AudioClip this[int index] => variants[index].Value;

    /// <summary>True when every variant has been made.</summary>
    public bool IsBuilt
    {
        get
        {
            foreach (var v in variants) if (!v.IsValueCreated) return false;
            return true;
        }
    }

    /// <summary>The next variant of a fixed sequence, never the one picked just before (when there are two or more).</summary>
    public AudioClip Pick()
    {
        int n = variants.Length;
        int i = 0;
        if (n > 1)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            i = (int)(state % (uint)(last < 0 ? n : n - 1));
            if (last >= 0 && i >= last) i++;
        }
        last = i;
        return variants[i].Value;
    }

    /// <summary>Makes every variant that is not made yet.</summary>
    public void Build()
    {
        foreach (var v in variants) _ = v.Value;
    }
}
