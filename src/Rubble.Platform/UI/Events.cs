using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.Rendering;

namespace Rubble.Platform.UI;

/// <summary>
/// What a pointer event carries. One instance per pointer lives while the pointer is down; handlers read it and
/// must not keep it. Positions are screen pixels with the origin at the bottom-left corner, y up.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Finger id; <see cref="InputState.MouseTouchId"/> (-1) for the mouse.</summary>
    public int PointerId { get; set; }
    /// <summary>Where the pointer is now, screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; set; }
    /// <summary>
    /// Movement since the previous event of this pointer delivered to the drag target (for the first drag event:
    /// since the press), in pixels. In begin-drag it equals the delta of the drag event that follows it.
    /// </summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the pointer went down, screen pixels.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>Camera of the canvas that the press landed on (null for an overlay canvas).</summary>
    public Camera? PressEventCamera { get; set; }
    /// <summary>Camera of the canvas under the pointer at the last raycast.</summary>
    public Camera? EnterEventCamera { get; set; }
    /// <summary>The entity that received pointer-down (or would receive the click).</summary>
    public Entity? PointerPress { get; set; }
    /// <summary>The topmost raycast target hit by the press, before bubbling.</summary>
    public Entity? RawPointerPress { get; set; }
    /// <summary>The entity that receives the drag events of this pointer.</summary>
    public Entity? PointerDrag { get; set; }
    /// <summary>The topmost raycast target under the pointer at the last raycast (press or release).</summary>
    public Entity? PointerCurrentRaycast { get; set; }
    /// <summary>True once the pointer moved past the drag threshold (or the threshold was switched off).</summary>
    public bool Dragging { get; set; }
    /// <summary>Drag starts only after the pointer moved this far from the press; handlers may switch it off.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>True while lifting the pointer would still click (no drag took it away).</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>The button of the pointer (fingers are the left button).</summary>
    public MouseButton Button { get; set; } = MouseButton.Left;
    /// <summary>Real time of the press, seconds.</summary>
    public float PressTime { get; set; }
    /// <summary>True once a handler marked the event as dealt with.</summary>
    public bool Used { get; private set; }
    /// <summary>Marks the event as dealt with.</summary>
    public void Use() => Used = true;

    internal Vector2 LastDragPosition;

    internal void Reset(int id)
    {
        PointerId = id;
        Position = PressPosition = Delta = LastDragPosition = Vector2.Zero;
        PressEventCamera = EnterEventCamera = null;
        PointerPress = RawPointerPress = PointerDrag = PointerCurrentRaycast = null;
        Dragging = false;
        UseDragThreshold = true;
        EligibleForClick = false;
        Button = MouseButton.Left;
        PressTime = 0;
        Used = false;
    }
}

/// <summary>Marker of the pointer-event interfaces.</summary>
public interface IEventSystemHandler { }

/// <summary>A pointer went down on this element (or a child that does not handle it).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Handles the pointer going down.</summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The pointer that went down on this element lifted (wherever it is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Handles the pointer lifting.</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>The pointer went down and up on this element without a drag taking it away.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Handles a click.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>A drag may start: the handler may switch the drag threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Handles the moment a drag may start.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>A drag of this element started (the pointer moved past the threshold).</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Handles the start of the drag.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>The pointer moved while dragging this element; <see cref="PointerEventData.Delta"/> holds the movement.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Handles one move of the drag.</summary>
    void OnDrag(PointerEventData eventData);
}

/// <summary>A drag of this element ended (the pointer lifted).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Handles the end of the drag.</summary>
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>
/// Listeners of a UI control (a button's click, a toggle's change...). Bind method groups of components
/// (<c>toggle.onValueChanged.AddListener(menu.SmokeToggle)</c>): when a template is instantiated, listeners whose
/// target is a component of the template are rebound to the clone's component.
/// </summary>
public sealed class UiEvent : ICloneRemap
{
    private Action[] listeners = Array.Empty<Action>();

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>Adds a listener (it runs after those added before it).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        foreach (var d in listener.GetInvocationList()) listeners = [.. listeners, (Action)d];
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>; nothing when it is not registered.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    /// <summary>Calls every listener in the order they were added; a throwing listener ends the invocation.</summary>
    public void Invoke()
    {
        var ls = listeners;
        for (int i = 0; i < ls.Length; i++) ls[i]();
    }

    object ICloneRemap.CloneRemapped(Func<object, object?> map) =>
        new UiEvent { listeners = Array.ConvertAll(listeners, d => CloneRemapHelper.Rebind(d, map)) };
}

/// <summary>Listeners of a UI control that pass the new value.</summary>
public sealed class UiEvent<T> : ICloneRemap
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Length;

    /// <summary>Adds a listener (it runs after those added before it).</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        foreach (var d in listener.GetInvocationList()) listeners = [.. listeners, (Action<T>)d];
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>; nothing when it is not registered.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    /// <summary>Calls every listener in the order they were added; a throwing listener ends the invocation.</summary>
    public void Invoke(T value)
    {
        var ls = listeners;
        for (int i = 0; i < ls.Length; i++) ls[i](value);
    }

    object ICloneRemap.CloneRemapped(Func<object, object?> map) =>
        new UiEvent<T> { listeners = Array.ConvertAll(listeners, d => CloneRemapHelper.Rebind(d, map)) };
}

internal static class CloneRemapHelper
{
    /// <summary>A delegate on an object of the cloned tree is bound to that object's clone; others stay.</summary>
    public static TDelegate Rebind<TDelegate>(TDelegate d, Func<object, object?> map) where TDelegate : Delegate
    {
        if (d.Target is { } target && map(target) is { } mapped && !ReferenceEquals(mapped, target))
            return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, d.Method);
        return d;
    }
}
