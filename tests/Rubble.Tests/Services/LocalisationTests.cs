/*
 * Checks how the game picks its language and how texts, drop-downs and the translation tool follow
 * it. Most tests build a scene in a headless host, step frames until the language manager has
 * started, then change the language and read the labels. The manager is reached through the static
 * LanguageManager.LM, and StartLanguage is static too, so the tests clear this shared state around
 * themselves. A language is an index from 0 to 7, which also selects the entry in a text's list
 * and is stored under StoredKeys.LangNum.
 */
using System.Numerics;
using Rubble.Game.Core.Keys;
using Rubble.Game.Services.Localisation;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Tests.Services;

public class LocalisationTests : IDisposable
{
    /// <summary>
    /// Differs from the white that the manager gives to free texts, so a change of colour shows.
    /// </summary>
    private static readonly Vector4 Red = new(1, 0, 0, 1);

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one. The statics
    /// outlive a host, and a leftover StartLanguage would override the language the test expects.
    /// </summary>
    public LocalisationTests()
    {
        LanguageManager.LM = null;
        LanguageManager.StartLanguage = null;
    }

    public void Dispose()
    {
        LanguageManager.LM = null;
        LanguageManager.StartLanguage = null;
    }

    /// <summary>A scene with a language manager and one free text whose entries are given.</summary>
    private sealed class World : IDisposable
    {
        /// <summary>
        /// The position in entries is the language index. With fewer than eight, the remaining
        /// languages have no text; with none, the label says "Play". Passing the same store to two
        /// worlds imitates a restart of the game.
        /// </summary>
        public World(ISettingsStore? store = null, string device = "English", params string[] entries)
        {
            Host = new HeadlessHost(settings: store ?? new MemorySettingsStore());
            Host.Engine.RethrowErrors = true;
            Host.Device.Language = device;
            Host.Load(b =>
            {
                Manager = b.Add("Language").AddComponent<LanguageManager>();
                var canvas = UiBuilder.Canvas();
                Label = UiBuilder.Label(canvas, "Label", entries.Length > 0 ? entries[0] : "Play");
                Label.Color = Red;
                Tl = Label.Entity.AddComponent<TextLanguage>();
                for (int i = 0; i < entries.Length; i++) Tl.LanguageText[i] = entries[i];
                b.Add(canvas);
            });
        }

        public HeadlessHost Host { get; }
        /// <summary>
        /// Manager, Label and Tl are set inside the callback given to Load, which has run by the
        /// time the constructor returns.
        /// </summary>
        public LanguageManager Manager { get; private set; } = null!;
        public Text Label { get; private set; } = null!;
        public TextLanguage Tl { get; private set; } = null!;

        /// <summary>Past the start delay at the default game speed.</summary>
        public void Settle() => Host.Step(20);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The order must match the language indices: English, Russian, German, French, Spanish,
    /// Portuguese, Japanese, Chinese.
    /// </summary>
    private static readonly string[] Play = ["Play", "Играть", "Spielen", "Jouer", "Jugar", "Jogar", "プレイ", "开始"];

    [Fact]
    public void First_start_takes_the_device_language_stores_it_and_keeps_it_when_the_device_changes()
    {
        var store = new MemorySettingsStore();
        using (var w = new World(store, "German", Play))
        {
            w.Settle();
            Assert.Equal(2, w.Manager.langNum);
            Assert.Equal(2, store.Get(StoredKeys.LangNum));
            Assert.Equal("Spielen", w.Label.Value);
        }
        // A new scene on the same store: the stored 2 wins over the French device, which would
        // otherwise give "Jouer".
        using (var w = new World(store, "French", Play))
        {
            w.Settle();
            Assert.Equal(2, w.Manager.langNum);
            Assert.Equal("Spielen", w.Label.Value);
        }
    }

    /// <summary>
    /// Languages without an entry fall back to 0, English. Traditional Chinese does so too, while
    /// "Chinese" and "ChineseSimplified" give 7.
    /// </summary>
    [Theory]
    [InlineData("English", 0)]
    [InlineData("Italian", 0)]
    [InlineData("Unknown", 0)]
    [InlineData("Russian", 1)]
    [InlineData("Portuguese", 5)]
    [InlineData("Japanese", 6)]
    [InlineData("Chinese", 7)]
    [InlineData("ChineseSimplified", 7)]
    [InlineData("ChineseTraditional", 0)]
    public void Device_language_chooses_its_index(string device, int index) => Assert.Equal(index, Languages.FromDevice(device));

    [Fact]
    public void Language_comes_after_a_twentieth_of_a_second_of_scaled_time()
    {
        using var w = new World(null, "Russian", Play);
        w.Host.Engine.Time.TimeScale = 0.3f;
        w.Host.Step(); // first frame: the text registers in English
        Assert.Equal("Play", w.Label.Value);
        w.Host.Step(5); // 5/60 s real = 0.025 s scaled
        Assert.Equal("Play", w.Label.Value);
        // Now 15 frames have passed since the first: 15/60 s real x 0.3 = 0.075 s scaled, beyond
        // the 0.05 s delay.
        w.Host.Step(10);
        Assert.Equal("Играть", w.Label.Value);
    }

    [Fact]
    public void A_frozen_game_gets_its_language_at_the_first_frame()
    {
        using var w = new World(null, "Japanese", Play);
        // Scaled time stands still, so a delay measured in it would never end; the language has to
        // come without waiting.
        w.Host.Engine.Time.TimeScale = 0;
        w.Host.Step(2);
        Assert.Equal("プレイ", w.Label.Value);
    }

    [Fact]
    public void Command_line_language_comes_at_once_and_only_for_the_first_scene()
    {
        var store = new MemorySettingsStore();
        store.Set(StoredKeys.LangNum, Languages.Russian);
        // The start language, the stored one and the device language all differ, so the label
        // tells which was used. French must win over the stored Russian and the German device.
        LanguageManager.StartLanguage = Languages.French;
        using (var w = new World(store, "German", Play))
        {
            w.Host.Step();
            Assert.Equal("Jouer", w.Label.Value);
            // The change is stored, so the next scene must show Spanish. "Jouer" there would mean
            // that the start language was applied a second time.
            w.Manager.ChangeLanguage(Languages.Spanish);
        }
        using (var w = new World(store, "German", Play))
        {
            w.Settle();
            Assert.Equal("Jugar", w.Label.Value);
        }
    }

    [Fact]
    public void Stored_index_beyond_the_list_shows_the_last_entry()
    {
        var store = new MemorySettingsStore();
        // Index 9 is past the eight entries and is clamped to 7, the last. A negative index such
        // as -3 is clamped to 0.
        store.Set(StoredKeys.LangNum, 9);
        using var w = new World(store, "English", Play);
        w.Settle();
        Assert.Equal("开始", w.Label.Value);
        w.Tl.ChangeLanguage(-3);
        Assert.Equal("Play", w.Label.Value);
    }

    [Fact]
    public void An_empty_entry_keeps_the_language_the_text_had()
    {
        // Only indices 0 to 2 are filled, so Japanese, index 6, finds nothing and the Russian text
        // stays.
        using var w = new World(null, "Russian", "Play", "Играть", "Spielen");
        w.Settle();
        w.Manager.ChangeLanguage(Languages.Japanese);
        Assert.Equal("Играть", w.Label.Value);
        // Counts the texts that lack an entry for the current language, here the one label.
        Assert.Equal(1, w.Manager.Untranslated());
    }

    [Fact]
    public void Free_texts_turn_white_and_control_labels_keep_their_colour()
    {
        using var host = new HeadlessHost();
        Text free = null!, onButton = null!, multi = null!;
        host.Load(b =>
        {
            b.Add("Language").AddComponent<LanguageManager>();
            var canvas = UiBuilder.Canvas();
            free = UiBuilder.Label(canvas, "Free", "Play");
            var button = UiBuilder.Button(canvas, "Go", "Go");
            onButton = button.Entity.FindChild("Text")!.GetComponent<Text>()!;
            multi = UiBuilder.Label(canvas, "Counter", "3/10");
            foreach (var t in new[] { free, onButton, multi })
            {
                // Only the counter gets multilang set to true.
                t.Color = Red;
                t.Entity.AddComponent<TextLanguage>().multilang = t == multi;
            }
            b.Add(canvas);
        });
        host.Step(2);
        Assert.Equal(UiColor.White, free.Color);
        // A label inside a button belongs to a control, so it is spared the change to white.
        Assert.Equal(Red, onButton.Color);
        Assert.Equal(UiColor.White, multi.Color);
        // A multilang text is coloured and then loses its TextLanguage, which leaves only the free
        // text and the button label in the manager's list.
        Assert.Null(multi.Entity.GetComponent<TextLanguage>());
        Assert.Equal(2, LanguageManager.LM!.textes.Count);
    }

    /// <summary>A scene holding only the text tool, for <paramref name="langs"/> languages, with the texts <paramref name="texts"/> puts under it.</summary>
    private static LanguageController Tool(HeadlessHost host, int langs, Action<Entity> texts)
    {
        host.Engine.RethrowErrors = true;
        LanguageController tool = null!;
        host.Load(b =>
        {
            // The tool looks for texts below its own entity, so the callback has to put them under
            // this root. No frames are stepped; the tests call the tool's methods themselves.
            var root = b.Add("Tool");
            tool = root.AddComponent<LanguageController>();
            tool.langsAvailable = langs;
            texts(root);
        });
        return tool;
    }

    [Fact]
    public void Text_tool_stores_translations_and_gives_them_back_to_a_later_text_of_the_same_source()
    {
        using var host = new HeadlessHost();
        var tool = Tool(host, 3, root =>
        {
            UiBuilder.Label(root, "First", "Start");
            var group = UiBuilder.Element(root, "Group");
            UiBuilder.Label(group, "Second", "Start");
            UiBuilder.Label(root, "Third", "12");
        });
        // Collects the texts in hierarchy order, going down into groups, and starts with the first
        // one.
        tool.SwapAll();
        Assert.Equal(["First", "Second", "Third"], tool.langs.Select(t => t.Entity.Name));
        tool.langTranslation[1] = "Старт";
        tool.langTranslation[2] = "Los";
        // Stores the translations under the source text plus the language index, so "Start" gives
        // Start0, Start1 and Start2. It then moves on to the next text, which has the same source
        // and is filled from those keys.
        tool.SetText();
        var store = host.Settings;
        Assert.Equal(["Start", "Старт", "Los"], new[] { "Start0", "Start1", "Start2" }.Select(k => store.GetString(k)));
        Assert.Equal(["Start", "Старт", "Los"], tool.langTranslation[..3]);
        Assert.Same(tool.langs[1].Entity, tool.curGo);

        // Leaves the second "Start" and moves on to "12". A source that is only a number needs no
        // translation and is repeated for each language.
        tool.SetText();
        tool.Refresh();
        Assert.Equal(["12", "12", "12"], tool.langTranslation[..3]);
    }

    [Fact]
    public void Text_tool_leaves_keys_of_the_game_alone()
    {
        using var host = new HeadlessHost();
        var tool = Tool(host, 4, root => UiBuilder.Label(root, "Ad", "P1M"));
        // The source "P1M" plus language index 3 gives exactly this key, which the game already
        // uses for a number.
        host.Settings.SetInt("P1M3", 2);
        tool.SwapAll();
        tool.langTranslation[3] = "bogus";
        tool.SetText();
        Assert.Equal(2, host.Settings.GetInt("P1M3"));
        // One clashing key keeps the whole source out of the store, including indices that do not
        // clash.
        Assert.False(host.Settings.HasKey("P1M0"));
        // The translation still reaches the text itself; only the stored memory is skipped.
        Assert.Equal("bogus", tool.langs[0].LanguageText[3]);
    }

    [Fact]
    public void Text_tool_puts_the_source_on_the_clipboard_when_the_memory_lacks_a_language()
    {
        using var host = new HeadlessHost();
        // Seven languages are wanted but the store knows only indices 0 and 1, so index 2 stays
        // empty and the source goes to the clipboard.
        var tool = Tool(host, 7, root => UiBuilder.Label(root, "Long", "Options"));
        host.Settings.SetString("Options0", "Options");
        host.Settings.SetString("Options1", "Настройки");
        tool.SwapAll();
        tool.Refresh();
        Assert.Equal("Настройки", tool.langTranslation[1]);
        Assert.Equal("", tool.langTranslation[2]);
        Assert.Equal("Options", host.Device.Clipboard);
    }

    [Fact]
    public void Code_set_texts_follow_language_changes()
    {
        using var w = new World(null, "German", Play);
        Text label = null!;
        // Made after the scene was loaded, and without a TextLanguage added by the test.
        var canvas = w.Host.Engine.CreateEntity("Late");
        label = UiBuilder.Label(canvas, "Weapon", "");
        w.Settle();
        // Text arguments are translated as well as placed in the format: "Bomb" becomes "Bombe"
        // while the number 4 stays.
        Translations.SetFormat(label, "{0}  {1}", 4, "Bomb");
        Assert.Equal("4  Bombe", label.Value);
        w.Host.Step();
        w.Manager.ChangeLanguage(Languages.Japanese);
        Assert.Equal("4  爆弾", label.Value);
        // Replaces the earlier format, so the next language change translates this word alone.
        Translations.SetText(label, "Earthquake");
        w.Manager.ChangeLanguage(Languages.Russian);
        Assert.Equal("Землетрясение", label.Value);
        // A name is shown as it is: it ignores language changes and does not count as
        // untranslated.
        Translations.SetName(label, "Sandbox 7");
        Assert.Equal("Sandbox 7", label.Value);
        w.Manager.ChangeLanguage(Languages.Chinese);
        Assert.Equal("Sandbox 7", label.Value);
        Assert.Equal(0, w.Manager.Untranslated());
    }

    [Fact]
    public void Drop_down_options_follow_the_language_and_keep_the_choice()
    {
        using var host = new HeadlessHost();
        Dropdown drop = null!;
        host.Load(b =>
        {
            // The drop-down gets no TextLanguage here; with translateScene set, the manager still
            // reaches its options.
            b.Add("Language").AddComponent<LanguageManager>().translateScene = true;
            var canvas = UiBuilder.Canvas();
            drop = UiBuilder.Dropdown(canvas, "Weapon", ["Rocket", "Bomb"]);
            b.Add(canvas);
        });
        // Chosen before the language changes. The choice is held as an index, so 1 still points to
        // the translated "Bombe".
        drop.SetValueWithoutNotify(1);
        host.Step(2);
        LanguageManager.LM!.ChangeLanguage(Languages.French);
        Assert.Equal(["Roquette", "Bombe"], drop.Options);
        Assert.Equal("Bombe", drop.CaptionText!.Value);
        Assert.Equal(1, drop.Value);
    }

    [Fact]
    public void Table_reads_rows_names_and_skips_unknown_codes()
    {
        using var json = new MemoryStream("""{"Go": {"ru": "Вперёд", "xx": "?"}, "Rubble": {"same": true}}"""u8.ToArray());
        var table = Translations.Parse(json);
        // The key fills index 0 and "ru" index 1, the unknown "xx" is dropped, and missing
        // languages become empty strings, always eight entries in all.
        Assert.Equal(["Go", "Вперёд", "", "", "", "", "", ""], table["Go"]);
        // "same" repeats the source in each language, so the name does not count as missing.
        Assert.All(table["Rubble"], e => Assert.Equal("Rubble", e));
    }
}

/// <summary>
/// Checks the two controls that let a player pick the language, a row of buttons and a drop-down.
/// Both act on the static LanguageManager.LM, which is cleared before and after each test so that
/// no manager from another scene is used.
/// </summary>
public class LanguageControlsTests : IDisposable
{
    public LanguageControlsTests() => LanguageManager.LM = null;
    public void Dispose() => LanguageManager.LM = null;

    /// <summary>A scene with the language manager and a canvas built by <paramref name="build"/>, past its start.</summary>
    private static HeadlessHost Scene(string device, Action<Entity> build)
    {
        var host = new HeadlessHost();
        host.Engine.RethrowErrors = true;
        host.Device.Language = device;
        host.Load(b =>
        {
            b.Add(Rubble.Game.Content.LanguageSetup.Manager());
            var canvas = UiBuilder.Canvas();
            build(canvas);
            b.Add(canvas);
        });
        // Twenty frames take the manager past its start delay, so the device language is in force
        // before a test acts.
        host.Step(20);
        return host;
    }

    [Fact]
    public void Chooser_buttons_change_and_store_the_language_and_mark_the_current_one()
    {
        LanguageButtons chooser = null!;
        using var host = Scene("English", canvas => chooser = Rubble.Game.Content.LanguageChooserUi.Build(canvas));
        var title = chooser.Entity.FindChild("Title")!.GetComponent<Text>()!;
        var german = chooser.Entity.FindChild("de")!.GetComponent<Button>()!;
        // Runs the click handlers directly, without a pointer. German is index 2, which is what
        // must be stored.
        german.onClick.Invoke();
        Assert.Equal(2, host.Settings.Get(StoredKeys.LangNum));
        Assert.Equal("Sprache", title.Value);
        Assert.Equal("Deutsch", german.Entity.FindChild("Text")!.GetComponent<Text>()!.Value);
        // marks is indexed by language, so the highlight moves from 0, English, to 2.
        Assert.Equal(chooser.chosenColor, chooser.marks[2]!.Color);
        Assert.Equal(chooser.normalColor, chooser.marks[0]!.Color);
    }

    [Fact]
    public void Language_drop_down_changes_the_language_and_follows_changes_made_elsewhere()
    {
        Dropdown drop = null!;
        // The drop-down starts without options; Bind fills in the language names in index order,
        // so its value can serve as the language index.
        using var host = Scene("Spanish", canvas => LanguageDropdown.Bind(drop = UiBuilder.Dropdown(canvas, "Language", [])));
        Assert.Equal(Languages.Spanish, drop.Value);
        Assert.Equal("Español", drop.CaptionText!.Value);
        // Setting Value runs the change handlers, so the manager and the store both follow.
        drop.Value = Languages.Japanese;
        Assert.Equal(Languages.Japanese, LanguageManager.LM!.langNum);
        Assert.Equal(Languages.Japanese, host.Settings.Get(StoredKeys.LangNum));
        // The opposite direction: a change made through the manager must update the drop-down.
        LanguageManager.LM.ChangeLanguage(Languages.German);
        Assert.Equal("Deutsch", drop.CaptionText.Value);
    }
}
