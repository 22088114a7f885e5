using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Game.Weapons;

/// <summary>Where the map viewer's preview camera stands for this map (on the map's root), and what it looks at.</summary>
public sealed class MapView : Component
{
    public Vector3 position = new(24, 14, 30);
    public Vector3 target = new(0, 2, 0);
}
