namespace Rubble.Platform.Entities;

/// <summary>Collects the root entities a scene builder makes; they come to life together when the builder returns.</summary>
public sealed class SceneBuilder
{
    internal readonly List<Entity> Roots = new();

    internal SceneBuilder(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>The engine, for builders that need its services (settings, random, clock).</summary>
    public Engine Engine { get; }
    /// <summary>Build index of the scene being built.</summary>
    public int BuildIndex { get; }
    /// <summary>Name of the scene being built.</summary>
    public string Name { get; }

    /// <summary>Adds a root entity (with its subtree) to the scene. Components get their creation step after the build.</summary>
    public Entity Add(Entity root)
    {
        if (root.Engine is not null) throw new InvalidOperationException("Scene content must be built from new (template) entities.");
        Roots.Add(root);
        return root;
    }

    /// <summary>Creates a new root entity in the scene.</summary>
    public Entity Add(string name) => Add(new Entity(name));
}

/// <summary>Scene builders by build index.</summary>
public sealed class SceneRegistry
{
    private readonly SortedDictionary<int, (string Name, Action<SceneBuilder> Build)> scenes = new();

    /// <summary>Registers (or replaces) the scene of a build index.</summary>
    public void Register(int buildIndex, string name, Action<SceneBuilder> build) => scenes[buildIndex] = (name, build);

    /// <summary>True when a scene is registered under <paramref name="buildIndex"/>.</summary>
    public bool Contains(int buildIndex) => scenes.ContainsKey(buildIndex);

    /// <summary>Every registered scene, by build index.</summary>
    public IEnumerable<(int Index, string Name)> All => scenes.Select(kv => (kv.Key, kv.Value.Name));

    internal bool TryGet(int buildIndex, out (string Name, Action<SceneBuilder> Build) scene) => scenes.TryGetValue(buildIndex, out scene);
}
