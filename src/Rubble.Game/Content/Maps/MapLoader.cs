using System.Numerics;
using System.Text.Json;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Game.Weapons;
using Rubble.Platform.Services;

namespace Rubble.Game.Content.Maps;

/// <summary>
/// Reads a map file (JSON, see docs/maps.md) into a map template: a root entity with one child per structure,
/// whose children are the structure parts. A file that breaks a rule is refused whole, with the reason.
/// </summary>
public static class MapLoader
{
    /// <summary>No map has more parts than this.</summary>
    public const int MaxParts = 20000;
    /// <summary>Positions stay within this distance of the origin on every axis.</summary>
    public const float MaxExtent = 400;
    /// <summary>No part is longer than this on any axis.</summary>
    public const float MaxPartSize = 40;
    /// <summary>Files larger than this are not read.</summary>
    public const long MaxFileBytes = 2_000_000;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    /// <summary>Reads a map file; null (and one warning naming the file and the fault) when it cannot be used.</summary>
    public static Entity? TryLoadFile(string path, ILog log) =>
        TryReadFile(path, log) is { } json ? TryLoad(json, System.IO.Path.GetFileName(path), log) : null;

    /// <summary>
    /// The text of a map file if it can be read and is JSON (its map rules are checked when it is loaded); null, and
    /// one warning naming the file and the fault, when not.
    /// </summary>
    public static string? TryReadFile(string path, ILog log)
    {
        string name = System.IO.Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                log.Warn($"Map file {name} refused: {info.Length} bytes, more than {MaxFileBytes}.");
                return null;
            }
            // A pipe or a device named *.json would hang the read or never end it: regular files only, read up to the limit.
            var json = Rubble.Platform.Storage.SafeFiles.ReadText(path, (int)MaxFileBytes, followLinks: true);
            using (JsonDocument.Parse(json, DocumentOptions)) { }
            return json;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            log.Warn($"Map file {name} could not be read: {e.Message}");
        }
        catch (JsonException e)
        {
            log.Warn($"Map file {name} refused: not valid JSON ({e.Message}).");
        }
        return null;
    }

    /// <summary>Reads map JSON; null (and one warning) when it cannot be used.</summary>
    public static Entity? TryLoad(string json, string source, ILog log)
    {
        try
        {
            return Load(json, System.IO.Path.GetFileNameWithoutExtension(source));
        }
        catch (MapFormatException e)
        {
            log.Warn($"Map file {source} refused: {e.Message}.");
        }
        catch (JsonException e)
        {
            log.Warn($"Map file {source} refused: not valid JSON ({e.Message}).");
        }
        return null;
    }

    /// <summary>Reads map JSON into a template; throws <see cref="MapFormatException"/> or <see cref="JsonException"/>.</summary>
    public static Entity Load(string json, string fallbackName = "Map")
    {
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        var m = new MapJson(doc.RootElement, "map", "name", "view", "structures");
        var map = new Entity(m.Str("name", fallbackName));
        if (m.Has("view"))
        {
            var v = new MapJson(m.Get("view"), "map.view", "position", "target");
            var view = map.AddComponent<MapView>();
            view.position = v.Vec("position", -MaxExtent, MaxExtent);
            view.target = v.Vec("target", -MaxExtent, MaxExtent);
            if (Vector3.DistanceSquared(view.position, view.target) < 1e-4f) throw v.Fail("has its target at its position");
        }
        int parts = 0;
        foreach (var (e, path) in m.Items("structures", 2000))
        {
            foreach (var s in Structure(e, path, ref parts)) s.SetParent(map, keepWorldPose: false);
        }
        if (parts == 0) throw m.Fail("has no structure parts");
        return map;
    }

    private static List<Entity> Structure(JsonElement e, string path, ref int parts)
    {
        var s = new MapJson(e, path, "name", "position", "yaw", "collapses", "repeat", "parts", "blocks");
        string name = s.Str("name", "Structure");
        var position = s.Vec("position", -MaxExtent, MaxExtent, Vector3.Zero);
        float yaw = s.Num("yaw", -360, 360, 0);
        bool collapses = s.Bool("collapses", true);
        var (copies, step, yawStep) = Repeat(s);
        var result = new List<Entity>();
        for (int c = 0; c < copies; c++)
        {
            var b = new StructureBuilder(copies > 1 ? $"{name} {c + 1}" : name, position + c * step, yaw + c * yawStep) { PartBodies = collapses };
            var blocks = new MapBlocks(b, parts);
            foreach (var (pe, pp) in s.Items("parts", MaxParts)) blocks.Part(pe, pp);
            foreach (var (be, bp) in s.Items("blocks", 2000)) blocks.Block(be, bp);
            parts = blocks.Total;
            if (!collapses) b.Root.AddComponent<RigidBody>().IsKinematic = true;
            result.Add(b.Root);
        }
        return result;
    }

    /// <summary>The "repeat" member: how many copies, and the offset and turn from one copy to the next.</summary>
    internal static (int Count, Vector3 Step, float Yaw) Repeat(MapJson owner)
    {
        if (!owner.Has("repeat")) return (1, Vector3.Zero, 0);
        var r = new MapJson(owner.Get("repeat"), owner.Path + ".repeat", "count", "step", "yaw");
        return (r.Int("count", 1, 1000), r.Vec("step", -MaxExtent, MaxExtent, Vector3.Zero), r.Num("yaw", -360, 360, 0));
    }
}
