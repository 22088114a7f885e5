using Rubble.Platform.Entities;

namespace Rubble.Game.Services.Localisation;

/// <summary>Base of the language controls: follows the scene's <see cref="LanguageManager"/> while enabled and shows its language.</summary>
public abstract class LanguageListener : Component
{
    private LanguageManager? manager;

    /// <summary>Shows language <paramref name="lang"/> (called at once and after every change).</summary>
    protected abstract void Show(int lang);

    /// <summary>Makes language <paramref name="index"/> the scene's language.</summary>
    public void Choose(int index)
    {
        if (LanguageManager.LM is { } lm && Alive(lm))
        {
            if (lm.langNum != index) lm.ChangeLanguage(index);
        }
        else Show(index);
    }

    protected override void OnEnable() => Follow();

    protected override void OnStart() => Follow();

    protected override void OnDisable() => Unfollow();

    protected override void OnRemove() => Unfollow();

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
