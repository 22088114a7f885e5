using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;

namespace Rubble.Game.Services.Localisation;

/// <summary>
/// The scene's language: picks it from the stored choice or the device language shortly after start, stores every
/// change under "LangNum" and shows it on every registered <see cref="TextLanguage"/>.
/// </summary>
public sealed class LanguageManager : Component
{
    /// <summary>Scaled seconds after the first frame before the start language is applied.</summary>
    public const float ApplyDelay = 0.05f;

    /// <summary>The scene's instance, published on creation.</summary>
    public static LanguageManager? LM;

    /// <summary>A start language that overrides the stored one once, at the first frame of the next manager (the command line's --lang); null: none.</summary>
    public static int? StartLanguage;

    /// <summary>Current language index.</summary>
    public int langNum;
    /// <summary>Registered texts, in the order they registered.</summary>
    public List<TextLanguage> textes = new();
    /// <summary>
    /// At the first frame, give every text of the scene that has none a <see cref="TextLanguage"/> from the translation
    /// table (<see cref="Translations.AttachAll"/>), so that no text of a screen is left out.
    /// </summary>
    public bool translateScene;

    /// <summary>Raised after every language change with the new index (drop-down options and code-set texts follow it).</summary>
    public event Action<int>? Changed;

    private bool applyPending;
    private float waited;

    /// <summary>True once the start language has been applied.</summary>
    public bool Applied => !applyPending && started;
    private bool started;

    protected override void OnCreate() => LM = this;

    protected override void OnStart()
    {
        if (translateScene)
            foreach (var root in Engine.Roots.ToArray()) Translations.AttachAll(root);
        started = true;
        applyPending = true;
        waited = 0;
        TryApply();
    }

    protected override void OnUpdate()
    {
        if (!applyPending) return;
        waited += Time.FrameTime;
        TryApply();
    }

    // The language comes 0.05 s of scaled time after the first frame, or at once while the clock stands still: a
    // paused or frozen game must not keep its interface in the wrong language.
    private void TryApply()
    {
        if (Time.TimeScale > 0 && waited < ApplyDelay && StartLanguage is null) return;
        applyPending = false;
        LangApply();
    }

    /// <summary>Chooses the start language: the stored "LangNum" when there is one, else the device language.</summary>
    public void LangApply()
    {
        applyPending = false;
        if (StartLanguage is { } forced)
        {
            // Once: it is then the stored choice, and a later choice in the menu must survive a scene reload.
            StartLanguage = null;
            ChangeLanguage(forced);
            return;
        }
        langNum = Engine.Settings.Get(StoredKeys.LangNum);
        ChangeLanguage(langNum >= 0 ? langNum : Languages.FromDevice(Engine.Device.Language));
    }

    /// <summary>Makes <paramref name="lng"/> the current language, stores it and shows it on every registered text.</summary>
    public void ChangeLanguage(int lng)
    {
        langNum = lng;
        Engine.Settings.Set(StoredKeys.LangNum, lng);
        foreach (var t in textes) t.ChangeLanguage(lng);
        Changed?.Invoke(lng);
    }

    /// <summary>Appends a text (no duplicate test).</summary>
    public void AddText(TextLanguage TL) => textes.Add(TL);

    /// <summary>The current index clamped into the table (for code that looks texts up).</summary>
    public int Index => Math.Clamp(langNum, 0, Languages.Count - 1);

    /// <summary>The current scene's language index, 0 without a manager.</summary>
    public static int Current => LM is { } lm && Alive(lm) ? lm.Index : 0;

    /// <summary>Registered texts that are not <see cref="TextLanguage.multilang"/> and lack an entry for the current language.</summary>
    public int Untranslated()
    {
        int n = 0;
        foreach (var t in textes)
            if (!t.multilang && string.IsNullOrEmpty(t.Entry(langNum))) n++;
        return n;
    }
}
