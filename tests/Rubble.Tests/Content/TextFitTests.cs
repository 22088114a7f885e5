/*
 * Opens each screen of a scene in the headless host, switches through the languages and measures
 * each Text that has a TextLanguage. Overflow works out the layout itself from the advances in
 * Metrics, one paragraph at a time, with Wrap breaking lines where wrapping is on. Misfits are
 * collected and reported by a single assert at the end, so one run lists them for the whole scene.
 */
using System.Numerics;
using Rubble.Desktop;
using Rubble.Game.Services.Localisation;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Tests.Content;

/// <summary>
/// Every translated text fits its rectangle in every language, measured with the shipped fonts' advance widths the way
/// the desktop painter lays text out (greedy wrapping at spaces and between CJK characters) on a 1280 × 720 window.
/// </summary>
public class TextFitTests
{
    /// <summary>
    /// Lazy, so the font files are read on first use and shared by the later runs. Advances are
    /// fractions of the font size, which is why Width multiplies their sum by px.
    /// </summary>
    private static readonly Lazy<(Dictionary<int, float> Regular, Dictionary<int, float> Bold, Dictionary<int, float> Cjk)> Metrics = new(() =>
    {
        Dictionary<int, float> Read(string file) => FontCoverage.Advances(File.ReadAllBytes(System.IO.Path.Combine(RaylibUiPainter.ShippedFontDir, file)));
        return (Read("DejaVuSans-Subset.ttf"), Read("DejaVuSans-Bold-Subset.ttf"), Read(RaylibUiPainter.ShippedCjkFile));
    });

    /// <summary>Half a pixel of rounding, and the painter's one-pixel faux-bold offset.</summary>
    private const float Slack = 1.5f;

    public static TheoryData<int> GameScenes() => GameScreens.Scenes();

    [Theory]
    [MemberData(nameof(GameScenes))]
    public void Every_text_fits_its_rectangle_in_every_language(int scene)
    {
        using var host = GameScreens.Load(scene);
        host.Engine.UI.ScreenSize = new Vector2(1280, 720);
        var problems = new SortedDictionary<string, string>(StringComparer.Ordinal); // problem → first screen showing it
        foreach (var (screen, open) in GameScreens.Screens())
        {
            open();
            host.Step(2);
            for (int lang = 0; lang < Languages.Count; lang++)
            {
                // No step follows, so the measuring relies on the texts having changed by the time
                // this returns.
                LanguageManager.LM?.ChangeLanguage(lang);
                foreach (var item in host.Engine.UI.CollectGraphics())
                    if (item.Graphic is Text { } t && t.Entity.HasComponent<TextLanguage>() && Overflow(t, item) is { } why)
                        problems.TryAdd($"  [{Languages.Codes[lang]}] \"{t.Value}\" {why} at {Path(t.Entity)}", screen);
            }
        }
        Assert.True(problems.Count == 0, $"Texts that do not fit in scene {scene}:\n" + string.Join("\n", problems.Select(p => $"{p.Key} ({p.Value})")));
        GameScreens.ResetStatics();
    }

    /// <summary>Null when the text fits; otherwise what is wrong.</summary>
    private static string? Overflow(Text t, UiDrawItem item)
    {
        float px = t.FontSize * item.Scale.Y;
        var rect = item.ScreenRect;
        if (px <= 0 || t.Value.Length == 0) return null;
        // Runes rather than chars, so a character stored as a surrogate pair is one entry and
        // matches the integer keys of the advance tables.
        var cps = t.Value.EnumerateRunes().Select(r => r.Value).Where(c => c != '\r').ToArray();
        bool cjk = cps.Any(RaylibUiPainter.IsCjk);
        var m = Metrics.Value;
        // A single CJK character puts the whole string on the CJK table, its Latin letters
        // included, and this takes precedence over bold.
        var adv = cjk ? m.Cjk : (t.FontStyle & FontStyle.Bold) != 0 ? m.Bold : m.Regular;
        float Width(int from, int to)
        {
            float w = 0;
            // A code point missing from the table counts as half the font size, such as 10 px at
            // size 20.
            for (int i = from; i < to; i++) w += adv.GetValueOrDefault(cps[i], 0.5f);
            return w * px;
        }

        int lines = 0;
        float widest = 0;
        bool cut = false;
        int start = 0;
        // Runs one past the end, so the last paragraph is closed like those ending in a line feed:
        // "A\nB" gives the ranges 0 to 1 and 2 to 3. An empty paragraph still counts as one line.
        for (int i = 0; i <= cps.Length; i++)
        {
            if (i < cps.Length && cps[i] != '\n') continue;
            if (!t.WordWrap)
            {
                widest = MathF.Max(widest, Width(start, i));
                lines++;
            }
            else lines += Wrap(start, i);
            start = i + 1;
        }
        if (cut) return $"cuts a word ({rect.Width:F0} px wide)";
        if (widest > rect.Width + Slack) return $"is {widest:F0} px wide in {rect.Width:F0}";
        // The first line takes px and each further one px times the spacing: three lines at 20 px
        // and spacing 1.2 need 20 + 2 × 24 = 68 px.
        float height = px + (lines - 1) * px * t.LineSpacing;
        if (height > rect.Height + px * 0.25f + Slack) return $"needs {lines} lines, {height:F0} px high in {rect.Height:F0}";
        return null;

        // The painter's greedy wrap: the longest run up to a break that fits; a lone word wider than the line is cut.
        int Wrap(int from, int to)
        {
            int n = 0, lineStart = from;
            while (true)
            {
                n++;
                if (Width(lineStart, to) <= rect.Width + Slack || to - lineStart <= 1) return n;
                int lastBreak = -1;
                for (int i = lineStart + 1; i < to; i++)
                {
                    bool canBreak = cps[i] == ' ' || RaylibUiPainter.IsCjk(cps[i]) || RaylibUiPainter.IsCjk(cps[i - 1]);
                    if (!canBreak) continue;
                    // Spaces before the break are left out of the width, so they may hang past the
                    // edge. Later breaks only make the run wider, so the search stops at the first
                    // that does not fit.
                    if (Width(lineStart, TrimEnd(lineStart, i)) > rect.Width + Slack) break;
                    lastBreak = i;
                }
                if (lastBreak < 0)
                {
                    // Wrapping stops here and the line count is incomplete, which is why Overflow
                    // tests cut before it uses lines.
                    cut = true;
                    return n;
                }
                lineStart = lastBreak;
                while (lineStart < to && cps[lineStart] == ' ') lineStart++;
                // Only spaces were left, and they do not start a new line.
                if (lineStart >= to) return n;
            }
        }

        int TrimEnd(int from, int to)
        {
            while (to > from && cps[to - 1] == ' ') to--;
            return to;
        }
    }


    private static string Path(Entity e) => e.Parent is null ? e.Name : Path(e.Parent) + "/" + e.Name;
}
