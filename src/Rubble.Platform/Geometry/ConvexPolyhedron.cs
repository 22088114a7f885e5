using System.Numerics;
using Rubble.Platform.Rendering;

namespace Rubble.Platform.Geometry;

/// <summary>A half-space: the points p with Dot(<see cref="Normal"/>, p) ≤ <see cref="Offset"/>.</summary>
public readonly record struct HalfSpace(Vector3 Normal, float Offset);

/// <summary>
/// A convex solid cut out of the unit cube (corners at ±0.5) by half-spaces: its corners, its outward-wound
/// triangles as a flat-shaded <see cref="Rendering.Mesh"/>, its volume and centroid. Built once and shared; an
/// entity's scale stretches it to a box of any size, and a cut through the centre stays one under any scale.
/// </summary>
public sealed class ConvexPolyhedron
{
    private const float Eps = 1e-4f;

    private ConvexPolyhedron(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Mesh = new Mesh(vertices, indices);
        float volume = 0;
        var weighted = Vector3.Zero;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = vertices[indices[t]];
            var b = vertices[indices[t + 1]];
            var c = vertices[indices[t + 2]];
            float v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            volume += v;
            weighted += (a + b + c) * (v / 4f);
        }
        Volume = volume;
        Centroid = volume > 0 ? weighted / volume : Vector3.Zero;
    }

    /// <summary>Corners, in the unit cube's space.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>The faces as triangles over <see cref="Vertices"/>, wound counter-clockwise seen from outside.</summary>
    public Mesh Mesh { get; }

    /// <summary>Volume as a share of the unit cube's (1 for the whole cube).</summary>
    public float Volume { get; }

    /// <summary>Centre of the volume.</summary>
    public Vector3 Centroid { get; }

    /// <summary>The unit cube less whatever lies outside any of <paramref name="cuts"/>.</summary>
    /// <exception cref="ArgumentException">The cuts leave no solid.</exception>
    public static ConvexPolyhedron CutCube(params HalfSpace[] cuts)
    {
        var planes = new List<HalfSpace>(6 + cuts.Length)
        {
            new(Vector3.UnitX, 0.5f), new(-Vector3.UnitX, 0.5f),
            new(Vector3.UnitY, 0.5f), new(-Vector3.UnitY, 0.5f),
            new(Vector3.UnitZ, 0.5f), new(-Vector3.UnitZ, 0.5f),
        };
        foreach (var c in cuts)
        {
            float len = c.Normal.Length();
            if (!(len > 1e-6f)) throw new ArgumentException("A cut needs a normal.", nameof(cuts));
            planes.Add(new HalfSpace(c.Normal / len, c.Offset / len));
        }
        var vertices = Corners(planes);
        var indices = new List<int>();
        var onFace = new List<int>();
        foreach (var p in planes) AddFace(p, vertices, onFace, indices);
        if (vertices.Count < 4 || indices.Count < 12) throw new ArgumentException("The cuts leave no solid.", nameof(cuts));
        // Only corners some face uses: a cut through a corner leaves it once, not as a stray point.
        var used = indices.Distinct().OrderBy(i => i).ToArray();
        var remap = new Dictionary<int, int>();
        for (int i = 0; i < used.Length; i++) remap[used[i]] = i;
        return new ConvexPolyhedron(used.Select(i => vertices[i]).ToArray(), indices.Select(i => remap[i]).ToArray());
    }

    /// <summary>Every point where three planes meet inside all the others, once.</summary>
    private static List<Vector3> Corners(List<HalfSpace> planes)
    {
        var result = new List<Vector3>();
        for (int i = 0; i < planes.Count; i++)
            for (int j = i + 1; j < planes.Count; j++)
                for (int k = j + 1; k < planes.Count; k++)
                {
                    var (a, b, c) = (planes[i], planes[j], planes[k]);
                    var bc = Vector3.Cross(b.Normal, c.Normal);
                    float det = Vector3.Dot(a.Normal, bc);
                    if (MathF.Abs(det) < 1e-6f) continue;
                    var p = (a.Offset * bc + b.Offset * Vector3.Cross(c.Normal, a.Normal) + c.Offset * Vector3.Cross(a.Normal, b.Normal)) / det;
                    if (!Inside(planes, p) || result.Any(q => Vector3.DistanceSquared(p, q) < Eps * Eps)) continue;
                    result.Add(p);
                }
        return result;
    }

    private static bool Inside(List<HalfSpace> planes, Vector3 p)
    {
        foreach (var h in planes)
            if (Vector3.Dot(h.Normal, p) > h.Offset + Eps) return false;
        return true;
    }

    /// <summary>The corners on one plane, sorted round the face and fanned into triangles facing out.</summary>
    private static void AddFace(HalfSpace plane, List<Vector3> vertices, List<int> onFace, List<int> indices)
    {
        onFace.Clear();
        for (int i = 0; i < vertices.Count; i++)
            if (MathF.Abs(Vector3.Dot(plane.Normal, vertices[i]) - plane.Offset) < Eps) onFace.Add(i);
        if (onFace.Count < 3) return;
        var centre = Vector3.Zero;
        foreach (var i in onFace) centre += vertices[i];
        centre /= onFace.Count;
        var n = plane.Normal;
        var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var w = Vector3.Cross(n, u);
        onFace.Sort((x, y) => Angle(vertices[x]).CompareTo(Angle(vertices[y])));
        for (int k = 1; k + 1 < onFace.Count; k++)
        {
            indices.Add(onFace[0]);
            indices.Add(onFace[k]);
            indices.Add(onFace[k + 1]);
        }

        float Angle(Vector3 v)
        {
            var d = v - centre;
            return MathF.Atan2(Vector3.Dot(d, w), Vector3.Dot(d, u));
        }
    }
}
