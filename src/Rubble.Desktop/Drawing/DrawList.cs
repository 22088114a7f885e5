using System.Numerics;
using Rubble.Platform.Rendering;
using Camera = Rubble.Platform.Rendering.Camera;

namespace Rubble.Desktop.Drawing;

/// <summary>What sets one instanced draw apart from another: the mesh and the material's look (not its name or identity).</summary>
internal readonly record struct BatchKey(MeshShape Shape, Mesh? Custom, Vector4 Color, int TexMode, float Specular, Vector3 Emission,
    bool CastShadows, bool ShadowOnly, bool PointLit = true);

/// <summary>One instanced draw: the transforms (transposed for the GPU) of every renderer with the same key.</summary>
internal sealed class Batch(BatchKey key)
{
    public readonly BatchKey Key = key;
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Count;
    /// <summary>The same look drawn the other way (in view, or only into the shadow map), when it casts shadows.</summary>
    public Batch? Twin;

    public void Add(in Matrix4x4 gpuTransform)
    {
        if (Count == Transforms.Length) Array.Resize(ref Transforms, Transforms.Length * 2);
        Transforms[Count++] = gpuTransform;
    }

    /// <summary>Room for <paramref name="n"/> transforms (grown by doubling).</summary>
    public void Reserve(int n)
    {
        if (Transforms.Length >= n) return;
        int size = Transforms.Length;
        while (size < n) size *= 2;
        Array.Resize(ref Transforms, size);
    }
}

internal readonly record struct TransparentItem(float DistanceSq, BatchKey Key, Matrix4x4 Transform);

/// <summary>
/// The frame's draw list, built from the render model without touching the GPU: opaque renderers in instanced
/// batches, transparent ones sorted back to front, everything outside the camera's view left out (except shadow
/// casters that can still throw a shadow into view). Reuses its storage from frame to frame.
/// </summary>
internal sealed class DrawList
{
    private static readonly Material DefaultMaterial = new("Default", new Vector4(0.8f, 0.8f, 0.8f, 1));
    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<Batch> active = new();
    // Parallel arrays so that Array.Sort orders them by key without a comparer (which would allocate).
    private TransparentItem[] transparent = new TransparentItem[16];
    private float[] transparentKeys = new float[16];
    private int transparentCount;
    private readonly Plane[] frustum = new Plane[6];

    /// <summary>Batches with at least one transform this frame.</summary>
    public IReadOnlyList<Batch> Batches => active;

    /// <summary>Transparent renderers, farthest first.</summary>
    public ReadOnlySpan<TransparentItem> Transparent => new(transparent, 0, transparentCount);

    /// <summary>Renderers inside the view this frame.</summary>
    public int Visible { get; private set; }

    /// <param name="shadowCenter">Centre of the area the sun's shadow map covers.</param>
    /// <param name="shadowReach">Distance from the sun's ray through <paramref name="shadowCenter"/> within which casters matter; 0 without shadows.</param>
    public void Build(RenderWorld world, Camera cam, float aspect, Vector3 sunDir, Vector3 shadowCenter, float shadowReach)
    {
        BuildFrustum(cam, aspect);
        var camPos = cam.ViewPosition;
        foreach (var b in active) b.Count = 0;
        active.Clear();
        transparentCount = 0;
        Visible = 0;
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Shape == MeshShape.Custom ? r.Mesh : null;
            if (r.Shape == MeshShape.Custom && (mesh is null || mesh.TriangleCount == 0)) continue;
            var mat = r.DrawMaterial ?? DefaultMaterial;
            if (mat.IsTransparent && mat.Color.W <= 0) continue;
            var m = r.Entity.LocalToWorld;
            bool casts = r.CastShadows && !mat.IsTransparent;
            bool inView = InView(r.Shape, mesh, m, out var center, out var radius);
            if (!inView)
            {
                if (shadowReach <= 0 || !casts) continue;
                var rel = center - shadowCenter;
                var offRay = rel - sunDir * Vector3.Dot(rel, sunDir);
                if (offRay.Length() > shadowReach + radius) continue;
            }
            else Visible++;
            var key = new BatchKey(r.Shape, mesh, mat.Color, TextureMode(mat.Texture), mat.Specular, mat.Emission, casts, !inView, mat.PointLit);
            var gpu = GpuTransform(m, r.LookSeed, r.Scorch);
            if (mat.IsTransparent)
            {
                AddTransparent(new TransparentItem(Vector3.DistanceSquared(center, camPos), key, gpu));
                continue;
            }
            if (!batches.TryGetValue(key, out var batch)) batch = NewBatch(key);
            if (batch.Count == 0) active.Add(batch);
            batch.Add(gpu);
        }
        // Casters move between the view and the shadow map as the camera turns: each of a look's two batches has room
        // for the look's casters of both, so that turning round reaches no new high in either.
        foreach (var b in active)
            if (b.Twin is { } twin)
            {
                int both = b.Count + twin.Count;
                b.Reserve(both);
                twin.Reserve(both);
            }
        if (transparentCount > 1) Array.Sort(transparentKeys, transparent, 0, transparentCount);
        // Looks that come and go (fading colours) would pile up: forget the unused ones now and then.
        if (batches.Count > 4096)
            foreach (var k in batches.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList())
            {
                if (batches.Remove(k, out var gone) && gone.Twin is { } twin && twin.Twin == gone) twin.Twin = null;
            }
    }

    /// <summary>A batch for a new look; a shadow caster's batch comes with its twin, which the camera turning needs next.</summary>
    private Batch NewBatch(in BatchKey key)
    {
        var batch = new Batch(key);
        batches[key] = batch;
        if (key.CastShadows)
        {
            var twinKey = key with { ShadowOnly = !key.ShadowOnly };
            if (!batches.TryGetValue(twinKey, out var twin)) batches[twinKey] = twin = new Batch(twinKey);
            batch.Twin = twin;
            twin.Twin = batch;
        }
        return batch;
    }

    /// <summary>
    /// The transform as the GPU reads it (transposed), with the renderer's look seed and its scorch in the bottom
    /// row's first two slots, which an affine transform leaves at 0: the shaders take them out and reset them.
    /// </summary>
    public static Matrix4x4 GpuTransform(in Matrix4x4 m, float lookSeed, float scorch = 0)
    {
        var t = Matrix4x4.Transpose(m);
        t.M41 = lookSeed;
        t.M42 = scorch;
        return t;
    }

    /// <summary>Procedural surface patterns the lit shader knows; other names draw plain.</summary>
    public static int TextureMode(string? texture)
    {
        if (string.IsNullOrEmpty(texture)) return 0;
        if (texture.Equals("Checker", StringComparison.OrdinalIgnoreCase)) return 1;
        if (texture.Equals("Noise", StringComparison.OrdinalIgnoreCase) || texture.Equals("Grain", StringComparison.OrdinalIgnoreCase)) return 2;
        return 0;
    }

    private void BuildFrustum(Camera cam, float aspect)
    {
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(aspect);
        frustum[0] = Plane.Normalize(new Plane(vp.M14 + vp.M11, vp.M24 + vp.M21, vp.M34 + vp.M31, vp.M44 + vp.M41));
        frustum[1] = Plane.Normalize(new Plane(vp.M14 - vp.M11, vp.M24 - vp.M21, vp.M34 - vp.M31, vp.M44 - vp.M41));
        frustum[2] = Plane.Normalize(new Plane(vp.M14 + vp.M12, vp.M24 + vp.M22, vp.M34 + vp.M32, vp.M44 + vp.M42));
        frustum[3] = Plane.Normalize(new Plane(vp.M14 - vp.M12, vp.M24 - vp.M22, vp.M34 - vp.M32, vp.M44 - vp.M42));
        frustum[4] = Plane.Normalize(new Plane(vp.M13, vp.M23, vp.M33, vp.M43));
        frustum[5] = Plane.Normalize(new Plane(vp.M14 - vp.M13, vp.M24 - vp.M23, vp.M34 - vp.M33, vp.M44 - vp.M43));
    }

    /// <summary>Bounding-sphere test against the camera's frustum.</summary>
    private bool InView(MeshShape shape, Mesh? mesh, in Matrix4x4 m, out Vector3 center, out float radius)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        float s = MathF.Max(sx, MathF.Max(sy, sz));
        center = m.Translation;
        if (mesh is not null)
        {
            center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
            radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * s;
        }
        else
        {
            radius = shape == MeshShape.Cube ? new Vector3(sx, sy, sz).Length() * 0.5f : s * 0.71f;
        }
        for (int i = 0; i < 6; i++)
            if (Vector3.Dot(frustum[i].Normal, center) + frustum[i].D < -radius) return false;
        return true;
    }

    private void AddTransparent(in TransparentItem item)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparentCount * 2);
            Array.Resize(ref transparentKeys, transparentCount * 2);
        }
        transparentKeys[transparentCount] = -item.DistanceSq; // ascending keys: farthest first
        transparent[transparentCount++] = item;
    }
}
