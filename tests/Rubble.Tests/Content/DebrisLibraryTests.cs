/*
 * Checks the debris that DebrisLibrary makes from building parts: that the pieces tile the part,
 * that variants go from coarse to fine, and that the shapes suit the material. Theories receive a
 * kind's name, Kind looks it up in PartKinds.All, and DebrisLibrary.For supplies the variants,
 * whose templates hold the pieces as children. The helpers read a piece in two spaces: its
 * LocalPosition and LocalScale give a box inside the part, while its solid is measured in a unit
 * box from -0.5 to 0.5 that the scale then stretches. Later tests call Cut directly with fixed
 * seeds.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Geometry;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Content;

public class DebrisLibraryTests
{
    /// <summary>
    /// Yields names, not PartKind objects, so a failing case shows the kind in its title. Kind
    /// turns a name back with Single, which throws if two kinds share it.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in PartKinds.All) d.Add(k.Name);
        return d;
    }

    private static PartKind Kind(string name) => PartKinds.All.Single(k => k.Name == name);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_variants_pieces_tile_the_part_coarse_to_fine(string name)
    {
        var kind = Kind(name);
        var debs = DebrisLibrary.For(kind, kind.Size);
        Assert.Equal(3, debs.Length);
        // Starting at zero lets the first variant pass with any piece count; each later one must
        // then beat the mean before it.
        float previousMean = 0;
        for (int v = 0; v < debs.Length; v++)
        {
            Assert.True(debs[v].debries.Length >= 2);
            foreach (var template in debs[v].debries)
            {
                Assert.True(template.IsTemplate);
                var (min, max) = kind.Pieces[v];
                // Pieces[v] gives the allowed count for variant v, both ends included, and it
                // holds for every template and not just for their mean.
                Assert.InRange(template.ChildCount, min, max);
                AssertTiles(kind.Size, template);
                foreach (var p in template.Children)
                {
                    Assert.Equal("Debries", p.Tag);
                    // What collides is what is drawn: one solid for both.
                    var mr = p.GetComponent<MeshRenderer>()!;
                    Assert.Equal(MeshShape.Custom, mr.Shape);
                    Assert.Same(p.GetComponent<HullCollider>()!.Shape!.Mesh, mr.Mesh);
                    // A part may be thinner than MinPiece, so the bound is the smaller of the two.
                    // With a MinPiece of 0.1 and a pane 0.05 thick, edges down to 0.05 pass.
                    Assert.All(new[] { p.LocalScale.X, p.LocalScale.Y, p.LocalScale.Z }, s => Assert.True(s >= Math.Min(kind.MinPiece, MinAxis(kind.Size)) - 1e-4f));
                }
            }
            float mean = (float)debs[v].debries.Average(t => t.ChildCount);
            Assert.True(mean > previousMean, $"variant {v} of {name} is not finer than the one before");
            previousMean = mean;
        }
    }

    private static float MinAxis(Vector3 s) => MathF.Min(s.X, MathF.Min(s.Y, s.Z));

    private static ConvexPolyhedron Solid(Entity piece) => piece.GetComponent<HullCollider>()!.Shape!;

    /// <summary>
    /// The pieces' boxes stay inside the part, do not overlap and fill it; a box holds one whole piece or the two
    /// halves of a split, which fill it exactly; all in all the solids keep most of the part's volume.
    /// </summary>
    private static void AssertTiles(Vector3 size, Entity template)
    {
        // Child positions are relative to the part's centre, so the part reaches from -half to
        // +half on every axis.
        var half = size / 2;
        float volume = 0, solids = 0;
        // The two halves of a split carry exactly the same position and scale, so grouping on both
        // brings them together and their box is counted once.
        var groups = template.Children.GroupBy(c => (c.LocalPosition, c.LocalScale)).ToList();
        var boxes = groups.Select(g => (Min: g.Key.LocalPosition - g.Key.LocalScale / 2, Max: g.Key.LocalPosition + g.Key.LocalScale / 2)).ToList();
        foreach (var g in groups)
        {
            var pieces = g.ToList();
            Assert.InRange(pieces.Count, 1, 2);
            // Solids are measured in the unit box, whose volume is 1, so two halves that fill it
            // must add up to 1 whatever their scale.
            if (pieces.Count == 2) Assert.Equal(1f, Solid(pieces[0]).Volume + Solid(pieces[1]).Volume, 3);
            var s = g.Key.LocalScale;
            // Multiplying by the box's volume turns unit volume into part volume: a solid of 0.75
            // in a 0.5 x 0.4 x 0.2 box adds 0.04 * 0.75 = 0.03.
            solids += s.X * s.Y * s.Z * pieces.Sum(p => Solid(p).Volume);
        }
        foreach (var (mn, mx) in boxes)
        {
            Assert.True(mn.X >= -half.X - 1e-4f && mn.Y >= -half.Y - 1e-4f && mn.Z >= -half.Z - 1e-4f);
            Assert.True(mx.X <= half.X + 1e-4f && mx.Y <= half.Y + 1e-4f && mx.Z <= half.Z + 1e-4f);
            var s = mx - mn;
            volume += s.X * s.Y * s.Z;
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                // On each axis the overlap is the lower Max less the higher Min: 0..1 and 0.9..2
                // share 0.1. The clamp to zero matters because two negative gaps would otherwise
                // multiply into a positive volume and report an overlap between boxes that are
                // apart.
                var o = Vector3.Max(Vector3.Zero, Vector3.Min(boxes[i].Max, boxes[j].Max) - Vector3.Max(boxes[i].Min, boxes[j].Min));
                Assert.True(o.X * o.Y * o.Z < 1e-6f, "pieces overlap");
            }
        float part = size.X * size.Y * size.Z;
        // Boxes that stay inside the part and do not overlap can reach its volume only by filling
        // it, so this sum completes the tiling proof.
        Assert.Equal(part, volume, 3);
        // The solids may lose up to 28% of the part to chipped corners and slanted faces, but may
        // not exceed it beyond rounding.
        Assert.InRange(solids, 0.72f * part, part + 1e-3f);
    }

    /// <summary>
    /// The expected look is written out here and not read from PartKinds, so a changed Breakage
    /// fails the test.
    /// </summary>
    public static TheoryData<string, Breakage> Looks() => new()
    {
        { "Stone block", Breakage.Chunks }, { "Brick", Breakage.Chunks }, { "Concrete slab", Breakage.Chunks },
        { "Brick block", Breakage.Chunks }, { "Ashlar", Breakage.Chunks }, { "Sandstone block", Breakage.Chunks },
        { "Roof tile", Breakage.Chunks }, { "Wooden plank", Breakage.Splinters }, { "Wooden beam", Breakage.Splinters },
        { "Glass pane", Breakage.Shards }, { "Steel girder", Breakage.Torn },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_material_breaks_into_its_own_kind_of_piece(string name, Breakage look)
    {
        var kind = Kind(name);
        Assert.Equal(look, kind.Breakage);
        var pieces = DebrisLibrary.For(kind, kind.Size).SelectMany(v => v.debries).SelectMany(t => t.Children).ToList();
        // The grain runs along the longest axis, 0 for X, 1 for Y and 2 for Z. Ties go to the
        // earlier axis, so a cube gives 0.
        int grain = kind.Size.X >= kind.Size.Y && kind.Size.X >= kind.Size.Z ? 0 : kind.Size.Y >= kind.Size.Z ? 1 : 2;
        foreach (var p in pieces)
        {
            var solid = Solid(p);
            var faces = FaceNormals(solid);
            Assert.Contains(faces, n => !OnAxis(n)); // never a plain box
            switch (look)
            {
                case Breakage.Splinters:
                    // Along the grain a piece ends in points or narrow, slanted ends; a sliver split off corner to
                    // corner keeps its square end at the other.
                    int pointed = new[] { 0.5f, -0.5f }.Count(end =>
                    {
                        // The end faces of the unit box lie at +0.5 and -0.5 along the grain; the
                        // vertices within 0.001 of one form that end.
                        var atEnd = solid.Vertices.Where(v => MathF.Abs(Axis(v, grain) - end) < 1e-3f).ToList();
                        // Fewer than four vertices make a point or an edge or a triangle. The
                        // count is tested first, so Area gets at least four points and its Max and
                        // Min cannot meet an empty list.
                        return atEnd.Count < 4 || Area(atEnd, grain) < 0.5f;
                    });
                    bool sliver = solid.Volume <= 0.5f + 1e-3f;
                    // && binds tighter than ||: both ends must be pointed, or one end if the piece
                    // is a sliver.
                    Assert.True(pointed == 2 || sliver && pointed == 1, $"{name}: a square end");
                    break;
                case Breakage.Shards:
                    // Broken straight through the pane: every face lies in the pane or across it.
                    Assert.All(faces, n => Assert.True(MathF.Abs(n.Z) < 1e-3f || MathF.Abs(MathF.Abs(n.Z) - 1) < 1e-3f));
                    break;
                case Breakage.Chunks:
                    Assert.True(solid.Volume >= 0.45f, $"{name}: a sliver, not a chunk");
                    break;
            }
        }
        // Half a unit box is 0.5, so a volume just up to that shows that some boxes were split
        // corner to corner.
        if (look is Breakage.Chunks or Breakage.Shards) Assert.Contains(pieces, p => Solid(p).Volume is > 0.4f and <= 0.5f); // wedges, triangles
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Expects a unit normal. The 0.999 threshold accepts a tilt of up to about 2.6 degrees from an
    /// axis.
    /// </summary>
    private static bool OnAxis(Vector3 n) => MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))) > 0.999f;

    /// <summary>
    /// Gives one normal per triangle, so a flat face of several triangles repeats its normal, which
    /// does no harm to the Contains and All checks. The normals belong to the unscaled solid.
    /// </summary>
    private static List<Vector3> FaceNormals(ConvexPolyhedron solid)
    {
        var m = solid.Mesh;
        var normals = new List<Vector3>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
            normals.Add(Vector3.Normalize(Vector3.Cross(b - a, c - a)));
        }
        return normals;
    }

    /// <summary>Area of the bounding rectangle of points on an end face (the other two axes).</summary>
    private static float Area(List<Vector3> points, int axis)
    {
        // The modulo wraps round to the two remaining axes: for axis 1 they are 2 and 0.
        int a = (axis + 1) % 3, b = (axis + 2) % 3;
        float ra = points.Max(p => Axis(p, a)) - points.Min(p => Axis(p, a));
        float rb = points.Max(p => Axis(p, b)) - points.Min(p => Axis(p, b));
        return ra * rb;
    }

    [Fact]
    public void Cut_patterns_are_repeatable_and_cached_per_kind_and_size()
    {
        var a = DebrisLibrary.Cut(new Vector3(2, 1, 0.5f), 9, 0.08f, new SeededRandom(5));
        // A second generator with the same seed is needed, since sharing one would let the first
        // cut's draws change the second.
        var b = DebrisLibrary.Cut(new Vector3(2, 1, 0.5f), 9, 0.08f, new SeededRandom(5));
        Assert.Equal(a, b);
        Assert.Same(DebrisLibrary.For(PartKinds.Brick, PartKinds.Brick.Size), DebrisLibrary.For(PartKinds.Brick, PartKinds.Brick.Size));
        // The size is part of the cache key, so the same kind at another size must get its own
        // debris.
        Assert.NotSame(DebrisLibrary.For(PartKinds.Brick, PartKinds.Brick.Size), DebrisLibrary.For(PartKinds.Brick, new Vector3(0.3f, 0.3f, 0.3f)));
    }

    [Fact]
    public void Thin_axes_are_never_cut()
    {
        var pieces = DebrisLibrary.Cut(new Vector3(1, 1, 0.08f), 16, 0.08f, new SeededRandom(2));
        Assert.Equal(16, pieces.Count);
        // Compared without tolerance: the 0.08 axis is already at the minimum edge, so it must
        // come through untouched.
        Assert.All(pieces, p => Assert.Equal(0.08f, p.Size.Z));
        Assert.All(pieces, p => Assert.True(p.Size.X >= 0.08f - 1e-5f && p.Size.Y >= 0.08f - 1e-5f));
    }

    [Fact]
    public void An_uncuttable_box_stays_whole()
    {
        // The piece count is a wish and not a promise: five are asked for and one comes back.
        var pieces = DebrisLibrary.Cut(new Vector3(0.2f, 0.2f, 0.2f), 5, 0.08f, new SeededRandom(1));
        Assert.Single(pieces);
    }

    [Fact]
    public void Glass_panes_use_the_material_named_glass()
    {
        Assert.Equal("Glass", PartKinds.GlassPane.Material.Name);
        var pane = PartKinds.GlassPane.Create(Vector3.Zero);
        Assert.Equal("Glass", pane.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.True(pane.GetComponent<RigidBody>()!.IsKinematic); // dynamic from the part's first frame
    }
}
