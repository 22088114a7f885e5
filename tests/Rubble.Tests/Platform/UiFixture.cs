/*
 * Gives the UI tests a stepped engine with a canvas, and a component that records pointer events.
 * UiFixture owns the HeadlessHost, and its touch helpers feed one event and then step, so every
 * call is one frame. PointerRecorder is attached to entities under the canvas and stores what
 * their handlers receive for a test to compare.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Tests.Platform;

/// <summary>A running engine with one canvas of 1920 x 1080 reference size on a screen of the given size.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float screenW = 1920, float screenH = 1080)
    {
        // This has to come first: Engine, Input and the canvas entity are all reached through
        // Host.
        Host = new HeadlessHost();
        Engine.RethrowErrors = true;
        Engine.UI.ScreenSize = new Vector2(screenW, screenH);
        CanvasEntity = Host.Spawn("Canvas");
        Canvas = CanvasEntity.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public InputState Input => Engine.Input;
    public Entity CanvasEntity { get; }
    public Canvas Canvas { get; }

    /// <summary>An image placed by its lower-left corner in canvas units (anchored at the canvas's lower-left corner).</summary>
    public Image Box(string name, float x, float y, float w, float h, Entity? parent = null)
    {
        // Without a parent the box goes on the canvas. With one, x and y count from the parent's
        // lower-left corner.
        var img = UiBuilder.Panel(parent ?? CanvasEntity, name, UiColor.White);
        img.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    public void Press(int id, Vector2 at) { Input.PressTouch(id, at); Host.Step(); }
    public void Move(int id, Vector2 to) { Input.MoveTouch(id, to); Host.Step(); }
    public void Release(int id, Vector2? at = null) { Input.ReleaseTouch(id, at); Host.Step(); }

    public void Tap(Vector2 at, int id = 0)
    {
        // Two frames, one for the press and one for the release, so state can change twice within
        // one tap.
        Press(id, at);
        Release(id);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every pointer event it gets into a shared log as "name:event".</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Not readonly, so several recorders can be given the same list to capture the order of events
    /// across entities.
    /// </summary>
    public List<string> Log = new();
    public List<Vector2> DragDeltas = new();
    public List<int> PointerIds = new();
    public PointerEventData? Last;

    private void Add(string what, PointerEventData d)
    {
        // Log and PointerIds grow together, so equal indexes describe the same event. DragDeltas
        // grows only on drag events and has its own indexes.
        Log.Add($"{Entity.Name}:{what}");
        PointerIds.Add(d.PointerId);
        Last = d;
    }

    public void OnPointerDown(PointerEventData d) => Add("down", d);
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    public void OnBeginDrag(PointerEventData d) => Add("begin", d);
    public void OnDrag(PointerEventData d) { Add("drag", d); DragDeltas.Add(d.Delta); }
    public void OnEndDrag(PointerEventData d) => Add("end", d);
}
