using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Core;

public class ExplosionTests
{
    private const float Dt = BlastWorld.FrameTime;

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f)]
    public void Radius_grows_from_a_tenth_to_full_in_maxRadTime_over_2_4(float maxRadTime)
    {
        using var w = new BlastWorld();
        float full = maxRadTime / 2.4f;
        w.Host.FrameTime = full / 8; // time scale 1: real and scaled frame times agree
        var b = w.Blast(Vector3.Zero, hit: 0, distance: 10, duration: 100, maxRadTime: maxRadTime);
        w.Step(4);
        Assert.Equal(0.1f + 9.9f * 0.5f, b.CurrentRadius, 3);
        w.Step(3);
        Assert.True(b.CurrentRadius < 10 - 0.5f);
        w.Step(1);
        Assert.Equal(10f, b.CurrentRadius, 3);
        w.Step(5);
        Assert.Equal(10f, b.CurrentRadius, 5);
    }

    [Fact]
    public void Zero_growth_time_is_full_at_once_and_pushes_with_a_finite_force()
    {
        using var w = new BlastWorld();
        var body = w.Body(new Vector3(1, 0, 0));
        var b = w.Blast(Vector3.Zero, hit: 100, distance: 3, duration: 1, maxRadTime: 0);
        w.Step();
        Assert.Equal(3f, b.CurrentRadius, 5);
        Assert.True(float.IsFinite(body.Velocity.X));
        Assert.Equal(150f * (2f / 3f) * Dt, body.Velocity.X * body.Mass, 2);
    }

    // A charge without blast values (radius 0, peak time 0) writes them into its blast: on a long first frame the
    // radius has already shrunk to 0, yet the part around the centre dies and nothing is pushed.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 60)]
    public void Blast_in_first_frame_kills_the_part_at_its_centre_even_at_zero_radius(float frameTime)
    {
        using var w = new BlastWorld();
        w.Host.FrameTime = frameTime;
        var e = w.Engine.CreateEntity("part");
        e.AddComponent<BoxCollider>().Size = new Vector3(1f);
        var part = e.AddComponent<Destructer>();
        part.debs = [];
        var body = w.Body(new Vector3(3, 0, 0));
        w.Step();
        w.Blast(Vector3.Zero, hit: 100, distance: 0, duration: 0.5f, maxRadTime: 0.1f);
        w.Step();
        Assert.True(part.IsDead);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    public enum Target { Body, LooseDebris, WeldedDebris, PartAtLevelMinusOne }

    // f = Hit · 1.5 · c · √t = 150 with Hit 100, frame time 0.02 (c = 1) and age = maxRadTime (t = 1).
    // The push falls off linearly to 0 at the radius 3; the body sits 1 unit out, so it gets 2/3 of it for one step.
    [Theory]
    [InlineData(Target.Body, 150f)]
    [InlineData(Target.LooseDebris, 225f)]
    [InlineData(Target.WeldedDebris, 150f)]
    [InlineData(Target.PartAtLevelMinusOne, 150f)]
    public void Push_one_frame_at_full_age(Target target, float expectedForce)
    {
        using var w = new BlastWorld();
        var at = new Vector3(1, 0, 0);
        var bodies = new List<RigidBody>();
        switch (target)
        {
            case Target.Body:
                bodies.Add(w.Body(at));
                break;
            case Target.LooseDebris:
            case Target.WeldedDebris:
            {
                var piece = w.Body(at, "Debries", "piece");
                piece.Entity.AddComponent<DebrieSet>();
                bodies.Add(piece);
                if (target == Target.WeldedDebris)
                {
                    // Welded to a body outside the blast: the pair's momentum is what the blast gave.
                    var anchor = w.Body(new Vector3(3.5f, 0, 0), name: "anchor");
                    piece.Entity.AddComponent<FixedJoint>().ConnectedBody = anchor;
                    bodies.Add(anchor);
                }
                break;
            }
            case Target.PartAtLevelMinusOne:
            {
                scenesettings.type = -1;
                var e = w.Engine.CreateEntity("part");
                e.Position = at;
                e.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
                e.AddComponent<RigidBody>();
                var part = e.AddComponent<Destructer>();
                part.debs = [];
                w.Step(); // first frame: the part makes its body dynamic
                bodies.Add(e.GetComponent<RigidBody>()!);
                break;
            }
        }
        w.Step(); // welds are made in a step
        var before = bodies.Aggregate(Vector3.Zero, (s, b) => s + b.Velocity * b.Mass);
        Assert.Equal(Vector3.Zero, before);

        w.Blast(Vector3.Zero, hit: 100, distance: 3, duration: Dt, maxRadTime: Dt);
        w.Step();
        w.Step(); // the blast went at the end of its first frame: no more pushing
        var momentum = bodies.Aggregate(Vector3.Zero, (s, b) => s + b.Velocity * b.Mass);
        Assert.Equal(expectedForce * (2f / 3f) * Dt, momentum.X, 2);
        Assert.Equal(0, momentum.Y, 3);
        Assert.Empty(w.Tagged("Explosion"));
    }

    [Fact]
    public void Push_scales_with_the_square_root_of_frame_time_and_age()
    {
        // Frame time 0.08 (c = 2), age 0.08 of maxRadTime 0.32 (t = 0.25, √t = 0.5): f = 100 · 1.5 · 2 · 0.5 = 150.
        using var w = new BlastWorld();
        w.Host.FrameTime = 0.08f;
        w.Engine.Time.PhysicsStep = 0.08f;
        var body = w.Body(new Vector3(1, 0, 0));
        w.Blast(Vector3.Zero, hit: 100, distance: 3, duration: 0.08f, maxRadTime: 0.32f);
        w.Step();
        // At t = 0.25 the radius is 0.1 + 2.9 · 0.6 = 1.84; the body is 1 unit out.
        float falloff = 1 - 1 / 1.84f;
        Assert.Equal(150f * falloff * 0.08f, body.Velocity.X, 2);
    }

    [Fact]
    public void Structure_parts_in_reach_are_killed_not_pushed()
    {
        using var w = new BlastWorld();
        var e = w.Engine.CreateEntity("part");
        e.Position = new Vector3(1, 0, 0);
        e.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var part = e.AddComponent<Destructer>();
        part.debs = [];
        var far = w.Engine.CreateEntity("far part");
        far.Position = new Vector3(5, 0, 0);
        far.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        far.AddComponent<Destructer>().debs = [];
        w.Step();
        w.Blast(Vector3.Zero, hit: 100, distance: 3, duration: 1);
        w.Step();
        Assert.True(part.IsDead);
        Assert.False(e.Exists);
        Assert.True(far.Exists);
    }

    [Fact]
    public void Debris_piece_without_body_gets_one_leaves_its_body_parent_and_ends_its_window()
    {
        using var w = new BlastWorld();
        // With collapses off an admitted piece gets no body of its own; here it rides on a holder's body.
        w.SS.Collapses = false;
        var holder = w.Body(new Vector3(1, 0, 0), name: "holder");
        holder.UseGravity = false;
        var piece = w.Engine.CreateEntity("piece", holder.Entity);
        piece.Tag = "Debries";
        piece.LocalPosition = new Vector3(0.5f, 0, 0);
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var ds = piece.AddComponent<DebrieSet>();
        Assert.Null(piece.GetComponent<RigidBody>());
        w.Step();
        w.Blast(Vector3.Zero, hit: 10, distance: 3, duration: 1);
        w.Step(2);
        Assert.False(ds.cancolid);
        var rb = piece.GetComponent<RigidBody>();
        Assert.NotNull(rb);
        Assert.False(rb!.UseGravity);
        Assert.Equal(0.5f, rb.Drag);
        Assert.Equal(0.5f, rb.AngularDrag);
        Assert.Null(piece.Parent);
        Assert.Equal(1.5f, piece.Position.X, 1); // kept its place in the world
        Assert.True(rb.Velocity.X > 0, "pushed outwards");
    }

    [Fact]
    public void Blast_is_removed_when_its_duration_is_over()
    {
        using var w = new BlastWorld();
        var b = w.Blast(Vector3.Zero, hit: 10, distance: 3, duration: 0.09f);
        w.Step(4); // age 0.08
        Assert.True(b.Entity.Exists);
        w.Step(1); // age 0.1 ≥ 0.09: removed at the end of this frame
        Assert.False(b.Entity.Exists);
    }

    [Fact]
    public void PullingBlast_neither_kills_nor_pushes_every_frame_but_pulls_every_four_steps()
    {
        using var w = new BlastWorld();
        var e = w.Engine.CreateEntity("part");
        e.Position = new Vector3(0, 2, 0);
        e.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var part = e.AddComponent<Destructer>();
        part.debs = [];
        var body = w.Body(new Vector3(1, 0, 0));
        w.Step();
        w.Blast(Vector3.Zero, hit: -5, distance: 3, duration: 1, maxRadTime: 0.1f);
        w.Step(); // age 0.02: no pull yet (the first comes after two physics steps)
        Assert.Equal(Vector3.Zero, body.Velocity);
        w.Step(); // age 0.04: first pull
        var first = body.Velocity;
        Assert.True(first.X < 0, "pulled towards the centre");
        w.Step(3);
        Assert.Equal(first.X, body.Velocity.X, 4);
        w.Step(); // age 0.12: second pull
        Assert.True(body.Velocity.X < first.X);
        Assert.False(part.IsDead);
    }

    [Fact]
    public void PullingBlast_at_level_minus_one_pulls_three_times_as_hard()
    {
        float FirstPull(int level)
        {
            using var w = new BlastWorld();
            scenesettings.type = level;
            var body = w.Body(new Vector3(1, 0, 0));
            w.Step();
            w.Blast(Vector3.Zero, hit: -100, distance: 3, duration: 1, maxRadTime: 0.1f);
            w.Step(2);
            return body.Velocity.X;
        }
        float normal = FirstPull(0);
        float off = FirstPull(-1);
        Assert.True(normal < 0);
        Assert.Equal(3 * normal, off, 3);
        // b = Hit · c' · √(0.04 / 0.1) · 6, pushed with 4b, falling off at the radius of that frame (0.1 + 2.9 · 0.96).
        float radius = 0.1f + 2.9f * 0.96f;
        float expected = 4 * -100f * MathF.Sqrt(0.4f) * 6 * (1 - 1 / radius) * Dt;
        Assert.Equal(expected, normal, 2);
    }

    // The pull scales with √(frame time · 50) held to [0.5, 2]: frame times of 1 and 2 ms pull alike at half the
    // strength of a 20 ms frame, and 100 and 200 ms frames alike at twice it.
    [Theory]
    [InlineData(0.001f, 0.5f)]
    [InlineData(0.002f, 0.5f)]
    [InlineData(0.02f, 1f)]
    [InlineData(0.1f, 2f)]
    [InlineData(0.2f, 2f)]
    public void Pull_strength_follows_the_frame_time_within_half_and_twice(float frameTime, float factor)
    {
        static float FirstPull(float ft)
        {
            using var w = new BlastWorld();
            w.Host.FrameTime = ft;
            var body = w.Body(new Vector3(1, 0, 0));
            w.Step();
            // Full size at once, so the age at the first pull does not matter.
            w.Blast(Vector3.Zero, hit: -100, distance: 3, duration: 10, maxRadTime: 0);
            for (int i = 0; i < 1000 && body.Velocity == Vector3.Zero; i++) w.Step();
            return body.Velocity.X;
        }
        float reference = FirstPull(0.02f);
        Assert.True(reference < 0);
        Assert.Equal(factor, FirstPull(frameTime) / reference, 3);
    }

    [Fact]
    public void Positive_force_on_a_pulling_template_also_pushes_from_the_pull_routine()
    {
        // A charge that overrides a pulling template's force: the pull routine was started and now pushes outwards
        // every 4 steps on top of the every-frame push.
        using var w = new BlastWorld();
        var inside = w.Body(new Vector3(1, 0, 0));
        w.Step();
        var b = w.Blast(Vector3.Zero, hit: -1, distance: 3, duration: 1, maxRadTime: 0.1f);
        b.Hit = 100;
        w.Step(2);
        // Every-frame pushes for two frames plus one routine push.
        Assert.True(inside.Velocity.X > 0);
        float twoFrames;
        {
            using var v = new BlastWorld();
            var plain = v.Body(new Vector3(1, 0, 0));
            v.Step();
            v.Blast(Vector3.Zero, hit: 100, distance: 3, duration: 1, maxRadTime: 0.1f);
            v.Step(2);
            twoFrames = plain.Velocity.X;
        }
        Assert.True(inside.Velocity.X > twoFrames * 1.5f);
    }

    private static Entity? Root(BlastWorld w, string name) => w.Engine.Roots.FirstOrDefault(e => e.Name == name && Entity.Alive(e));

    [Fact]
    public void GroundDust_three_units_up_hit_100_spread_18_six_particles_then_calm_then_gone()
    {
        using var w = new BlastWorld();
        w.Ground();
        w.Blast(new Vector3(0, 3, 0), hit: 100, distance: 6, duration: 0.3f, maxRadTime: 0.1f);
        w.Step(); // 0.02 s: the ground check runs
        var dh = Root(w, "GroundDust");
        Assert.NotNull(dh);
        Assert.Equal(new Vector3(0, 0.1f, 0), dh!.Position);
        var ps = dh.GetChild(0).GetComponent<ParticleSystem>()!;
        var lv = ps.ForceOverLifetime;
        Assert.Equal((-18f, 18f), (lv.X.Min, lv.X.Max));
        Assert.Equal((1f, 18f), (lv.Y.Min, lv.Y.Max));
        Assert.Equal((-18f, 18f), (lv.Z.Min, lv.Z.Max));
        Assert.Equal(6, ps.ParticleCount);

        w.Step(6); // 0.14 s: the forces were calmed at 0.12
        Assert.Equal((0f, 0f, 0f, 0f), (lv.X.Min, lv.X.Max, lv.Y.Max, lv.Z.Min));
        w.Host.StepSeconds(1.9f); // 2.04 s
        Assert.True(dh.Exists);
        w.Step(5); // 2.14 s: removed 2 s after the calm
        Assert.False(dh.Exists);
    }

    [Theory]
    [InlineData(100f, 3f, 18, 6)]
    [InlineData(2000f, 0.3f, 299, 200)] // D is at least 1; k is capped at 200
    [InlineData(10f, 1f, 5, 2)]
    [InlineData(1f, 1f, 3, 0)]          // n is raised to 3
    [InlineData(-100f, 1f, 3, 0)]       // a pulling blast: n 3, nothing emitted
    public void GroundDust_SpreadAndCount(float hit, float distance, int n, int k)
    {
        float d = MathF.Max(distance, 1);
        Assert.Equal(n, Explosion.GroundDustSpread(hit, d));
        Assert.Equal(k, Explosion.GroundDustCount(hit, d));
    }

    [Fact]
    public void GroundDust_blast_on_the_ground_uses_a_distance_of_one()
    {
        using var w = new BlastWorld();
        w.Ground();
        w.Blast(new Vector3(0, 0.2f, 0), hit: 2000, distance: 6, duration: 0.05f);
        w.Step();
        var ps = Root(w, "GroundDust")!.GetChild(0).GetComponent<ParticleSystem>()!;
        Assert.Equal(299f, ps.ForceOverLifetime.X.Max);
        Assert.Equal(200, ps.ParticleCount);
    }

    [Theory]
    [InlineData(2, true, 6)]
    [InlineData(0, true, 2)]
    [InlineData(2, false, -1)] // extra dust off: no structure dust at all
    public void StructureDust_UnderTheBlast(int level, bool additionDebs, int particles)
    {
        using var w = new BlastWorld();
        scenesettings.type = level;
        w.SS.AdditionDebs = additionDebs;
        w.Ground();
        var e = w.Engine.CreateEntity("part");
        e.Position = new Vector3(0, 1, 0);
        e.AddComponent<BoxCollider>();
        e.AddComponent<Destructer>().debs = [];
        w.Step();
        // A slow-growing blast: the ray finds the part's top 1.6 units down before the sphere reaches it.
        w.Blast(new Vector3(0, 3, 0), hit: 100, distance: 4.8f, duration: 0.05f, maxRadTime: 100);
        w.Step();
        var sd = Root(w, "StructureDust");
        Assert.Null(Root(w, "GroundDust"));
        if (particles < 0)
        {
            Assert.Null(sd);
            return;
        }
        Assert.NotNull(sd);
        Assert.Equal(new Vector3(0, 1.6f, 0), sd!.Position);
        Assert.Equal(particles, sd.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void Dust_falls_back_to_the_forward_ray_and_nothing_when_both_miss()
    {
        using var w = new BlastWorld();
        var wall = w.Engine.CreateEntity("wall");
        wall.Tag = "Finish";
        wall.Position = new Vector3(0, 3, -2);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.2f);
        // Blast facing the wall (forward is -Z), nothing below it.
        w.Blast(new Vector3(0, 3, 0), hit: 100, distance: 6, duration: 0.05f);
        w.Step();
        var dh = Root(w, "GroundDust");
        Assert.NotNull(dh);
        Assert.Equal(-1.9f, dh!.Position.Z, 3);

        using var empty = new BlastWorld();
        empty.Blast(new Vector3(0, 3, 0), hit: 100, distance: 6, duration: 0.05f);
        empty.Step(3);
        Assert.Null(Root(empty, "GroundDust"));
    }
}

public class BlastDustReachTests
{
    private static Entity? Root(BlastWorld w, string name) => w.Engine.Roots.FirstOrDefault(e => e.Name == name && e.Exists);

    // The ray starts 0.1 above the blast and reaches two thirds of the blast's full radius (3 → 2 units).
    [Theory]
    [InlineData(1.85f, true)]  // 1.95 from the ray's origin to the ground
    [InlineData(1.95f, false)] // 2.05: just out of reach
    [InlineData(2.2f, false)]
    public void Ground_dust_needs_the_ground_within_two_thirds_of_the_radius_from_just_above_the_blast(float height, bool dust)
    {
        using var w = new BlastWorld();
        w.Ground();
        // A slow-growing, pushless blast: only the ground check acts.
        w.Blast(new Vector3(0, height, 0), hit: 100, distance: 3, duration: 0.3f, maxRadTime: 100);
        w.Step();
        Assert.Equal(dust, Root(w, "GroundDust") is not null);
    }

    public enum Hit { Part, Piece, Crate }

    [Theory]
    [InlineData(Hit.Part, true, true)]
    [InlineData(Hit.Piece, true, true)]    // a debris piece counts as structure
    [InlineData(Hit.Part, false, true)]    // the dust template's particles on its first child
    [InlineData(Hit.Crate, true, false)]   // anything else raises no structure dust
    public void Structure_dust_rises_from_parts_and_pieces_wherever_the_template_keeps_its_particles(Hit what, bool onRoot, bool dust)
    {
        using var w = new BlastWorld();
        if (!onRoot) w.SS.dust = [BlastWorld.GroundDustTemplate(), ChildDust()];
        scenesettings.type = 2;
        var e = w.Engine.CreateEntity("target");
        e.Position = new Vector3(0, 1, 0);
        e.AddComponent<BoxCollider>();
        if (what == Hit.Part) e.AddComponent<Destructer>().debs = [];
        if (what == Hit.Piece) { e.Tag = "Debries"; e.AddComponent<DebrieSet>(); }
        w.Step();
        w.Blast(new Vector3(0, 3, 0), hit: 100, distance: 4.8f, duration: 0.05f, maxRadTime: 100);
        w.Step();
        var sd = Root(w, "StructureDust");
        Assert.Equal(dust, sd is not null);
        if (!dust) return;
        var ps = sd!.GetComponent<ParticleSystem>() ?? sd.GetChild(0).GetComponent<ParticleSystem>()!;
        Assert.Equal(6, ps.ParticleCount);
    }

    private static Entity ChildDust()
    {
        var root = new Entity("StructureDust");
        var child = new Entity("Particles");
        child.SetParent(root, false);
        child.AddComponent<ParticleSystem>().StartLifetime = new MinMax(3, 3);
        return root;
    }
}
