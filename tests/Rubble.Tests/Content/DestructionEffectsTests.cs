/*
 * Runs small physics worlds with an effects entity in them and checks the dust, smoke and soot
 * that come out. World builds the scene, Drop places parts, Fx finds the effects component, and
 * the tests then step frames and read particle counts, decals and scorch. One theory calls the
 * static amount formulas directly, without a world. Many checks compare amounts or use ranges, so
 * tuning the effects need not break them.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Tests.Core;

namespace Rubble.Tests.Content;

/// <summary>Dust where parts die and land, blast smoke and scorch: amounts, lifetimes and the scene's switches.</summary>
public class DestructionEffectsTests
{
    private static BlastWorld World() => new(gravity: true, scene: b =>
    {
        var fx = new Entity("Effects");
        DustAndSmoke.Add(fx);
        b.Add(fx);
    });

    /// <summary>
    /// Single throws unless exactly one root is named Effects, so the name must match the one given
    /// in World.
    /// </summary>
    private static DestructionEffects Fx(BlastWorld w) => w.Engine.Roots.Single(r => r.Name == "Effects").GetComponent<DestructionEffects>()!;

    private static Entity Drop(BlastWorld w, PartKind kind, Vector3 at) => w.Engine.Instantiate(kind.Create(Vector3.Zero), at, Quaternion.Identity);

    [Fact]
    public void The_cloud_where_parts_land_grows_with_the_mass_that_came_down_together()
    {
        (int Count, float Size) Landing(int blocks)
        {
            using var w = World();
            w.Ground();
            // Lays the blocks out three to a row, 1.1 apart: block 4 has column 1 and row 1 and
            // falls from (1.7, 3, 1.7). All start at the same height so that they land together.
            for (int i = 0; i < blocks; i++)
                Drop(w, blocks == 1 ? PartKinds.Brick : PartKinds.StoneBlock, new Vector3(0.6f + 1.1f * (i % 3), 3f, 0.6f + 1.1f * (i / 3)));
            var cloud = Fx(w).groundCloud!;
            // Waits for the first landing puff, for at most 100 frames. If none comes, the Average
            // below throws on an empty sequence and the test fails.
            for (int f = 0; f < 100 && cloud.ParticleCount == 0; f++) w.Step();
            w.Step(10); // the hits of the same moment have added up
            return (cloud.ParticleCount, cloud.Particles.ToArray().Average(p => p.StartSize));
        }

        var brick = Landing(1);
        var heap = Landing(9);
        Assert.InRange(brick.Count, 2, 12); // a puff
        Assert.True(heap.Count > 4 * brick.Count, $"nine blocks raise {heap.Count} particles, one brick {brick.Count}");
        Assert.True(heap.Size > 1.5f * brick.Size, "and bigger ones");
    }

    [Theory]
    [InlineData(0.3f, 1.2f)] // a brick
    [InlineData(1f, 6f)]
    [InlineData(40f, 8f)]    // a storey
    public void Dust_amounts_grow_with_mass_and_stay_bounded(float mass, float speed)
    {
        float w = DestructionEffects.HitWeight(mass, speed);
        // Equality is allowed because the counts are bounded: two heavy hits may both sit at the
        // ceiling.
        Assert.True(DestructionEffects.CloudCount(w * 2) >= DestructionEffects.CloudCount(w));
        Assert.True(DestructionEffects.CloudScale(w * 2) >= DestructionEffects.CloudScale(w));
        Assert.True(DestructionEffects.PartDustCount(mass * 2) >= DestructionEffects.PartDustCount(mass));
        Assert.InRange(DestructionEffects.CloudCount(w), 2, 160);
        // NaN must fall back to the lowest count, 2, so a broken mass or speed still gives a
        // usable number.
        Assert.InRange(DestructionEffects.CloudCount(float.NaN), 2, 2);
        Assert.True(DestructionEffects.HitWeight(mass, speed * 2) > w, "harder hits count more");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Dust_follows_the_extra_dust_switch_and_smoke_and_scorch_the_smoke_switch(bool dust, bool smoke)
    {
        using var w = World();
        w.SS.AdditionDebs = dust;
        w.SS.Smoke = smoke;
        w.Ground();
        var part = Drop(w, PartKinds.StoneBlock, new Vector3(0, 0.25f, 0)).GetComponent<Destructer>()!;
        var wall = Drop(w, PartKinds.StoneBlock, new Vector3(4.5f, 0.25f, 0)); // outside the blast, inside its soot
        // Lets the parts come to rest before the blast, so that landing is over when the charge
        // goes off.
        w.Step(20);
        var fx = Fx(w);
        // With radius 2.5 at x = 0.8 the blast ends at x = 3.3. The part at 0 is inside it; the
        // wall's centre at 4.5 is 3.7 away.
        w.Charge(new Vector3(0.8f, 0.3f, 0), c => c.radius = 2.5f).Dead();
        w.Step(30);

        // Holds in all four cases: the switches change what is seen, not what is destroyed.
        Assert.True(part.IsDead);
        Assert.Equal(dust, fx.partDust!.ParticleCount > 0);
        Assert.Equal(dust, fx.grit!.ParticleCount > 0);
        Assert.Equal(smoke, fx.longSmoke!.ParticleCount > 0);
        Assert.Equal(smoke ? 1 : 0, w.Engine.Render.Decals.Count);
        // Soot is read from the wall because it stands beyond the blast and so is still there to
        // carry it.
        float soot = wall.GetComponent<MeshRenderer>()!.Scorch;
        if (smoke) Assert.InRange(soot, 0.05f, 0.9f);
        else Assert.Equal(0f, soot);
    }

    [Fact]
    public void Only_fast_debris_trails_dust_and_no_more_pieces_than_the_bound()
    {
        using var w = World();
        w.SS.maxDebris = 100;
        RigidBody Piece(Vector3 at, Vector3 velocity)
        {
            var e = w.Engine.CreateEntity("piece");
            e.Tag = Tags.Debries;
            e.Position = at;
            e.LocalScale = new Vector3(0.2f);
            e.AddComponent<MeshRenderer>().SharedMaterial = new Material("Stone", Vector4.One);
            e.AddComponent<BoxCollider>();
            e.AddComponent<DebrieSet>();
            // No body is added by hand here; it comes with the components added above, so it can
            // be fetched only after them.
            var rb = e.GetComponent<RigidBody>()!;
            rb.Velocity = velocity;
            return rb;
        }
        for (int i = 0; i < 10; i++) Piece(new Vector3(i * 4, -20, 0), new Vector3(2, 0, 0));   // slow, low down
        // Fast pieces move along Z, which keeps their X at i * 4, and the heights of 20 and -20
        // tell fast from slow.
        for (int i = 0; i < 30; i++) Piece(new Vector3(i * 4, 20, 0), new Vector3(0, 0, 20));   // fast, high up
        var trail = Fx(w).trail!;
        w.Step(10);

        var puffs = trail.Particles.ToArray();
        Assert.NotEmpty(puffs);
        Assert.All(puffs, p => Assert.True(p.Position.Y > 10, "a slow piece trailed dust"));
        // Recovers the piece from a puff's X: 13.1 / 4 rounds to 3, so it belongs to piece 3.
        // Puffs may drift almost 2 sideways before they count for a neighbour.
        int trailing = puffs.Select(p => (int)MathF.Round(p.Position.X / 4)).Distinct().Count();
        // Thirty pieces are fast enough, so the upper end tests the maxTrails bound and not a lack
        // of candidates.
        Assert.InRange(trailing, 8, Fx(w).maxTrails);
    }

    [Fact]
    public void Blast_smoke_lingers_ten_seconds_and_thins_out_by_twenty()
    {
        using var w = World();
        w.Ground();
        var smoke = Fx(w).longSmoke!;
        w.Charge(new Vector3(0, 0.5f, 0), c => c.radius = 2.5f).Dead();
        int Seconds(float s) => (int)MathF.Round(s / BlastWorld.FrameTime);

        int peak = 0;
        for (int f = 0; f < Seconds(10); f++)
        {
            w.Step();
            // The count may rise while smoke is still being fed but may not fall; comparing with
            // the last frame's count catches a single early loss.
            Assert.True(smoke.ParticleCount >= peak, "no smoke particle goes before 10 s");
            peak = smoke.ParticleCount;
        }
        Assert.InRange(peak, 20, 200);
        w.Step(Seconds(6)); // 16 s
        // At 16 s some smoke must remain, but at least a fifth of the peak must be gone, so it
        // thins out gradually and does not vanish at once.
        Assert.InRange(smoke.ParticleCount, 1, peak * 0.8f);
        w.Step(Seconds(7)); // 23 s: fed for 2.5 s, each puff gone after at most 20
        Assert.Equal(0, smoke.ParticleCount);
    }
}
