using System.Text;
using Rubble.Platform.Input;

namespace Rubble.Platform.UI;

/// <summary>What an input field accepts.</summary>
public enum InputContentType
{
    /// <summary>Any text.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one "." and an optional leading minus.</summary>
    DecimalNumber,
}

/// <summary>
/// A one-line text entry. A press gives it the focus; typed characters edit the end of the text; Enter or a
/// press elsewhere ends editing and runs <see cref="onEndEdit"/>; Escape restores the text from before the
/// edit and ends it too. Every change of <see cref="Text"/> (typed or set from code) runs <see cref="onValueChanged"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string text = "";
    private string textBeforeEdit = "";
    private Text? textComponent;
    private Graphic? placeholder;
    private readonly StringBuilder edit = new();

    /// <summary>Runs with the text after every change (not from <see cref="SetTextWithoutNotify"/>).</summary>
    public readonly UiEvent<string> onValueChanged = new();
    /// <summary>Runs with the text when editing ends.</summary>
    public readonly UiEvent<string> onEndEdit = new();

    /// <summary>What the field accepts; other typed characters are dropped.</summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    /// <summary>Most characters typing may give (0: no limit). Text set from code is not cut.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text that shows the field's text.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; UpdateVisual(); }
    }

    /// <summary>Shown only while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { if (placeholder is not null) placeholder.HiddenByControl = false; placeholder = value; UpdateVisual(); }
    }

    /// <summary>True while the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The field's text (null sets the empty string).</summary>
    public string Text
    {
        get => text;
        set => Set(value ?? "", notify: true);
    }

    /// <summary>Sets the text without running <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Set(value ?? "", notify: false);

    /// <summary>Same as <see cref="SetTextWithoutNotify"/>: the name every control shares.</summary>
    public void SetValueWithoutNotify(string value) => Set(value ?? "", notify: false);

    private void Set(string v, bool notify)
    {
        if (v == text) return;
        text = v;
        UpdateVisual();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisual()
    {
        if (textComponent is not null) textComponent.Value = text;
        if (placeholder is not null) placeholder.HiddenByControl = text.Length > 0;
    }

    /// <summary>Starts editing (as a press on the field does).</summary>
    public void ActivateInputField() => Entity.Engine?.UI.SetSelected(this);

    /// <summary>Ends editing, running <see cref="onEndEdit"/> when it was being edited.</summary>
    public void DeactivateInputField()
    {
        var ui = Entity.Engine?.UI;
        if (ui is not null && ui.Selected == this) ui.SetSelected(null);
        else EndEdit();
    }

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData) { }

    /// <inheritdoc/>
    protected internal override void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        textBeforeEdit = text;
    }

    /// <inheritdoc/>
    protected internal override void OnDeselect() => EndEdit();

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        onEndEdit.Invoke(text);
    }

    internal override void ProcessSelectedInput(InputState input)
    {
        if (!IsFocused) return;
        if (input.GetKeyDown(Key.Escape))
        {
            Text = textBeforeEdit;
            DeactivateInputField();
            return;
        }
        var typed = input.TypedText;
        if ((input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) && input.GetKeyDown(Key.V))
            typed += Entity.Engine?.Device.Clipboard ?? "";
        foreach (char c in typed)
        {
            if (c is '\n' or '\r')
            {
                DeactivateInputField();
                return;
            }
            if (c == '\b')
            {
                if (text.Length > 0) Text = text[..^1];
                continue;
            }
            if (char.IsControl(c) || (CharacterLimit > 0 && text.Length >= CharacterLimit)) continue;
            if (!Accepts(text, c)) continue;
            edit.Clear().Append(text).Append(c);
            Text = edit.ToString();
        }
    }

    /// <summary>Whether <paramref name="c"/> may be typed after <paramref name="current"/> for this content type.</summary>
    public bool Accepts(string current, char c) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.')),
        _ => true,
    };

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisual();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        base.OnCloned();
        IsFocused = false;
    }
}
