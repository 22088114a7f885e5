using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Services.Localisation;

/// <summary>A drop-down of the eight languages (named in themselves): choosing one calls <see cref="LanguageManager.ChangeLanguage"/>; it shows the current one.</summary>
public sealed class LanguageDropdown : Component
{
    public Dropdown? dropdown;
    private LanguageManager? manager;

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

    protected override void OnEnable() => Follow();

    protected override void OnStart() => Follow();

    protected override void OnDisable() => Unfollow();

    protected override void OnRemove() => Unfollow();

    /// <summary>The drop-down's change handler.</summary>
    public void Choose(int index)
    {
        if (LanguageManager.LM is { } lm && Alive(lm) && lm.langNum != index) lm.ChangeLanguage(index);
    }

    private void Show(int lang) => dropdown?.SetValueWithoutNotify(Math.Clamp(lang, 0, Languages.Count - 1));

    private void Follow()
    {
        var lm = LanguageManager.LM;
        if (lm is null || !Alive(lm)) return;
        if (lm != manager)
        {
            Unfollow();
            manager = lm;
            lm.Changed += Show;
        }
        Show(lm.langNum);
    }

    private void Unfollow()
    {
        if (manager is not null) manager.Changed -= Show;
        manager = null;
    }
}
