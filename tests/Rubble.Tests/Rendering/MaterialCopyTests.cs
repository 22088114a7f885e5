/*
 * Pins down when reading a renderer's Material makes a private copy and when it returns what is
 * already there. Ownership is per renderer: the first read clones the shared material, appends "
 * (Instance)" to its name and puts the clone in SharedMaterial too, so later reads find it. A
 * material that arrives through SharedMaterial or from a template is not owned yet and is cloned
 * on the next read, which is how suffixes pile up. Assigning Material claims the object as it is.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Rendering;

public class MaterialCopyTests
{
    private static MeshRenderer Renderer(HeadlessHost host, Material shared)
    {
        var r = host.Spawn("Part").AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void First_read_copies_once_and_the_copy_becomes_the_shared_material()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var glass = new Material("Glass", new Vector4(0.5f, 0.7f, 0.9f, 0.3f), "Noise") { Specular = 0.8f };
        var r = Renderer(host, glass);

        var copy = r.Material!;
        Assert.Equal("Glass (Instance)", copy.Name);
        Assert.NotSame(glass, copy);
        Assert.Equal(glass.Color, copy.Color);
        Assert.Equal("Noise", copy.Texture);
        Assert.Equal(0.8f, copy.Specular);
        Assert.Same(copy, r.Material);
        Assert.Same(copy, r.SharedMaterial);
        Assert.Equal("Glass", glass.Name);

        // Changing the copy leaves the original (and other renderers using it) alone.
        copy.Opacity = 1;
        var other = Renderer(host, glass);
        Assert.Equal(0.3f, other.SharedMaterial!.Color.W);
    }

    [Fact]
    public void Handing_a_copy_to_another_renderer_copies_it_again()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var part = Renderer(host, new Material("Glass", Vector4.One));
        var piece = Renderer(host, new Material("Stone", Vector4.One));
        // This read makes piece the owner of a copy, so the assignment below also has to end that
        // ownership; otherwise the next read would return part's material uncopied.
        Assert.Equal("Stone (Instance)", piece.Material!.Name);

        piece.SharedMaterial = part.Material; // "Glass (Instance)"
        // The first read clones part's copy and adds the second suffix. The repeated read must
        // return that same clone, or a third suffix would show up.
        Assert.Equal("Glass (Instance) (Instance)", piece.Material!.Name);
        Assert.Equal("Glass (Instance) (Instance)", piece.Material!.Name);
        Assert.Equal("Glass (Instance)", part.Material!.Name);
    }

    [Fact]
    public void Setting_the_material_makes_it_the_renderers_own_without_a_copy()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var r = Renderer(host, new Material("Stone", Vector4.One));
        var mine = new Material("Mine", Vector4.One);
        r.Material = mine;
        Assert.Same(mine, r.Material);
        Assert.Same(mine, r.SharedMaterial);
    }

    [Fact]
    public void Without_a_shared_material_there_is_no_copy()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var r = host.Spawn().AddComponent<MeshRenderer>();
        Assert.Null(r.Material);
    }

    [Fact]
    public void Instances_of_a_template_copy_the_templates_material_for_themselves()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var template = new global::Rubble.Platform.Entities.Entity("Piece");
        var tr = template.AddComponent<MeshRenderer>();
        tr.SharedMaterial = new Material("Glass", Vector4.One);
        // The read is made for its side effect: the template now owns its material, and the
        // instances must not inherit that ownership along with the reference.
        _ = tr.Material; // the template's own copy: "Glass (Instance)"

        var a = host.Engine.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = host.Engine.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Equal("Glass (Instance) (Instance)", a.Material!.Name);
        Assert.NotSame(a.Material, b.Material);
    }
}
