using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Services.Localisation;

/// <summary>
/// The translations of the UI text on its entity: entry i is the text in language i, entry 0 the source (English).
/// An empty entry leaves the text as it is. Registers with the scene's <see cref="LanguageManager"/> at its first
/// frame. Content gives it to texts with <see cref="Translations.Attach"/>.
/// </summary>
public sealed class TextLanguage : Component
{
    /// <summary>True for a text that is not translated (numbers, counters, names set by code): it keeps what it shows.</summary>
    public bool multilang;
    /// <summary>Entry i is the text in language i; entry 0 is the source text.</summary>
    public string[] LanguageText = new string[Languages.Count];
    /// <summary>The UI text on the same entity (set at the first frame).</summary>
    public Text? myTxt;

    /// <summary>Set when the component removed itself at its first frame (multilang, or no text).</summary>
    public bool Dropped { get; private set; }

    public TextLanguage()
    {
        for (int i = 0; i < LanguageText.Length; i++) LanguageText[i] = "";
    }

    protected override void OnStart()
    {
        var text = GetComponent<Text>();
        bool removed = text is null || multilang;
        if (removed)
        {
            Dropped = true;
            Destroy(this);
        }
        myTxt = text;
        if (myTxt is not null && !UnderControl(Entity)) myTxt.Color = UiColor.White;
        if (removed) return;
        var lm = LanguageManager.LM;
        if (lm is null || !Alive(lm)) return;
        lm.AddText(this);
        ChangeLanguage(lm.langNum);
    }

    /// <summary>
    /// Labels of buttons and drop-downs (the text's parent or the parent's parent carries one) keep their colour; so do
    /// the texts of input fields, whose dark text and grey placeholder sit on a light field, and texts marked with
    /// <see cref="KeepColour"/>.
    /// </summary>
    private static bool UnderControl(Entity e) => e.HasComponent<KeepColour>() || IsControl(e.Parent) || IsControl(e.Parent?.Parent);

    private static bool IsControl(Entity? e) =>
        e is not null && (e.HasComponent<Button>() || e.HasComponent<Dropdown>() || e.HasComponent<InputField>());

    /// <summary>The entry for a language, clamped into the list; "" for an empty list.</summary>
    public string Entry(int n) => LanguageText.Length == 0 ? "" : LanguageText[Math.Clamp(n, 0, LanguageText.Length - 1)] ?? "";

    /// <summary>
    /// Writes the text itself in a new language, in place of the entries (a counter whose entries are patterns around
    /// a changing figure).
    /// </summary>
    public Action<int>? Rewrite;

    /// <summary>Shows the entry for language <paramref name="langNum"/> (clamped); an empty entry leaves the text unchanged.</summary>
    public void ChangeLanguage(int langNum)
    {
        if (multilang || LanguageText.Length == 0) return;
        if (Rewrite is not null)
        {
            Rewrite(langNum);
            return;
        }
        var entry = Entry(langNum);
        if (entry.Length > 0 && myTxt is not null) myTxt.Value = entry;
    }

    /// <summary>Text tool: makes room for <paramref name="langs"/> entries (keeping entries 1 onward) and takes entry 0 from the text.</summary>
    public void SetLang(int langs)
    {
        if (multilang) return;
        myTxt ??= GetComponent<Text>();
        if (LanguageText.Length < langs)
        {
            var list = new string[langs];
            for (int i = 0; i < langs; i++) list[i] = "";
            for (int i = 1; i < Math.Min(langs, LanguageText.Length); i++) list[i] = LanguageText[i] ?? "";
            LanguageText = list;
        }
        if (LanguageText.Length > 0) LanguageText[0] = myTxt?.Value ?? "";
        if (langs >= 6 && myTxt is not null) myTxt.FontStyle = FontStyle.Normal;
    }
}
