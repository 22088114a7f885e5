using System.Numerics;
using Rubble.Platform.UI;

namespace Rubble.Game.Services.Localisation;

/// <summary>The language chooser's buttons: button i calls <see cref="LanguageListener.Choose"/> with i; the current one is marked.</summary>
public sealed class LanguageButtons : LanguageListener
{
    /// <summary>Background of the button of each language, by index.</summary>
    public Image?[] marks = [];
    public Vector4 normalColor = new(0.22f, 0.24f, 0.29f, 1);
    public Vector4 chosenColor = new(0.33f, 0.6f, 0.95f, 1);

    /// <summary>Marks the button of language <paramref name="lang"/>.</summary>
    protected override void Show(int lang)
    {
        int chosen = Math.Clamp(lang, 0, Math.Max(0, marks.Length - 1));
        for (int i = 0; i < marks.Length; i++)
            if (marks[i] is { } m) m.Color = i == chosen ? chosenColor : normalColor;
    }
}
