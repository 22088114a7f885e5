using System.Numerics;
using Rubble.Desktop.Drawing;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Desktop;

/// <summary>The frame's draw list: batching by look, transparent order, culling. No GPU needed.</summary>
public class DrawListTests
{
    private static readonly Vector3 SunDown = new(0, -1, 0);

    private static (HeadlessHost Host, Camera Cam) Scene()
    {
        var host = new HeadlessHost().Load(_ => { });
        var cam = host.Spawn("Cam").AddComponent<Camera>(); // at the origin, looking along -Z
        return (host, cam);
    }

    private static MeshRenderer Put(HeadlessHost host, Vector3 at, Material m, MeshShape shape = MeshShape.Cube)
    {
        var e = host.Spawn("R");
        e.LocalPosition = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = m;
        return r;
    }

    [Fact]
    public void Renderers_with_the_same_look_share_one_batch_whatever_their_material_objects()
    {
        var (host, cam) = Scene();
        using var _ = host;
        var stone = new Material("Stone", new Vector4(0.5f, 0.5f, 0.5f, 1));
        var a = Put(host, new Vector3(0, 0, -5), stone);
        var b = Put(host, new Vector3(1, 0, -5), stone);
        Assert.Equal("Stone (Instance)", b.Material!.Name); // b has its own copy, "Stone (Instance)", looks the same
        Put(host, new Vector3(2, 0, -5), stone, MeshShape.Sphere);
        Put(host, new Vector3(3, 0, -5), new Material("Brick", new Vector4(0.7f, 0.3f, 0.2f, 1)));

        var list = new DrawList();
        list.Build(host.Engine.Render, cam, 16 / 9f, SunDown, Vector3.Zero, 0);
        Assert.Equal(3, list.Batches.Count);
        var cubes = list.Batches.Single(x => x.Key.Shape == MeshShape.Cube && x.Key.Color == stone.Color);
        Assert.Equal(2, cubes.Count);
        // GPU transforms are the transposed world matrices, each carrying its renderer's own look seed in the
        // bottom row, which the shaders clear again; neighbours differ, and the material still batches them.
        var ra = a;
        var rb = b;
        Assert.InRange(ra.LookSeed, 0.05f, 1f);
        Assert.NotEqual(ra.LookSeed, rb.LookSeed);
        var ta = cubes.Transforms.Take(cubes.Count).Single(t => t.M41 == ra.LookSeed);
        Assert.Equal(Matrix4x4.Transpose(a.Entity.LocalToWorld) with { M41 = 0 }, ta with { M41 = 0 });
        Assert.Equal(4, list.Visible);
        Assert.Equal(0, list.Transparent.Length);
    }

    [Fact]
    public void Transparent_renderers_come_separately_farthest_first()
    {
        var (host, cam) = Scene();
        using var _ = host;
        var glass = new Material("Glass", new Vector4(0.6f, 0.8f, 0.9f, 0.3f));
        var near = Put(host, new Vector3(0, 0, -3), glass);
        var far = Put(host, new Vector3(0.5f, 0, -12), glass);
        var mid = Put(host, new Vector3(-0.5f, 0, -7), glass);
        Put(host, new Vector3(0, 0, -6), new Material("Gone", new Vector4(1, 1, 1, 0))); // fully clear: not drawn
        Put(host, new Vector3(0, 0, -5), new Material("Stone", Vector4.One));

        var list = new DrawList();
        list.Build(host.Engine.Render, cam, 16 / 9f, SunDown, Vector3.Zero, 60);
        Assert.Single(list.Batches);
        var order = list.Transparent.ToArray().Select(t => Matrix4x4.Transpose(t.Transform).Translation).ToArray();
        Assert.Equal(new[] { far.Entity.Position, mid.Entity.Position, near.Entity.Position }, order);
        Assert.All(list.Transparent.ToArray(), t => Assert.False(t.Key.CastShadows));
    }

    [Theory]
    [InlineData(0, 0, 5, false)]      // behind the camera
    [InlineData(40, 0, -5, false)]    // far off to the side
    [InlineData(0, 0, -2000, false)]  // beyond the far plane
    [InlineData(0, 0, -0.6, true)]    // just ahead, crossing the near plane
    [InlineData(3.5, 0, -5, true)]    // centre outside the edge, but the cube still reaches into the view
    public void Renderers_outside_the_view_are_left_out(double x, double y, double z, bool drawn)
    {
        var (host, cam) = Scene();
        using var _ = host;
        Put(host, new Vector3((float)x, (float)y, (float)z), new Material("Stone", Vector4.One));
        var list = new DrawList();
        list.Build(host.Engine.Render, cam, 1, SunDown, Vector3.Zero, 0);
        Assert.Equal(drawn ? 1 : 0, list.Visible);
        Assert.Equal(drawn ? 1 : 0, list.Batches.Count);
    }

    [Fact]
    public void A_caster_out_of_view_but_under_the_sun_over_the_shadowed_area_still_casts()
    {
        var (host, cam) = Scene();
        using var _ = host;
        var stone = new Material("Stone", Vector4.One);
        // High above the shadowed area (out of view), and far to the side (out of view and out of reach).
        Put(host, new Vector3(0, 30, -10), stone);
        Put(host, new Vector3(300, 0, -10), stone);
        var list = new DrawList();
        list.Build(host.Engine.Render, cam, 1, SunDown, new Vector3(0, 0, -10), 40);
        Assert.Equal(0, list.Visible);
        var b = Assert.Single(list.Batches);
        Assert.True(b.Key.ShadowOnly);
        Assert.Equal(1, b.Count);

        // Without shadows it is not drawn at all.
        list.Build(host.Engine.Render, cam, 1, SunDown, new Vector3(0, 0, -10), 0);
        Assert.Empty(list.Batches);
    }

    [Fact]
    public void Custom_meshes_are_culled_by_their_own_bounds_and_need_a_mesh()
    {
        var (host, cam) = Scene();
        using var _ = host;
        var stone = new Material("Stone", Vector4.One);
        // A mesh whose vertices sit 10 units to the side of its entity: in view although the entity is not.
        var offset = new Mesh([new(-10, 0, 0), new(-9, 0, 0), new(-9.5f, 1, 0)], [0, 1, 2]);
        Put(host, new Vector3(12, 0, -5), stone, MeshShape.Custom).Mesh = offset;
        Put(host, new Vector3(0, 0, -5), stone, MeshShape.Custom); // no mesh: skipped
        Put(host, new Vector3(0, 1, -5), stone, MeshShape.Custom).Mesh = new Mesh([], []); // nothing to draw: skipped
        var list = new DrawList();
        list.Build(host.Engine.Render, cam, 1, SunDown, Vector3.Zero, 0);
        var b = Assert.Single(list.Batches);
        Assert.Same(offset, b.Key.Custom);
    }

    [Fact]
    public void Building_again_reuses_its_storage()
    {
        var (host, cam) = Scene();
        using var _ = host;
        var mats = Enumerable.Range(0, 4).Select(i => new Material($"M{i}", new Vector4(i / 4f, 0.5f, 0.5f, i == 3 ? 0.5f : 1), i == 1 ? "Noise" : null)).ToArray();
        for (int i = 0; i < 400; i++) Put(host, new Vector3(i % 20 - 10, i / 20 % 5, -10 - i / 100), mats[i % 4]);
        var list = new DrawList();
        Assert.Equal(0, AllocationProbe.LeastPerWindow(() => list.Build(host.Engine.Render, cam, 16 / 9f, SunDown, Vector3.Zero, 60), 20));
        Assert.Equal(300, list.Batches.Sum(b => b.Count));
        Assert.Equal(100, list.Transparent.Length);
    }

    [Fact]
    public void Turning_round_moves_casters_into_the_shadow_map_and_back_without_allocating()
    {
        var (host, cam) = Scene();
        using var _ = host;
        var stone = new Material("Stone", new Vector4(0.5f, 0.5f, 0.5f, 1));
        for (int i = 0; i < 200; i++) Put(host, new Vector3(i % 20 - 10, i / 20, -8), stone);
        var list = new DrawList();
        void Build() => list.Build(host.Engine.Render, cam, 16 / 9f, SunDown, Vector3.Zero, 60);
        Build(); // the look is first seen here, in view

        cam.Entity.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // behind the camera now
        long before = GC.GetAllocatedBytesForCurrentThread();
        Build();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var shadowOnly = Assert.Single(list.Batches);
        Assert.True(shadowOnly.Key.ShadowOnly);
        Assert.Equal(200, shadowOnly.Count);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("Checker", 1)]
    [InlineData("noise", 2)]
    [InlineData("Grain", 2)]
    [InlineData("Marble", 0)]
    public void Texture_names_map_to_the_shaders_patterns(string? name, int mode) => Assert.Equal(mode, DrawList.TextureMode(name));
}
