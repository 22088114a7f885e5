using System.Text.RegularExpressions;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Content.Armoury;
using Rubble.Game.Services.Localisation;
using Rubble.Game.Shell;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Tests.Content;

/// <summary>
/// The how-to-play texts (the first-start panel and the pause menu's help page) name the default keys of the actions
/// they explain, spelled alike, and the weapon keys that have a card: a changed default binding or a fuller armoury
/// page must not leave them telling the player something else.
/// </summary>
public class HelpTextTests
{
    private static string Default(string action) => KeyNames.Of(ControlSettings.Defaults.First(d => d.Action == action).Key);

    [Fact]
    public void How_to_play_texts_name_the_default_keys_and_the_weapon_keys_that_have_cards()
    {
        using var host = GameScreens.Load(GameSetup.GameplayScene);
        LanguageManager.LM?.ChangeLanguage(0);
        var player = host.Engine.Roots.Select(r => r.GetComponentInChildren<PlayerController>(true)).First(p => p is not null)!;
        var texts = new List<Text>();
        player.tutor!.GetComponentsInChildren(texts);
        string tutorial = string.Join("\n", texts.Select(t => t.Value));
        string help = string.Join("\n", PauseMenuUi.HelpLines);

        string move = string.Concat(new[] { ControlSettings.Forward, ControlSettings.Left, ControlSettings.Back, ControlSettings.Right }.Select(Default));
        int cards = ArmouryCatalogue.Pages.Max(p => p.Items.Count);
        (string Name, string Text, string[] Keys, string WeaponRange)[] table =
        [
            ("tutorial", tutorial, [move, Default(ControlSettings.Place), Default(ControlSettings.LockPointer)], $"1-{cards}"),
            ("help page", help,
                [move, Default(ControlSettings.Fire), Default(ControlSettings.Place), Default(ControlSettings.Detonate),
                 Default(ControlSettings.Armoury), Default(ControlSettings.LockPointer), Default(ControlSettings.Pause)],
                $"1 to {cards}"),
        ];

        var wrong = new List<string>();
        foreach (var (name, text, keys, range) in table)
        {
            foreach (var key in keys)
                if (!Regex.IsMatch(text, $@"(?<!\w){Regex.Escape(key)}(?!\w)")) wrong.Add($"{name} does not name the key {key}");
            if (!text.Contains(range)) wrong.Add($"{name} does not say keys {range} choose the weapon");
        }
        Assert.True(cards <= 9, $"a page of {cards} cards has cards without a weapon key");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\n--- tutorial:\n" + tutorial + "\n--- help:\n" + help);
        GameScreens.ResetStatics();
    }
}
