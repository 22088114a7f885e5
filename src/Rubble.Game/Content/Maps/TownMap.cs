using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Services;

namespace Rubble.Game.Content.Maps;

/// <summary>
/// The first map (town.json): a small town on flat ground — a stone house with glass windows and a wooden roof,
/// a concrete tower, a wooden shed and a brick wall. The ground is the scene's terrain, not part of the map.
/// </summary>
public static class TownMap
{
    public const string File = "town.json";

    /// <summary>The map template (read once).</summary>
    public static Entity Template => MapCatalog.BuiltInMap(File, new MemoryLog())
        ?? throw new InvalidOperationException($"The built-in map {File} is missing or broken.");

    /// <summary>A fresh copy of the map tree (a template: not yet in any scene).</summary>
    public static Entity Build() => MapLoader.Load(System.IO.File.ReadAllText(Path.Combine(MapCatalog.ContentDir, File)), "Town");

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
