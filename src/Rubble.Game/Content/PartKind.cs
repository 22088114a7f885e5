using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// A kind of structure part: material, joint type, editor values and how finely it breaks.
/// Parts are unit cubes scaled to their size; their broken versions are cut to the same size.
/// </summary>
public sealed class PartKind
{
    public required string Name { get; init; }
    public required Material Material { get; init; }
    /// <summary>Size of a standard part of this kind (x length, y height, z depth).</summary>
    public required Vector3 Size { get; init; }
    public int JoinType { get; init; }
    public float Hp { get; init; } = 10;
    public float Tensity { get; init; } = 1;
    /// <summary>Body mass per cubic metre, held within <see cref="MinMass"/> and <see cref="MaxMass"/>.</summary>
    public float Density { get; init; } = 4;
    public float MinMass { get; init; } = 0.3f;
    public float MaxMass { get; init; } = 2.5f;
    /// <summary>Piece counts (min, max) of the coarse, medium and fine variants.</summary>
    public required (int Min, int Max)[] Pieces { get; init; }
    /// <summary>Broken versions per variant.</summary>
    public int Templates { get; init; } = 3;
    /// <summary>The look of its pieces.</summary>
    public Breakage Breakage { get; init; } = Breakage.Chunks;
    /// <summary>No piece is cut thinner than this.</summary>
    public float MinPiece { get; init; } = 0.08f;

    public float MassOf(Vector3 size) => Math.Clamp(size.X * size.Y * size.Z * Density, MinMass, MaxMass);

    /// <summary>
    /// A part of this kind as a template entity: unit cube scaled to <paramref name="size"/>, box collider,
    /// a kinematic body that becomes dynamic on the part's first frame, and a <see cref="Destructer"/>.
    /// Without <paramref name="body"/> the part is a collider of its parent's body.
    /// </summary>
    public Entity Create(Vector3 position, Vector3? size = null, Quaternion? rotation = null, bool earthed = false,
        int? joinType = null, string? name = null, bool body = true)
    {
        var s = size ?? Size;
        var e = new Entity(name ?? Name)
        {
            LocalPosition = position,
            LocalRotation = rotation ?? Quaternion.Identity,
            LocalScale = s,
        };
        // A shade picked by place: fixed for a map, varied between neighbours.
        int cell = (int)MathF.Floor(position.X * 2.3f) * 7 + (int)MathF.Floor(position.Y * 3.1f) * 13 + (int)MathF.Floor(position.Z * 1.7f) * 5;
        e.AddComponent<MeshRenderer>().SharedMaterial = Materials.Shade(Material, cell);
        e.AddComponent<BoxCollider>();
        if (body)
        {
            var rb = e.AddComponent<RigidBody>();
            rb.Mass = MassOf(s);
            rb.IsKinematic = true;
        }
        var d = e.AddComponent<Destructer>();
        d.joinType = joinType ?? JoinType;
        d.hp = Hp;
        d.tensity = Tensity;
        d.earthed = earthed;
        d.debs = DebrisLibrary.For(this, s);
        return e;
    }
}

/// <summary>The structure part kinds of the maps.</summary>
public static class PartKinds
{
    public static readonly PartKind StoneBlock = new()
    {
        Name = "Stone block", Material = Materials.Stone, Size = new Vector3(1f, 0.5f, 0.5f),
        JoinType = 0, Hp = 14, Tensity = 1.5f, Density = 4,
        Pieces = new[] { (3, 4), (6, 8), (11, 15) },
    };

    public static readonly PartKind Brick = new()
    {
        Name = "Brick", Material = Materials.Brick, Size = new Vector3(0.6f, 0.3f, 0.3f),
        JoinType = 0, Hp = 8, Tensity = 1.2f, Density = 12,
        Pieces = new[] { (2, 3), (4, 5), (6, 8) },
    };

    public static readonly PartKind ConcreteSlab = new()
    {
        Name = "Concrete slab", Material = Materials.Concrete, Size = new Vector3(3.6f, 0.3f, 3.6f),
        JoinType = 0, Hp = 24, Tensity = 2f, Density = 0.24f,
        Pieces = new[] { (5, 7), (10, 13), (18, 24) },
    };

    public static readonly PartKind ConcretePillar = new()
    {
        Name = "Concrete pillar", Material = Materials.Concrete, Size = new Vector3(0.5f, 2.5f, 0.5f),
        JoinType = 0, Hp = 20, Tensity = 2f, Density = 0.8f,
        Pieces = new[] { (3, 4), (6, 8), (10, 14) },
    };

    public static readonly PartKind WoodPlank = new()
    {
        Name = "Wooden plank", Material = Materials.Wood, Size = new Vector3(2.6f, 0.25f, 0.08f),
        JoinType = 1, Hp = 9, Tensity = 1f, Density = 6, MinMass = 0.3f,
        Breakage = Breakage.Splinters,
        Pieces = new[] { (2, 3), (4, 5), (6, 8) },
    };

    public static readonly PartKind WoodBeam = new()
    {
        Name = "Wooden beam", Material = Materials.Wood, Size = new Vector3(0.2f, 0.2f, 4.4f),
        JoinType = 1, Hp = 12, Tensity = 1.2f, Density = 5,
        Breakage = Breakage.Splinters,
        Pieces = new[] { (2, 3), (4, 5), (6, 8) },
    };

    public static readonly PartKind GlassPane = new()
    {
        Name = "Glass pane", Material = Materials.Glass, Size = new Vector3(1f, 1f, 0.08f),
        JoinType = 0, Hp = 7, Tensity = 1f, Density = 5,
        Breakage = Breakage.Shards,
        Pieces = new[] { (4, 5), (7, 9), (12, 16) },
    };

    public static readonly PartKind ConcreteBlock = new()
    {
        Name = "Concrete block", Material = Materials.Concrete, Size = new Vector3(1f, 0.5f, 0.5f),
        JoinType = 0, Hp = 16, Tensity = 1.6f, Density = 2,
        Pieces = new[] { (3, 4), (6, 8), (10, 14) },
    };

    /// <summary>A large brick-faced block for tall walls and chimneys (single bricks suit low walls only).</summary>
    public static readonly PartKind BrickBlock = new()
    {
        Name = "Brick block", Material = Materials.Brick, Size = new Vector3(1f, 0.5f, 0.5f),
        JoinType = 0, Hp = 16, Tensity = 1.6f, Density = 2,
        Pieces = new[] { (3, 4), (6, 8), (10, 14) },
    };

    /// <summary>Dressed stone for towers and curtain walls: sturdier than a plain stone block.</summary>
    public static readonly PartKind Ashlar = new()
    {
        Name = "Ashlar", Material = Materials.Stone, Size = new Vector3(1f, 0.5f, 0.5f),
        JoinType = 0, Hp = 16, Tensity = 1.6f, Density = 2,
        Pieces = new[] { (3, 4), (6, 8), (11, 15) },
    };

    public static readonly PartKind SandstoneBlock = new()
    {
        Name = "Sandstone block", Material = Materials.Sandstone, Size = new Vector3(1f, 0.5f, 1f),
        JoinType = 0, Hp = 12, Tensity = 1.4f, Density = 2,
        Pieces = new[] { (3, 4), (6, 8), (11, 15) },
    };

    public static readonly PartKind SteelGirder = new()
    {
        Name = "Steel girder", Material = Materials.Steel, Size = new Vector3(0.3f, 0.3f, 4f),
        JoinType = 0, Hp = 30, Tensity = 2.5f, Density = 6,
        Breakage = Breakage.Torn,
        Pieces = new[] { (2, 3), (3, 4), (5, 7) },
    };

    public static readonly PartKind RoofTile = new()
    {
        Name = "Roof tile", Material = Materials.RoofTile, Size = new Vector3(1f, 0.1f, 0.6f),
        JoinType = 1, Hp = 6, Tensity = 1f, Density = 6,
        Pieces = new[] { (2, 3), (3, 5), (5, 7) },
    };

    public static readonly PartKind[] All = { StoneBlock, Brick, ConcreteSlab, ConcretePillar, WoodPlank, WoodBeam, GlassPane, ConcreteBlock, BrickBlock, Ashlar, SandstoneBlock, SteelGirder, RoofTile };

    /// <summary>The kinds by the short names map files use.</summary>
    public static readonly IReadOnlyDictionary<string, PartKind> ById = new Dictionary<string, PartKind>(StringComparer.Ordinal)
    {
        ["stone"] = StoneBlock, ["brick"] = Brick, ["slab"] = ConcreteSlab, ["pillar"] = ConcretePillar,
        ["plank"] = WoodPlank, ["beam"] = WoodBeam, ["glass"] = GlassPane, ["concrete"] = ConcreteBlock, ["brickblock"] = BrickBlock, ["ashlar"] = Ashlar,
        ["sandstone"] = SandstoneBlock, ["steel"] = SteelGirder, ["tile"] = RoofTile,
    };
}
