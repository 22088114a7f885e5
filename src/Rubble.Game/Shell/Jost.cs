using System.Numerics;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// The look stick: fixed in place or appearing under the finger (free mode), with a buttons-control mode of its own
/// that shows four look buttons on the fixed stick. At rest its readings fall back to the input axes
/// "Horizontal" and "Vertical".
/// </summary>
public class Jost : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public static Jost? J;

    /// <summary>The stick's ring: hidden, shown and moved to the touch in free mode; put back at its laid-out place when fixed.</summary>
    public RectTransform? joystickRect;
    private Image? bgImg;
    private Image? joystImg;
    private Vector2 inpVec = Vector2.Zero;
    private Vector2 stJpos;
    public Toggle? jostTgl;
    public Toggle? fixJostPosTgl;
    public Toggle? butsCtrlTgl;
    public Entity? infos;
    /// <summary>Image of the four look buttons, shown in buttons-control mode on the fixed stick.</summary>
    public Entity? butsCtrl;
    /// <summary>The offset on a screen one screen-width tall; the screen's shape scales it.</summary>
    private const float BaseOffset = 0.25f;
    private float offset = BaseOffset;
    private bool fixpos;
    private bool offsetter = false;
    private bool buttonsControl;

    internal Vector2 Input => inpVec;
    internal float Offset => offset;
    internal bool Fixed => fixpos;
    internal bool ButtonsControl => buttonsControl;

    protected override void OnCreate()
    {
        UpdateOffset();
        J = this;
    }

    // The window may not exist yet at creation (or may change shape later): each touch reads the screen again.
    private void UpdateOffset()
    {
        var screen = Engine.UI.ScreenSize;
        offset = JoystickMath.ScreenOffset(BaseOffset, (int)screen.X, (int)screen.Y);
    }

    protected override void OnStart()
    {
        if (joystickRect is not null) stJpos = joystickRect.AnchoredPosition;
        if (Entity.ChildCount > 0)
        {
            var first = Entity.GetChild(0);
            bgImg = first.GetComponent<Image>();
            if (first.ChildCount > 0) joystImg = first.GetChild(0).GetComponent<Image>();
        }
        var settings = Engine.Settings;
        fixpos = !settings.Has(StoredKeys.NofixJost);
        if (jostTgl is not null) jostTgl.IsOn = fixpos;
        FixJost(fixpos);
        buttonsControl = settings.Has(StoredKeys.ButsCtrl);
        if (butsCtrlTgl is not null) butsCtrlTgl.IsOn = buttonsControl;
        ButtonController(buttonsControl);
    }

    /// <summary>Fixed (true) or free mode; kept as the absence or presence of "NofixJost".</summary>
    public void FixJost(bool stat)
    {
        fixpos = stat;
        if (buttonsControl) ButtonController(true);
        joystickRect?.Entity.SetActive(stat);
        butsCtrlTgl?.Entity.SetActive(stat);
        // In free mode the whole area reacts; when fixed only the stick's own images do.
        var area = GetComponent<Image>();
        if (area is not null) area.RaycastTarget = !stat;
        if (stat && joystickRect is not null) joystickRect.AnchoredPosition = stJpos;
        Engine.Settings.Set(StoredKeys.NofixJost, !stat);
    }

    /// <summary>Buttons-control mode; the buttons show only on the fixed stick, the stored flag follows the argument.</summary>
    public void ButtonController(bool stat)
    {
        buttonsControl = stat;
        bool shown = stat && fixpos;
        joystImg?.Entity.SetActive(!shown);
        butsCtrl?.SetActive(shown);
        Engine.Settings.Set(StoredKeys.ButsCtrl, stat);
    }

    /// <summary>The offset switch; stored, never read back.</summary>
    public void FixPos(bool stat)
    {
        offsetter = stat;
        Engine.Settings.Set(StoredKeys.FixJostPos, stat);
    }

    public float Horizontal() => inpVec.X != 0 ? inpVec.X : Engine.Input.GetAxis("Horizontal");

    public float Vertical() => inpVec.Y != 0 ? inpVec.Y : Engine.Input.GetAxis("Vertical");

    public void OnPointerDown(PointerEventData eventData)
    {
        UpdateOffset();
        if (!fixpos && joystickRect is not null)
        {
            joystickRect.Entity.SetActive(true);
            // The ring's centre goes under the finger, in canvas units whatever the screen's scale. With the offset
            // on, the ring sits that fraction of its size up and to the right, out from under the thumb; the reading
            // adds the same fraction back, so a finger held where it went down reads no input.
            if (UiPlacement.AnchoredPositionAt(joystickRect, eventData.Position, out var at))
                joystickRect.AnchoredPosition = offsetter ? at + offset * RingSize() : at;
        }
        OnDrag(eventData);
    }

    private Vector2 RingSize() => bgImg?.RectTransform.Size ?? joystickRect?.Size ?? Vector2.Zero;

    public void OnDrag(PointerEventData eventData)
    {
        if (bgImg is null) return;
        var rect = bgImg.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        inpVec = JoystickMath.LookStickInput(local, rect.Size, offset, offsetter, fixpos, buttonsControl, out var knob, out bool moves);
        if (moves && joystImg is not null) joystImg.RectTransform.AnchoredPosition = knob;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!fixpos) joystickRect?.Entity.SetActive(false);
        inpVec = Vector2.Zero;
        if (joystImg is not null) joystImg.RectTransform.AnchoredPosition = Vector2.Zero;
    }


    /// <summary>A hidden stick gets no lift of the finger that held it: it lets go as it is hidden.</summary>
    protected override void OnDisable()
    {
        inpVec = Vector2.Zero;
        if (joystImg is not null) joystImg.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnCloned()
    {
        bgImg = joystImg = null;
        inpVec = Vector2.Zero;
    }
}
