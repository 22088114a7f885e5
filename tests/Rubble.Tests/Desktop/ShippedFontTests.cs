/*
 * Checks the shipped fonts in two ways: by comparing their character tables with the translation
 * table, and by running the desktop app with system fonts turned off. The first class reads the
 * font files through Coverage and needs no display. The second starts a child process through
 * WindowSmokeTests.RunDesktop and judges by its exit code and log which font it took.
 */
using System.Text.Json;
using Rubble.Desktop;
using Rubble.Game.Services.Localisation;

namespace Rubble.Tests.Desktop;

/// <summary>The fonts that ship with the game hold every character of the translations (run tools/fonts/make-font-subsets.sh after changing them).</summary>
public class ShippedFontTests
{
    private static HashSet<int> Coverage(string file) =>
        FontCoverage.Codepoints(File.ReadAllBytes(Path.Combine(RaylibUiPainter.ShippedFontDir, file)));


    [Fact]
    public void Shipped_fonts_hold_every_character_of_the_translations()
    {
        var latin = Coverage("DejaVuSans-Subset.ttf");
        var bold = Coverage("DejaVuSans-Bold-Subset.ttf");
        var cjk = Coverage(RaylibUiPainter.ShippedCjkFile);
        // Gathers every gap before asserting, so one run reports them all. The set drops repeats
        // of a character within the same text.
        var lacking = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var row in Translations.Table.Values)
            foreach (var text in row)
            {
                // Runes keep a surrogate pair together as one code point. Values below 32, such as
                // a line feed, need no glyph and are left out.
                var runes = text.EnumerateRunes().Select(r => r.Value).Where(cp => cp >= 32).ToArray();
                // One CJK character puts the whole text on the CJK face, so Latin letters and
                // digits in that text must be in the CJK file too.
                bool cjkText = runes.Any(RaylibUiPainter.IsCjk);
                foreach (var cp in runes)
                {
                    if (cjkText && !cjk.Contains(cp)) lacking.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' (CJK face) in \"{text}\"");
                    // Other texts need each character in both the regular and the bold face.
                    if (!cjkText && !(latin.Contains(cp) && bold.Contains(cp))) lacking.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' (Latin faces) in \"{text}\"");
                }
            }
        Assert.True(lacking.Count == 0, "Characters the shipped fonts lack:\n" + string.Join("\n", lacking));
    }

    [Fact]
    public void Font_coverage_reads_both_cmap_formats_and_rejects_junk()
    {
        // The Latin subset carries a format 4 table; the CJK face a format 4 or 12 one: both must give their characters.
        Assert.Contains('Ж', Coverage("DejaVuSans-Subset.ttf"));
        Assert.Contains('発', Coverage(RaylibUiPainter.ShippedCjkFile));
        Assert.DoesNotContain('発', Coverage("DejaVuSans-Subset.ttf"));
        // Bytes that are no font, and no bytes at all, must give an empty set and not an
        // exception.
        Assert.Empty(FontCoverage.Codepoints(JsonSerializer.SerializeToUtf8Bytes(new { not = "a font" })));
        Assert.Empty(FontCoverage.Codepoints([]));
    }
}

public class ShippedFontWindowTests
{
    [DisplayFact]
    public void Japanese_menu_draws_with_the_shipped_font_when_the_system_has_none()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-fonts").FullName;
        var before = Environment.GetEnvironmentVariable("RUBBLE_NO_SYSTEM_FONTS");
        try
        {
            // Set in this process because the child started by RunDesktop inherits its
            // environment.
            Environment.SetEnvironmentVariable("RUBBLE_NO_SYSTEM_FONTS", "1");
            var shot = Path.Combine(dir, "shot.png");
            var (rc, _, stderr) = WindowSmokeTests.RunDesktop(dir, "--frames", "8", "--frame-time", "0.0166667", "--screenshot", shot,
                "--size", "640x360", "--no-vsync", "--config-dir", dir, "--lang", "6", "--scenario", "pause-settings");
            Assert.True(rc == 0, $"exit code {rc}\n{stderr}");
            // RunDesktop points XDG_STATE_HOME at dir, which is why the log is looked for below
            // it.
            var log = File.ReadAllText(Path.Combine(dir, "rubble", "rubble.log"));
            Assert.Contains($"UI: CJK texts use {Path.Combine(RaylibUiPainter.ShippedFontDir, RaylibUiPainter.ShippedCjkFile)}", log);
            Assert.DoesNotContain("no CJK font", log);
            Assert.DoesNotContain("/usr/share/fonts", log);
        }
        finally
        {
            // Puts the old value back for later tests; a null removes the variable again.
            Environment.SetEnvironmentVariable("RUBBLE_NO_SYSTEM_FONTS", before);
            Directory.Delete(dir, true);
        }
    }
}
