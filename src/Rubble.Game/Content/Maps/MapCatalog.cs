using System.Text.Json;
using Rubble.Game.Weapons;
using Rubble.Platform.Entities;
using Rubble.Platform.Services;

namespace Rubble.Game.Content.Maps;

/// <summary>
/// The map packs: the built-in packs listed in the content folder's packs.json (map files beside it, read once per
/// run), then the player's own maps from the "maps" folder of the settings directory as one more pack, read at
/// every scene load. A file that cannot be read or is not JSON is left out with a warning; the rest load. A listed
/// map is built when it is first shown: a start builds only the map it opens with. One that breaks a map rule then
/// logs its warning and shows as an empty map of its file's name, keeping the pack's order.
/// </summary>
public static class MapCatalog
{
    /// <summary>Name of the pack of the player's own maps.</summary>
    public const string UserPackName = "My maps";
    /// <summary>At most this many files of the user maps folder are read.</summary>
    public const int MaxUserMaps = 100;

    private static MapsPack[]? builtIn;
    private static readonly object Gate = new();

    /// <summary>Folder of the built-in map files (copied beside the program).</summary>
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "Content", "Maps");

    /// <summary>Folder of the player's own maps; the front end sets it to "maps" in the settings directory. Null: none.</summary>
    public static string? UserMapsDir { get; set; }

    /// <summary>The built-in packs followed by the user maps pack.</summary>
    public static MapsPack[] Packs(ILog log)
    {
        var packs = BuiltIn(log);
        var all = new MapsPack[packs.Length + 1];
        for (int i = 0; i < packs.Length; i++) all[i] = packs[i];
        all[^1] = LoadUserPack(UserMapsDir, log);
        return all;
    }

    /// <summary>The built-in packs (read once).</summary>
    public static MapsPack[] BuiltIn(ILog log)
    {
        lock (Gate) return builtIn ??= LoadPacks(ContentDir, log);
    }

    /// <summary>A built-in map template by its file name ("town.json"), read once; null when it cannot be used.</summary>
    public static Entity? BuiltInMap(string file, ILog log) => BuiltInMap(file, log, json: null);

    private static Entity? BuiltInMap(string file, ILog log, string? json)
    {
        lock (Gate)
        {
            if (Maps.TryGetValue(file, out var map)) return map;
            map = json is null ? MapLoader.TryLoadFile(Path.Combine(ContentDir, file), log) : MapLoader.TryLoad(json, file, log);
            Maps[file] = map;
            return map;
        }
    }

    private static readonly Dictionary<string, Entity?> Maps = new(StringComparer.Ordinal);

    /// <summary>Reads packs.json of <paramref name="dir"/> and the maps it lists.</summary>
    public static MapsPack[] LoadPacks(string dir, ILog log)
    {
        var index = Path.Combine(dir, "packs.json");
        var packs = new List<MapsPack>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(index));
            foreach (var p in doc.RootElement.GetProperty("packs").EnumerateArray())
            {
                var pack = new MapsPack
                {
                    packName = p.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
                    daily = p.TryGetProperty("daily", out var d) && d.GetBoolean(),
                    advert = p.TryGetProperty("advert", out var a) && a.GetBoolean(),
                };
                var maps = new List<Func<Entity>>();
                foreach (var m in p.GetProperty("maps").EnumerateArray())
                {
                    var file = m.GetString() ?? "";
                    // Only plain file names beside packs.json.
                    if (file.Length == 0 || Path.GetFileName(file) != file)
                    {
                        log.Warn($"packs.json lists \"{file}\", which is not a map file name; left out.");
                        continue;
                    }
                    if (MapLoader.TryReadFile(Path.Combine(dir, file), log) is not { } json) continue;
                    bool builtIn = dir == ContentDir;
                    maps.Add(() => (builtIn ? BuiltInMap(file, log, json) : MapLoader.TryLoad(json, file, log))
                                   ?? new Entity(Path.GetFileNameWithoutExtension(file)));
                }
                pack.scene = new MapList(maps);
                packs.Add(pack);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            log.Error($"The map packs could not be read from {index}: {e.Message}");
        }
        return packs.ToArray();
    }

    /// <summary>The player's maps: every *.json file of <paramref name="dir"/>, in name order.</summary>
    public static MapsPack LoadUserPack(string? dir, ILog log)
    {
        var pack = new MapsPack { packName = UserPackName };
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return pack;
        string[] files;
        try
        {
            files = Directory.GetFiles(dir, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The user maps folder {dir} could not be listed: {e.Message}");
            return pack;
        }
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length > MaxUserMaps)
        {
            log.Warn($"The user maps folder holds {files.Length} map files; only the first {MaxUserMaps} are read.");
            files = files[..MaxUserMaps];
        }
        var maps = new List<Entity>();
        foreach (var f in files)
        {
            var map = MapLoader.TryLoadFile(f, log);
            if (map is null) continue;
            log.Info($"User map {Path.GetFileName(f)} loaded: \"{map.Name}\", {PartCount(map)} parts.");
            maps.Add(map);
        }
        pack.scene = new MapList(maps);
        return pack;
    }

    /// <summary>Structure parts of a map template.</summary>
    public static int PartCount(Entity map)
    {
        int n = 0;
        foreach (var s in map.Children) n += s.ChildCount;
        return n;
    }
}
