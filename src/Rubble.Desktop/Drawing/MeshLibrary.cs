/*
 * Keeps three built-in shapes for its whole life and a cache of uploaded custom meshes. Get
 * returns the cached upload or makes one, stamping it with the current frame number; EndFrame
 * advances that number and periodically frees entries whose stamp has grown old. The returned mesh
 * stays owned here, so callers should ask again each frame rather than keep it.
 */
using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using ModelMesh = Rubble.Platform.Rendering.Mesh;

namespace Rubble.Desktop.Drawing;

/// <summary>GPU meshes: the built-in shapes, and custom meshes uploaded on first use and dropped when unused for a while.</summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private const int EvictAfterFrames = 600;
    /// <summary>
    /// Keyed by object identity: two meshes with equal contents get separate uploads, and a hit
    /// never compares vertices.
    /// </summary>
    private readonly Dictionary<ModelMesh, (RMesh Mesh, long LastUsed)> custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<ModelMesh> evict = new();
    private long frame;
    private bool disposed;

    public MeshLibrary()
    {
        Cube = Raylib.GenMeshCube(1, 1, 1);
        Sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        Quad = Upload(new ModelMesh(
            [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [0, 1, 2, 0, 2, 3]));
    }

    public RMesh Cube { get; }
    public RMesh Sphere { get; }
    public RMesh Quad { get; }

    public RMesh Get(ModelMesh mesh)
    {
        if (custom.TryGetValue(mesh, out var e))
        {
            custom[mesh] = (e.Mesh, frame);
            return e.Mesh;
        }
        var m = Upload(mesh);
        custom[mesh] = (m, frame);
        return m;
    }

    /// <summary>Once a frame: frees custom meshes nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        // Sweeps only every 120th frame, so eviction comes late: a mesh last used at frame 120 is
        // exactly 600 old at frame 720, stays, and goes at 840.
        if (frame % 120 != 0 || custom.Count == 0) return;
        foreach (var (k, v) in custom)
            if (frame - v.LastUsed > EvictAfterFrames) evict.Add(k);
        foreach (var k in evict)
        {
            Raylib.UnloadMesh(custom[k].Mesh);
            custom.Remove(k);
        }
        // Keys left here would fail the lookup in the next sweep, as their entries are gone.
        evict.Clear();
    }

    /// <summary>Uploads a mesh with one vertex per triangle corner, so each face gets its own normal (flat shading).</summary>
    private static RMesh Upload(ModelMesh src)
    {
        int corners = src.Indices.Length;
        // Corners are not shared, so the quad's 6 indices become 6 vertices and 2 triangles. The
        // index count must be a multiple of three.
        var m = new RMesh(corners, corners / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int t = 0; t < corners; t += 3)
        {
            var a = src.Vertices[src.Indices[t]];
            var b = src.Vertices[src.Indices[t + 1]];
            var c = src.Vertices[src.Indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, and normalizing a zero
            // vector gives NaN, so it gets straight up.
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            pos[t] = a; pos[t + 1] = b; pos[t + 2] = c;
            nrm[t] = n; nrm[t + 1] = n; nrm[t + 2] = n;
            uv[t] = new Vector2(a.X + a.Z, a.Y);
            uv[t + 1] = new Vector2(b.X + b.Z, b.Y);
            uv[t + 2] = new Vector2(c.X + c.Z, c.Y);
        }
        // Copies the arrays to the GPU, so they must be filled by now.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Frees every GPU mesh; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Quad);
        foreach (var v in custom.Values) Raylib.UnloadMesh(v.Mesh);
        custom.Clear();
    }
}
