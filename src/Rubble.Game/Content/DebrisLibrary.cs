using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Geometry;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// Broken versions of structure parts, built once per kind and size: three variants (coarse, medium, fine),
/// each with a few random cut patterns whose boxes tile the part exactly; within its box each piece is a shared
/// solid of the kind's look (<see cref="DebrisShapes"/>). Seeds are fixed by kind and size.
/// </summary>
public static class DebrisLibrary
{
    private static readonly Dictionary<(string Kind, int X, int Y, int Z), Debrie[]> Cache = new();

    /// <summary>The variants of a part of <paramref name="kind"/> with the given size (cached).</summary>
    public static Debrie[] For(PartKind kind, Vector3 size)
    {
        var key = (kind.Name, Mm(size.X), Mm(size.Y), Mm(size.Z));
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            var rng = new SeededRandom(StableSeed(key));
            var debs = new Debrie[kind.Pieces.Length];
            for (int v = 0; v < debs.Length; v++)
            {
                var templates = new Entity[kind.Templates];
                for (int t = 0; t < templates.Length; t++)
                {
                    var (min, max) = kind.Pieces[v];
                    int count = rng.Range(min, max + 1);
                    templates[t] = Broken(kind, Pieces(kind, size, count, rng), $"{kind.Name} broken {v}.{t}");
                }
                debs[v] = new Debrie { debries = templates };
            }
            Cache[key] = debs;
            return debs;
        }
    }

    private static int Mm(float v) => (int)MathF.Round(v * 1000);

    // FNV-1a: string.GetHashCode differs between runs, and the cut patterns must not.
    private static int StableSeed((string Kind, int X, int Y, int Z) key)
    {
        uint h = 2166136261;
        foreach (char c in key.Kind) h = (h ^ c) * 16777619;
        foreach (int n in new[] { key.X, key.Y, key.Z }) h = (h ^ (uint)n) * 16777619;
        return (int)h;
    }

    /// <summary>A container entity whose children, tagged "Debries", are the pieces, drawn and colliding as their solids.</summary>
    private static Entity Broken(PartKind kind, List<Piece> pieces, string name)
    {
        var root = new Entity(name);
        foreach (var (c, s, shape) in pieces)
        {
            var p = new Entity($"{kind.Name} piece") { Tag = Tags.Debries, LocalPosition = c, LocalScale = s };
            p.SetParent(root, keepWorldPose: false);
            var mr = p.AddComponent<MeshRenderer>();
            mr.SharedMaterial = kind.Material;
            mr.Shape = MeshShape.Custom;
            mr.Mesh = shape.Mesh;
            p.AddComponent<HullCollider>().Shape = shape;
        }
        return root;
    }

    /// <summary>One piece of a broken version: the box it fills in the part, and the solid it is within that box.</summary>
    public readonly record struct Piece(Vector3 Center, Vector3 Size, ConvexPolyhedron Shape);

    /// <summary>
    /// <paramref name="count"/> pieces of a part of <paramref name="kind"/> and <paramref name="size"/>: the part cut
    /// into boxes, some of them split in two through their centre (wedges, shards, slivers), every other box a
    /// whole piece of the kind's look. Split halves fill their box exactly; whole pieces keep most of theirs.
    /// </summary>
    public static List<Piece> Pieces(PartKind kind, Vector3 size, int count, IRandom rng)
    {
        float splitShare = kind.Breakage switch
        {
            Breakage.Shards => 0.5f,
            Breakage.Torn => 0f,
            Breakage.Splinters => 0.25f,
            _ => 0.3f,
        };
        // At most half the count: every split box makes two pieces.
        int splits = Math.Min((int)MathF.Round(count * splitShare, MidpointRounding.AwayFromZero), count / 2);
        var boxes = Cut(size, count - splits, kind.MinPiece, rng);
        // An uncuttable part yields fewer boxes: split more of them to make up the count.
        splits = Math.Min(count - boxes.Count, boxes.Count);
        // The biggest boxes split: they are the ones that look most like whole blocks.
        var order = Enumerable.Range(0, boxes.Count).OrderByDescending(i => Volume(boxes[i].Size)).ToList();
        var split = new HashSet<int>(order.Take(splits));
        int grain = LongestAxis(size), thin = ShortestAxis(size);
        var pieces = new List<Piece>(count);
        for (int i = 0; i < boxes.Count; i++)
        {
            var (c, s) = boxes[i];
            if (split.Contains(i))
            {
                var (a, b) = SplitAxes(kind.Breakage, s, grain, thin);
                var (one, other) = DebrisShapes.Split(kind.Breakage, a, b, rng.Range(0, DebrisShapes.SplitVariants(kind.Breakage)));
                pieces.Add(new Piece(c, s, one));
                pieces.Add(new Piece(c, s, other));
            }
            else
            {
                var (along, across) = WholeAxes(kind.Breakage, s, grain, thin);
                pieces.Add(new Piece(c, s, DebrisShapes.WholePiece(kind.Breakage, along, across, rng.Range(0, DebrisShapes.Variants))));
            }
        }
        return pieces;
    }

    /// <summary>
    /// Split cuts run across the part's two longest axes, so that wedges show on its broad faces (one pair of axes per
    /// part keeps the number of meshes, and of draws, down); wood's along the grain.
    /// </summary>
    private static (int, int) SplitAxes(Breakage look, Vector3 s, int grain, int thin)
    {
        if (look == Breakage.Splinters) return (grain, LongerOther(s, grain));
        return ((thin + 1) % 3, (thin + 2) % 3);
    }

    /// <summary>Splinters and torn ends along the part's grain, cut across the piece's broader other axis; chips across its broad face.</summary>
    private static (int, int) WholeAxes(Breakage look, Vector3 s, int grain, int thin)
    {
        if (look is Breakage.Splinters or Breakage.Torn) return (grain, LongerOther(s, grain));
        return SplitAxes(look, s, grain, thin);
    }

    private static int LongerOther(Vector3 s, int axis)
    {
        int a = (axis + 1) % 3, b = (axis + 2) % 3;
        return Component(s, a) >= Component(s, b) ? a : b;
    }

    private static int LongestAxis(Vector3 s) => s.X >= s.Y && s.X >= s.Z ? 0 : s.Y >= s.Z ? 1 : 2;

    private static int ShortestAxis(Vector3 s) => s.X <= s.Y && s.X <= s.Z ? 0 : s.Y <= s.Z ? 1 : 2;

    private static float Volume(Vector3 s) => s.X * s.Y * s.Z;

    /// <summary>
    /// Splits a box centred at the origin into <paramref name="count"/> boxes with axis-aligned cuts at random
    /// places: the piece to cut is picked by volume, the axis by squared length, the cut between 30 % and 70 %.
    /// Axes shorter than what two pieces of <paramref name="minPiece"/> need are never cut.
    /// </summary>
    public static List<(Vector3 Center, Vector3 Size)> Cut(Vector3 size, int count, float minPiece, IRandom rng)
    {
        var boxes = new List<(Vector3 Center, Vector3 Size)> { (Vector3.Zero, size) };
        float minLength = minPiece / 0.3f;
        for (int guard = 0; boxes.Count < count && guard < count * 8; guard++)
        {
            float total = 0;
            foreach (var b in boxes) total += Cuttable(b.Size, minLength);
            if (total <= 0) break;
            float pick = rng.Range(0f, total);
            int index = -1;
            for (int i = 0; i < boxes.Count; i++)
            {
                float w = Cuttable(boxes[i].Size, minLength);
                if (w <= 0) continue;
                index = i;
                pick -= w;
                if (pick <= 0) break;
            }
            var (center, s) = boxes[index];

            // The axis, by squared length among those long enough to cut: long pieces are cut across, so that
            // rubble comes out chunky rather than in full-length slivers.
            float wx = s.X >= minLength ? s.X * s.X : 0, wy = s.Y >= minLength ? s.Y * s.Y : 0, wz = s.Z >= minLength ? s.Z * s.Z : 0;
            float a = rng.Range(0f, wx + wy + wz);
            int axis = wx > 0 && a <= wx ? 0 : wy > 0 && a <= wx + wy ? 1 : wz > 0 ? 2 : wy > 0 ? 1 : 0;
            float f = rng.Range(0.3f, 0.7f);
            float len = Component(s, axis);
            float lo = Component(center, axis) - len / 2;
            float cut = lo + len * f;
            var sizeA = With(s, axis, len * f);
            var sizeB = With(s, axis, len * (1 - f));
            var centerA = With(center, axis, lo + len * f / 2);
            var centerB = With(center, axis, cut + len * (1 - f) / 2);
            boxes[index] = (centerA, sizeA);
            boxes.Add((centerB, sizeB));
        }
        return boxes;
    }

    // Volume of a box that still has a cuttable axis, else 0.
    private static float Cuttable(Vector3 s, float minLength) =>
        s.X >= minLength || s.Y >= minLength || s.Z >= minLength ? s.X * s.Y * s.Z : 0;

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
