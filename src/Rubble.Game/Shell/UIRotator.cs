using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>A UI surface on which dragging turns the view: 10 pixels of drag turn it by the sensitivity in degrees.</summary>
public class UIRotator : Component, IBeginDragHandler, IDragHandler
{
    internal LookRotator? lr;

    protected override void OnCreate()
    {
        if (lr is null) lr = MainLook();
    }

    /// <summary>Nothing to do: having the handler makes the surface take the drag.</summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        // The main camera may come up after this surface; look once more before giving up on the drag.
        if (lr is null || !Alive(lr)) lr = MainLook();
        lr?.RotateCam(eventData.Delta.X / 10, eventData.Delta.Y / 10);
    }

    private LookRotator? MainLook() => Engine.Render.MainCamera?.Entity.GetComponent<LookRotator>();
}
