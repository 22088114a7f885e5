/*
 * Checks how debris pieces get their mass and weld strength, weld on contact during a short
 * joining window, react to impacts once it has closed, and dissolve. Each test builds its own
 * CoreWorld, whose constructor resets the static settings, so levels go in through its pre-load
 * hook and statics are set after it returns. Contacts are handed straight to OnContact with
 * CoreWorld.Hit, while the helpers keep entities 20 m apart so the physics adds none of its own.
 * Stepping the host runs first frames, due calls and pending removals, so many assertions hold
 * only after the right number of steps.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Core;

public class DebrieSetTests
{
    /// <summary>
    /// The expected mlt values fit 1 / sqrt(2 × (level + 1)): level 0 gives 0.7071, level 1 gives
    /// 0.5 and level 5 gives 0.2887. Glass differs twice: its mlt is a further quarter (0.7071 / 4
    /// = 0.1768), but its body mass is divided by 2.5 (0.2828), so the two columns must be kept
    /// apart.
    /// </summary>
    public static TheoryData<int, int, string, float, float, float> InitRbCases => new()
    {
        // level, joinType when InitRB runs, material, mlt, cf, body mass
        { 1, 0, "Stone", 0.5f, 0.82f, 0.5f },
        { 0, 1, "Wood", 0.707107f, 0.35f * 0.75f, 0.707107f },
        { 0, -1, "Wood", 0.707107f, 0.75f, 0.707107f },      // as created by a dying wood part
        { 2, 9, "Stone", 0.408248f, 0.95f, 0.408248f },
        { 5, 0, "Stone", 0.288675f, 1f, 0.288675f },
        { 0, -1, "Glass", 0.176777f, 0.225f, 0.282843f },
    };

    [Theory]
    [MemberData(nameof(InitRbCases))]
    public void InitRB_mass_and_weld_factors(int level, int joinType, string material, float mlt, float cf, float mass)
    {
        using var w = new CoreWorld(h => h.Settings.SetInt("type", level));
        // The helper sets joinType on the template before instantiating it, so the value is
        // already in place when the clone's body is set up.
        var p = w.PieceWithJoinType(joinType, material + " (Instance)");
        // A non-negative listID marks a piece that has been admitted; a dissolving one holds -3.
        Assert.True(p.listID >= 0);
        Assert.True(p.Inited);
        Assert.Equal(mlt, p.MassFactor, 4);
        Assert.Equal(cf, p.WeldFactor, 4);
        Assert.Equal(mass, p.GetComponent<RigidBody>()!.Mass, 4);
    }

    /// <summary>
    /// The debris templates carry a material called "Template", so finding Glass on the spawned
    /// piece shows that the dying part passed its own material on.
    /// </summary>
    [Fact]
    public void Glass_piece_of_a_dying_part_is_recognised_by_its_double_instance_name()
    {
        using var w = new CoreWorld();
        var glass = w.Part(material: "Glass");
        w.Step();
        glass.Dead(false);
        // Entities already queued for removal can still be found by tag, so they are skipped to
        // reach a live piece.
        var piece = w.Engine.Tags.FindAll("Debries").First(e => !e.RemovalPending);
        Assert.Equal("Glass (Instance) (Instance)", piece.GetComponent<MeshRenderer>()!.Material!.Name);
        var ds = piece.GetComponent<DebrieSet>()!;
        Assert.Equal(0.225f, ds.WeldFactor, 4);
        // 0.707 / 2.5 from InitRB, times the glass part's mass of 0.33.
        Assert.Equal(0.28284f * 0.33f, piece.GetComponent<RigidBody>()!.Mass, 4);
    }

    /// <summary>
    /// The template is built by hand because the world's piece helpers add no body. The mass goes
    /// from 5 to 5 / 2.5 = 2; had the level factor been applied as well, it would be about 1.41.
    /// </summary>
    [Fact]
    public void Existing_body_is_kept_and_only_divided_for_glass()
    {
        using var w = new CoreWorld();
        var t = new Entity("piece") { Tag = "Debries" };
        t.AddComponent<MeshRenderer>().SharedMaterial = new Material("Glass", Vector4.One);
        t.AddComponent<RigidBody>().Mass = 5;
        t.AddComponent<DebrieSet>();
        var e = w.Engine.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        var ds = e.GetComponent<DebrieSet>()!;
        Assert.False(ds.Inited);
        Assert.Equal(2f, e.GetComponent<RigidBody>()!.Mass, 4);
    }

    /// <summary>
    /// At level 1 the stone factors are 0.5 × 0.82 = 0.41, so the force limits are 0.41 × 60 = 24.6
    /// and 0.41 × 100 = 41, and the torque limits about 27.7 and 46.1. Thirty pieces are welded so
    /// that the range is sampled more than once.
    /// </summary>
    [Fact]
    public void Weld_to_a_structure_part_at_level_1_stone_breaks_between_24_6_and_41()
    {
        using var w = new CoreWorld(h => h.Settings.SetInt("type", 1));
        var part = w.Part(0);
        w.Step();
        for (int i = 0; i < 30; i++)
        {
            var p = w.PieceWithJoinType(0);
            p.OnContact(CoreWorld.Hit(part.Entity, Vector3.Zero));
            var j = p.GetComponent<FixedJoint>()!;
            Assert.Same(part.GetComponent<RigidBody>(), j.ConnectedBody);
            Assert.InRange(j.BreakForce, 24.6f - 1e-3f, 41f + 1e-3f);
            Assert.InRange(j.BreakTorque, 0.5f * 0.82f * 67.5f - 1e-3f, 0.5f * 0.82f * 112.5f + 1e-3f);
        }
    }

    [Fact]
    public void Weld_to_a_piece_uses_the_weaker_piece_strengths()
    {
        using var w = new CoreWorld();
        var a = w.PieceWithJoinType(0);
        var b = w.PieceWithJoinType(0);
        a.OnContact(CoreWorld.Hit(b.Entity, Vector3.Zero));
        var j = a.GetComponent<FixedJoint>()!;
        // Level 0 stone: 0.75 × 0.7071 = 0.530, which puts the force between about 7.95 and 31.8
        // and the torque between about 10.6 and 42.4.
        float f = 0.75f * MathF.Sqrt(0.5f);
        Assert.InRange(j.BreakForce, 0.5f * 30 * f - 1e-3f, 2 * 30 * f + 1e-3f);
        Assert.InRange(j.BreakTorque, 0.5f * 40 * f - 1e-3f, 2 * 40 * f + 1e-3f);
    }

    // A shrinking piece turns ever more easily: welded, the solver flung it (and what it held) at hundreds of m/s.
    [Fact]
    public void A_dissolving_piece_lets_go_of_its_welds_and_nothing_welds_to_it()
    {
        using var w = new CoreWorld();
        var a = w.PieceWithJoinType(0);
        var b = w.PieceWithJoinType(0);
        var c = w.PieceWithJoinType(0);
        a.OnContact(CoreWorld.Hit(b.Entity, Vector3.Zero)); // a's weld to b
        c.OnContact(CoreWorld.Hit(a.Entity, Vector3.Zero)); // c's weld to a, made at the next physics step
        Assert.NotNull(a.GetComponent<FixedJoint>());
        Assert.NotNull(c.GetComponent<FixedJoint>());

        a.Dimolished(false);
        w.Step();
        Assert.True(a.Entity.Exists, "still dissolving");
        Assert.Null(a.GetComponent<FixedJoint>());
        Assert.Null(c.GetComponent<FixedJoint>());
        // Both directions are tried: a sound piece touching the dissolving one, then the
        // dissolving one touching a sound piece. Each must be refused by the callback of the piece
        // that receives the contact.
        b.OnContact(CoreWorld.Hit(a.Entity, Vector3.Zero));
        a.OnContact(CoreWorld.Hit(c.Entity, Vector3.Zero));
        Assert.Null(b.GetComponent<FixedJoint>());
        Assert.Null(a.GetComponent<FixedJoint>());
    }

    [Theory]
    [InlineData(-1, 0, false)]  // a piece that never welds
    [InlineData(0, 9, false)]   // 9 welds only from its own side
    [InlineData(9, 1, true)]
    [InlineData(1, 1, true)]    // both pieces are roots here: same parent
    public void WindowContact_FollowsTheWeldRule(int own, int other, bool welds)
    {
        using var w = new CoreWorld();
        var a = w.PieceWithJoinType(own);
        var b = w.PieceWithJoinType(other);
        // Only a is told of the contact, so the outcome shows the rule from its side alone; that
        // is why 9 against 1 welds while 0 against 9 does not.
        a.OnContact(CoreWorld.Hit(b.Entity, Vector3.Zero));
        Assert.Equal(welds, a.GetComponent<FixedJoint>() is not null);
    }

    [Fact]
    public void Window_contact_ignores_bodies_that_are_neither_pieces_nor_parts_and_the_ground()
    {
        using var w = new CoreWorld();
        var a = w.PieceWithJoinType(0);
        a.OnContact(CoreWorld.Hit(w.Body(), Vector3.Zero));
        // The ground has a collider but no body, so this collision arrives with a null RigidBody,
        // unlike the one before it.
        a.OnContact(CoreWorld.Hit(w.Ground(), Vector3.Zero));
        Assert.Null(a.GetComponent<FixedJoint>());
    }

    [Fact]
    public void Joining_window_ends_after_0_2_real_seconds_or_sooner_after_a_contact_ends()
    {
        using var w = new CoreWorld();
        var a = w.PieceWithJoinType(0);
        var b = w.PieceWithJoinType(0);
        w.Step(); // first frame: DisColid due 0.2 × 0.3 scaled seconds later (12 frames)
        b.OnContactEnd(CoreWorld.Hit(a.Entity, Vector3.Zero)); // 0.1 real seconds: 6 frames
        // The checks fall just before and just after each due frame: 5 and 7 steps for b's 6
        // frames, then 10 and 12 steps in all for a, whose window is not shortened by b's contact
        // ending.
        w.Step(5);
        Assert.True(a.cancolid);
        Assert.True(b.cancolid);
        w.Step(2);
        Assert.False(b.cancolid);
        w.Step(3);
        Assert.True(a.cancolid);
        w.Step(2);
        Assert.False(a.cancolid);
    }

    /// <summary>
    /// Volume.AS is linked to the source on the same entity, since the sound test reads its
    /// loudness from the source beside the Volume component.
    /// </summary>
    private static Entity ImpactTemplate()
    {
        var t = new Entity("stoneImpact");
        var src = t.AddComponent<AudioSource>();
        src.Clip = new AudioClip("impact", new float[441]);
        t.AddComponent<Volume>().AS = src;
        return t;
    }

    /// <summary>
    /// The multiplier is speed / 50 capped at 1: 25 gives 0.5, and 80 would give 1.6 but is held at
    /// 1. A speed of 14.9 is too slow to make a sound at all. The source then plays at FXV times
    /// the multiplier, 0.4 × 0.5 = 0.2 for the middle case.
    /// </summary>
    [Theory]
    [InlineData(14.9f, null)]
    [InlineData(25f, 0.5f)]
    [InlineData(80f, 1f)]
    public void Hard_hit_after_the_window_plays_the_impact_sound_at_speed_over_50(float speed, float? mult)
    {
        using var w = new CoreWorld();
        scenesettings.FXV = 0.4f;
        w.SS.stoneImpact = ImpactTemplate();
        var p = w.PieceWithJoinType(0);
        // Closes the joining window by hand instead of stepping until it falls due; a contact
        // inside the window would be treated as a chance to weld.
        p.DisColid();
        p.OnContact(CoreWorld.Hit(w.Body(), new Vector3(speed, 0, 0), new Vector3(1, 2, 3)));
        var sound = w.Engine.Roots.FirstOrDefault(e => e.Name == "stoneImpact");
        if (mult is null)
        {
            Assert.Null(sound);
            return;
        }
        Assert.NotNull(sound);
        Assert.Equal(new Vector3(1, 2, 3), sound!.Position);
        Assert.Equal(mult.Value, sound.GetComponent<Volume>()!.mult, 5);
        var src = sound.GetComponent<AudioSource>()!;
        Assert.Equal(0.4f * mult.Value, src.Volume, 5);
        Assert.True(src.IsPlaying);
        // Removed 0.2 scaled seconds later: 40 frames at time scale 0.3.
        w.Step(38);
        // Looking at 38 and 42 frames leaves two frames of slack on either side of the expected
        // 40, so rounding in the timer does not decide the result.
        Assert.True(sound.Exists);
        w.Step(4);
        Assert.False(sound.Exists);
    }

    /// <summary>
    /// Repeated contacts with the same piece add separate joints, so two hits give two welds and
    /// one ground contact must leave exactly one. The step comes before the count so that the
    /// removal has taken effect.
    /// </summary>
    [Fact]
    public void Ground_contact_after_the_window_removes_one_weld()
    {
        using var w = new CoreWorld();
        var p = w.PieceWithJoinType(0);
        var q = w.PieceWithJoinType(0);
        p.OnContact(CoreWorld.Hit(q.Entity, Vector3.Zero));
        p.OnContact(CoreWorld.Hit(q.Entity, Vector3.Zero));
        Assert.Equal(2, p.Entity.GetComponents<FixedJoint>().Count);
        p.DisColid();
        p.OnContact(CoreWorld.Hit(w.Ground(), new Vector3(0, 40, 0)));
        w.Step();
        Assert.Single(p.Entity.GetComponents<FixedJoint>());
        Assert.DoesNotContain(w.Engine.Roots, e => e.Name == "stoneImpact");
    }

    [Fact]
    public void Collapses_off_window_contact_removes_the_body()
    {
        using var w = new CoreWorld();
        var p = w.PieceWithJoinType(0);
        var q = w.PieceWithJoinType(0);
        // Switched off only after both pieces exist, so it is the contact, not their creation,
        // that meets the changed setting.
        w.SS.Collapses = false;
        p.OnContact(CoreWorld.Hit(q.Entity, Vector3.Zero));
        w.Step();
        Assert.Null(p.GetComponent<RigidBody>());
        Assert.Null(p.GetComponent<FixedJoint>());
    }

    [Fact]
    public void Dissolve_at_frame_time_0_005_shrinks_by_a_quarter_per_frame_and_is_removed_on_the_fifth_step()
    {
        using var w = new CoreWorld();
        scenesettings.rate = 1;
        w.SS.SetSpeed();
        w.Host.FrameTime = 0.005f;
        var p = w.Piece();
        w.Step();
        // The first quarter goes within this call, before any step: 50 per second × 0.005 s =
        // 0.25. Three more steps bring the scale to zero, and the entity outlives that by one
        // step.
        p.Dimolished(false);
        Assert.Equal(2, p.Entity.Layer);
        Assert.Equal(-3, p.listID);
        Assert.Empty(w.SS.debrisList);
        var seen = new List<float> { p.Entity.LocalScale.X };
        for (int i = 0; i < 3; i++)
        {
            w.Step();
            seen.Add(p.Entity.LocalScale.X);
        }
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f }, seen.Select(x => MathF.Round(x, 4)));
        Assert.Equal(Vector3.Zero, p.Entity.LocalScale);
        Assert.True(p.Entity.Exists);
        w.Step();
        Assert.False(p.Entity.Exists);
    }

    /// <summary>
    /// Each axis stops at zero by itself. With 0.8333 taken off, 1 becomes 0.1667, 0.3 is held at 0
    /// and 2 becomes 1.1667; the next frame empties X while Z still has about 0.333.
    /// </summary>
    [Fact]
    public void Dissolve_never_turns_a_piece_inside_out()
    {
        using var w = new CoreWorld();
        scenesettings.rate = 1;
        w.SS.SetSpeed();
        var p = w.Piece(scale: new Vector3(1, 0.3f, 2));
        w.Step(); // frame time 1/60: 0.83 off per frame
        p.Dimolished(false);
        var s = p.Entity.LocalScale;
        Assert.Equal(1 - 50f / 60, s.X, 4);
        Assert.Equal(0, s.Y);
        Assert.Equal(2 - 50f / 60, s.Z, 4);
        w.Step();
        Assert.Equal(0, p.Entity.LocalScale.X);
        Assert.True(p.Entity.LocalScale.Z > 0);
    }

    [Fact]
    public void Dimolished_on_an_inactive_piece_removes_it_at_once()
    {
        using var w = new CoreWorld();
        var p = w.Piece();
        p.Entity.SetActive(false);
        p.Dimolished(false);
        // The untouched scale shows that no shrinking began. The piece leaves the debris list
        // within the call, while the entity itself goes at the next step.
        Assert.Equal(Vector3.One, p.Entity.LocalScale);
        Assert.Empty(w.SS.debrisList);
        w.Step();
        Assert.False(p.Entity.Exists);
    }

    [Fact]
    public void A_cloned_piece_sets_its_window_to_close_without_allocating_and_the_call_closes_its_own()
    {
        using var w = new CoreWorld();
        var piece = w.PieceWithJoinType(0); // a clone: the call must be made for it, not for its template
        w.Step();
        // Created outside the measured call so that its own allocation is not counted.
        var ended = new Collision();
        long bytes = AllocationProbe.LeastPerWindow(() => piece.OnContactEnd(ended), 5);
        Assert.Equal(0, bytes);

        // Twenty frames outlast both the 6-frame delay after a contact ends and the 12-frame
        // window begun on the first frame.
        w.Step(20); // the calls fall due
        Assert.False(piece.cancolid);
    }
}
