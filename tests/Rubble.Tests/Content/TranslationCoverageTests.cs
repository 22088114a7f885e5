using Rubble.Game;
using Rubble.Game.Core;
using Rubble.Game.Services.Localisation;
using Rubble.Game.Shell;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Tests.Content;

/// <summary>Every text of every screen of the game has all eight languages; only numbers and names may stay as they are.</summary>
public class TranslationCoverageTests
{
    public static TheoryData<int> GameScenes()
    {
        using var host = new HeadlessHost();
        GameSetup.RegisterScenes(host.Engine);
        var data = new TheoryData<int>();
        foreach (var (index, _) in host.Engine.Scenes.All)
            if (index != GameSetup.DemoScene) data.Add(index);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameScenes))]
    public void Every_text_of_the_scene_has_every_language(int scene)
    {
        ResetStatics();
        using var host = new HeadlessHost();
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(scene);
        host.Step(3);

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        void Walk()
        {
            host.Step(2);
            foreach (var root in host.Engine.Roots) Check(root, missing);
        }
        Walk();
        foreach (var open in Screens())
        {
            open();
            Walk();
        }
        Assert.True(missing.Count == 0, $"Texts without every language in scene {scene}:\n" + string.Join("\n", missing));
        ResetStatics();
    }

    /// <summary>Opens each screen the scene has in turn: the pause menu's pages, the map viewer's packs, the armoury's packs.</summary>
    private static IEnumerable<Action> Screens()
    {
        yield return () => { if (PauseMenu.PM?.pausepresser?.GetComponent<Pausepress>() is { } p) p.Paus(); };
        yield return () => PauseMenu.PM?.GameSettings();
        yield return () => PauseMenu.PM?.GraphicSettings();
        yield return () => PauseMenu.PM?.ControlsPage();
        yield return () => PauseMenu.PM?.Help();
        yield return () => PauseMenu.PM?.Maps();
        for (int i = 0; i < 4; i++)
        {
            int pack = i;
            yield return () => { if (Mapper.M is { } m && pack < m.packs.Length) m.SwitchPack(pack); };
            yield return () => Mapper.M?.MapSwitch(true);
        }
        yield return () => PauseMenu.PM?.Weaponry();
        for (int i = 0; i < 4; i++)
        {
            int pack = i;
            yield return () => { if (Weaponer.W is { } w && pack < w.packs.Length) w.SetPack(pack); };
        }
    }

    private static void ResetStatics()
    {
        scenesettings.ResetStatics();
        LanguageManager.LM = null;
        PauseMenu.PM = null;
        Mapper.M = null;
        Weaponer.W = null;
    }

    [Fact]
    public void Table_files_agree_on_the_texts_they_share()
    {
        var seen = new Dictionary<string, (string File, string[] Row)>(StringComparer.Ordinal);
        var clashes = new List<string>();
        foreach (var (file, rows) in Translations.Files())
            foreach (var (english, row) in rows)
            {
                if (seen.TryGetValue(english, out var before) && !before.Row.SequenceEqual(row))
                    clashes.Add($"  \"{english}\": {before.File} and {file}");
                seen[english] = (file, row);
            }
        Assert.True(clashes.Count == 0, "Texts translated differently in two table files:\n" + string.Join("\n", clashes));
    }

    private static void Check(Entity root, SortedSet<string> missing)
    {
        var exempt = new HashSet<Text>();
        foreach (var f in All<InputField>(root)) if (f.TextComponent is { } t) exempt.Add(t);
        foreach (var d in All<Dropdown>(root))
        {
            if (d.CaptionText is { } c) exempt.Add(c);
            var dl = d.Entity.GetComponent<DropdownLanguage>();
            foreach (var option in dl?.english ?? d.Options.ToArray())
                if (dl is null || !Complete(Translations.Row(option))) Note(missing, d.Entity, option, "option");
        }
        foreach (var text in All<Text>(root))
        {
            if (exempt.Contains(text) || !Translations.HasLetters(text.Value)) continue;
            var tl = text.Entity.GetComponent<TextLanguage>();
            if (tl is null || tl.Dropped)
            {
                if (!OnlyNames(text.Value)) Note(missing, text.Entity, text.Value, "no TextLanguage");
            }
            else if (!Complete(tl.LanguageText)) Note(missing, text.Entity, tl.LanguageText[0], "missing " + MissingCodes(tl.LanguageText));
        }
    }

    /// <summary>A counter such as "FPS:61": every word is a name the table keeps the same in every language.</summary>
    private static bool OnlyNames(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, @"\p{L}+").All(m =>
            Translations.Table.TryGetValue(m.Value, out var row) && row.All(e => e == m.Value));

    private static bool Complete(string[] row) =>
        !Translations.HasLetters(row[0]) || (row.Length >= Languages.Count && row.All(e => !string.IsNullOrEmpty(e)));

    private static List<T> All<T>(Entity root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    private static string MissingCodes(string[] row) =>
        string.Join(",", Enumerable.Range(0, Languages.Count).Where(i => i >= row.Length || string.IsNullOrEmpty(row[i])).Select(Languages.Code));

    private static void Note(SortedSet<string> missing, Entity e, string text, string why) =>
        missing.Add($"  \"{text}\" ({why}) at {Path(e)}");

    private static string Path(Entity e) => e.Parent is null ? e.Name : Path(e.Parent) + "/" + e.Name;
}
