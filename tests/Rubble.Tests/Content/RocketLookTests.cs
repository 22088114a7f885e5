/*
 * Checks the two rocket meshes from WeaponTemplates in one pass over their triangles: each must
 * have area and face away from the mesh's centre, while its three directed edges are counted. The
 * counts are read only after the last triangle, since the reverse of an edge may come from a later
 * one.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Content;

/// <summary>The rockets' own meshes are closed solids wound outwards, or their faces light from inside.</summary>
public class RocketLookTests
{
    public static TheoryData<string> Meshes() => new() { "tube", "cone" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Rocket_meshes_are_closed_and_every_face_points_outwards(string name)
    {
        var mesh = name == "tube" ? WeaponTemplates.TubeMesh : WeaponTemplates.ConeMesh;
        var v = mesh.Vertices;
        var i = mesh.Indices;
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Length;

        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < i.Length; t += 3)
        {
            var (a, b, c) = (v[i[t]], v[i[t + 1]], v[i[t + 2]]);
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(normal.Length() > 1e-6f, $"triangle {t / 3} is degenerate");
            // The cross product follows the winding, and the vertex average serves as the inside
            // point. That suits convex shapes; a bent or hollow mesh could have correct faces that
            // fail here.
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3 - centre) > 0, $"triangle {t / 3} faces inwards");
            for (int k = 0; k < 3; k++)
            {
                // Corners 0, 1, 2 give edges 0-1, 1-2 and 2-0. Edges match by index, so two
                // vertices at one position but with different indices count as an open seam.
                var e = (i[t + k], i[t + (k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        // Closed and consistently wound: every directed edge once, and its reverse once.
        foreach (var ((from, to), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"edge {from}-{to} has only one face");
        }
    }
}
