using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Weapons;

/// <summary>The earthquake beside the town's concrete tower (four storeys of four pillars and a slab).</summary>
public class QuakeTests
{
    // Shaken apart, not thrown: parts die in most storeys, and no welded piece of the tower bigger than one storey
    // (five parts) that has come off the ground moves up or sideways at more than 10 m/s. Before, whole top floors
    // flew off at 25-40 m/s and their debris landed hundreds of metres away. (At full game speed a single storey
    // can still be shoved off at about 8 m/s: the pull's jolts are three times as long as at the default slow motion.)
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_quake_beside_the_tower_cracks_it_across_storeys_without_flinging_floors(float gameSpeed)
    {
        using var w = new GameplayHost(gameSpeed);
        var tower = TownMap.Tallest(w.Engine.Roots.Single(r => r.Name == "Town"))!;
        var parts = new List<Destructer>();
        tower.GetComponentsInChildren(parts);
        var storeyOf = parts.ToDictionary(p => p, p => (int)(p.Entity.Position.Y / 2.8f));
        float minX = parts.Min(p => p.Entity.Position.X), maxX = parts.Max(p => p.Entity.Position.X);
        var centre = new Vector3((minX + maxX) / 2, 0, parts.Average(p => p.Entity.Position.Z));
        w.Engine.Instantiate(WeaponTemplates.Earthquake, centre + new Vector3((maxX - minX) / 2 + 2, 0, 0), Quaternion.Identity);

        float fastest = 0;
        int frames = (int)(3.5f / gameSpeed * 60); // the quake and three seconds of collapse, in game time
        for (int f = 0; f < frames; f++)
        {
            w.Step();
            if (f % 3 == 0) fastest = MathF.Max(fastest, FastestLooseCluster(parts, more: 5));
        }

        int storeysHit = parts.Where(p => p.IsDead).Select(p => storeyOf[p]).Distinct().Count();
        Assert.True(storeysHit >= 3, $"parts died in {storeysHit} of 4 storeys");
        Assert.True(fastest < 10, $"a welded cluster of more than a storey flew at {fastest:F1} m/s");
        var throws = w.Throws();
        Assert.NotEmpty(throws);
        Assert.True(throws.Average() < 15, $"debris thrown {throws.Average():F1} m on average");
    }

    /// <summary>
    /// Speed (horizontal and upward; falling does not count) of the fastest group of more than <paramref name="more"/>
    /// live parts held together by welds and by none to the ground.
    /// </summary>
    private static float FastestLooseCluster(List<Destructer> parts, int more)
    {
        var live = parts.Where(p => !p.IsDead && p.Entity.Exists).ToList();
        var root = live.ToDictionary(p => p, p => p);
        Destructer Find(Destructer p)
        {
            while (root[p] != p) p = root[p] = root[root[p]];
            return p;
        }
        foreach (var p in live)
            foreach (var j in p.Entity.GetComponents<FixedJoint>())
                if (j.IsInPlace && j.ConnectedBody?.Entity.GetComponent<Destructer>() is { } q && root.ContainsKey(q)) root[Find(p)] = Find(q);
        float fastest = 0;
        foreach (var group in live.GroupBy(Find))
        {
            if (group.Count() <= more) continue;
            if (group.Any(p => p.Entity.GetComponents<FixedJoint>().Any(j => j.IsInPlace && j.ConnectedBody is null))) continue;
            float mass = 0;
            var momentum = Vector3.Zero;
            foreach (var p in group)
            {
                var rb = p.GetComponent<RigidBody>()!;
                mass += rb.Mass;
                momentum += rb.Velocity * rb.Mass;
            }
            var v = momentum / mass;
            v.Y = MathF.Max(v.Y, 0);
            fastest = MathF.Max(fastest, v.Length());
        }
        return fastest;
    }
}
