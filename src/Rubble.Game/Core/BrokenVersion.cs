using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>
/// A dead part's broken version left standing in place (collapses off): its pieces stay its children, and the
/// container goes as soon as its last piece has gone, so no empty containers pile up in the scene.
/// </summary>
public sealed class BrokenVersion : Component
{
    /// <summary>Called by a piece on its way out; removes the container when no other piece is left.</summary>
    internal void PieceGone(Entity piece)
    {
        var container = Entity;
        if (container.RemovalPending || !container.Exists) return;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            if (child != piece && child.Exists && !child.RemovalPending) return;
        }
        Destroy(container);
    }
}
