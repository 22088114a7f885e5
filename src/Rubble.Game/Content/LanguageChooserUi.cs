using System.Numerics;
using Rubble.Game.Services.Localisation;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Content;

/// <summary>
/// The language chooser: a "Language" heading over eight buttons, two columns of four, each language named in itself.
/// A page for the settings menu and the menu scene (place it with its rectangle; it is 660 × 420).
/// </summary>
public static class LanguageChooserUi
{
    public static readonly Vector2 Size = new(660, 420);

    public static LanguageButtons Build(Entity parent, string name = "Language Chooser")
    {
        var page = UiBuilder.Element(parent, name);
        page.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Size);
        var chooser = page.AddComponent<LanguageButtons>();

        var title = UiBuilder.Label(page, "Title", "Language", 40);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(Size.X, 64));

        chooser.marks = new Image?[Languages.Count];
        for (int i = 0; i < Languages.Count; i++)
        {
            int lang = i;
            var button = UiBuilder.Button(page, Languages.Codes[i], Languages.NativeNames[i], () => chooser.Choose(lang), 32);
            int column = i / 4, row = i % 4;
            button.RectTransform.Place(new Vector2(column, 1), new Vector2(column, 1),
                new Vector2(0, -84 - row * 84), new Vector2(320, 72));
            chooser.marks[i] = button.TargetGraphic as Image;
        }
        return chooser;
    }
}
