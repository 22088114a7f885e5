using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// The key list of the controls page: each action's button shows its key; a click waits for the next key and binds
/// it, refusing a key that another action holds (the message says which). Clicking the button again gives up.
/// </summary>
public sealed class KeyBindingPage : Component
{
    public string[] actions = [];
    /// <summary>The key shown for each action (the button's label).</summary>
    public Text[] keyTexts = [];
    public Text? message;
    /// <summary>Names shown for the actions, same order.</summary>
    public string[] actionNames = [];
    private int capturing = -1;
    private int shownVersion = -1;
    private int version;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private ControlSettings Controls => Engine.Input.Controls;

    /// <summary>The action waiting for a key; -1 when none.</summary>
    public int Capturing => capturing;

    protected override void OnCreate() => Controls.Changed += Bump;

    protected override void OnRemove() => Controls.Changed -= Bump;

    private void Bump() => version++;

    protected override void OnDisable() => EndCapture();

    /// <summary>Waits for the key of action <paramref name="index"/>; a second click on the same button gives up.</summary>
    public void Capture(int index)
    {
        if (index < 0 || index >= actions.Length) return;
        if (capturing == index)
        {
            EndCapture();
            Say("");
            return;
        }
        capturing = index;
        Controls.Capturing = true;
        version++;
        if (message is not null) Translations.SetFormat(message, "Press a key for {0}.", Name(index));
    }

    /// <summary>Every key back to its default.</summary>
    public void ResetDefaults()
    {
        EndCapture();
        Controls.ResetToDefaults();
        Say("");
    }

    protected override void OnUpdate()
    {
        if (capturing >= 0)
        {
            var input = Engine.Input;
            foreach (var key in AllKeys)
            {
                if (!input.GetKeyDown(key)) continue;
                int i = capturing;
                EndCapture();
                if (Controls.TryBind(actions[i], key, out var conflict)) Say("");
                else if (conflict is not null && message is not null)
                    Translations.SetFormat(message, "{0} is already used by {1}.", KeyNames.Of(key), Name(Array.IndexOf(actions, conflict)));
                break;
            }
        }
        if (shownVersion == version) return;
        shownVersion = version;
        for (int i = 0; i < actions.Length && i < keyTexts.Length; i++)
            if (keyTexts[i] is { } t) Translations.SetName(t, i == capturing ? "…" : KeyNames.Of(Controls.KeyOf(actions[i])));
    }

    private void EndCapture()
    {
        if (capturing < 0) return;
        capturing = -1;
        version++;
        if (Entity.Engine is not { } engine) return;
        engine.Input.Controls.Capturing = false;
        engine.Input.Controls.CaptureEndFrame = engine.Time.FrameCount;
    }

    private string Name(int i) => i >= 0 && i < actionNames.Length ? actionNames[i] : i >= 0 && i < actions.Length ? actions[i] : "?";

    private void Say(string s)
    {
        if (message is not null) Translations.SetText(message, s);
    }
}

/// <summary>How keys are written on the controls page.</summary>
public static class KeyNames
{
    public static string Of(Key key) => key switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Equals => "=",
        Key.Minus => "-",
        Key.Comma => ",",
        Key.Period => ".",
        _ => key.ToString(),
    };
}
