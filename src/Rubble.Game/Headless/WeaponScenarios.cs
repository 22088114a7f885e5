using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Game.Headless;

/// <summary>The weapon scenarios ("blast", "barrage") and the launcher's stats members.</summary>
public static class WeaponScenarios
{
    private static bool statsRegistered;

    public static void RegisterAll()
    {
        Scenarios.Register("blast", () => new BlastScenario());
        Scenarios.Register("barrage", () => new BarrageScenario());
        Scenarios.Register("quake", () => new QuakeScenario());
        if (statsRegistered) return;
        statsRegistered = true;
        Stats.Contributors.Add(LauncherStats);
    }

    /// <summary>"live_charges" (charges that have not exploded) and "counter" (the launcher's label text).</summary>
    public static void LauncherStats(Engine engine, IDictionary<string, object> stats)
    {
        int live = 0;
        foreach (var e in engine.Tags.FindAll(Tags.Rocket))
            if (Entity.Alive(e) && !e.RemovalPending && e.GetComponent<Charge>() is { Live: true }) live++;
        stats["live_charges"] = live;
        var gun = SLite.SL;
        stats["counter"] = Component.Alive(gun) && gun!.Entity.Engine == engine ? gun.CounterLabelText : "";
    }

    /// <summary>Prepares a weapon scenario: collision damage on (as after the pause menu's start-up), no how-to-play panel.</summary>
    internal static void Prepare(Engine engine)
    {
        if (scenesettings.SS is { } ss) ss.ProDest = true;
        // The screenshots are of the town, not of the panel (nothing is stored).
        foreach (var root in engine.Roots)
            if (root.GetComponentInChildren<PlayerController>(true)?.tutor is { } tutor) tutor.SetActive(false);
    }

    /// <summary>The town map of the running scene, if any.</summary>
    internal static Entity? Town(Engine engine) => engine.Roots.FirstOrDefault(r => r.Name == "Town" && Entity.Alive(r));

    /// <summary>Live structure parts of a building.</summary>
    internal static List<Destructer> LiveParts(Entity building)
    {
        var parts = new List<Destructer>();
        building.GetComponentsInChildren(parts);
        parts.RemoveAll(p => p.IsDead || !p.Entity.Exists);
        return parts;
    }

    /// <summary>Centre of a building's live parts at ground level (y 0); null when none is left.</summary>
    internal static Vector3? BaseCentre(Entity building)
    {
        var parts = LiveParts(building);
        if (parts.Count == 0) return null;
        var sum = Vector3.Zero;
        foreach (var p in parts) sum += p.Entity.Position;
        var c = sum / parts.Count;
        return new Vector3(c.X, 0, c.Z);
    }
}

/// <summary>
/// Places a small bomb at the base of the town's tallest building (in the middle of its footprint, on the ground)
/// once the town has settled, and sets it off half a second later through the launcher's detonate-all.
/// </summary>
public sealed class BlastScenario : Scenario
{
    public int PlaceFrame { get; init; } = 60;
    public int DetonateFrame { get; init; } = 90;

    public override string Name => "blast";
    public override int Scene => GameSetup.GameplayScene;

    public string Building { get; private set; } = "";
    public int PartsBefore { get; private set; }
    public Vector3 BombAt { get; private set; }
    private Entity? building;
    private Charge? bomb;

    public override void Begin(Engine engine) => WeaponScenarios.Prepare(engine);

    public override void BeforeFrame(Engine engine, int frame)
    {
        if (frame == PlaceFrame) Place(engine);
        if (frame == DetonateFrame && bomb is not null && bomb.Live)
        {
            if (Component.Alive(SLite.SL)) SLite.SL!.Boom();
            else bomb.Dead();
        }
    }

    private void Place(Engine engine)
    {
        var town = WeaponScenarios.Town(engine);
        building = town is null ? null : TownMap.Tallest(town);
        if (building is null) return;
        Building = building.Name;
        PartsBefore = WeaponScenarios.LiveParts(building).Count;
        if (WeaponScenarios.BaseCentre(building) is not { } at) return;
        BombAt = at;
        bomb = engine.Instantiate(Charges.SmallBomb, at, Quaternion.Identity).GetComponent<Charge>();
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats)
    {
        stats["blast_building"] = Building;
        stats["blast_bomb_exploded"] = bomb is not null && !bomb.Live;
        if (building is null) return;
        int left = building.Exists ? WeaponScenarios.LiveParts(building).Count : 0;
        stats["blast_parts_before"] = PartsBefore;
        stats["blast_parts_left"] = left;
    }
}

/// <summary>
/// For 20 seconds of real time, every half second: turns the gun towards the middle of the nearest building that
/// still stands and uses the equipped weapon on it (a rocket by default): fires it, or places a charge and sets it
/// off at the next turn, or sets off an earthquake under the aimed point.
/// </summary>
public sealed class BarrageScenario : Scenario
{
    public float Interval { get; init; } = 0.5f;
    public float Duration { get; init; } = 20f;

    public override string Name => "barrage";
    public override int Scene => GameSetup.GameplayScene;

    public int Shots { get; private set; }
    public string Target { get; private set; } = "";
    private float next = -1;
    private float start = -1;

    public override void Begin(Engine engine) => WeaponScenarios.Prepare(engine);

    public override void BeforeFrame(Engine engine, int frame)
    {
        float now = engine.Time.RealTime;
        if (start < 0)
        {
            start = now;
            next = now;
        }
        if (now - start > Duration || now < next) return;
        var gun = SLite.SL;
        if (!Component.Alive(gun)) return;
        // The map arrives on the first frame: until it is there, the first shot waits.
        var aim = Aim(engine, gun!.Entity.Position);
        if (aim is null) return;
        next += Interval;
        gun.Entity.Rotation = VectorMath.LookRotation(aim.Value - gun.Entity.Position);
        // The weapon the armoury equipped (the rocket unless the command line chose another), used the way its
        // use type says: fired, placed and set off at the next turn, or an earthquake under the aimed point.
        if (gun.launchPrefab is null) gun.launchPrefab = WeaponTemplates.Rocket;
        if (gun.useType == 0) gun.MShoot();
        else if (gun.useType == 1)
        {
            if (gun.LiveCount > 0) gun.Boom();
            else gun.Place();
        }
        else gun.PlaceEarthQuake();
        Shots++;
    }

    /// <summary>The middle of the nearest building with parts left.</summary>
    private Vector3? Aim(Engine engine, Vector3 from)
    {
        var town = WeaponScenarios.Town(engine);
        if (town is null) return null;
        Vector3? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var b in town.Children)
        {
            var parts = WeaponScenarios.LiveParts(b);
            if (parts.Count == 0) continue;
            var sum = Vector3.Zero;
            foreach (var p in parts) sum += p.Entity.Position;
            var c = sum / parts.Count;
            float d = Vector3.Distance(from, c);
            if (d < bestD)
            {
                bestD = d;
                best = c;
                Target = b.Name;
            }
        }
        return best;
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats)
    {
        stats["barrage_shots"] = Shots;
        stats["barrage_target"] = Target;
    }
}

/// <summary>
/// Sets off an earthquake on the ground 2 m beside the town's tallest building once the town has settled, and
/// reports how many of its parts died and how many were moved from their places.
/// </summary>
public sealed class QuakeScenario : Scenario
{
    public int PlaceFrame { get; init; } = 60;

    public override string Name => "quake";
    public override int Scene => GameSetup.GameplayScene;

    public string Building { get; private set; } = "";
    private Entity? building;
    private readonly Dictionary<Destructer, Vector3> start = new();

    public override void Begin(Engine engine) => WeaponScenarios.Prepare(engine);

    public override void BeforeFrame(Engine engine, int frame)
    {
        if (frame != PlaceFrame) return;
        var town = WeaponScenarios.Town(engine);
        building = town is null ? null : TownMap.Tallest(town);
        if (building is null || WeaponScenarios.BaseCentre(building) is not { } c) return;
        Building = building.Name;
        float reach = 0;
        foreach (var p in WeaponScenarios.LiveParts(building))
        {
            start[p] = p.Entity.Position;
            reach = MathF.Max(reach, MathF.Abs(p.Entity.Position.X - c.X));
        }
        engine.Instantiate(WeaponTemplates.Earthquake, c + new Vector3(reach + 2, 0, 0), Quaternion.Identity);
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats)
    {
        stats["quake_building"] = Building;
        int dead = 0, moved = 0;
        foreach (var (p, at) in start)
        {
            if (p.IsDead || !p.Entity.Exists) dead++;
            else if (Vector3.Distance(p.Entity.Position, at) > 0.5f) moved++;
        }
        stats["quake_parts"] = start.Count;
        stats["quake_parts_dead"] = dead;
        stats["quake_parts_moved"] = moved;
    }
}
