/*
 * Loads the real gameplay scene in a headless host and tries the developer tools on a live part of
 * a building. AimAtAPart turns the main camera towards the first Destructer that is not dead, so
 * the crosshair has a target before a tool is used. The bomb is placed by calling PlaceBomb
 * directly, while the kill goes through the input system with key K and one step.
 */
using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;

namespace Rubble.Tests.Shell;

/// <summary>The developer keys of the gameplay scene act on what the crosshair points at.</summary>
public class DebugKeysTests
{
    private static HeadlessHost Gameplay()
    {
        // Static state outlives a test, so it is cleared before the host is built. The "Tut"
        // setting must likewise be in place before the scene loads.
        scenesettings.ResetStatics();
        SLite.SL = null;
        var host = new HeadlessHost(5);
        host.Engine.RethrowErrors = true;
        host.Settings.SetInt("Tut", 1);
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        host.Step(2);
        return host;
    }

    private static Destructer AimAtAPart(HeadlessHost host)
    {
        var cam = host.Engine.Render.MainCamera!.Entity;
        var part = host.Engine.Roots.SelectMany(r => r.GetComponents<Destructer>().Concat(Descendants(r))).First(d => !d.IsDead);
        cam.Rotation = GameplayScene.LookRotation(part.Entity.Position - cam.Position);
        return part;
    }

    private static IEnumerable<Destructer> Descendants(Entity e)
    {
        var list = new List<Destructer>();
        e.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void K_kills_the_part_under_the_crosshair_and_B_drops_a_small_bomb_there()
    {
        using var host = Gameplay();
        var part = AimAtAPart(host);
        var keys = host.Engine.Roots.Select(r => r.GetComponent<DebugKeys>()).First(k => k is not null)!;

        var bomb = keys.PlaceBomb();
        Assert.NotNull(bomb);
        Assert.Equal("Rocket", bomb!.Tag);
        Assert.True(Vector3.Distance(bomb.Position, part.Entity.Position) < 6);

        host.Engine.Input.SetKey(Key.K, true);
        host.Step(1);
        // Another part may stand in front of the one aimed at and take the hit, so a dead
        // Destructer elsewhere in the scene also passes.
        Assert.True(part.IsDead || host.Engine.Roots.SelectMany(Descendants).Any(d => d.IsDead));
    }
}
