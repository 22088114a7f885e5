using System.Numerics;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

/// <summary>Which overlapping pairs the broad phase lets through: welded pairs and ignored layers stay apart.</summary>
public class PairFilterTests
{
    public enum Setup
    {
        Nothing,
        WeldedToEachOther,
        TwoWeldsOneRemoved,
        WeldRemoved,
        EachWeldedToAThird,
        PartnerRemovedAndReplaced,
        LayersIgnored,
        LayersIgnoredThenRestored,
        LayerSetOnLiveBodies,
        WeldRemovedWhileAsleep,
        WeldedAsSixthPartner,
        SixthPartnerMovedUpTheList,
    }

    [Theory]
    [InlineData(Setup.Nothing, true)]
    [InlineData(Setup.WeldedToEachOther, false)]
    [InlineData(Setup.TwoWeldsOneRemoved, false)]
    [InlineData(Setup.WeldRemoved, true)]
    [InlineData(Setup.EachWeldedToAThird, true)]
    [InlineData(Setup.PartnerRemovedAndReplaced, true)]
    [InlineData(Setup.LayersIgnored, false)]
    [InlineData(Setup.LayersIgnoredThenRestored, true)]
    [InlineData(Setup.LayerSetOnLiveBodies, false)]
    [InlineData(Setup.WeldRemovedWhileAsleep, true)]
    [InlineData(Setup.WeldedAsSixthPartner, false)]
    [InlineData(Setup.SixthPartnerMovedUpTheList, false)]
    public void Overlapping_bodies_touch_unless_welded_together_or_on_ignored_layers(Setup setup, bool touch)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A and B overlap a little side by side on the ground; C stands beside A, out of B's reach.
        var a = f.Box(new Vector3(0, 0.5f, 0), name: "A");
        var b = f.Box(new Vector3(0.95f, 0.5f, 0), name: "B");
        var c = f.Box(new Vector3(-1.05f, 0.5f, 0), name: "C");
        var log = a.Entity.AddComponent<EventLog>();
        var other = b;
        switch (setup)
        {
            case Setup.WeldedToEachOther:
                PhysicsFixture.Weld(a, b);
                break;
            case Setup.TwoWeldsOneRemoved:
                PhysicsFixture.Weld(a, b);
                var second = PhysicsFixture.Weld(b, a);
                f.Step();
                f.Engine.Destroy(second);
                break;
            case Setup.WeldRemoved:
                var weld = PhysicsFixture.Weld(a, b);
                f.Step(3);
                f.Engine.Destroy(weld);
                break;
            case Setup.EachWeldedToAThird:
                PhysicsFixture.Weld(a, c);
                PhysicsFixture.Weld(b, c);
                break;
            case Setup.PartnerRemovedAndReplaced:
                PhysicsFixture.Weld(a, b);
                PhysicsFixture.Weld(a, c);
                f.Step(3);
                f.Engine.Destroy(b.Entity);
                f.Step();
                other = f.Box(new Vector3(0.95f, 0.5f, 0), name: "D");
                PhysicsFixture.Weld(other, c);
                break;
            case Setup.LayersIgnored:
            case Setup.LayersIgnoredThenRestored:
                a.Entity.Layer = 3;
                b.Entity.Layer = 7;
                f.World.IgnoreLayerCollision(3, 7);
                if (setup == Setup.LayersIgnoredThenRestored)
                {
                    f.Step(3);
                    f.World.IgnoreLayerCollision(7, 3, ignore: false);
                }
                break;
            case Setup.LayerSetOnLiveBodies:
                // Built apart on layers that collide, then B changes layer and is moved into A.
                f.World.IgnoreLayerCollision(3, 7);
                a.Entity.Layer = 3;
                b.Entity.Position = new Vector3(4, 0.5f, 0);
                f.Step();
                b.Entity.Layer = 7;
                b.Entity.Position = new Vector3(0.95f, 0.5f, 0);
                break;
            case Setup.WeldedAsSixthPartner:
            case Setup.SixthPartnerMovedUpTheList:
                // A holds five weightless bodies above it before B, and B holds more than A (so that A's list is
                // the one searched): B is looked up past the first few partners of A.
                var first = new List<FixedJoint>();
                for (int i = 0; i < 5; i++)
                    first.Add(PhysicsFixture.Weld(f.Box(new Vector3(0, 3 + 2 * i, 0), gravity: false, name: $"Held {i}"), a));
                PhysicsFixture.Weld(b, a);
                for (int i = 0; i < 7; i++)
                    PhysicsFixture.Weld(f.Box(new Vector3(3, 3 + 2 * i, 0), gravity: false, name: $"Held by B {i}"), b);
                if (setup == Setup.SixthPartnerMovedUpTheList)
                {
                    f.Step();
                    f.Engine.Destroy(first[0]); // B takes the first place of A's list
                }
                break;
            case Setup.WeldRemovedWhileAsleep:
                var resting = PhysicsFixture.Weld(a, b);
                f.Seconds(3);
                Assert.True(a.IsSleeping && b.IsSleeping);
                f.Engine.Destroy(resting);
                f.Step();
                a.WakeUp();
                break;
        }
        f.Seconds(0.5f);
        Assert.Equal(touch, log.Begins.Any(x => x.Other == other.Entity));
        Assert.Contains(log.Begins, x => x.Other.Name == "Ground"); // the filter keeps every other pair
    }
}
