using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Services.Localisation;

/// <summary>The language chooser's buttons: button i calls <see cref="LanguageManager.ChangeLanguage"/> with i; the current one is marked.</summary>
public sealed class LanguageButtons : Component
{
    /// <summary>Background of the button of each language, by index.</summary>
    public Image?[] marks = [];
    public Vector4 normalColor = new(0.22f, 0.24f, 0.29f, 1);
    public Vector4 chosenColor = new(0.33f, 0.6f, 0.95f, 1);
    private LanguageManager? manager;

    protected override void OnEnable() => Follow();

    protected override void OnStart() => Follow();

    protected override void OnDisable() => Unfollow();

    protected override void OnRemove() => Unfollow();

    /// <summary>Makes language <paramref name="index"/> the scene's language (the buttons' click handler).</summary>
    public void Choose(int index)
    {
        if (LanguageManager.LM is { } lm && Alive(lm)) lm.ChangeLanguage(index);
        else Show(index);
    }

    /// <summary>Marks the button of language <paramref name="index"/>.</summary>
    public void Show(int index)
    {
        int chosen = Math.Clamp(index, 0, Math.Max(0, marks.Length - 1));
        for (int i = 0; i < marks.Length; i++)
            if (marks[i] is { } m) m.Color = i == chosen ? chosenColor : normalColor;
    }

    private void Follow()
    {
        var lm = LanguageManager.LM;
        if (lm is null || !Alive(lm) || lm == manager) { if (lm is not null) Show(lm.langNum); return; }
        Unfollow();
        manager = lm;
        lm.Changed += Show;
        Show(lm.langNum);
    }

    private void Unfollow()
    {
        if (manager is not null) manager.Changed -= Show;
        manager = null;
    }
}
