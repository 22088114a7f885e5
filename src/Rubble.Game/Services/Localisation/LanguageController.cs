using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Services.Localisation;

/// <summary>
/// The text tool: collects every text below its entity (giving each a <see cref="TextLanguage"/> and one font) and
/// steps through them so that an author can fill in their translations, keeping a translation memory in the settings
/// store (<see cref="TranslationMemory"/>).
/// </summary>
public sealed class LanguageController : Component
{
    /// <summary>Texts of at most this many UTF-16 code units (numbers and the like) are the same in every language.</summary>
    public const int ShortText = 4;

    /// <summary>The <see cref="TextLanguage.multilang"/> mark of the text being edited.</summary>
    public bool multilangtxt;
    /// <summary>Font given to every collected text; null leaves the fonts alone.</summary>
    public Font? mainFont;
    /// <summary>The collected texts, in collection order.</summary>
    public List<TextLanguage> langs = new();
    /// <summary>Entity of the text being edited.</summary>
    public Entity? curGo;
    /// <summary>Position in <see cref="langs"/> of the text being edited.</summary>
    public int curtxt;
    /// <summary>Number of languages the tool handles.</summary>
    public int langsAvailable = 7;
    /// <summary>The translations of the text being edited, one per language index.</summary>
    public string[] langTranslation = Empty(9);

    /// <summary>Collects the texts below the tool's entity, depth-first in child order, and opens the first.</summary>
    public void SwapAll()
    {
        langs.Clear();
        foreach (var child in Entity.Children) Collect(child);
        curtxt = 0;
        if (langTranslation.Length < langsAvailable) langTranslation = Empty(langsAvailable);
        if (langs.Count == 0) return;
        var first = langs[0];
        for (int i = 0; i < langsAvailable; i++) langTranslation[i] = i < first.LanguageText.Length ? first.LanguageText[i] : "";
        curGo = first.Entity;
    }

    private void Collect(Entity e)
    {
        if (e.GetComponent<Text>() is { } text)
        {
            if (mainFont is not null) text.Font = mainFont;
            var tl = e.GetComponent<TextLanguage>() ?? e.AddComponent<TextLanguage>();
            tl.SetLang(langsAvailable);
            langs.Add(tl);
        }
        foreach (var child in e.Children) Collect(child);
    }

    /// <summary>Writes the edited translations into the current text (and the memory), then opens the next.</summary>
    public void SetText()
    {
        if (langs.Count == 0) return;
        curtxt = Math.Clamp(curtxt, 0, langs.Count - 1);
        var cur = langs[curtxt];
        cur.multilang = multilangtxt;
        if (!multilangtxt)
        {
            EnsureEntries(cur);
            for (int i = 0; i < langsAvailable; i++)
            {
                cur.LanguageText[i] = langTranslation[i] ?? "";
                if (cur.LanguageText[i].Length > 0)
                    TranslationMemory.Write(Engine.Settings, cur.LanguageText[0], i, cur.LanguageText[i]);
            }
        }
        else
        {
            EnsureEntries(cur);
            cur.LanguageText[0] = langTranslation[0] ?? "";
        }
        curtxt++;
        if (curtxt >= langs.Count) curtxt = 0;
        Refresh();
    }

    /// <summary>Loads the current text's translations for editing, filling empty ones from the memory.</summary>
    public void Refresh()
    {
        if (langs.Count == 0) return;
        curtxt = Math.Clamp(curtxt, 0, langs.Count - 1);
        var cur = langs[curtxt];
        if (langTranslation.Length < langsAvailable) langTranslation = Empty(langsAvailable);
        string source = cur.LanguageText.Length > 0 ? cur.LanguageText[0] ?? "" : "";
        multilangtxt = cur.multilang;
        if (!cur.multilang)
        {
            var store = Engine.Settings;
            for (int i = 0; i < langsAvailable; i++)
            {
                langTranslation[i] = i < cur.LanguageText.Length ? cur.LanguageText[i] ?? "" : "";
                if (langTranslation[i].Length > 0) continue;
                if (TranslationMemory.Has(store, source))
                {
                    langTranslation[0] = source;
                    langTranslation[i] = TranslationMemory.Read(store, source, i);
                    if (langTranslation[i].Length == 0) Engine.Device.Clipboard = source;
                }
                else if (source.Length <= ShortText)
                {
                    langTranslation[i] = source;
                }
            }
        }
        else
        {
            langTranslation[0] = source;
        }
        curGo = cur.Entity;
    }

    // A text whose list is shorter than the tool's languages gets room for them (its own entries kept).
    private void EnsureEntries(TextLanguage t)
    {
        if (t.LanguageText.Length >= langsAvailable) return;
        var list = Empty(langsAvailable);
        Array.Copy(t.LanguageText, list, t.LanguageText.Length);
        t.LanguageText = list;
    }

    private static string[] Empty(int n)
    {
        var a = new string[n];
        Array.Fill(a, "");
        return a;
    }
}
