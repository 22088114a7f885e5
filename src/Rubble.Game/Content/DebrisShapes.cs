using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Geometry;

namespace Rubble.Game.Content;

/// <summary>How a kind of part breaks: the look of its pieces.</summary>
public enum Breakage
{
    /// <summary>Stone, brick, concrete, tiles: chunks with chipped corners and edges, some pieces split into wedges.</summary>
    Chunks,
    /// <summary>Wood: pieces with pointed, splintered ends along the grain, some split lengthwise into slivers.</summary>
    Splinters,
    /// <summary>Glass: triangular and chipped shards across the pane.</summary>
    Shards,
    /// <summary>Steel: lengths with slanted, torn ends.</summary>
    Torn,
}

/// <summary>
/// The few shared solids debris pieces are drawn and collide as, each in the unit cube's space and stretched to its
/// piece's box by the piece's scale: a handful of shapes per look keeps the renderer's instanced batches few.
/// Every solid lies inside its box; the two halves of a split box fill it exactly.
/// Fixed seeds: the same solids in every run.
/// </summary>
public static class DebrisShapes
{
    private static readonly Dictionary<(Breakage Look, int A, int B, int Variant), ConvexPolyhedron> Whole = new();
    private static readonly Dictionary<(Breakage Look, int A, int B, int Normal), (ConvexPolyhedron, ConvexPolyhedron)> Halves = new();

    /// <summary>Variants of each whole-piece look.</summary>
    public const int Variants = 4;

    /// <summary>Directions (in the plane of two axes) of the cuts that split a box in two.</summary>
    private static readonly Vector2[] SplitNormals = { new(1, 1), new(1, -1), new(1, 0.4f) };

    /// <summary>
    /// A whole piece of <paramref name="look"/>: <paramref name="along"/> is the grain (splinters, torn steel) and
    /// <paramref name="across"/> the axis their ends are cut across; chunks and shards use them as the two axes of the
    /// face they chip (for shards, the pane's face).
    /// </summary>
    public static ConvexPolyhedron WholePiece(Breakage look, int along, int across, int variant)
    {
        // Chunks are chipped all round: one set serves every orientation (fewer meshes, fewer draws).
        if (look == Breakage.Chunks) along = across = 0;
        var key = (look, along, across, (int)((uint)variant % Variants));
        lock (Whole)
        {
            if (!Whole.TryGetValue(key, out var shape))
            {
                shape = Build(key.look, along, across, key.Item4);
                Whole[key] = shape;
            }
            return shape;
        }
    }

    /// <summary>
    /// The two halves of a box cut through its centre by a plane whose normal lies in the plane of axes
    /// <paramref name="a"/> and <paramref name="b"/>. Splinters keep to the cuts from corner to corner, which on a
    /// long piece run nearly along it and leave two pointed slivers.
    /// </summary>
    public static (ConvexPolyhedron, ConvexPolyhedron) Split(Breakage look, int a, int b, int variant)
    {
        int n = (int)((uint)variant % (uint)SplitVariants(look));
        lock (Halves)
        {
            if (!Halves.TryGetValue((look, a, b, n), out var pair))
            {
                var d = SplitNormals[n];
                var normal = Place(a, b, d.X, d.Y);
                // Clean halves: chipped ones roll like pebbles and carry the rubble too far.
                pair = (ConvexPolyhedron.CutCube(new HalfSpace(normal, 0)), ConvexPolyhedron.CutCube(new HalfSpace(-normal, 0)));
                Halves[(look, a, b, n)] = pair;
            }
            return pair;
        }
    }

    /// <summary>How many split directions there are (for picking one at random).</summary>
    public static int SplitVariants(Breakage look) => look == Breakage.Splinters ? 2 : SplitNormals.Length;

    /// <summary>A vector with <paramref name="x"/> on axis <paramref name="a"/>, <paramref name="y"/> on axis b and 0 on the third.</summary>
    private static Vector3 Place(int a, int b, float x, float y, float z = 0)
    {
        Span<float> v = stackalloc float[3];
        v[a] = x;
        v[b] = y;
        v[3 - a - b] = z;
        return new Vector3(v[0], v[1], v[2]);
    }

    private static ConvexPolyhedron Build(Breakage look, int a, int b, int variant)
    {
        var rng = new SeededRandom(1009 * (int)look + 131 * a + 17 * b + variant);
        // Draw until the solid keeps most of its box: pieces must still fill the part they came from.
        for (int attempt = 0; ; attempt++)
        {
            var cuts = look switch
            {
                Breakage.Splinters => SplinterCuts(a, b, rng),
                Breakage.Torn => TornCuts(a, b, rng),
                Breakage.Shards => ShardCuts(a, b, rng),
                _ => ChunkCuts(rng),
            };
            var shape = ConvexPolyhedron.CutCube(cuts);
            if (shape.Volume is >= 0.7f and <= 0.93f || attempt >= 40) return shape;
        }
    }

    /// <summary>Three to five chips: corners cut off at a slant, and edges bevelled along their length.</summary>
    private static HalfSpace[] ChunkCuts(IRandom rng)
    {
        int count = rng.Range(4, 7);
        var cuts = new HalfSpace[count];
        for (int i = 0; i < count; i++)
        {
            var d = new Vector3(Sign(rng), Sign(rng), Sign(rng));
            bool edge = rng.Value < 0.45f;
            if (edge) d = With(d, rng.Range(0, 3), 0);
            d += new Vector3(rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f));
            var n = Vector3.Normalize(d);
            float reach = 0.5f * (MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z));
            float depth = edge ? rng.Range(0.1f, 0.24f) : rng.Range(0.2f, 0.4f);
            cuts[i] = new HalfSpace(n, reach - depth);
        }
        return cuts;
    }

    /// <summary>
    /// Both ends cut to a point across axis b (the tip off-centre, the flanks of unequal length), tilted a little
    /// through the third axis, and one long edge split off.
    /// </summary>
    private static HalfSpace[] SplinterCuts(int a, int b, IRandom rng)
    {
        var cuts = new List<HalfSpace>();
        foreach (float end in new[] { 1f, -1f })
        {
            float tip = rng.Range(-0.3f, 0.3f);
            float up = rng.Range(0.12f, 0.3f), down = rng.Range(0.12f, 0.3f);
            float tilt = rng.Range(-0.15f, 0.15f);
            var at = Place(a, b, 0.5f * end, tip);
            var n1 = Place(a, b, (0.5f - tip) * end, up, tilt);
            var n2 = Place(a, b, (0.5f + tip) * end, -down, -tilt);
            cuts.Add(new HalfSpace(n1, Vector3.Dot(n1, at)));
            cuts.Add(new HalfSpace(n2, Vector3.Dot(n2, at)));
        }
        var edgeDir = Place(a, b, 0, Sign(rng), Sign(rng));
        var en = Vector3.Normalize(edgeDir);
        cuts.Add(new HalfSpace(en, 0.5f * (MathF.Abs(en.X) + MathF.Abs(en.Y) + MathF.Abs(en.Z)) - rng.Range(0.12f, 0.25f)));
        return cuts.ToArray();
    }

    /// <summary>Each end sheared off across axis b at its own slant, as a torn girder end.</summary>
    private static HalfSpace[] TornCuts(int a, int b, IRandom rng)
    {
        var cuts = new HalfSpace[2];
        for (int i = 0; i < 2; i++)
        {
            float end = i == 0 ? 1 : -1;
            float k = rng.Range(0.15f, 0.35f) * Sign(rng);
            var n = Place(a, b, end, k, rng.Range(-0.2f, 0.2f));
            // Through the end's corner on one side: the cut takes a wedge of the end off, no more.
            float reach = 0.5f * (MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z));
            cuts[i] = new HalfSpace(n, reach - MathF.Abs(k));
        }
        return cuts;
    }

    /// <summary>One or two corners of the pane's face broken off straight through its thickness.</summary>
    private static HalfSpace[] ShardCuts(int a, int b, IRandom rng)
    {
        int count = rng.Range(1, 3);
        var cuts = new HalfSpace[count];
        float sa = Sign(rng), sb = Sign(rng);
        for (int i = 0; i < count; i++)
        {
            var n = Vector3.Normalize(Place(a, b, sa * rng.Range(0.6f, 1.4f), sb * rng.Range(0.6f, 1.4f)));
            float reach = 0.5f * (MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z));
            cuts[i] = new HalfSpace(n, reach - rng.Range(0.2f, 0.4f));
            sa = -sa; // the second chip on the opposite corner
        }
        return cuts;
    }

    private static float Sign(IRandom rng) => rng.Value < 0.5f ? -1f : 1f;

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
