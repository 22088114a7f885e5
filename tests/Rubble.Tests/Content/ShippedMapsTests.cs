/*
 * Checks the packs from MapCatalog in three ways: their counts and flags, a headless play of each
 * map until its bodies sleep, and a geometric search for overlapping parts. The last two run once
 * per map on the (pack, index) pairs of EveryMap, which index into the packs as Packs returns
 * them. The overlap search files each part under the grid cells its bounds touch, using Bounds and
 * Cell, and gives only pairs that share a cell to the costlier Overlap.
 */
using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Services;

namespace Rubble.Tests.Content;

/// <summary>The built-in packs and maps: what ships, that no two parts overlap, and that every map stands.</summary>
public class ShippedMapsTests
{
    /// <summary>
    /// BuiltIn runs on each read of this property, so EveryMap keeps the result in a local instead
    /// of reading it inside its loops.
    /// </summary>
    private static MapsPack[] Packs => MapCatalog.BuiltIn(new MemoryLog());

    public static TheoryData<int, int> EveryMap()
    {
        var data = new TheoryData<int, int>();
        var packs = Packs;
        for (int p = 0; p < packs.Length; p++)
            for (int i = 0; i < packs[p].scene.Length; i++) data.Add(p, i);
        return data;
    }

    [Fact]
    public void Packs_ship_thirteen_distinct_maps_with_a_free_a_daily_and_an_advert_pack()
    {
        var log = new MemoryLog();
        var packs = MapCatalog.BuiltIn(log);
        // Anything BuiltIn logs fails the test, even when the packs themselves come out right.
        Assert.Empty(log.Lines);
        Assert.Equal(new[] { 5, 5, 3 }, packs.Select(p => p.scene.Length));
        Assert.False(packs[0].daily || packs[0].advert);
        Assert.True(packs[1].daily && !packs[1].advert);
        Assert.True(packs[2].advert);
        var maps = packs.SelectMany(p => p.scene).ToList();
        Assert.Equal(13, maps.Select(m => m.Name).Distinct().Count());
        Assert.Contains(maps, m => MapCatalog.PartCount(m) > 3000);
        Assert.All(maps, m => Assert.NotNull(m.GetComponent<MapView>()));
        Assert.Equal("Town", packs[0].scene[0].Name);
    }

    /// <summary>
    /// Played the way the command line's --map does it, at full game speed with collision damage on: the map has
    /// stood once every body has gone to sleep with no part lost and none sunk, since nothing wakes it afterwards.
    /// (Sixty simulated seconds of every map: see the README's --map example.)
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryMap))]
    public void Every_map_stands_with_no_part_dying_until_all_of_it_sleeps(int pack, int index)
    {
        // Statics outlive a test, so they are reset before the host exists; otherwise one map's
        // run could start from the state left by another.
        scenesettings.ResetStatics();
        SavedSpeed.Reset();
        // The deterministic solver gives the same steps on any number of threads, and the big maps step faster on several.
        using var host = new HeadlessHost(1, multithreadedPhysics: true);
        host.Engine.RethrowErrors = true;
        host.Engine.Physics.Deterministic = true;
        host.Settings.SetFloat("GameSpeed", 1);
        host.Settings.SetInt("type", 0); // present: collision damage on, as the pause menu's start-up leaves it
        GameSetup.RegisterScenes(host.Engine);
        // Set before LoadScene, because the scene picks its map from it; the name check after the
        // first step confirms that the wanted map was loaded.
        Mapper.StartMap = (pack, index);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        host.Step();
        var map = Mapper.M!.CurrentMap!;
        Assert.Equal(Packs[pack].scene[index].Name, map.Name);
        var parts = new List<Destructer>();
        map.GetComponentsInChildren(parts);
        // Compares the loaded parts with the template's count, so a part missing from the start is
        // noticed; the loops below look only at the parts found here.
        Assert.Equal(MapCatalog.PartCount(Packs[pack].scene[index]), parts.Count);
        var start = parts.ToDictionary(p => p, p => p.Entity.Position.Y);
        int frames = 1;
        // The first 60 frames run regardless, so an early count of zero active bodies cannot end
        // the loop too soon. The cap of 2400 stops a map that never settles, which then fails the
        // active body assert.
        while (frames < 60 || (host.Engine.Physics.ActiveBodyCount > 0 && frames < 2400))
        {
            host.Step();
            frames++;
        }
        Assert.Equal(0, Destructer.Deaths);
        Assert.Equal(0, host.Engine.Physics.ActiveBodyCount);
        foreach (var p in parts)
            Assert.True(start[p] - p.Entity.Position.Y < 0.3f, $"{p.Entity.Parent!.Name}/{p.Entity.Name} sank from {start[p]} to {p.Entity.Position.Y}");
    }

    [Theory]
    [MemberData(nameof(EveryMap))]
    public void No_two_parts_of_a_map_overlap(int pack, int index)
    {
        var map = Packs[pack].scene[index];
        var boxes = new List<(string Name, Vector3 Center, Matrix4x4 Axes, Vector3 Half)>();
        // Parts sit two levels down, under structures. Each is treated as a box as large as its
        // world scale, hence half of LossyScale as its half sizes.
        foreach (var structure in map.Children)
            foreach (var part in structure.Children)
            {
                var rot = part.Rotation;
                boxes.Add(($"{structure.Name}/{part.Name}", part.Position, Matrix4x4.CreateFromQuaternion(rot), part.LossyScale / 2));
            }
        // Broad phase on a grid of cells; the exact test separates oriented boxes along their 15 axes.
        var cells = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var (lo, hi) = Bounds(boxes[i]);
            // A part is listed in each cell its bounds touch, so two overlapping parts must share
            // at least one. A box from 1.5 to 4.5 on x goes into cells 0, 1 and 2.
            for (int x = Cell(lo.X); x <= Cell(hi.X); x++)
                for (int y = Cell(lo.Y); y <= Cell(hi.Y); y++)
                    for (int z = Cell(lo.Z); z <= Cell(hi.Z); z++)
                    {
                        if (!cells.TryGetValue((x, y, z), out var list)) cells[(x, y, z)] = list = new List<int>();
                        list.Add(i);
                    }
        }
        var seen = new HashSet<(int, int)>();
        foreach (var list in cells.Values)
            for (int a = 0; a < list.Count; a++)
                for (int b = a + 1; b < list.Count; b++)
                {
                    var pair = (Math.Min(list[a], list[b]), Math.Max(list[a], list[b]));
                    // Two parts can meet in several cells; the set lets the pair through to the
                    // exact test only the first time.
                    if (!seen.Add(pair)) continue;
                    var (i, j) = pair;
                    Assert.False(Overlap(boxes[i], boxes[j]), $"{map.Name}: {boxes[i].Name} at {boxes[i].Center} overlaps {boxes[j].Name} at {boxes[j].Center}");
                }
    }

    /// <summary>
    /// Floor is needed for negative positions: -0.5 falls in cell -1, while a plain cast would
    /// round to 0 and make the cell around the origin twice as wide.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(v / 2);

    private static (Vector3, Vector3) Bounds((string, Vector3 C, Matrix4x4 R, Vector3 H) b)
    {
        // The rows of R are the box's own axes in world space, so each world extent adds the three
        // half sizes weighted by one column. Half sizes (2, 1, 1) turned 90 degrees about Y give
        // extents (1, 1, 2).
        var e = new Vector3(
            MathF.Abs(b.R.M11) * b.H.X + MathF.Abs(b.R.M21) * b.H.Y + MathF.Abs(b.R.M31) * b.H.Z,
            MathF.Abs(b.R.M12) * b.H.X + MathF.Abs(b.R.M22) * b.H.Y + MathF.Abs(b.R.M32) * b.H.Z,
            MathF.Abs(b.R.M13) * b.H.X + MathF.Abs(b.R.M23) * b.H.Y + MathF.Abs(b.R.M33) * b.H.Z);
        return (b.C - e, b.C + e);
    }

    /// <summary>True when two oriented boxes share a volume deeper than a millimetre.</summary>
    private static bool Overlap((string, Vector3 C, Matrix4x4 R, Vector3 H) a, (string, Vector3 C, Matrix4x4 R, Vector3 H) b)
    {
        Vector3[] ua = [new(a.R.M11, a.R.M12, a.R.M13), new(a.R.M21, a.R.M22, a.R.M23), new(a.R.M31, a.R.M32, a.R.M33)];
        Vector3[] ub = [new(b.R.M11, b.R.M12, b.R.M13), new(b.R.M21, b.R.M22, b.R.M23), new(b.R.M31, b.R.M32, b.R.M33)];
        float[] ha = [a.H.X, a.H.Y, a.H.Z], hb = [b.H.X, b.H.Y, b.H.Z];
        var d = b.C - a.C;
        var axes = new List<Vector3>(15);
        axes.AddRange(ua);
        axes.AddRange(ub);
        foreach (var x in ua)
            foreach (var y in ub)
            {
                var c = Vector3.Cross(x, y);
                // Parallel edges give a cross product near zero, which has no direction to
                // normalise. Dropping it loses nothing, as the face axes already decide that case.
                if (c.LengthSquared() > 1e-6f) axes.Add(Vector3.Normalize(c));
            }
        foreach (var axis in axes)
        {
            float ra = 0, rb = 0;
            for (int k = 0; k < 3; k++)
            {
                ra += ha[k] * MathF.Abs(Vector3.Dot(ua[k], axis));
                rb += hb[k] * MathF.Abs(Vector3.Dot(ub[k], axis));
            }
            // One separating axis is enough to rule out an overlap. The allowance lets touching
            // parts pass: with radii 1 and 1, centres 1.9995 apart are separate, but 1.99 apart
            // are not on this axis.
            if (MathF.Abs(Vector3.Dot(d, axis)) >= ra + rb - 1e-3f) return false;
        }
        return true;
    }
}
