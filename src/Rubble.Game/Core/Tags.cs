using Rubble.Platform.Physics;

namespace Rubble.Game.Core;

/// <summary>Entity tags the game's components look for; content gives them, the rules compare them.</summary>
public static class Tags
{
    /// <summary>Every charge, rocket and projectile a launcher fires or places (counted, detonated, cleared).</summary>
    public const string Rocket = "Rocket";
    /// <summary>Blasts and explosion visuals (cleared with the charges).</summary>
    public const string Explosion = "Explosion";
    /// <summary>The terrain: the ground parts weld to and pieces unweld on.</summary>
    public const string Finish = "Finish";
    /// <summary>Debris pieces of a dead structure part.</summary>
    public const string Debries = "Debries";
}

/// <summary>Entity layers with a meaning to the game.</summary>
public static class Layers
{
    /// <summary>Skipped by the default ray casts (dissolving debris pieces).</summary>
    public const int IgnoreRaycast = PhysicsWorld.IgnoreRaycastLayer;
    /// <summary>
    /// Layer of fired charges. Bodies on it pass through each other (at a high auto-fire rate the next rocket leaves
    /// the muzzle while the last one is still there) and a charge's look-ahead fuse does not see them.
    /// </summary>
    public const int Projectile = 8;
    /// <summary>The layer of blasts made from a charge's blast template.</summary>
    public const int Blast = 9;
}
