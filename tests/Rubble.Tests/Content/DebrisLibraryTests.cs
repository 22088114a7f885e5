using System.Numerics;
using Rubble.Game.Content;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Content;

public class DebrisLibraryTests
{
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
        float previousMean = 0;
        for (int v = 0; v < debs.Length; v++)
        {
            Assert.True(debs[v].debries.Length >= 2);
            foreach (var template in debs[v].debries)
            {
                Assert.True(template.IsTemplate);
                var (min, max) = kind.Pieces[v];
                Assert.InRange(template.ChildCount, min, max);
                AssertTiles(kind.Size, template);
                foreach (var p in template.Children)
                {
                    Assert.Equal("Debries", p.Tag);
                    Assert.NotNull(p.GetComponent<MeshRenderer>());
                    Assert.Equal(Vector3.One, p.GetComponent<BoxCollider>()!.Size);
                    Assert.All(new[] { p.LocalScale.X, p.LocalScale.Y, p.LocalScale.Z }, s => Assert.True(s >= Math.Min(kind.MinPiece, MinAxis(kind.Size)) - 1e-4f));
                }
            }
            float mean = (float)debs[v].debries.Average(t => t.ChildCount);
            Assert.True(mean > previousMean, $"variant {v} of {name} is not finer than the one before");
            previousMean = mean;
        }
    }

    private static float MinAxis(Vector3 s) => MathF.Min(s.X, MathF.Min(s.Y, s.Z));

    /// <summary>Pieces stay inside the part, do not overlap, and fill its volume.</summary>
    private static void AssertTiles(Vector3 size, Entity template)
    {
        var half = size / 2;
        float volume = 0;
        var boxes = template.Children.Select(c => (Min: c.LocalPosition - c.LocalScale / 2, Max: c.LocalPosition + c.LocalScale / 2)).ToList();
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
                var o = Vector3.Max(Vector3.Zero, Vector3.Min(boxes[i].Max, boxes[j].Max) - Vector3.Max(boxes[i].Min, boxes[j].Min));
                Assert.True(o.X * o.Y * o.Z < 1e-6f, "pieces overlap");
            }
        Assert.Equal(size.X * size.Y * size.Z, volume, 3);
    }

    [Fact]
    public void Cut_patterns_are_repeatable_and_cached_per_kind_and_size()
    {
        var a = DebrisLibrary.Cut(new Vector3(2, 1, 0.5f), 9, 0.08f, new SeededRandom(5));
        var b = DebrisLibrary.Cut(new Vector3(2, 1, 0.5f), 9, 0.08f, new SeededRandom(5));
        Assert.Equal(a, b);
        Assert.Same(DebrisLibrary.For(PartKinds.Brick, PartKinds.Brick.Size), DebrisLibrary.For(PartKinds.Brick, PartKinds.Brick.Size));
        Assert.NotSame(DebrisLibrary.For(PartKinds.Brick, PartKinds.Brick.Size), DebrisLibrary.For(PartKinds.Brick, new Vector3(0.3f, 0.3f, 0.3f)));
    }

    [Fact]
    public void Thin_axes_are_never_cut()
    {
        var pieces = DebrisLibrary.Cut(new Vector3(1, 1, 0.08f), 16, 0.08f, new SeededRandom(2));
        Assert.Equal(16, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(0.08f, p.Size.Z));
        Assert.All(pieces, p => Assert.True(p.Size.X >= 0.08f - 1e-5f && p.Size.Y >= 0.08f - 1e-5f));
    }

    [Fact]
    public void An_uncuttable_box_stays_whole()
    {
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
