using System.Collections;
using Rubble.Platform.Entities;

namespace Rubble.Game.Weapons;

/// <summary>
/// The map templates of a pack, in order. A map is given either built or as the way to build it; the latter is
/// built when it is first asked for, once, so that a start builds only the map it opens with.
/// </summary>
public sealed class MapList : IReadOnlyList<Entity>
{
    private readonly Entity?[] built;
    private readonly Func<Entity>?[] builders;
    private readonly object gate = new();

    /// <summary>Maps already built.</summary>
    public MapList(IEnumerable<Entity> maps)
    {
        built = maps.ToArray();
        builders = new Func<Entity>?[built.Length];
    }

    /// <summary>Maps built on first use by <paramref name="builders"/> (each called at most once).</summary>
    public MapList(IReadOnlyList<Func<Entity>> builders)
    {
        built = new Entity?[builders.Count];
        this.builders = builders.ToArray();
    }

    /// <summary>A list with no maps.</summary>
    public static MapList Empty { get; } = new(Array.Empty<Entity>());

    public static implicit operator MapList(Entity[] maps) => new(maps);

    /// <summary>How many maps the pack holds.</summary>
    public int Length => built.Length;

    int IReadOnlyCollection<Entity>.Count => built.Length;

    /// <summary>Map <paramref name="index"/>, built now if it was not yet.</summary>
    public Entity this[int index]
    {
        get
        {
            lock (gate)
            {
                if (built[index] is { } map) return map;
                map = builders[index]!();
                built[index] = map;
                builders[index] = null;
                return map;
            }
        }
    }

    /// <summary>Whether map <paramref name="index"/> has been built.</summary>
    public bool IsBuilt(int index)
    {
        lock (gate) return built[index] is not null;
    }

    public IEnumerator<Entity> GetEnumerator()
    {
        for (int i = 0; i < built.Length; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
