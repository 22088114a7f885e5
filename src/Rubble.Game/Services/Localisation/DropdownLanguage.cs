using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Services.Localisation;

/// <summary>Shows a drop-down's options in the current language (the options are kept in English here).</summary>
public sealed class DropdownLanguage : Component
{
    /// <summary>The options in English, as the drop-down had them when it was translated.</summary>
    public string[] english = [];
    public Dropdown? dropdown;
    private LanguageManager? manager;

    internal void Capture(Dropdown d)
    {
        dropdown = d;
        english = d.Options.ToArray();
    }

    protected override void OnStart()
    {
        dropdown ??= GetComponent<Dropdown>();
        manager = LanguageManager.LM;
        if (manager is null || !Alive(manager)) return;
        manager.Changed += Show;
        Show(manager.langNum);
    }

    protected override void OnRemove()
    {
        if (manager is not null) manager.Changed -= Show;
        manager = null;
    }

    /// <summary>Puts the options of language <paramref name="lang"/> in the drop-down, keeping its choice (no change event).</summary>
    public void Show(int lang)
    {
        if (dropdown is null) return;
        int n = Math.Min(english.Length, dropdown.Options.Count);
        for (int i = 0; i < n; i++) dropdown.Options[i] = Translations.Get(english[i], lang);
        dropdown.RefreshShownValue();
    }
}
