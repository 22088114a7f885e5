/*
 * Tests how map files become entity trees and how packs of them are listed, built and refused.
 * Small is the sample map, loaded directly or written to a temporary folder, sometimes under
 * another name. MapLoader handles single files and MapCatalog whole folders, while a MemoryLog
 * collects the warnings that the tests read back. The second class covers packs that build a map
 * at its first access; its Shape helper flattens a tree to text lines so that two builds can be
 * compared.
 */
using System.Numerics;
using System.Text.Json;
using Rubble.Game;
using Rubble.Platform;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Services;
using Rubble.Tests.Storage;

namespace Rubble.Tests.Content;

/// <summary>Map files: what they build, and the files the loader refuses (with a warning, keeping the rest).</summary>
public class MapLoaderTests
{
    /// <summary>
    /// Tests depend on this text: they replace the quoted name Yard to make further maps, and they
    /// count its 13 parts, ten in the hut and one in each of three posts.
    /// </summary>
    private const string Small = """
        {
          "name": "Yard",
          "view": { "position": [10, 6, 10], "target": [0, 1, 0] },
          "structures": [
            { "name": "Hut", "position": [2, 0, -3], "yaw": 90,
              "parts": [ { "kind": "beam", "position": [0, 1, 0], "size": [0.2, 2, 0.2] } ],
              "blocks": [ { "type": "wall", "kind": "brick", "start": [-1.2, 0, 1], "length": 2.4, "courses": 2 } ] },
            { "name": "Post", "collapses": false, "repeat": { "count": 3, "step": [4, 0, 0] },
              "parts": [ { "kind": "stone", "position": [0, 0.25, 0], "earthed": false } ] }
          ]
        }
        """;

    private static List<Entity> Parts(Entity structure) => structure.Children.ToList();

    [Fact]
    public void Small_map_builds_structures_parts_blocks_and_copies()
    {
        var map = MapLoader.Load(Small);
        Assert.Equal("Yard", map.Name);
        // A repeated structure yields copies numbered from 1, while a single one keeps its plain
        // name.
        Assert.Equal(new[] { "Hut", "Post 1", "Post 2", "Post 3" }, map.Children.Select(c => c.Name));
        var hut = map.Children[0];
        Assert.Equal(new Vector3(2, 0, -3), hut.LocalPosition);
        Assert.Equal(1 + 4 + 5, hut.ChildCount); // the beam, four bricks, then a staggered course of five
        Assert.All(Parts(hut), p => Assert.NotNull(p.GetComponent<RigidBody>()));
        // A part counts as standing on the ground when its underside is below 0.01. The beam at
        // height 1 and 2 tall has its underside at 1 - 2 / 2 = 0, so it belongs here with the
        // lowest bricks.
        var bottom = Parts(hut).Where(p => p.LocalPosition.Y - p.LocalScale.Y / 2 < 0.01f).ToList();
        Assert.All(bottom, p => Assert.True(p.GetComponent<Destructer>()!.earthed));
        // The file sets no earthed value for the hut, so it must follow from height: true at the
        // bottom, false for the rest.
        Assert.All(Parts(hut).Except(bottom), p => Assert.False(p.GetComponent<Destructer>()!.earthed));

        // Index 2 is Post 2, the second copy, so it is moved by one step of 4 from the origin.
        var post = map.Children[2];
        Assert.Equal(new Vector3(4, 0, 0), post.LocalPosition);
        Assert.True(post.GetComponent<RigidBody>()!.IsKinematic); // one fixed body for the whole structure
        var stone = Assert.Single(Parts(post));
        Assert.Null(stone.GetComponent<RigidBody>());
        // The explicit false in the file must come through to the part.
        Assert.False(stone.GetComponent<Destructer>()!.earthed);

        var view = map.GetComponent<MapView>()!;
        Assert.Equal(new Vector3(10, 6, 10), view.position);
    }

    /// <summary>
    /// The cases cover both syntax and rules. 1e400 is valid JSON but too large for a finite
    /// number, while NaN is not JSON at all. The part limit must stop products as well as plain
    /// counts: 2000 * 1000 makes 2,000,000, and a wall 150 long at 0.6 a brick has 250 a course, so
    /// 400 courses make 100,000. The last case is cut off before its closing brackets.
    /// </summary>
    [Theory]
    [InlineData("""{"structures":[{"parts":[{"kind":"marble","position":[0,0,0]}]}]}""", "unknown part kind \"marble\"")]
    [InlineData("""{"structures":[{"parts":[{"kind":"stone","position":[0,1e400,0]}]}]}""", "must be a finite number")]
    [InlineData("""{"structures":[{"parts":[{"kind":"stone","position":[0,NaN,0]}]}]}""", "not valid JSON")]
    [InlineData("""{"structures":[{"parts":[{"kind":"stone","position":[0,0]}]}]}""", "array of three numbers")]
    [InlineData("""{"structures":[{"parts":[{"kind":"stone","position":[0,0,0],"size":[0,1,1]}]}]}""", "outside")]
    [InlineData("""{"structures":[{"parts":[{"kind":"stone","postion":[0,0,0]}]}]}""", "unknown member \"postion\"")]
    [InlineData("""{"structures":[{"blocks":[{"type":"row","kind":"brick","start":[0,0,0],"step":[0.6,0,0],"count":2000,"repeat":{"count":1000}}]}]}""", "past 20000 parts")]
    [InlineData("""{"structures":[{"blocks":[{"type":"wall","kind":"brick","start":[0,0,0],"length":150,"courses":400}]}]}""", "past 20000 parts")]
    [InlineData("""{"structures":[{"blocks":[{"type":"spiral"}]}]}""", "unknown block type \"spiral\"")]
    [InlineData("""{"structures":[]}""", "has no structure parts")]
    [InlineData("""[1, 2, 3]""", "must be an object")]
    [InlineData("""{"structures":[{"parts":[{"kind":"stone","position":[0,0,0]}]}""", "not valid JSON")]
    public void Bad_map_files_are_refused_with_the_reason(string json, string reason)
    {
        var log = new MemoryLog();
        // A bad file must give null and not throw, so that a caller loading many files can carry
        // on.
        Assert.Null(MapLoader.TryLoad(json, "bad.json", log));
        // Exactly one line is allowed, so a refusal may not bring follow-up warnings with it.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Map file bad.json refused: ", line.Message);
        Assert.Contains(reason, line.Message);
    }

    [Fact]
    public void User_maps_folder_loads_good_files_in_name_order_and_skips_bad_ones()
    {
        using var dir = new TempDir();
        // b.json is written first and its map is called Second, so neither writing order nor map
        // name order would give the expected Yard, Second; only file name order does.
        File.WriteAllText(Path.Combine(dir.Path, "b.json"), Small.Replace("\"Yard\"", "\"Second\""));
        File.WriteAllText(Path.Combine(dir.Path, "a.json"), Small);
        File.WriteAllText(Path.Combine(dir.Path, "broken.json"), "{ not json");
        File.WriteAllText(Path.Combine(dir.Path, "notes.txt"), "not a map");
        var log = new MemoryLog();
        var pack = MapCatalog.LoadUserPack(dir.Path, log);
        Assert.Equal(MapCatalog.UserPackName, pack.packName);
        Assert.False(pack.daily || pack.advert);
        Assert.Equal(new[] { "Yard", "Second" }, pack.scene.Select(m => m.Name));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Map file broken.json refused: not valid JSON"));
        // The 13 parts are the beam and nine bricks of the hut plus three posts.
        Assert.Contains(log.Lines, l => l.Message == "User map a.json loaded: \"Yard\", 13 parts.");
        // A folder that does not exist gives an empty pack and no exception.
        Assert.Empty(MapCatalog.LoadUserPack(Path.Combine(dir.Path, "missing"), log).scene);
    }

    [Fact]
    public void Packs_keep_the_listed_map_order_and_bad_files_drop_out()
    {
        using var dir = new TempDir();
        // Twelve files reach two-digit numbers, where text order differs from list order: m10.json
        // sorts before m5.json, so a loader that sorted names would fail.
        var names = Enumerable.Range(0, 12).Select(i => $"Map {i:00}").ToArray();
        for (int i = 0; i < names.Length; i++)
            File.WriteAllText(Path.Combine(dir.Path, $"m{i}.json"), Small.Replace("\"Yard\"", $"\"{names[i]}\""));
        File.WriteAllText(Path.Combine(dir.Path, "broken.json"), "{ not json");
        // The end is exclusive, as in a C# range: List(0, 5) names m0.json to m4.json, matching
        // names[..5] below.
        string List(int from, int to) => string.Join(", ", Enumerable.Range(from, to - from).Select(i => $"\"m{i}.json\""));
        // The doubled dollar sign keeps single braces as plain JSON and leaves double braces for
        // the inserted lists.
        File.WriteAllText(Path.Combine(dir.Path, "packs.json"), $$"""
            { "packs": [
              { "name": "First", "maps": [ {{List(0, 5)}}, "broken.json", "../m6.json" ] },
              { "name": "Second", "daily": true, "maps": [ {{List(5, 12)}} ] } ] }
            """);
        var log = new MemoryLog();
        var packs = MapCatalog.LoadPacks(dir.Path, log);
        Assert.Equal(new[] { "First", "Second" }, packs.Select(p => p.packName));
        // The broken file and the path with a folder step leave no gap: the pack holds its five
        // good maps and nothing else.
        Assert.Equal(names[..5], packs[0].scene.Select(m => m.Name));
        Assert.Equal(names[5..], packs[1].scene.Select(m => m.Name));
        Assert.True(packs[1].daily);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Map file broken.json refused"));
        // The entry is refused for its form, as a listed map must be a bare file name and not a
        // path.
        Assert.Contains(log.Lines, l => l.Message.Contains("\"../m6.json\", which is not a map file name"));
    }
}

/// <summary>The packs build a map only when it is first asked for, and what they build is what reading the file builds.</summary>
public class LazyPacksTests
{
    /// <summary>Every entity of a map tree with its pose and its components' kinds (and a part's broken versions).</summary>
    internal static List<string> Shape(Entity map)
    {
        // Lines are added depth first in child order, so comparing two lists also compares the
        // order of children. The component kinds are recorded but, apart from the Destructer's few
        // values, not their settings.
        var lines = new List<string>();
        void Walk(Entity e, string path)
        {
            var d = e.GetComponent<Destructer>();
            lines.Add($"{path} {e.LocalPosition} {e.LocalRotation} {e.LocalScale} {string.Join(",", e.Components.Select(c => c.GetType().Name))}" +
                      (d is null ? "" : $" debs {d.debs.Length} hp {d.hp} join {d.joinType}"));
            foreach (var c in e.Children) Walk(c, path + "/" + c.Name);
        }
        // Paths begin with the map's own name, so two maps with different names differ in every
        // line.
        Walk(map, map.Name);
        return lines;
    }

    [Fact]
    public void Shipped_packs_build_no_map_until_asked_and_then_the_same_map_as_its_file()
    {
        using var dir = new TempDir();
        foreach (var f in Directory.GetFiles(MapCatalog.ContentDir)) File.Copy(f, Path.Combine(dir.Path, Path.GetFileName(f)));
        var log = new MemoryLog();
        var packs = MapCatalog.LoadPacks(dir.Path, log);
        Assert.Equal(new[] { 5, 5, 3 }, packs.Select(p => p.scene.Length));
        // IsBuilt must answer without building, or asking would itself cause what is being tested.
        Assert.All(packs, p => Assert.All(Enumerable.Range(0, p.scene.Length), i => Assert.False(p.scene.IsBuilt(i))));

        var yard = packs[0].scene[1];
        // The second access must return the stored tree, as building anew would give a different
        // object.
        Assert.Same(yard, packs[0].scene[1]);
        Assert.True(packs[0].scene.IsBuilt(1));
        // Asking for map 1 must leave its neighbour unbuilt.
        Assert.False(packs[0].scene.IsBuilt(0));

        // Reads the index separately from the catalogue, so the expected file for every slot comes
        // from the JSON itself and a map in the wrong place shows up.
        using var index = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "packs.json")));
        var files = index.RootElement.GetProperty("packs").EnumerateArray()
            .Select(p => p.GetProperty("maps").EnumerateArray().Select(m => m.GetString()!).ToArray()).ToArray();
        for (int p = 0; p < packs.Length; p++)
            for (int i = 0; i < files[p].Length; i++)
                Assert.Equal(Shape(MapLoader.TryLoadFile(Path.Combine(dir.Path, files[p][i]), log)!), Shape(packs[p].scene[i]));
        // Checked after all maps have been built twice, so it also proves that no shipped file
        // draws a warning or any other log line.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_listed_map_breaking_a_rule_warns_when_first_asked_for_and_keeps_its_place_as_an_empty_map()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "good.json"), """{ "name": "Good", "structures": [ { "parts": [ { "kind": "stone", "position": [0, 0.25, 0] } ] } ] }""");
        File.WriteAllText(Path.Combine(dir.Path, "empty.json"), """{ "name": "Nothing", "structures": [] }""");
        File.WriteAllText(Path.Combine(dir.Path, "packs.json"), """{ "packs": [ { "name": "P", "maps": [ "empty.json", "good.json" ] } ] }""");
        var log = new MemoryLog();
        var maps = Assert.Single(MapCatalog.LoadPacks(dir.Path, log)).scene;
        Assert.Equal(2, maps.Length);
        // The file without parts is valid JSON, so listing it raises nothing yet; its broken rule
        // comes to light when the map is built.
        Assert.Empty(log.Lines);

        Assert.Equal("Good", maps[1].Name);
        Assert.Empty(log.Lines);
        var empty = maps[0];
        Assert.Equal("empty", empty.Name);
        Assert.Equal(0, empty.ChildCount);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Map file empty.json refused: ", line.Message);
        // The empty map is stored like any other, so asking again neither reads the file again nor
        // repeats the warning.
        Assert.Same(empty, maps[0]);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Gameplay_scene_builds_its_first_map_with_the_scene_and_opens_on_it_as_its_file_builds_it()
    {
        // Earlier tests may have left values in these statics, so they are cleared before the
        // scene is loaded.
        scenesettings.ResetStatics();
        using var host = new HeadlessHost(3);
        host.Engine.RethrowErrors = true;
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        var mapper = Mapper.M!;
        // Checked before any frame has run: loading the scene must itself have built the first
        // map.
        Assert.True(mapper.packs[0].scene.IsBuilt(0));
        var town = MapLoader.TryLoadFile(Path.Combine(MapCatalog.ContentDir, TownMap.File), host.Log)!;
        Assert.Equal(Shape(town), Shape(mapper.ShownTemplate!));

        // The map in play is read after one frame, whereas the template above is there as soon as
        // the scene is loaded.
        host.Step();
        var shown = mapper.CurrentMap!;
        // The copy in play is compared by structure names and part counts, a looser check than the
        // Shape comparison made on the template.
        Assert.Equal(town.Children.Select(s => (s.Name, s.ChildCount)), shown.Children.Select(s => (s.Name, s.ChildCount)));
    }
}
