namespace Rubble.Platform.Entities;

/// <summary>Entities of the scene by tag, in the order they were tagged. Removed entities stay until the end of their frame.</summary>
public sealed class TagIndex
{
    private readonly Dictionary<string, List<Entity>> byTag = new();

    internal void Add(Entity e)
    {
        if (e.Tag == Entity.Untagged) return;
        if (!byTag.TryGetValue(e.Tag, out var list)) byTag[e.Tag] = list = new List<Entity>();
        list.Add(e);
    }

    internal void Remove(Entity e)
    {
        if (byTag.TryGetValue(e.Tag, out var list)) list.Remove(e);
    }

    internal void Retag(Entity e, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var list)) list.Remove(e);
        if (newTag == Entity.Untagged) return;
        if (!byTag.TryGetValue(newTag, out list)) byTag[newTag] = list = new List<Entity>();
        list.Add(e);
    }

    internal void Clear() => byTag.Clear();

    /// <summary>Every live entity with the tag, active or not, including those removed in this frame.</summary>
    public List<Entity> FindAll(string tag)
    {
        var result = new List<Entity>();
        FindAll(tag, result);
        return result;
    }

    /// <summary>Appends every live entity with the tag, active or not, to <paramref name="into"/> (no allocation).</summary>
    public void FindAll(string tag, List<Entity> into)
    {
        if (byTag.TryGetValue(tag, out var list)) into.AddRange(list);
    }

    /// <summary>Number of live entities with the tag, active or not.</summary>
    public int Count(string tag) => byTag.TryGetValue(tag, out var list) ? list.Count : 0;

    /// <summary>The first active entity with the tag, or null.</summary>
    public Entity? FindFirst(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var e in list)
            if (e.ActiveInHierarchy) return e;
        return null;
    }
}
