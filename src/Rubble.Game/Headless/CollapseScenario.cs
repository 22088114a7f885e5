using System.Numerics;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Game.Headless;

/// <summary>
/// Lets the town settle, then kills the structure parts at the base of its tallest building so that it collapses.
/// Collision damage is switched on first, as the pause menu's start-up does on a fresh install.
/// </summary>
public sealed class CollapseScenario : Scenario
{
    /// <summary>Frame at which the base is knocked out (welds have formed and the buildings have settled by then).</summary>
    public int KillFrame { get; init; } = 180;

    public override string Name => "collapse";
    public override int Scene => GameSetup.GameplayScene;

    public string Building { get; private set; } = "";
    public int Killed { get; private set; }
    public int BuildingParts { get; private set; }

    public override void Begin(Engine engine)
    {
        if (scenesettings.SS is { } ss) ss.ProDest = true;
        // The screenshots are of the town, not of the how-to-play panel (nothing is stored).
        foreach (var root in engine.Roots)
            if (root.GetComponent<PlayerController>()?.tutor is { } tutor) tutor.SetActive(false);
    }

    public override void BeforeFrame(Engine engine, int frame)
    {
        if (frame != KillFrame) return;
        var map = engine.Roots.FirstOrDefault(r => r.Name == "Town");
        var tallest = map is null ? null : TownMap.Tallest(map);
        if (tallest is null) return;
        Building = tallest.Name;
        var parts = new List<Destructer>();
        tallest.GetComponentsInChildren(parts);
        BuildingParts = parts.Count;
        float bottom = parts.Min(Bottom);
        var before = new HashSet<Entity>(tallest.Children);
        foreach (var p in parts)
        {
            if (p.IsDead || Bottom(p) > bottom + 0.1f) continue;
            p.Dead(false);
            Killed++;
        }
        // As a blast at the base would: the pieces stop welding and are thrown outwards, so that the
        // rubble does not stand in for the parts it came from.
        var centre = tallest.Position;
        foreach (var e in tallest.Children)
        {
            if (before.Contains(e) || e.GetComponent<DebrieSet>() is not { } piece) continue;
            piece.DisColid();
            var away = e.Position - centre;
            away.Y = 0;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitX;
            var rb = e.GetComponent<RigidBody>();
            if (rb is null) continue;
            var r = engine.Random;
            rb.Velocity = away * r.Range(5f, 9f);
            rb.AngularVelocity = new Vector3(r.Range(-6f, 6f), r.Range(-2f, 2f), r.Range(-6f, 6f));
        }
    }

    private static float Bottom(Destructer d) => d.Entity.Position.Y - d.Entity.LossyScale.Y / 2;

    public override void AddStats(Engine engine, IDictionary<string, object> stats)
    {
        stats["collapse_building"] = Building;
        stats["collapse_killed"] = Killed;
        var map = engine.Roots.FirstOrDefault(r => r.Name == "Town");
        var building = map?.FindChild(Building);
        if (building is null) return;
        var parts = new List<Destructer>();
        building.GetComponentsInChildren(parts);
        stats["collapse_parts_left"] = parts.Count(p => !p.IsDead);
        stats["collapse_top"] = parts.Count == 0 ? 0 : Math.Round(parts.Max(p => p.Entity.Position.Y + p.Entity.LossyScale.Y / 2), 2);
    }
}
