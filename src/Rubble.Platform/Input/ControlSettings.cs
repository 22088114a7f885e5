namespace Rubble.Platform.Input;

/// <summary>
/// The desktop controls a player can change: mouse sensitivity and inverted look for the mouse, and the key of every
/// bindable action. One key serves one action: binding a key that another action holds is refused. The front end
/// keeps the choices; the game reads them every frame, so changes take effect at once.
/// </summary>
public sealed class ControlSettings
{
    /// <summary>Move forward.</summary>
    public const string Forward = "Forward";
    /// <summary>Move back.</summary>
    public const string Back = "Back";
    /// <summary>Move left.</summary>
    public const string Left = "Left";
    /// <summary>Move right.</summary>
    public const string Right = "Right";
    /// <summary>Fly up.</summary>
    public const string Up = "Up";
    /// <summary>Fly down.</summary>
    public const string Down = "Down";
    /// <summary>Fire the chosen weapon.</summary>
    public const string Fire = "Fire";
    /// <summary>Place a charge where the crosshair points.</summary>
    public const string Place = "Place";
    /// <summary>Detonate every placed charge.</summary>
    public const string Detonate = "Detonate";
    /// <summary>Choose weapon 1.</summary>
    public const string Weapon1 = "Weapon1";
    /// <summary>Choose weapon 2.</summary>
    public const string Weapon2 = "Weapon2";
    /// <summary>Choose weapon 3.</summary>
    public const string Weapon3 = "Weapon3";
    /// <summary>Choose weapon 4.</summary>
    public const string Weapon4 = "Weapon4";
    /// <summary>Choose weapon 5.</summary>
    public const string Weapon5 = "Weapon5";
    /// <summary>Choose weapon 6.</summary>
    public const string Weapon6 = "Weapon6";
    /// <summary>Choose weapon 7.</summary>
    public const string Weapon7 = "Weapon7";
    /// <summary>Choose weapon 8.</summary>
    public const string Weapon8 = "Weapon8";
    /// <summary>Choose weapon 9.</summary>
    public const string Weapon9 = "Weapon9";
    /// <summary>Open and close the armoury.</summary>
    public const string Armoury = "Armoury";
    /// <summary>The "Cancel" button: opens and closes the pause menu.</summary>
    public const string Pause = "Pause";
    /// <summary>Toggle full screen.</summary>
    public const string FullScreen = "FullScreen";
    /// <summary>Lock or free the mouse pointer for mouse look.</summary>
    public const string LockPointer = "LockPointer";

    /// <summary>Smallest mouse sensitivity.</summary>
    public const float MinSensitivity = 0.1f;
    /// <summary>Largest mouse sensitivity.</summary>
    public const float MaxSensitivity = 5f;

    /// <summary>Every action with its default key, in the order a settings page lists them.</summary>
    public static readonly IReadOnlyList<(string Action, Key Key)> Defaults =
    [
        (Forward, Key.W), (Back, Key.S), (Left, Key.A), (Right, Key.D), (Up, Key.Space), (Down, Key.LeftControl),
        (Fire, Key.E), (Place, Key.F), (Detonate, Key.X), (Armoury, Key.G),
        (Weapon1, Key.Alpha1), (Weapon2, Key.Alpha2), (Weapon3, Key.Alpha3), (Weapon4, Key.Alpha4), (Weapon5, Key.Alpha5), (Weapon6, Key.Alpha6),
        (Weapon7, Key.Alpha7), (Weapon8, Key.Alpha8), (Weapon9, Key.Alpha9),
        (Pause, Key.Escape), (FullScreen, Key.F11), (LockPointer, Key.Tab),
    ];

    private readonly Dictionary<string, Key> keys = new(StringComparer.Ordinal);
    private float mouseSensitivity = 1;
    private bool invertY;

    /// <summary>Every action on its default key, sensitivity 1, look not inverted.</summary>
    public ControlSettings() => SetDefaults();

    /// <summary>Factor on mouse look, kept in [0.1, 5].</summary>
    public float MouseSensitivity
    {
        get => mouseSensitivity;
        set
        {
            if (!float.IsFinite(value)) return;
            value = Math.Clamp(value, MinSensitivity, MaxSensitivity);
            if (value == mouseSensitivity) return;
            mouseSensitivity = value;
            OnChanged();
        }
    }

    /// <summary>Mouse up looks down.</summary>
    public bool InvertY
    {
        get => invertY;
        set { if (value != invertY) { invertY = value; OnChanged(); } }
    }

    /// <summary>The key of <paramref name="action"/>; <see cref="Key.None"/> for an unknown action.</summary>
    public Key KeyOf(string action) => keys.TryGetValue(action, out var k) ? k : Key.None;

    /// <summary>The action holding <paramref name="key"/>, or null.</summary>
    public string? ActionOf(Key key)
    {
        foreach (var (a, k) in keys) if (k == key) return a;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. Refused (false) for an unknown action, for no key,
    /// and when another action holds the key (<paramref name="conflict"/> names it).
    /// </summary>
    public bool TryBind(string action, Key key, out string? conflict)
    {
        conflict = null;
        if (!keys.ContainsKey(action) || key == Key.None) return false;
        var holder = ActionOf(key);
        if (holder is not null && holder != action)
        {
            conflict = holder;
            return false;
        }
        if (keys[action] == key) return true;
        keys[action] = key;
        OnChanged();
        return true;
    }

    /// <summary>
    /// Binds every action of <paramref name="keys"/> at once (so that two actions may swap keys); the others keep
    /// theirs. Refused as a whole (false) when an action is unknown, a key is none or two actions would share a key.
    /// </summary>
    public bool TryBindAll(IReadOnlyDictionary<string, Key> keys)
    {
        var next = new Dictionary<string, Key>(this.keys, StringComparer.Ordinal);
        foreach (var (a, k) in keys)
        {
            if (!next.ContainsKey(a) || k == Key.None) return false;
            next[a] = k;
        }
        if (next.Values.Distinct().Count() != next.Count) return false;
        bool changed = false;
        foreach (var (a, k) in next)
        {
            if (this.keys[a] == k) continue;
            this.keys[a] = k;
            changed = true;
        }
        if (changed) OnChanged();
        return true;
    }

    /// <summary>Every key back to its default, sensitivity 1, look not inverted.</summary>
    public void ResetToDefaults()
    {
        SetDefaults();
        mouseSensitivity = 1;
        invertY = false;
        OnChanged();
    }

    /// <summary>Every action and its key, in page order.</summary>
    public IEnumerable<(string Action, Key Key)> Bindings
    {
        get { foreach (var (a, _) in Defaults) yield return (a, keys[a]); }
    }

    /// <summary>A key is being captured for a binding: keys pressed now are not meant for play.</summary>
    public bool Capturing { get; set; }

    /// <summary>Frame in which the last capture ended (its key press is not play either).</summary>
    public int CaptureEndFrame { get; set; } = -1;

    /// <summary>Raised after every change.</summary>
    public event Action? Changed;

    private void SetDefaults()
    {
        keys.Clear();
        foreach (var (a, k) in Defaults) keys[a] = k;
    }

    private void OnChanged() => Changed?.Invoke();
}
