using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Shell;

/// <summary>The controllers reach sticks on another root in their creation step; the scene load must allow it.</summary>
public class SceneLoadTests
{
    private sealed class Reacher : Component
    {
        public Entity? other;
        public bool SawOtherLive;
        protected internal override void OnCreate() => SawOtherLive = other?.Engine is not null;
    }

    [Fact]
    public void Every_root_is_live_before_the_first_creation_step()
    {
        using var host = new HeadlessHost();
        Reacher? reacher = null;
        host.Load(b =>
        {
            var first = b.Add("First");
            var second = new Entity("Second");
            reacher = first.AddComponent<Reacher>();
            reacher.other = second;
            b.Add(second);
        });
        Assert.True(reacher!.SawOtherLive);
    }
}
