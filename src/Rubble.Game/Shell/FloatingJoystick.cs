using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>A stick whose ring appears where the finger goes down and hides when it lifts.</summary>
public class FloatingJoystick : Joystick
{
    protected override void OnStart()
    {
        base.OnStart();
        ShowRing(false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ShowRingUnder(eventData.Position);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        ShowRing(false);
        base.OnPointerUp(eventData);
    }
}
