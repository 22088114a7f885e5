using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.UI;

/// <summary>
/// A choice among <see cref="Options"/>. A click opens a list under (or above) the control on the same canvas;
/// clicking an entry chooses it, clicking anywhere else closes the list. <see cref="CaptionText"/> shows the choice.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private Entity? list;

    /// <summary>Runs with the chosen index whenever the choice changes (not from <see cref="SetValueWithoutNotify"/>).</summary>
    public readonly UiEvent<int> onValueChanged = new();

    /// <summary>The entries. After changing the list in place call <see cref="RefreshShownValue"/>.</summary>
    public List<string> Options = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Text? CaptionText { get; set; }

    // Look of the opened list.
    /// <summary>Height of one list item, canvas units; 0 takes the dropdown's own height.</summary>
    public float ItemHeight { get; set; } = 0;
    /// <summary>Colour of the opened list's background.</summary>
    public Vector4 ListColor { get; set; } = new(0.12f, 0.13f, 0.16f, 0.97f);
    /// <summary>Colour of a list item.</summary>
    public Vector4 ItemColor { get; set; } = new(0.2f, 0.22f, 0.26f, 1);
    /// <summary>Colour of the chosen item.</summary>
    public Vector4 SelectedItemColor { get; set; } = new(0.3f, 0.45f, 0.7f, 1);
    /// <summary>Colour of the items' text.</summary>
    public Vector4 ItemTextColor { get; set; } = UiColor.White;

    /// <summary>
    /// Index of the chosen entry, clamped to the entries (0 when there are none). Setting a different index
    /// runs <see cref="onValueChanged"/>; the same one does nothing.
    /// </summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the choice without running <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        v = Math.Clamp(v, 0, Math.Max(0, Options.Count - 1));
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Appends options to the list.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Removes every option.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen entry's text on the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = value >= 0 && value < Options.Count ? Options[value] : "";
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => list is not null && list.Exists && list.ActiveSelf;

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list (on a running scene only).</summary>
    public void Show()
    {
        if (IsExpanded || Entity.Engine is null || Options.Count == 0) return;
        var canvas = RectTransform.RootCanvas;
        if (canvas is null) return;
        var engine = Entity.Engine;
        var own = RectTransform.CanvasRect;
        var canvasSize = canvas.RectTransform.Size;
        float itemH = ItemHeight > 0 ? ItemHeight : MathF.Max(own.Height, 1);
        float listH = itemH * Options.Count;
        bool below = own.Y - listH >= 0 || own.YMax + listH > canvasSize.Y;

        list = engine.CreateEntity("Dropdown List", canvas.Entity);
        list.AddComponent<RectTransform>().Stretch();
        // The blocker covers the screen under the list: a click outside closes it.
        var blocker = engine.CreateEntity("Blocker", list);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().Color = UiColor.Clear;
        blocker.AddComponent<DropdownCloser>().Owner = this;

        var panel = engine.CreateEntity("Items", list);
        panel.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0, below ? 1 : 0),
            new Vector2(own.X, below ? own.Y : own.YMax), new Vector2(own.Width, listH));
        panel.AddComponent<Image>().Color = ListColor;

        float fontSize = CaptionText?.FontSize ?? itemH * 0.5f;
        for (int i = 0; i < Options.Count; i++)
        {
            var item = engine.CreateEntity($"Item {i}: {Options[i]}", panel);
            item.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -i * itemH), new Vector2(0, itemH - 2));
            var rt = item.GetComponent<RectTransform>()!;
            rt.AnchorMax = new Vector2(1, 1);
            item.AddComponent<Image>().Color = i == value ? SelectedItemColor : ItemColor;
            var pick = item.AddComponent<DropdownItem>();
            pick.Owner = this;
            pick.Index = i;
            var label = engine.CreateEntity("Label", item);
            label.AddComponent<RectTransform>().Stretch(8);
            var text = label.AddComponent<Text>();
            text.Value = Options[i];
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            if (CaptionText is not null) text.Font = CaptionText.Font;
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list is null) return;
        var l = list;
        list = null;
        if (!l.Exists) return;
        l.SetActive(false);
        l.Engine?.Destroy(l);
    }

    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        base.OnCloned();
        list = null;
    }
}

/// <summary>An entry of an open drop-down list.</summary>
public sealed class DropdownItem : UiBehaviour, IPointerClickHandler
{
    /// <summary>The dropdown this part belongs to.</summary>
    public Dropdown? Owner;
    /// <summary>The option this item stands for.</summary>
    public int Index;

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => Owner?.Choose(Index);
}

/// <summary>The screen-wide catcher behind an open drop-down list.</summary>
public sealed class DropdownCloser : UiBehaviour, IPointerClickHandler
{
    /// <summary>The dropdown this part belongs to.</summary>
    public Dropdown? Owner;

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}
