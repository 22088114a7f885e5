using System.Numerics;

namespace Rubble.Platform.Rendering;

/// <summary>Built-in shapes: unit cube, sphere of diameter 1, 1×1 quad facing +Z (all centred); or a custom mesh.</summary>
/// <summary>What a mesh renderer draws.</summary>
public enum MeshShape
{
    /// <summary>A unit cube centred on the entity.</summary>
    Cube,
    /// <summary>A sphere of diameter 1 centred on the entity.</summary>
    Sphere,
    /// <summary>A unit square in the entity's XY plane.</summary>
    Quad,
    /// <summary>The renderer's own <see cref="MeshRenderer.Mesh"/>.</summary>
    Custom,
}

/// <summary>Triangle mesh in local units; used for debris pieces with custom shapes. Drawn with flat faces.</summary>
public sealed class Mesh
{
    /// <summary>A mesh of vertices and triangle indices (three per triangle).</summary>
    public Mesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        Vertices = vertices;
        Indices = indices;
        var min = vertices.Length > 0 ? vertices[0] : Vector3.Zero;
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Vertex positions in the entity's local space.</summary>
    public Vector3[] Vertices { get; }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; }
    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;
    /// <summary>Smallest corner of the vertices' bounding box.</summary>
    public Vector3 BoundsMin { get; }
    /// <summary>Largest corner of the vertices' bounding box.</summary>
    public Vector3 BoundsMax { get; }
}
