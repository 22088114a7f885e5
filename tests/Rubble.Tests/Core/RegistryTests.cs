/*
 * Checks the debris registry, which is the debrisList of the scene settings, and the KillField
 * that removes what leaves the map. The list holds a piece's entity, and the piece's listID holds
 * its place in the list, or -3 once it was refused, evicted or cleared. Creating a piece through
 * CoreWorld registers it. A test therefore sets maxDebris first when the limit should meet
 * newcomers, or sets it afterwards and calls LimitUpdate when a list that is already too long
 * should be trimmed. List changes show at once, while the removed entities are gone only after a
 * later Step.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Core;

public class RegistryTests
{
    [Fact]
    public void Below_the_limit_pieces_are_appended_with_their_position()
    {
        using var w = new CoreWorld();
        var a = w.Piece("a");
        var b = w.Piece("b");
        Assert.Equal(0, a.listID);
        Assert.Equal(1, b.listID);
        Assert.Equal(new[] { a.Entity, b.Entity }, w.SS.debrisList);
    }

    /// <summary>
    /// At the limit a newcomer meets a random choice: it is refused with listID -3, or it takes
    /// over a resident's slot and the resident gets -3. The fixed seed keeps the run repeatable,
    /// and the last assertion wants more than five of each outcome in 40 tries, so neither branch
    /// goes untested.
    /// </summary>
    [Fact]
    public void Full_registry_never_grows_each_newcomer_is_refused_or_replaces_a_resident()
    {
        using var w = new CoreWorld(seed: 3);
        w.SS.maxDebris = 3;
        var residents = Enumerable.Range(0, 3).Select(i => w.Piece($"r{i}")).ToList();
        int refused = 0, replaced = 0;
        for (int i = 0; i < 40; i++)
        {
            // A copy, because the live list is overwritten when the newcomer gets in, and the
            // evicted piece is looked up here by the slot it held.
            var before = w.SS.debrisList.ToList();
            var n = w.Piece($"n{i}");
            Assert.Equal(3, w.SS.debrisList.Count);
            if (n.listID == -3)
            {
                refused++;
                Assert.Equal(before, w.SS.debrisList);
            }
            else
            {
                replaced++;
                Assert.InRange(n.listID, 0, 2);
                Assert.Same(n.Entity, w.SS.debrisList[n.listID]);
                var evicted = before[n.listID].GetComponent<DebrieSet>()!;
                Assert.Equal(-3, evicted.listID);
            }
            w.Step();
        }
        Assert.True(refused > 5 && replaced > 5, $"refused {refused}, replaced {replaced}");
    }

    [Fact]
    public void Evicted_resident_dissolves_rather_than_vanishing()
    {
        using var w = new CoreWorld(seed: 11);
        w.SS.maxDebris = 1;
        var resident = w.Piece("resident");
        w.Step(); // a frame of 0.005 scaled seconds: the dissolve takes 0.25 off per frame
        DebrieSet n;
        int guard = 0;
        // Newcomers can be refused at random, so this repeats until one gets the single slot.
        // After 50 tries it gives up, and the listID check below fails instead of the test
        // hanging.
        do { n = w.Piece("n"); } while (n.listID < 0 && ++guard < 50);
        Assert.Equal(0, n.listID);
        Assert.Equal(-3, resident.listID);
        Assert.Equal(2, resident.Entity.Layer);
        Assert.True(resident.Entity.LocalScale.X < 1f); // first dissolve step ran at once
        // At 0.25 off per frame the scale went from 1 to 0.75 on eviction and reaches 0.5 here, so
        // the entity still exists. The 20 frames that follow are more than enough to use up the
        // rest.
        w.Step();
        Assert.True(resident.Entity.Exists);
        w.Step(20);
        Assert.False(resident.Entity.Exists);
    }

    /// <summary>
    /// A limit of 0 refuses the piece whatever the random choice would be, so no seed is needed.
    /// The refusal has to come before InitRB, or the dissolving piece would gain a body.
    /// </summary>
    [Fact]
    public void Refused_piece_dissolves_and_gets_no_InitRB()
    {
        using var w = new CoreWorld();
        w.SS.maxDebris = 0;
        var p = w.Piece();
        Assert.Equal(-3, p.listID);
        Assert.False(p.Inited);
        Assert.Null(p.GetComponent<Rubble.Platform.Physics.RigidBody>());
        Assert.Equal(2, p.Entity.Layer);
        Assert.Empty(w.SS.debrisList);
    }

    [Fact]
    public void ClearDebris_removes_every_piece_in_the_same_frame_without_callbacks_into_the_list()
    {
        using var w = new CoreWorld();
        w.SS.ClearDebris(); // empty: nothing happens
        var pieces = Enumerable.Range(0, 30).Select(i => w.Piece($"p{i}")).ToList();
        w.SS.ClearDebris();
        Assert.Empty(w.SS.debrisList);
        Assert.All(pieces, p => Assert.Equal(-3, p.listID));
        Assert.All(pieces, p => Assert.Equal(Vector3.One, p.Entity.LocalScale)); // no dissolving
        w.Step();
        Assert.All(pieces, p => Assert.False(p.Entity.Exists));
    }

    /// <summary>
    /// Trimming stops at limit + 1, so 120 pieces at limit 50 leave 51. It takes from the end: the
    /// oldest 51 stay in order and keep their listIDs. The others are gone after a single step,
    /// without the frames a dissolve takes.
    /// </summary>
    [Fact]
    public void LimitUpdate_from_120_at_limit_50_leaves_51_and_removes_the_rest_at_once()
    {
        using var w = new CoreWorld();
        var pieces = Enumerable.Range(0, 120).Select(i => w.Piece($"p{i}")).ToList();
        w.SS.maxDebris = 50;
        w.SS.LimitUpdate();
        Assert.Equal(51, w.SS.debrisList.Count);
        Assert.Equal(pieces.Take(51).Select(p => p.Entity), w.SS.debrisList);
        w.Step();
        Assert.All(pieces.Take(51), p => Assert.True(p.Entity.Exists));
        Assert.All(pieces.Take(51), p => Assert.True(p.listID >= 0));
        Assert.All(pieces.Skip(51), p => Assert.False(p.Entity.Exists));
        Assert.All(pieces.Skip(51), p => Assert.Equal(-3, p.listID));

        // At or below limit + 1 nothing changes.
        w.SS.LimitUpdate();
        Assert.Equal(51, w.SS.debrisList.Count);
    }

    [Fact]
    public void Entries_whose_entity_is_gone_are_skipped_but_still_removed()
    {
        using var w = new CoreWorld();
        var pieces = Enumerable.Range(0, 6).Select(i => w.Piece($"p{i}")).ToList();
        // Removed behind the registry's back (for instance with its map).
        foreach (var p in pieces) p.listID = -1;
        // With listID already -1 the destroyed pieces have no list position to remove themselves
        // by, so their dead entries stay behind in the list.
        foreach (var p in pieces) w.Engine.Destroy(p.Entity);
        w.Step();
        w.SS.maxDebris = 2;
        w.SS.LimitUpdate();
        // Dead entries count like living ones: six at limit 2 come down to 3.
        Assert.Equal(3, w.SS.debrisList.Count);
        w.SS.ClearDebris();
        Assert.Empty(w.SS.debrisList);
    }

    /// <summary>
    /// Demolishing a piece takes out its own entry and leaves the other. A second call must remove
    /// nothing, even when the list holds the same entity again.
    /// </summary>
    [Fact]
    public void Self_demolished_piece_removes_its_own_entry_once()
    {
        using var w = new CoreWorld();
        var a = w.Piece("a");
        var b = w.Piece("b");
        a.Dimolished(true);
        Assert.Equal(new[] { b.Entity }, w.SS.debrisList);
        w.SS.debrisList.Insert(0, a.Entity); // a stale duplicate must not be touched again
        a.Dimolished(true);
        Assert.Equal(2, w.SS.debrisList.Count);
    }

    /// <summary>
    /// Limit + 1 would ask for a list of -4 entries here, so trimming has to stop at zero.
    /// </summary>
    [Fact]
    public void Negative_limit_trims_everything_instead_of_failing()
    {
        using var w = new CoreWorld();
        for (int i = 0; i < 4; i++) w.Piece();
        w.SS.maxDebris = -5;
        w.SS.LimitUpdate();
        Assert.Empty(w.SS.debrisList);
        // Approval must answer with a negative number and not with index 0, although the list is
        // empty.
        Assert.Equal(-1, w.SS.DebriApprove(new Entity("x")));
    }
}

/// <summary>
/// The field is added while the scene is built, through CoreWorld's scene argument. The rows that
/// are killed leave the world box along one axis each, so a single axis out of range has to be
/// enough.
/// </summary>
public class KillFieldTests
{
    [Theory]
    [InlineData(0f, -60f, 0f, true)]     // fell off the map
    [InlineData(1200f, 10f, 0f, true)]   // flung far across
    [InlineData(0f, 10f, -1500f, true)]
    [InlineData(900f, -40f, 900f, false)] // still inside the world box
    public void Pieces_far_out_of_the_world_leave_the_registry_and_the_scene(float x, float y, float z, bool killed)
    {
        using var w = new CoreWorld(scene: b => b.Add(new Entity("Field")).AddComponent<KillField>());
        var piece = w.Piece();
        piece.Entity.Position = new Vector3(x, y, z);
        var body = piece.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, -1, 0); // awake
        Assert.Contains(piece.Entity, w.SS.debrisList);
        w.Host.StepSeconds(1.1f);
        Assert.Equal(killed, !piece.Entity.Exists);
        Assert.Equal(killed, !w.SS.debrisList.Contains(piece.Entity));
        // Killed is static, yet the exact 1 must hold for each killed row, so the count has to
        // start from 0 in a new world.
        Assert.Equal(killed ? 1 : 0, KillField.Killed);
    }

    [Fact]
    public void A_structure_part_thrown_off_the_map_is_removed_and_anything_else_is_left_alone()
    {
        using var w = new CoreWorld(scene: b => b.Add(new Entity("Field")).AddComponent<KillField>());
        var part = w.Part(withBody: true, position: new Vector3(0, -80, 0));
        var ball = w.Body(name: "ball");
        ball.Position = new Vector3(0, -80, 0);
        w.Step();
        part.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -1, 0);
        // Ball and part share place and speed, so the ball's survival shows that the field goes by
        // what an entity is and not only by where it is.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -1, 0);
        w.Host.StepSeconds(1.1f);
        Assert.False(part.Entity.Exists);
        Assert.True(ball.Exists);
    }
}
