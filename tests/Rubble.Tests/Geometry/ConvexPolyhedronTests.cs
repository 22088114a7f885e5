/*
 * Cuts the unit cube around the origin with half-spaces and compares the solid that is left with
 * values worked out by hand. A half-space keeps the points whose dot product with its normal is at
 * most its offset. The table covers corner count, volume, centroid and the winding of the mesh,
 * and the other tests cover complementary cuts and refused ones.
 */
using System.Numerics;
using Rubble.Platform.Geometry;

namespace Rubble.Tests.Geometry;

public class ConvexPolyhedronTests
{
    /// <summary>
    /// Columns are name, cuts, corners, volume and centroid. The diagonal half is a prism on a
    /// right triangle with legs of 1, whose centroid lies a third of a leg from the right angle:
    /// -0.5 + 1/3 = -1/6. Cutting a corner off swaps one vertex for three, 8 - 1 + 3 = 10.
    /// </summary>
    public static TheoryData<string, HalfSpace[], int, float, Vector3> Solids() => new()
    {
        { "cube", Array.Empty<HalfSpace>(), 8, 1f, Vector3.Zero },
        { "diagonal half", new[] { new HalfSpace(new Vector3(1, 1, 0), 0) }, 6, 0.5f, new Vector3(-1 / 6f, -1 / 6f, 0) },
        // x + y + z ≤ 1 takes a corner with legs of 0.5 off: 1 − 0.5³ / 6, whose own centroid is at 0.375.
        { "corner off", new[] { new HalfSpace(new Vector3(1, 1, 1), 1) }, 10, 1 - 0.125f / 6, new Vector3(-0.125f / 6 * 0.375f / (1 - 0.125f / 6)) },
        // A cut that misses the cube leaves it whole, with no stray corners.
        { "missed cut", new[] { new HalfSpace(Vector3.UnitX, 3) }, 8, 1f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Cutting_the_cube_gives_its_corners_volume_centroid_and_outward_faces(string name, HalfSpace[] cuts, int corners, float volume, Vector3 centroid)
    {
        var s = ConvexPolyhedron.CutCube(cuts);
        Assert.Equal(corners, s.Vertices.Length);
        Assert.Equal(volume, s.Volume, 4);
        Assert.True(Vector3.Distance(centroid, s.Centroid) < 1e-3f, $"{name}: centroid {s.Centroid}");
        Assert.All(s.Vertices, v => Assert.True(MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))) <= 0.5f + 1e-5f));
        var m = s.Mesh;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
            // The length is twice the triangle's area, so a value near zero means a degenerate
            // face.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Length() > 1e-6f, $"{name}: a degenerate triangle");
            // The centroid of a convex solid lies inside it, so an outward normal points away from
            // it.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - s.Centroid) > 0, $"{name}: a face wound inwards");
        }
    }

    [Fact]
    public void The_two_halves_of_a_cut_through_the_centre_fill_the_cube()
    {
        // Not of unit length on purpose of the check: scaling a plane through the origin must not
        // move it.
        var n = new Vector3(1, 0.4f, 0);
        var a = ConvexPolyhedron.CutCube(new HalfSpace(n, 0));
        var b = ConvexPolyhedron.CutCube(new HalfSpace(-n, 0));
        Assert.Equal(1f, a.Volume + b.Volume, 4);
        Assert.All(a.Vertices, v => Assert.True(Vector3.Dot(n, v) <= 1e-4f));
        Assert.All(b.Vertices, v => Assert.True(Vector3.Dot(n, v) >= -1e-4f));
    }

    [Fact]
    public void Cuts_that_leave_nothing_or_have_no_direction_are_refused()
    {
        // The cube ends at x = -0.5, so x ≤ -1 keeps nothing.
        Assert.Throws<ArgumentException>(() => ConvexPolyhedron.CutCube(new HalfSpace(Vector3.UnitX, -1)));
        Assert.Throws<ArgumentException>(() => ConvexPolyhedron.CutCube(new HalfSpace(Vector3.Zero, 0)));
    }
}
