using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;

namespace Rubble.Game.Content.Maps;

/// <summary>
/// The first map: a small town on flat ground — a stone house with glass windows and a wooden roof,
/// a concrete tower, a wooden shed and a brick wall. The map is a template instantiated at the origin;
/// the ground is the scene's terrain, not part of the map.
/// </summary>
public static class TownMap
{
    private static Entity? template;

    /// <summary>The map template (built once).</summary>
    public static Entity Template => template ??= Build();

    /// <summary>Builds a fresh copy of the map tree (a template: not yet in any scene).</summary>
    public static Entity Build()
    {
        var map = new Entity("Town");
        StoneHouse(new Vector3(-6.5f, 0, 0.5f)).SetParent(map, keepWorldPose: false);
        ConcreteTower(new Vector3(6f, 0, -4f)).SetParent(map, keepWorldPose: false);
        WoodenShed(new Vector3(-0.5f, 0, -6.5f)).SetParent(map, keepWorldPose: false);
        BrickWall(new Vector3(4.5f, 0, 4.5f)).SetParent(map, keepWorldPose: false);
        return map;
    }

    /// <summary>5 × 4 m, five courses of stone blocks, a door and four glazed windows, a flat roof of beams and planks.</summary>
    public static Entity StoneHouse(Vector3 at)
    {
        var b = new StructureBuilder("Stone house", at);
        var k = PartKinds.StoneBlock;
        const float W = 5, D = 4, T = 0.5f;
        const int courses = 5;
        float front = D / 2 - T / 2, side = W / 2 - T / 2;
        b.Wall(k, new Vector3(-W / 2, 0, front), false, W, courses, openings: new[]
        {
            new Opening(2.0f, 3.0f, 0, 4),             // door
            new Opening(0.5f, 1.5f, 2, 4, Glazed: true),
            new Opening(3.5f, 4.5f, 2, 4, Glazed: true),
        });
        b.Wall(k, new Vector3(-W / 2, 0, -front), false, W, courses, openings: new[]
        {
            new Opening(2.0f, 3.0f, 2, 4, Glazed: true),
        });
        float inner = D - 2 * T;
        b.Wall(k, new Vector3(-side, 0, -D / 2 + T), true, inner, courses, openings: new[]
        {
            new Opening(1.0f, 2.0f, 2, 4, Glazed: true),
        });
        b.Wall(k, new Vector3(side, 0, -D / 2 + T), true, inner, courses);

        // Roof: beams across the depth that weld to the stone (joint type 9), planks along the width on top.
        float top = courses * k.Size.Y;
        var beam = PartKinds.WoodBeam;
        var beamSize = new Vector3(0.2f, 0.2f, D + 0.4f);
        foreach (float x in new[] { -2.25f, -1.1f, 0f, 1.1f, 2.25f })
            b.Add(beam, new Vector3(x, top + beamSize.Y / 2, 0), beamSize, joinType: 9);
        var plank = PartKinds.WoodPlank;
        var plankSize = new Vector3(W + 0.4f, 0.08f, 0.55f);
        for (int i = 0; i < 8; i++)
            b.Add(plank, new Vector3(0, top + beamSize.Y + plankSize.Y / 2, -D / 2 - 0.2f + plankSize.Z * (i + 0.5f)), plankSize);
        return b.Root;
    }

    /// <summary>Four floors of corner pillars carrying a slab each, about 11 m tall: the tallest building.</summary>
    public static Entity ConcreteTower(Vector3 at)
    {
        var b = new StructureBuilder("Concrete tower", at, yawDegrees: 15);
        var pillar = PartKinds.ConcretePillar;
        var slab = PartKinds.ConcreteSlab;
        float storey = pillar.Size.Y + slab.Size.Y;
        float c = slab.Size.X / 2 - pillar.Size.X / 2 - 0.05f;
        for (int f = 0; f < 4; f++)
        {
            float y0 = f * storey;
            foreach (var (x, z) in new[] { (-c, -c), (c, -c), (-c, c), (c, c) })
                b.Add(pillar, new Vector3(x, y0 + pillar.Size.Y / 2, z), earthed: f == 0);
            b.Add(slab, new Vector3(0, y0 + pillar.Size.Y + slab.Size.Y / 2, 0));
        }
        return b.Root;
    }

    /// <summary>3 × 2.4 m, corner posts and walls of planks, a plank roof; every part is wood of one building.</summary>
    public static Entity WoodenShed(Vector3 at)
    {
        var b = new StructureBuilder("Wooden shed", at, yawDegrees: -10);
        var beam = PartKinds.WoodBeam;
        var plank = PartKinds.WoodPlank;
        const float W = 3f, D = 2.4f, H = 2f, P = 0.2f;
        float px = W / 2 - P / 2, pz = D / 2 - P / 2;
        foreach (var (x, z) in new[] { (-px, -pz), (px, -pz), (-px, pz), (px, pz) })
            b.Add(beam, new Vector3(x, H / 2, z), new Vector3(P, H, P), earthed: true);
        float ph = plank.Size.Y, pt = plank.Size.Z;
        int rows = (int)MathF.Round(H / ph);
        var alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        for (int r = 0; r < rows; r++)
        {
            float y = r * ph + ph / 2;
            bool earthed = r == 0;
            b.Add(plank, new Vector3(0, y, pz), new Vector3(W - 2 * P, ph, pt), earthed: earthed);
            b.Add(plank, new Vector3(0, y, -pz), new Vector3(W - 2 * P, ph, pt), earthed: earthed);
            if (r >= 1 && r < 6) continue; // the doorway of the east side
            b.Add(plank, new Vector3(px, y, 0), new Vector3(D - 2 * P, ph, pt), alongZ, earthed: earthed);
        }
        for (int r = 0; r < rows; r++)
            b.Add(plank, new Vector3(-px, r * ph + ph / 2, 0), new Vector3(D - 2 * P, ph, pt), alongZ, earthed: r == 0);
        var roof = new Vector3(W + 0.3f, 0.08f, 0.5f);
        int boards = (int)MathF.Ceiling((D + 0.3f) / roof.Z);
        for (int i = 0; i < boards; i++)
            b.Add(plank, new Vector3(0, H + roof.Y / 2, -(boards * roof.Z) / 2 + roof.Z * (i + 0.5f)), roof);
        return b.Root;
    }

    /// <summary>A free-standing brick wall, 6 m long and seven courses high, with staggered joints.</summary>
    public static Entity BrickWall(Vector3 at)
    {
        var b = new StructureBuilder("Brick wall", at, yawDegrees: 28);
        b.Wall(PartKinds.Brick, new Vector3(-3f, 0, 0), false, 6f, 7);
        return b.Root;
    }

    /// <summary>The building of the map whose parts reach highest.</summary>
    public static Entity? Tallest(Entity map)
    {
        Entity? best = null;
        float bestTop = float.NegativeInfinity;
        foreach (var building in map.Children)
        {
            float top = float.NegativeInfinity;
            foreach (var part in building.Children)
            {
                if (part.GetComponent<Destructer>() is null) continue;
                top = Math.Max(top, part.Position.Y + part.LossyScale.Y / 2);
            }
            if (top > bestTop)
            {
                bestTop = top;
                best = building;
            }
        }
        return best;
    }
}
