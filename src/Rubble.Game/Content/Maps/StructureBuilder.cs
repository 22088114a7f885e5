using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Game.Content.Maps;

/// <summary>An opening in a wall: along-wall range [From, To) over courses [FromCourse, ToCourse).</summary>
public readonly record struct Opening(float From, float To, int FromCourse, int ToCourse, bool Glazed = false);

/// <summary>Lays out structure parts under a building entity: coursed walls with staggered joints and openings.</summary>
public sealed class StructureBuilder
{
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    public StructureBuilder(string name, Vector3 position, float yawDegrees = 0)
    {
        Root = new Entity(name)
        {
            LocalPosition = position,
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f),
        };
    }

    /// <summary>The building entity; every part is its direct child (wooden parts weld only within one parent).</summary>
    public Entity Root { get; }

    public int PartCount => Root.ChildCount;

    /// <summary>False: parts get no body of their own (the caller gives the root one).</summary>
    public bool PartBodies { get; init; } = true;

    public Entity Add(PartKind kind, Vector3 center, Vector3? size = null, Quaternion? rotation = null, bool earthed = false, int? joinType = null)
    {
        var part = kind.Create(center, size, rotation, earthed, joinType, body: PartBodies);
        part.SetParent(Root, keepWorldPose: false);
        return part;
    }

    /// <summary>
    /// A wall of courses of <paramref name="kind"/> blocks, from <paramref name="start"/> (its outer end, bottom,
    /// on the wall's centre line) along +X or +Z for <paramref name="length"/>. Odd courses start with a half block
    /// so that joints are staggered; a remainder shorter than a third of a block is merged into its neighbour.
    /// The bottom course is earthed when it stands at ground level.
    /// </summary>
    public void Wall(PartKind kind, Vector3 start, bool alongZ, float length, int courses, float? blockLength = null,
        IReadOnlyList<Opening>? openings = null, int? joinType = null)
    {
        float block = blockLength ?? kind.Size.X;
        float h = kind.Size.Y, t = kind.Size.Z;
        var dir = alongZ ? Vector3.UnitZ : Vector3.UnitX;
        var rot = alongZ ? AlongZ : Quaternion.Identity;
        openings ??= Array.Empty<Opening>();
        var cuts = new List<(float A, float B)>();
        for (int c = 0; c < courses; c++)
        {
            float y = start.Y + c * h + h / 2;
            cuts.Clear();
            cuts.Add((0, length));
            foreach (var o in openings)
            {
                if (c < o.FromCourse || c >= o.ToCourse) continue;
                for (int i = cuts.Count - 1; i >= 0; i--)
                {
                    var (a, b) = cuts[i];
                    if (o.To <= a || o.From >= b) continue;
                    cuts.RemoveAt(i);
                    if (o.To < b) cuts.Insert(i, (o.To, b));
                    if (o.From > a) cuts.Insert(i, (a, o.From));
                }
            }
            foreach (var (a, b) in cuts)
            {
                float pos = a;
                bool first = true;
                while (b - pos > 1e-3f)
                {
                    float len = first && c % 2 == 1 ? block / 2 : block;
                    first = false;
                    len = Math.Min(len, b - pos);
                    if (b - pos - len < block / 3) len = b - pos;
                    var center = start + dir * (pos + len / 2);
                    center.Y = y;
                    Add(kind, center, new Vector3(len, h, t), rot, earthed: start.Y < 0.01f && c == 0, joinType);
                    pos += len;
                }
            }
        }
        foreach (var o in openings)
        {
            if (!o.Glazed) continue;
            float w = o.To - o.From, hh = (o.ToCourse - o.FromCourse) * h;
            var center = start + dir * ((o.From + o.To) / 2);
            center.Y = start.Y + o.FromCourse * h + hh / 2;
            Add(PartKinds.GlassPane, center, new Vector3(w, hh, PartKinds.GlassPane.Size.Z), rot);
        }
    }
}
