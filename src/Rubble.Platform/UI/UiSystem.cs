using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;

namespace Rubble.Platform.UI;

/// <summary>A graphic in drawing order with its place on the screen.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Rect ScreenRect, Vector2 Scale);

/// <summary>
/// The UI of the running scene: the enabled canvases, the screen size, the selected control, and the pointer
/// event dispatch. Each frame (after the input's frame start) every touch is turned into pointer events:
/// a press goes to the topmost raycast target under it (canvases by sort order, then tree order, later
/// siblings on top) and bubbles up to the nearest entity with a handler of that kind; the entities found at the
/// press keep receiving that pointer's drag and up events wherever it moves.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<PointerEventData> pointers = new();
    private readonly Stack<PointerEventData> spare = new();
    private Vector2 screenSize = new(1920, 1080);

    /// <summary>The engine's UI system (one per engine).</summary>
    public UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Size of the screen (window) in pixels; the desktop front end sets it every frame.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y))
                screenSize = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
        }
    }

    /// <summary>Screen width in pixels.</summary>
    public float ScreenWidth => screenSize.X;
    /// <summary>Screen height in pixels.</summary>
    public float ScreenHeight => screenSize.Y;

    /// <summary>Pixels a pointer must move from its press before a drag begins (for targets that want a threshold).</summary>
    public float DragThreshold { get; set; } = 5;

    /// <summary>The enabled root and nested canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The control that has the focus (an input field being edited, the last pressed control).</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>
    /// An input field took this frame's keys (Escape included, which ends its edit): game code that reacts to
    /// keys such as "Cancel" can leave them alone in such a frame.
    /// </summary>
    public bool IsEditingText { get; private set; }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Gives the focus to <paramref name="selectable"/> (or to nothing); the old one is told first.</summary>
    public void SetSelected(Selectable? selectable)
    {
        if (selectable == Selected) return;
        var old = Selected;
        Selected = selectable;
        if (old is not null && Component.Alive(old)) Guard(old, "deselect", 0, static (s, _) => s.OnDeselect());
        if (selectable is not null && Selected == selectable) Guard(selectable, "select", 0, static (s, _) => s.OnSelect());
    }

    // ---------------- drawing order and hits ----------------

    /// <summary>Every drawn graphic back to front, with its screen rectangle. The list is reused: read it at once.</summary>
    public IReadOnlyList<UiDrawItem> CollectGraphics()
    {
        drawList.Clear();
        SortCanvases();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var rt = canvas.Entity.GetComponent<RectTransform>();
            if (rt is null) continue;
            Walk(canvas.Entity, canvas.RootLayout(), canvas);
        }
        return drawList;
    }

    private void Walk(Entity e, in UiLayout layout, Canvas canvas)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsDrawn)
                drawList.Add(new UiDrawItem(g, canvas, layout.ScreenRect, layout.Scale));
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) Walk(child, layout, canvas);
            else Walk(child, rt.ChildOf(layout), canvas);
        }
    }

    // Stable insertion sort by sort order; the list is short and nearly always sorted already.
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastItem(screenPoint)?.Graphic;

    /// <summary>True when a raycast target of the UI is under the point (game input can then leave it alone).</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => RaycastItem(screenPoint) is not null;

    /// <summary>True while the pointer with this id is down and its press landed on a raycast target.</summary>
    public bool IsPointerCaptured(int pointerId)
    {
        foreach (var p in pointers)
            if (p.PointerId == pointerId) return p.RawPointerPress is not null;
        return false;
    }

    /// <summary>The event data of a pointer that is down, or null.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        foreach (var p in pointers)
            if (p.PointerId == pointerId) return p;
        return null;
    }

    private UiDrawItem? RaycastItem(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
        var list = CollectGraphics();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            var r = item.ScreenRect;
            if (item.Graphic.RaycastTarget && r.Width > 0 && r.Height > 0 && r.Contains(p)) return item;
        }
        return null;
    }

    // ---------------- pointer events ----------------

    internal void ProcessInput()
    {
        var input = engine.Input;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: Press(t); break;
                case TouchPhase.Moved: Move(t); break;
                case TouchPhase.Ended: Release(t, click: true); break;
                case TouchPhase.Canceled: Release(t, click: false); break;
            }
        }
        IsEditingText = Selected is InputField { IsFocused: true };
        if (Selected is not null)
        {
            var sel = Selected;
            if (!Component.Alive(sel) || !sel.IsActiveAndEnabled) SetSelected(null);
            else Guard(sel, "keyboard", input, static (s, i) => s.ProcessSelectedInput(i));
        }
    }

    private void Press(Touch t)
    {
        var stale = GetPointer(t.FingerId);
        if (stale is not null) Finish(stale, t.Position, click: false);

        var ped = spare.Count > 0 ? spare.Pop() : new PointerEventData();
        ped.Reset(t.FingerId);
        ped.Position = ped.PressPosition = ped.LastDragPosition = t.Position;
        ped.PressTime = engine.Time.RealTime;
        ped.EligibleForClick = true;
        pointers.Add(ped);

        var hit = RaycastItem(t.Position);
        var go = hit?.Graphic.Entity;
        ped.PointerCurrentRaycast = ped.RawPointerPress = go;
        ped.PressEventCamera = ped.EnterEventCamera = hit?.Canvas.EventCamera;

        // Focus follows the press: pressing elsewhere ends an input field's editing.
        SetSelected(go?.GetComponentInParent<Selectable>() is { } s && s.IsInteractable() ? s : null);

        var pressTarget = ExecuteHierarchy<IPointerDownHandler>(go, ped, static (h, d) => h.OnPointerDown(d), "pointer-down");
        ped.PointerPress = pressTarget ?? GetEventHandler<IPointerClickHandler>(go);
        ped.PointerDrag = GetEventHandler<IDragHandler>(go);
        if (ped.PointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(ped.PointerDrag, ped, static (h, d) => h.OnInitializePotentialDrag(d), "initialise-drag");
    }

    private void Move(Touch t)
    {
        var ped = GetPointer(t.FingerId);
        if (ped is null) return;
        ped.Position = t.Position;
        Drag(ped);
    }

    private void Drag(PointerEventData ped)
    {
        var target = ped.PointerDrag;
        if (target is null || !target.Exists) return;
        if (!ped.Dragging && (!ped.UseDragThreshold || Vector2.Distance(ped.Position, ped.PressPosition) >= DragThreshold))
        {
            ped.Delta = ped.Position - ped.LastDragPosition;
            Execute<IBeginDragHandler>(target, ped, static (h, d) => h.OnBeginDrag(d), "begin-drag");
            ped.Dragging = true;
            // A drag taken by another element ends the press: no click follows.
            if (ped.PointerPress is not null && ped.PointerPress != target)
            {
                Execute<IPointerUpHandler>(ped.PointerPress, ped, static (h, d) => h.OnPointerUp(d), "pointer-up");
                ped.EligibleForClick = false;
                ped.PointerPress = null;
            }
        }
        if (!ped.Dragging) return;
        ped.Delta = ped.Position - ped.LastDragPosition;
        Execute<IDragHandler>(target, ped, static (h, d) => h.OnDrag(d), "drag");
        ped.LastDragPosition = ped.Position;
    }

    private void Release(Touch t, bool click)
    {
        var ped = GetPointer(t.FingerId);
        if (ped is null) return;
        Finish(ped, t.Position, click);
    }

    private void Finish(PointerEventData ped, Vector2 position, bool click)
    {
        if (ped.Position != position)
        {
            ped.Position = position;
            if (ped.Dragging) Drag(ped);
        }
        var hit = RaycastItem(position);
        var go = hit?.Graphic.Entity;
        ped.PointerCurrentRaycast = go;
        ped.EnterEventCamera = hit?.Canvas.EventCamera;

        var press = ped.PointerPress;
        if (press is not null)
            Execute<IPointerUpHandler>(press, ped, static (h, d) => h.OnPointerUp(d), "pointer-up");
        if (click && press is not null && ped.EligibleForClick && GetEventHandler<IPointerClickHandler>(go) == press)
            Execute<IPointerClickHandler>(press, ped, static (h, d) => h.OnPointerClick(d), "click");
        if (ped.Dragging && ped.PointerDrag is not null)
            Execute<IEndDragHandler>(ped.PointerDrag, ped, static (h, d) => h.OnEndDrag(d), "end-drag");

        pointers.Remove(ped);
        ped.Reset(0);
        spare.Push(ped);
    }

    // ---------------- dispatch ----------------

    /// <summary>The entity itself or its nearest ancestor that has an enabled handler of kind T.</summary>
    public static Entity? GetEventHandler<T>(Entity? e) where T : class, IEventSystemHandler
    {
        for (var x = e; x is not null; x = x.Parent)
            if (HasHandler<T>(x)) return x;
        return null;
    }

    private static bool HasHandler<T>(Entity e) where T : class
    {
        if (!e.Exists || !e.ActiveInHierarchy) return false;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private Entity? ExecuteHierarchy<T>(Entity? e, PointerEventData d, Action<T, PointerEventData> call, string what) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(e);
        if (target is not null) Execute(target, d, call, what);
        return target;
    }

    /// <summary>Calls every enabled handler of kind T on the entity; a failing handler is logged and the rest go on.</summary>
    private void Execute<T>(Entity target, PointerEventData d, Action<T, PointerEventData> call, string what) where T : class, IEventSystemHandler
    {
        if (!target.Exists || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                call(h, d);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"UI {what} handler of {comps[i]} failed: {ex.GetType().Name}: {ex.Message}");
                if (engine.RethrowErrors) throw;
            }
        }
    }

    private void Guard<TArg>(Selectable c, string what, TArg arg, Action<Selectable, TArg> action)
    {
        try
        {
            action(c, arg);
        }
        catch (Exception ex)
        {
            engine.Log.Error($"UI {what} step of {c} failed: {ex.GetType().Name}: {ex.Message}");
            if (engine.RethrowErrors) throw;
        }
    }

    internal void OnSceneUnloaded()
    {
        pointers.Clear();
        canvases.Clear();
        IsEditingText = false;
        drawList.Clear();
        Selected = null;
    }
}
