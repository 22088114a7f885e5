using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Game.Core;

/// <summary>
/// The scene's debris registry: its live debris pieces in admission order, held to <see cref="Limit"/>. Below the
/// limit a newcomer is appended; a full registry refuses every other newcomer at random and lets the rest replace a
/// random resident in place (the resident dissolves). Pieces that end by themselves leave it; clearing and trimming
/// remove pieces at once. A refused piece dissolves at once with no registry place and no body of its own; the part
/// that broke into it gives it a plain one (<see cref="BodyForRefused"/>) so that it flies while it dissolves.
/// </summary>
public sealed class DebrisRegistry
{
    private readonly Func<IRandom> random;

    /// <param name="random">The random source in force (read at every admission, so a swapped source is used).</param>
    public DebrisRegistry(Func<IRandom> random) => this.random = random;

    /// <summary>Live pieces in admission order (replacements take the evicted piece's position).</summary>
    public List<Entity> Pieces { get; } = new();

    /// <summary>Most pieces the registry admits; trimming keeps positions 0 to the limit.</summary>
    public int Limit { get; set; } = 10;

    /// <summary>Highest count so far.</summary>
    public int Peak { get; private set; }

    /// <summary>Admits a new piece; returns its position, or −1 when refused. A full registry never grows.</summary>
    public int Admit(Entity piece)
    {
        if (Pieces.Count < Limit)
        {
            Pieces.Add(piece);
            Peak = Math.Max(Peak, Pieces.Count);
            return Pieces.Count - 1;
        }
        var rnd = random();
        if (rnd.Range(0, 2) != 1) return -1;
        if (Pieces.Count == 0) return -1;
        int i = rnd.Range(0, Pieces.Count);
        End(Pieces[i], instant: false);
        // Removing entry i and inserting the newcomer at i is a replacement in place (no shifting of the list).
        Pieces[i] = piece;
        return i;
    }

    /// <summary>Forgets the first entry equal to <paramref name="piece"/>; nothing when there is none.</summary>
    public void Remove(Entity piece) => Pieces.Remove(piece);

    /// <summary>Removes every registered piece at once (end of frame) and empties the registry.</summary>
    public void Clear()
    {
        for (int i = 0; i < Pieces.Count; i++) End(Pieces[i], instant: true);
        Pieces.Clear();
    }

    /// <summary>Trims from the end so that positions 0 to <see cref="Limit"/> remain; the rest go at once.</summary>
    public void Trim()
    {
        // A negative limit trims everything rather than indexing below the list.
        int keep = Math.Max(Limit + 1, 0);
        for (int i = Pieces.Count - 1; i >= keep; i--)
        {
            End(Pieces[i], instant: true);
            Pieces.RemoveAt(i);
        }
    }

    /// <summary>
    /// The body a refused piece gets from the part that broke into it: drag and angular drag drawn from 0.4–0.6,
    /// the given mass.
    /// </summary>
    public static RigidBody BodyForRefused(Entity piece, float mass, IRandom random)
    {
        float r = random.Range(0.4f, 0.6f);
        var body = piece.AddComponent<RigidBody>();
        body.AngularDrag = r;
        body.Drag = r;
        body.Mass = mass;
        return body;
    }

    // The registry edits its own list here, so the piece ends without being asked to leave it.
    private static void End(Entity? e, bool instant)
    {
        if (!Entity.Alive(e)) return;
        e!.GetComponent<DebrieSet>()?.End(instant);
    }
}
