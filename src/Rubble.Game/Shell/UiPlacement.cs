using System.Numerics;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>Placing UI rectangles under screen points.</summary>
public static class UiPlacement
{
    /// <summary>
    /// The anchored position that puts <paramref name="rect"/>'s pivot on <paramref name="screen"/> (pixels), whatever
    /// the canvas scale and the rectangle's anchors; false when the parent rectangle cannot convert the point.
    /// </summary>
    public static bool AnchoredPositionAt(RectTransform rect, Vector2 screen, out Vector2 anchored)
    {
        anchored = rect.AnchoredPosition;
        var parent = rect.ParentRect;
        if (parent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, null, out var local))
            return false;
        var parentRect = parent.Rect;
        var aMin = parentRect.Min + rect.AnchorMin * parentRect.Size;
        var aMax = parentRect.Min + rect.AnchorMax * parentRect.Size;
        anchored = local - aMin - (aMax - aMin) * rect.Pivot;
        return true;
    }
}
