using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Content.Armoury;
using Rubble.Game.Core;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Weapons;

/// <summary>What one shot does to the town: a bite out of a wall, a house brought down, debris that lands near.</summary>
public class BlastBalanceTests
{
    private static List<Destructer> Parts(Entity building)
    {
        var parts = new List<Destructer>();
        building.GetComponentsInChildren(parts);
        return parts;
    }

    [Theory]
    [InlineData(0.6f, 1f)]
    [InlineData(1.0f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(1.0f, 0.3f)] // the default slow motion: shorter physics steps
    public void A_rocket_bites_into_the_brick_wall_the_rest_stands_and_its_debris_lands_near(float height, float gameSpeed)
    {
        using var w = new GameplayHost(gameSpeed);
        int second = (int)(60 / gameSpeed);
        var wall = w.Building("Brick wall");
        var parts = Parts(wall);
        w.Aim(wall.Position + new Vector3(0, height, 0));
        w.Gun.launchPrefab = WeaponTemplates.Rocket;
        w.Gun.MShoot();
        w.StepUntilAllExploded(2 * second);
        Assert.Single(w.Blasts);
        float Killed() => parts.Count(p => p.IsDead) / (float)parts.Count;
        // The bite a second after the blast ...
        w.Step(second);
        float bite = Killed();
        Assert.InRange(bite, 0.1f, 0.5f);

        w.Step(3 * second);
        var blast = w.Blasts[0];
        var throws = w.Engine.Tags.FindAll("Debries")
            .Where(e => Entity.Alive(e))
            .Select(e => new Vector2(e.Position.X - blast.X, e.Position.Z - blast.Z).Length())
            .ToList();
        Assert.NotEmpty(throws);
        Assert.True(throws.Average() < 15, $"debris lands {throws.Average():F1} m from the blast on average");

        // ... and the rest of the wall still stands seconds later: nudged by the blast's debris, it rings down
        // instead of rocking itself off its ground welds.
        w.Step(4 * second);
        Assert.True(Killed() < 0.6f, $"{bite:P0} dead a second after the blast, {Killed():P0} eight seconds after");
    }
}

public class HouseDemolitionTests
{
    public static TheoryData<string> Shots => new() { "heavy rocket", "bomb" };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_heavy_rocket_or_a_placed_bomb_brings_the_stone_house_down_and_keeps_its_debris_near(string charge)
    {
        using var w = new GameplayHost(1f);
        var house = w.Building("Stone house");
        var parts = new List<Destructer>();
        house.GetComponentsInChildren(parts);
        var baseAt = house.Position + new Vector3(0, 0.6f, 0);
        if (charge == "bomb")
        {
            w.Engine.Instantiate(Charges.SmallBomb, house.Position + new Vector3(0, 0.2f, 2.3f), Quaternion.Identity);
            w.Step();
            w.Gun.Boom();
        }
        else
        {
            w.Aim(baseAt + new Vector3(0, 0, 2f));
            w.Gun.launchPrefab = WeaponTemplates.HeavyRocket;
            w.Gun.MShoot();
        }
        w.StepUntilAllExploded(180);
        w.Step(240);
        float killed = parts.Count(p => p.IsDead) / (float)parts.Count;
        var blast = w.Blasts[0];
        var throws = w.Engine.Tags.FindAll("Debries").Where(Entity.Alive)
            .Select(e => new Vector2(e.Position.X - blast.X, e.Position.Z - blast.Z).Length()).ToList();
        Assert.True(killed > 0.4f, $"only {killed:P0} of the house came down");
        Assert.True(throws.Average() < 15, $"debris lands {throws.Average():F1} m from the blast on average");
    }
}

/// <summary>Every kind of shot, fired, placed or set off as its weapon card says, at a building of the town.</summary>
public class DebrisThrowTests
{
    // Weapon card, target, game speed and how far above the target's base to aim (the lobbed ones fall on the way).
    // Throws are measured from where each piece appeared, so a wide blast that kills a far part is not counted as
    // throwing it. Before the blasts were retuned pieces flew 30-200 m on average.
    public static TheoryData<string, string, float, float> Shots => new()
    {
        { "Rocket", "Brick wall", 1f, 1f },
        { "Heavy rocket", "Stone house", 1f, 0.6f },
        { "Heavy rocket", "Brick wall", 1f, 1f },
        { "Cannon ball", "Brick wall", 1f, 4f },
        { "Bomb", "Stone house", 1f, 0.6f },
        { "Bomb", "Brick wall", 1f, 1f },
        { "Penetrating shell", "Brick wall", 1f, 4.2f },
        { "Earthquake", "Stone house", 0.3f, 0.6f },
        { "Cluster rocket", "Stone house", 1f, 0.6f },
        { "Cluster rocket", "Brick wall", 1f, 1f },
        { "Burst gun", "Brick wall", 1f, 6f },
        { "Sticky bomb", "Brick wall", 1f, 6f },
        { "Implosion charge", "Stone house", 1f, 0.6f },
        { "Demolition charge", "Stone house", 1f, 0.6f },
        { "Demolition charge", "Brick wall", 1f, 1f },
        { "Shock wave", "Stone house", 1f, 0.6f },
        { "Rocket swarm", "Stone house", 1f, 0.6f },
        { "Rocket swarm", "Brick wall", 1f, 1f },
        { "Air strike", "Stone house", 1f, 0.6f },
        { "Air strike", "Brick wall", 1f, 1f },
        { "Mega bomb", "Stone house", 1f, 0.6f },
        { "Mega bomb", "Brick wall", 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Debris_of_every_weapon_lands_within_fifteen_metres_on_average_and_nine_tenths_within_twenty(string weapon, string target, float gameSpeed, float aimHeight)
    {
        var item = ArmouryCatalogue.Pages.SelectMany(p => p.Items).First(i => i.Name == weapon);
        using var w = new GameplayHost(gameSpeed);
        var b = w.Building(target);
        w.Aim(b.Position + new Vector3(0, aimHeight, target == "Stone house" ? 2f : 0));
        w.Gun.launchPrefab = item.Template;
        w.Gun.useType = item.UseType;
        if (item.UseType == 1)
        {
            w.Gun.Place();
            w.Step();
            w.Gun.Boom();
        }
        else w.Gun.Shoot();
        int second = (int)(60 / gameSpeed);
        w.Step(second);
        w.StepUntilAllExploded(5 * second);
        w.Step(5 * second / 2);

        var throws = w.Throws();
        Assert.True(throws.Count > 0, $"{weapon} broke nothing");
        Assert.True(throws.Average() < 15, $"{weapon}: debris thrown {throws.Average():F1} m on average ({throws.Count} pieces, farthest {throws[^1]:F0} m)");
        float ninetieth = throws[(int)(throws.Count * 0.9f)];
        Assert.True(ninetieth < 20, $"{weapon}: a tenth of the debris thrown further than {ninetieth:F1} m");
    }
}

