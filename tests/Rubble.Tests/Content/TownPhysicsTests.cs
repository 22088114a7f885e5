using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Headless;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Tests.Core;

namespace Rubble.Tests.Content;

/// <summary>The town under real physics: standing, collapsing, and the debug hook.</summary>
public class TownPhysicsTests
{
    private static HeadlessHost Gameplay(float gameSpeed, int type = 0)
    {
        scenesettings.ResetStatics();
        var host = new HeadlessHost(5);
        host.Engine.RethrowErrors = true;
        host.Settings.SetFloat("GameSpeed", gameSpeed);
        host.Settings.SetInt("type", type); // present: collision damage stays on, as after the pause menu's start-up
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        host.Step(); // the map controller loads the town on the first frame
        return host;
    }

    private static List<Destructer> Parts(Engine engine)
    {
        var parts = new List<Destructer>();
        engine.Roots.Single(r => r.Name == "Town").GetComponentsInChildren(parts);
        return parts;
    }

    [Theory]
    [InlineData(1f, 3600)]     // 60 scaled seconds at full speed (two substeps per physics step)
    [InlineData(0.3f, 12000)]  // 60 scaled seconds at the default slow motion
    public void Town_StandsFor60SimulatedSeconds_WithEveryPartAliveAndInPlace(float speed, int frames)
    {
        using var host = Gameplay(speed);
        Assert.True(scenesettings.SS!.ProDest);
        var parts = Parts(host.Engine);
        var start = parts.ToDictionary(p => p, p => p.Entity.Position);
        host.Step(frames / 20); // the joining windows are over, the welds made, the buildings settled
        var settled = parts.ToDictionary(p => p, p => p.Entity.Position);
        int welds = host.Engine.Physics.JointCount;
        Assert.True(welds > parts.Count * 2, $"only {welds} welds for {parts.Count} parts");
        host.Step(frames - frames / 20);

        Assert.Equal(60f, host.Engine.Time.Time, 0);
        Assert.Equal(0, Destructer.Deaths);
        Assert.All(parts, p => Assert.False(p.IsDead));
        Assert.Equal(welds, host.Engine.Physics.JointCount);
        foreach (var p in parts)
        {
            string name = $"{p.Entity.Parent!.Name}/{p.Entity.Name}";
            // Settling while the welds form costs a few centimetres at most ...
            Assert.True(Vector3.Distance(start[p], settled[p]) < 0.25f, $"{name} sagged from {start[p]} to {settled[p]}");
            // ... and afterwards nothing creeps.
            Assert.True(Vector3.Distance(settled[p], p.Entity.Position) < 0.01f, $"{name} crept from {settled[p]} to {p.Entity.Position}");
        }
        Assert.Equal(0, host.Engine.Physics.ActiveBodyCount); // nothing jitters: everything has gone to sleep
    }

    [Fact]
    public void Collapse_brings_the_tallest_building_down_pieces_settle_and_the_registry_stays_bounded()
    {
        using var host = Gameplay(0.3f);
        var scenario = new CollapseScenario();
        scenario.Begin(host.Engine);
        for (int f = 0; f < 2400; f++)
        {
            scenario.BeforeFrame(host.Engine, f);
            host.Step();
        }
        var stats = Stats.Collect(host.Engine, scenario);
        Assert.Equal("Concrete tower", stats["collapse_building"]);
        Assert.True(Convert.ToDouble(stats["collapse_top"]) < 4, $"the tower still reaches {stats["collapse_top"]} m");
        Assert.True((int)stats["parts_dead"] > 8);
        Assert.InRange((int)stats["max_debris"], 20, 200);
        // The rubble has settled on the ground: nothing fell through it, flew off or still tumbles.
        foreach (var e in host.Engine.Tags.FindAll("Debries"))
        {
            Assert.InRange(e.Position.Y, -0.2f, 12f);
            Assert.True(e.GetComponent<RigidBody>()!.Velocity.Length() < 1f, $"{e.Name} at {e.Position} still moves at {e.GetComponent<RigidBody>()!.Velocity}");
        }
    }

    [Fact]
    public void Fine_debris_fills_the_registry_to_its_limit_and_no_further_evicted_pieces_dissolve()
    {
        using var host = Gameplay(1f, type: 5);
        host.Step(30);
        var tower = host.Engine.Roots.Single(r => r.Name == "Town").FindChild("Concrete tower")!;
        var parts = new List<Destructer>();
        tower.GetComponentsInChildren(parts);
        foreach (var p in parts) p.Dead(false); // some 300 fine pieces for 200 places
        var ss = scenesettings.SS!;
        Assert.Equal(200, ss.maxDebris);
        Assert.Equal(200, ss.debrisList.Count);
        Assert.Equal(200, ss.PeakDebris);
        var pieces = host.Engine.Tags.FindAll("Debries");
        Assert.True(pieces.Count > 250);
        var gone = pieces.Where(e => e.GetComponent<DebrieSet>()!.listID == -3).ToList();
        Assert.Equal(pieces.Count - 200, gone.Count);
        Assert.All(gone, e => Assert.Equal(PhysicsWorld.IgnoreRaycastLayer, e.Layer));

        host.Step(60);
        Assert.Equal(200, ss.debrisList.Count);
        Assert.All(ss.debrisList, e => Assert.True(e.Exists));
        Assert.All(gone, e => Assert.False(e.Exists)); // dissolved within a second
    }

    [Fact]
    public void Dying_part_leaves_the_physics_at_once_so_its_pieces_are_not_blown_apart()
    {
        using var w = new CoreWorld();
        var e = w.Engine.Instantiate(PartKinds.StoneBlock.Create(Vector3.Zero), w.Spot(), Quaternion.Identity);
        w.Step();
        e.GetComponent<Destructer>()!.Dead(false); // between frames, as a blast's every-frame step would
        w.Step(3);
        var pieces = w.Engine.Tags.FindAll("Debries").Where(p => p.Exists).ToList();
        Assert.True(pieces.Count >= 3);
        Assert.All(pieces, p => Assert.True(p.GetComponent<RigidBody>()!.Velocity.Length() < 0.3f, $"piece flies at {p.GetComponent<RigidBody>()!.Velocity}"));
    }

    [Theory]
    [InlineData(true)]   // the sleeper is welded from the dying part's side
    [InlineData(false)]  // only from its own side
    public void SleepingNeighbour_FallsWhenThePartHoldingItDies(bool weldedFromTheDyingSide)
    {
        using var w = new CoreWorld(gravity: true);
        var spot = w.Spot() + new Vector3(0, 5, 0);
        var holder = w.Engine.Instantiate(PartKinds.StoneBlock.Create(Vector3.Zero), spot, Quaternion.Identity).GetComponent<Destructer>()!;
        var hung = w.Engine.Instantiate(PartKinds.StoneBlock.Create(Vector3.Zero), spot + new Vector3(0, -0.5f, 0), Quaternion.Identity).GetComponent<Destructer>()!;
        w.Step();
        holder.AddComponent<FixedJoint>(); // to the world
        var from = weldedFromTheDyingSide ? holder : hung;
        from.AddComponent<FixedJoint>().ConnectedBody = (weldedFromTheDyingSide ? hung : holder).GetComponent<RigidBody>();
        w.Step(600);
        var body = hung.GetComponent<RigidBody>()!;
        Assert.True(body.IsSleeping);
        float y = hung.Entity.Position.Y;
        holder.Dead(false);
        w.Step(60);
        Assert.True(hung.Entity.Position.Y < y - 0.05f, $"the hung part stays at {hung.Entity.Position.Y}");
    }

    [Fact]
    public void DamageAt_kills_the_part_the_ray_hits_skipping_dissolving_pieces()
    {
        using var w = new CoreWorld();
        var spot = w.Spot();
        var part = w.Engine.Instantiate(PartKinds.StoneBlock.Create(Vector3.Zero), spot, Quaternion.Identity).GetComponent<Destructer>()!;
        var shield = w.Piece("dissolving");
        shield.Entity.Position = spot + new Vector3(0, 0, 2);
        shield.Entity.LocalScale = new Vector3(2, 2, 0.2f);
        shield.Dimolished(false); // layer 2 from now on; the frame time is 0, so it keeps its size
        w.Step();

        var origin = spot + new Vector3(0, 0, 5);
        Assert.Null(DebugTools.DamageAt(w.Engine, origin, Vector3.UnitZ)); // away from everything
        Assert.Same(part, DebugTools.DamageAt(w.Engine, origin, -Vector3.UnitZ));
        Assert.True(part.IsDead);
        w.Step();
        // Now the ray meets a debris piece, which is not a structure part.
        Assert.Null(DebugTools.DamageAt(w.Engine, origin, -Vector3.UnitZ));
    }
}

public class TownSpeedChangeTests
{
    // Slowing the game shortens the physics step; the solver's carried-over impulses must shrink with it or every
    // weld reads an overload for a moment (the map viewer's preview runs at full speed, play at the saved one).
    [Theory]
    [InlineData(1f, 0.3f)]
    [InlineData(1f, 0.05f)]
    [InlineData(0.3f, 1f)]
    public void A_settled_town_keeps_every_weld_when_the_game_speed_changes(float from, float to)
    {
        scenesettings.ResetStatics();
        using var host = new HeadlessHost(5);
        host.Settings.SetFloat("GameSpeed", from);
        host.Settings.SetInt("type", 0);
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        host.Step(300);
        int welds = host.Engine.Physics.JointCount;
        scenesettings.rate = to;
        scenesettings.SS!.SetSpeed();
        host.Step(300);
        Assert.Equal(welds, host.Engine.Physics.JointCount);
        Assert.Equal(0, Destructer.Deaths);
    }
}

public class FreshInstallGameplayTests
{
    // The scene settings switch collision damage off while "type" is absent; the pause menu's start-up switches it
    // on again because "NoColDamage" is absent too. Only a stored "NoColDamage" keeps it off.
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]  // only "type" stored
    [InlineData(false, true, false)]
    public void The_gameplay_scene_ends_its_start_up_with_collision_damage_as_stored(bool typeStored, bool noColDamage, bool on)
    {
        scenesettings.ResetStatics();
        using var host = new HeadlessHost(5);
        if (typeStored) host.Settings.SetInt("type", 3);
        if (noColDamage) host.Settings.SetString("NoColDamage", "");
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        host.Step(120);
        Assert.Equal(on, scenesettings.SS!.ProDest);
    }
}
