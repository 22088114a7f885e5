using Rubble.Platform.UI;

namespace Rubble.Game.Services.Localisation;

/// <summary>A drop-down of the eight languages (named in themselves): choosing one makes it the scene's language; it shows the current one.</summary>
public sealed class LanguageDropdown : LanguageListener
{
    public Dropdown? dropdown;

    /// <summary>Fills <paramref name="d"/> with the languages and binds it.</summary>
    public static LanguageDropdown Bind(Dropdown d)
    {
        d.ClearOptions();
        d.AddOptions(Languages.NativeNames);
        var ld = d.Entity.GetComponent<LanguageDropdown>() ?? d.Entity.AddComponent<LanguageDropdown>();
        ld.dropdown = d;
        d.onValueChanged.AddListener(ld.Choose);
        return ld;
    }

    protected override void Show(int lang) => dropdown?.SetValueWithoutNotify(Math.Clamp(lang, 0, Languages.Count - 1));
}
