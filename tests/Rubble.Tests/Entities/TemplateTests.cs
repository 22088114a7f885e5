/*
 * Checks how the engine clones an entity tree that serves as a template. MakeTemplate builds a
 * root with one child, each carrying a Linker, and points the root's Linker both into the tree and
 * at an entity outside it. The tests instantiate trees in a headless host and compare the clone
 * with its template: which references were redirected, whether collections are shared, when field
 * values are copied relative to the creation step, and where a clone lands under a moved and
 * scaled parent.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Entities;

public class TemplateTests
{
    internal sealed class Linker : Component
    {
        public Entity? Inner;
        public Entity? Outer;
        public Linker? Peer;
        public Entity[] Parts = Array.Empty<Entity>();
        public List<Entity> Listed = new();
        public List<int> Numbers = new();
        public float Value = 1;
        /// <summary>
        /// Stays -1 until OnCreate runs and then holds Value as it was at that moment, so it tells
        /// both whether creation ran and which value it saw.
        /// </summary>
        public int CreatedValueSeen = -1;
        protected internal override void OnCreate() => CreatedValueSeen = (int)Value;
    }

    /// <summary>
    /// The outside entity is never parented to root, which makes it the reference that cloning must
    /// leave alone. Parts and Listed each mix an entity of the tree with the outside one, so
    /// remapping has to be decided per element and not per collection.
    /// </summary>
    private static (Entity Template, Entity Child, Entity Outside) MakeTemplate()
    {
        var outside = new Entity("outside");
        var root = new Entity("root");
        var child = new Entity("child") { LocalPosition = new Vector3(0, 1, 0) };
        child.SetParent(root, false);
        var rootLink = root.AddComponent<Linker>();
        var childLink = child.AddComponent<Linker>();
        rootLink.Inner = child;
        rootLink.Outer = outside;
        rootLink.Peer = childLink;
        rootLink.Parts = new[] { child, outside };
        rootLink.Listed = new List<Entity> { root, outside };
        rootLink.Numbers = new List<int> { 1, 2 };
        return (root, child, outside);
    }

    [Fact]
    public void Instantiate_remaps_references_into_the_tree_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var (template, child, outside) = MakeTemplate();
        var clone = host.Engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var link = clone.GetComponent<Linker>()!;
        var clonedChild = clone.GetChild(0);

        Assert.NotSame(template, clone);
        Assert.Same(clonedChild, link.Inner);
        Assert.Same(outside, link.Outer);
        Assert.Same(clonedChild.GetComponent<Linker>(), link.Peer);
        Assert.Equal(new[] { clonedChild, outside }, link.Parts);
        Assert.Equal(new[] { clone, outside }, link.Listed);
        // The requested position goes to the clone's root and the child keeps its local offset:
        // (5,0,0) + (0,1,0) = (5,1,0).
        Assert.Equal(new Vector3(5, 1, 0), clonedChild.Position);
        Assert.True(template.IsTemplate);
        Assert.Same(child, template.GetChild(0));

        // Lists and arrays are the instance's own.
        link.Numbers.Add(3);
        link.Parts[1] = clone;
        Assert.Equal(new[] { 1, 2 }, template.GetComponent<Linker>()!.Numbers);
        Assert.Same(outside, template.GetComponent<Linker>()!.Parts[1]);
    }

    [Fact]
    public void Writing_into_a_template_reaches_later_instances_and_creation_sees_the_values()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var (template, _, _) = MakeTemplate();
        var first = host.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The first clone was created while Value was 1 and the second after this write, so their
        // OnCreate calls must have seen 1 and 7.
        template.GetComponent<Linker>()!.Value = 7;
        var second = host.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, first.GetComponent<Linker>()!.CreatedValueSeen);
        Assert.Equal(7, second.GetComponent<Linker>()!.CreatedValueSeen);
        Assert.Equal(0, template.GetComponent<Linker>()!.CreatedValueSeen is -1 ? 0 : 1); // templates never run steps
    }

    [Fact]
    public void Instantiate_under_a_parent_places_the_clone_in_world_space()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var parent = host.Spawn("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The position is a world position: under a parent at x = 10 with scale 2 the clone needs
        // the local position (-5,2,0). Taken as a local position, (0,4,0) would end up at
        // (10,8,0).
        var clone = host.Engine.Instantiate(new Entity("t"), new Vector3(0, 4, 0), Quaternion.Identity, parent);
        Assert.Same(parent, clone.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 4, 0), clone.Position) < 1e-4f);
    }
}
