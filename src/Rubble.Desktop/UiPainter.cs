using System.Numerics;
using System.Text;
using Raylib_cs;
using Rubble.Platform;
using Rubble.Platform.Services;
using Rubble.Platform.UI;
using RlFont = Raylib_cs.Font;
using UiFont = Rubble.Platform.UI.Font;

namespace Rubble.Desktop;

/// <summary>Draws every enabled canvas over the 3D scene (call after the scene, inside the frame's drawing).</summary>
public static class UiPainter
{
    private static RaylibUiPainter? painter;

    /// <summary>Starts making the interface's fonts ahead, before the window is open (see <see cref="FontPrefetch"/>).</summary>
    public static void Prefetch() => RaylibUiPainter.PrefetchInterfaceFonts();

    /// <summary>Prepares the fonts (loaded on first use). Needs the window.</summary>
    public static void Init(ILog? log = null)
    {
        if (painter is not null || !Raylib.IsWindowReady()) return;
        painter = new RaylibUiPainter(log);
    }

    public static void Draw(Engine engine)
    {
        if (painter is null || !Raylib.IsWindowReady()) return;
        painter.ScreenHeight = Raylib.GetScreenHeight();
        painter.Prepare(engine.UI.CollectGraphics());
        UiRenderer.Paint(engine.UI, painter, engine.Time.RealTime);
    }

    public static void Unload()
    {
        painter?.Dispose();
        painter = null;
    }
}

/// <summary>
/// The UI primitives over raylib. Fonts: the ones shipped in Fonts/ beside the executable first (DejaVu Sans and its
/// bold, and WenQuanYi Micro Hei for texts with CJK characters, each cut down to the characters of the interface),
/// then the system's DejaVu (Sans, Serif, Mono, with bold and italic files) and CJK fonts (a .ttc collection is cut down
/// to its first face), else raylib's built-in font. A CJK character the shipped face lacks switches the CJK texts to a
/// system CJK font when there is one. Only the CJK characters the texts use are put in the CJK atlas, which grows as
/// new ones appear.
/// Text layout (lines, widths) is cached per text component until it or its rectangle changes, and per plain string,
/// font, style and size for the strings custom painters draw.
/// </summary>
internal sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    /// <summary>Pixel size the atlases are rasterised at.</summary>
    internal const int BaseSize = 64;
    private static readonly string[] FontDirs = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/truetype"];
    /// <summary>Where the shipped fonts are: Fonts/ beside the executable.</summary>
    public static string ShippedFontDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "Fonts");
    public const string ShippedCjkFile = "WenQuanYiMicroHei-Subset.ttf";

    /// <summary>Look for fonts on the system after the shipped ones; RUBBLE_NO_SYSTEM_FONTS=1 turns it off (to try a bare machine).</summary>
    public static bool UseSystemFonts { get; set; } = Environment.GetEnvironmentVariable("RUBBLE_NO_SYSTEM_FONTS") is not ("1" or "true");

    private static readonly string[] CjkFiles =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private readonly ILog? log;
    private readonly Dictionary<(string Family, FontStyle Style), LoadedFont> fonts = new();
    private readonly int[] latinCodepoints = LatinSet();
    private LoadedFont? defaultFont;

    private byte[]? cjkData;
    private HashSet<int>? cjkCoverage;
    private bool cjkFromSystem;
    private bool cjkSearched;
    private readonly SortedSet<int> cjkCodepoints = new();
    private LoadedFont? cjkFont;
    /// <summary>The CJK face drawn twice, a little apart, for bold texts (the face has no bold).</summary>
    private LoadedFont? cjkBold;
    private int cjkGeneration;

    public float ScreenHeight { get; set; }

    public RaylibUiPainter(ILog? log) => this.log = log;

    private sealed class LoadedFont
    {
        public RlFont Font;
        public bool BuiltIn;
        public bool FauxBold;
        public bool Owned;
        // Room for the glyphs of a few scripts: a counter's first new digit should not grow it in a quiet frame.
        public readonly Dictionary<int, float> Advance = new(256);
        public float Spacing(float px) => BuiltIn ? px / 10f : 0f;
    }

    private readonly record struct StringKey(string Text, UiFont Font, FontStyle Style, float Px);

    private const int MaxStringLayouts = 256;
    /// <summary>Layouts of the plain strings custom painters draw, kept across frames.</summary>
    private readonly Dictionary<StringKey, TextLayout> stringLayouts = new();

    private sealed class TextLayout
    {
        public int Version;
        public float Width;
        public float Px;
        public int Generation;
        public LoadedFont Font = null!;
        /// <summary>The text's codepoints; lines are ranges of it. Kept and reused when the text changes.</summary>
        public int[] Codepoints = [];
        public readonly List<(int Start, int Length)> Lines = new();
        public readonly List<float> Widths = new();
    }

    // Codepoints of the strings only measured, reused.
    private int[] measureCodepoints = [];

    // ---------------- shapes ----------------

    private static Color ToColor(Vector4 c) =>
        new((byte)(Math.Clamp(c.X, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255 + 0.5f),
            (byte)(Math.Clamp(c.Z, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.W, 0f, 1f) * 255 + 0.5f));

    private Rectangle Flip(Rect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);
    private Vector2 Flip(Vector2 p) => new(p.X, ScreenHeight - p.Y);

    private static float Roundness(Rect r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m > 0 ? Math.Clamp(radius * 2 / m, 0f, 1f) : 0f;
    }

    public void FillRect(Rect r, Vector4 color) => Raylib.DrawRectangleRec(Flip(r), ToColor(color));
    public void FillRoundedRect(Rect r, float radius, Vector4 color) => Raylib.DrawRectangleRounded(Flip(r), Roundness(r, radius), 10, ToColor(color));
    public void FrameRect(Rect r, float thickness, Vector4 color) => Raylib.DrawRectangleLinesEx(Flip(r), thickness, ToColor(color));
    public void FrameRoundedRect(Rect r, float radius, float thickness, Vector4 color) =>
        Raylib.DrawRectangleRoundedLinesEx(Flip(r), Roundness(r, radius), 10, thickness, ToColor(color));
    public void FillCircle(Vector2 center, float radius, Vector4 color) => Raylib.DrawCircleSector(Flip(center), radius, 0, 360, Segments(radius), ToColor(color));
    public void Ring(Vector2 center, float innerRadius, float outerRadius, Vector4 color) =>
        Raylib.DrawRing(Flip(center), innerRadius, outerRadius, 0, 360, Segments(outerRadius), ToColor(color));
    public void Line(Vector2 a, Vector2 b, float thickness, Vector4 color) => Raylib.DrawLineEx(Flip(a), Flip(b), thickness, ToColor(color));

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 24, 96);

    // ---------------- text ----------------

    public void DrawText(Text text, Rect r, float pixelSize, Vector4 color)
    {
        var layout = text.PainterCache as TextLayout;
        if (layout is null || layout.Version != text.LayoutVersion || layout.Width != r.Width || layout.Px != pixelSize ||
            layout.Generation != GenerationOf(layout.Font))
        {
            layout ??= new TextLayout();
            Layout(layout, text.Chars, text.Font, text.FontStyle, text.WordWrap ? r.Width : float.PositiveInfinity, pixelSize);
            layout.Version = text.LayoutVersion;
            layout.Width = r.Width;
            text.PainterCache = layout;
        }
        Draw(layout, r, pixelSize, color, text.Alignment, text.LineSpacing);
    }

    public void DrawString(string s, Rect r, float pixelSize, Vector4 color, TextAnchor alignment, UiFont font, FontStyle style)
    {
        var key = new StringKey(s, font, style, pixelSize);
        if (!stringLayouts.TryGetValue(key, out var layout) || layout.Generation != GenerationOf(layout.Font))
        {
            // Custom painters draw the same few labels every frame; a caller drawing ever new strings only
            // costs a fresh start of the cache now and then.
            if (layout is null && stringLayouts.Count >= MaxStringLayouts) stringLayouts.Clear();
            layout ??= new TextLayout();
            Layout(layout, s, font, style, float.PositiveInfinity, pixelSize);
            stringLayouts[key] = layout;
        }
        Draw(layout, r, pixelSize, color, alignment, 1.15f);
    }

    public float MeasureText(string s, UiFont font, FontStyle style, float pixelSize)
    {
        int count = Codepoints(s, ref measureCodepoints);
        var f = FontFor(font, style, measureCodepoints.AsSpan(0, count));
        return Measure(f, measureCodepoints, 0, count, pixelSize);
    }

    private int GenerationOf(LoadedFont f) => f == cjkFont || f == cjkBold ? cjkGeneration : 0;

    private void Draw(TextLayout layout, Rect r, float px, Vector4 color, TextAnchor alignment, float lineSpacing)
    {
        var tint = ToColor(color);
        float lineHeight = px * lineSpacing;
        int n = layout.Lines.Count;
        float blockHeight = px + (n - 1) * lineHeight;
        // Top of the block in raylib's coordinates (y down).
        float top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => ScreenHeight - r.YMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => ScreenHeight - r.Y - blockHeight,
            _ => ScreenHeight - r.Center.Y - blockHeight * 0.5f,
        };
        var f = layout.Font;
        float spacing = f.Spacing(px);
        for (int i = 0; i < n; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            float w = layout.Widths[i];
            float x = alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + (r.Width - w) * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax - w,
                _ => r.X,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            fixed (int* cp = &layout.Codepoints[line.Start])
            {
                Raylib.DrawTextCodepoints(f.Font, cp, line.Length, pos, px, spacing, tint);
                if (f.FauxBold) Raylib.DrawTextCodepoints(f.Font, cp, line.Length, pos + new Vector2(MathF.Max(1, px / 28), 0), px, spacing, tint);
            }
        }
    }

    private void Layout(TextLayout layout, ReadOnlySpan<char> s, UiFont font, FontStyle style, float maxWidth, float px)
    {
        int count = Codepoints(s, ref layout.Codepoints);
        var codepoints = layout.Codepoints;
        var f = FontFor(font, style, codepoints.AsSpan(0, count));
        layout.Font = f;
        layout.Px = px;
        layout.Generation = GenerationOf(f);
        layout.Lines.Clear();
        layout.Widths.Clear();
        int start = 0;
        for (int i = 0; i <= count; i++)
        {
            if (i < count && codepoints[i] != '\n') continue;
            WrapParagraph(layout, f, codepoints, start, i, maxWidth, px);
            start = i + 1;
        }
    }

    // Greedy wrapping at spaces, and between CJK characters, which need none.
    private static void WrapParagraph(TextLayout layout, LoadedFont f, int[] cps, int from, int to, float maxWidth, float px)
    {
        int lineStart = from;
        while (true)
        {
            if (Measure(f, cps, lineStart, to, px) <= maxWidth || to - lineStart <= 1)
            {
                AddLine(layout, f, cps, lineStart, to, px);
                return;
            }
            int lastBreak = -1;
            for (int i = lineStart + 1; i < to; i++)
            {
                bool breakHere = (cps[i] == ' ' || IsCjk(cps[i]) || IsCjk(cps[i - 1])) && !NoBreakBefore(cps[i]) && !NoBreakAfter(cps[i - 1]);
                if (!breakHere) continue;
                if (Measure(f, cps, lineStart, i, px) > maxWidth) break;
                lastBreak = i;
            }
            if (lastBreak < 0)
            {
                // One long word: cut it where it stops fitting.
                lastBreak = lineStart + 1;
                while (lastBreak < to && Measure(f, cps, lineStart, lastBreak + 1, px) <= maxWidth) lastBreak++;
            }
            AddLine(layout, f, cps, lineStart, lastBreak, px);
            lineStart = lastBreak;
            while (lineStart < to && cps[lineStart] == ' ') lineStart++;
            if (lineStart >= to) return;
        }
    }

    // Japanese and Chinese line breaking: closing punctuation never starts a line, opening brackets never end one.
    private static bool NoBreakBefore(int cp) => "、。，．：；！？）」』】〕〉》ー～…・,.:;!?)".Contains((char)cp) && cp < 0x10000;
    private static bool NoBreakAfter(int cp) => "「『（【〔〈《(".Contains((char)cp) && cp < 0x10000;

    private static void AddLine(TextLayout layout, LoadedFont f, int[] cps, int from, int to, float px)
    {
        while (to > from && cps[to - 1] == ' ') to--;
        layout.Lines.Add((from, to - from));
        layout.Widths.Add(Measure(f, cps, from, to, px));
    }

    private static float Measure(LoadedFont f, int[] cps, int from, int to, float px)
    {
        if (to <= from) return 0;
        float scale = px / Math.Max(1, f.Font.BaseSize);
        float w = 0;
        for (int i = from; i < to; i++) w += AdvanceOf(f, cps[i]);
        return w * scale + (to - from - 1) * f.Spacing(px);
    }

    private static float AdvanceOf(LoadedFont f, int cp)
    {
        if (f.Advance.TryGetValue(cp, out var a)) return a;
        int index = Raylib.GetGlyphIndex(f.Font, cp);
        var glyph = f.Font.Glyphs[index];
        a = glyph.AdvanceX != 0 ? glyph.AdvanceX : f.Font.Recs[index].Width + glyph.OffsetX;
        f.Advance[cp] = a;
        return a;
    }

    // The codepoints of s into buffer (grown when too small: a string never has more codepoints than chars); their number.
    private static int Codepoints(ReadOnlySpan<char> s, ref int[] buffer)
    {
        // At least a counter's length: a reading with one digit more then needs no new buffer.
        if (buffer.Length < s.Length) buffer = new int[Math.Max(Math.Max(s.Length, 16), 2 * buffer.Length)];
        int n = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            int v = rune.Value;
            if (v == '\r') continue;
            if (v == '\t') v = ' ';
            buffer[n++] = v;
        }
        return n;
    }

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    // ---------------- fonts ----------------

    private LoadedFont FontFor(UiFont font, FontStyle style, ReadOnlySpan<int> codepoints)
    {
        foreach (var cp in codepoints)
            if (IsCjk(cp))
            {
                if (CjkFont(codepoints) is not { } cjk) return LatinFont(font, style);
                return (style & FontStyle.Bold) != 0 ? cjkBold ??= new LoadedFont { Font = cjk.Font, FauxBold = true } : cjk;
            }
        return LatinFont(font, style);
    }

    private LoadedFont LatinFont(UiFont font, FontStyle style)
    {
        string family = font.FilePath ?? font.Name;
        if (fonts.TryGetValue((family, style), out var f)) return f;
        f = LoadLatin(font, style);
        fonts[(family, style)] = f;
        return f;
    }

    /// <summary>
    /// Starts rasterising the interface's own faces (sans, regular and bold) on a background thread; needs no window,
    /// so it runs while the window opens.
    /// </summary>
    public static void PrefetchInterfaceFonts()
    {
        var set = LatinSet();
        foreach (var style in (ReadOnlySpan<FontStyle>)[FontStyle.Normal, FontStyle.Bold])
            foreach (var name in LatinCandidates(UiFont.Sans, style))
                if (Find(name) is { } path)
                {
                    FontPrefetch.Start(path, BaseSize, set);
                    break;
                }
    }

    private LoadedFont LoadLatin(UiFont font, FontStyle style)
    {
        bool bold = (style & FontStyle.Bold) != 0;
        foreach (var name in LatinCandidates(font, style))
        {
            var path = Find(name);
            if (path is null) continue;
            if (!FontPrefetch.TryTake(path, BaseSize, latinCodepoints.Length, out var rl))
                rl = Raylib.LoadFontEx(path, BaseSize, latinCodepoints, latinCodepoints.Length);
            if (!IsRealFont(rl)) continue;
            Raylib.SetTextureFilter(rl.Texture, TextureFilter.Bilinear);
            bool gotBold = Path.GetFileName(path).Contains("Bold", StringComparison.Ordinal);
            return new LoadedFont { Font = rl, Owned = true, FauxBold = bold && !gotBold };
        }
        return Default(bold);
    }

    /// <summary>The font files to try for a face, best first.</summary>
    private static List<string> LatinCandidates(UiFont font, FontStyle style)
    {
        bool bold = (style & FontStyle.Bold) != 0, italic = (style & FontStyle.Italic) != 0;
        var candidates = new List<string>();
        if (font.FilePath is not null) candidates.Add(font.FilePath);
        else
        {
            string stem = font.Name.ToLowerInvariant() switch
            {
                "serif" => "DejaVuSerif",
                "mono" or "monospace" => "DejaVuSansMono",
                "sans" or "" => "DejaVuSans",
                _ => font.Name,
            };
            string slant = stem == "DejaVuSerif" ? "Italic" : "Oblique";
            string suffix = (bold, italic) switch
            {
                (true, true) => "-Bold" + slant,
                (true, false) => "-Bold",
                (false, true) => "-" + slant,
                _ => "",
            };
            candidates.Add(stem + suffix + ".ttf");
            if (bold) candidates.Add(stem + "-Bold.ttf");
            candidates.Add(stem + ".ttf");
            candidates.Add("DejaVuSans.ttf");
        }
        return candidates;
    }

    private LoadedFont Default(bool bold)
    {
        if (defaultFont is null)
        {
            log?.Warn("UI: no system font found; using the built-in font.");
            defaultFont = new LoadedFont { Font = Raylib.GetFontDefault(), BuiltIn = true };
        }
        return bold ? new LoadedFont { Font = defaultFont.Font, BuiltIn = true, FauxBold = true } : defaultFont;
    }

    private static bool IsRealFont(RlFont f) => f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id && f.GlyphCount > 0;

    private static string? Find(string name)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        var shipped = Path.Combine(ShippedFontDir, Path.GetFileNameWithoutExtension(name) + "-Subset" + Path.GetExtension(name));
        if (File.Exists(shipped)) return shipped;
        if (!UseSystemFonts) return null;
        foreach (var dir in FontDirs)
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Before painting: gathers the CJK characters of every text whose layout is out of date, so that the CJK
    /// atlas is rebuilt at most once per frame (a language switch changes many texts at once).
    /// </summary>
    public void Prepare(IReadOnlyList<UiDrawItem> items)
    {
        bool grew = false;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic is not Text t) continue;
            if (t.PainterCache is TextLayout l && l.Version == t.LayoutVersion) continue;
            foreach (var rune in t.Chars.EnumerateRunes())
                if (IsCjk(rune.Value) && EnsureCjkData() && (cjkCodepoints.Add(rune.Value) | !Covered(rune.Value))) grew = true;
        }
        if (grew) ReloadCjk();
    }

    /// <summary>The CJK font with every CJK character of <paramref name="codepoints"/> in its atlas (reloaded when new ones come).</summary>
    private LoadedFont? CjkFont(ReadOnlySpan<int> codepoints)
    {
        if (!EnsureCjkData()) return null;
        bool grew = false;
        foreach (var cp in codepoints)
            if (cp >= 32 && (cjkCodepoints.Add(cp) | !Covered(cp))) grew = true;
        if (cjkFont is null || grew) ReloadCjk();
        return cjkFont;
    }

    private bool EnsureCjkData()
    {
        if (!cjkSearched)
        {
            cjkSearched = true;
            var shipped = Path.Combine(ShippedFontDir, ShippedCjkFile);
            cjkData = File.Exists(shipped) ? ReadFont(shipped) : null;
            if (cjkData is null) SwitchToSystemCjk();
            else
            {
                cjkCoverage = FontCoverage.Codepoints(cjkData);
                log?.Info($"UI: CJK texts use {shipped}.");
            }
            if (cjkData is null) log?.Warn("UI: no CJK font found; such texts use the Latin font.");
            for (int c = 32; c < 127; c++) cjkCodepoints.Add(c);
        }
        return cjkData is not null;
    }

    /// <summary>
    /// True when the CJK face has a glyph for <paramref name="cp"/>. A CJK character the shipped face lacks (a text
    /// that is not in the translation table) moves the CJK texts to a system CJK font once, when one exists.
    /// </summary>
    private bool Covered(int cp)
    {
        if (cjkCoverage is null || cjkCoverage.Contains(cp) || !IsCjk(cp) || cjkFromSystem || !UseSystemFonts) return true;
        var before = cjkData;
        SwitchToSystemCjk();
        if (cjkData is null) cjkData = before;
        else log?.Info($"UI: the shipped CJK font lacks U+{cp:X4}; using the system CJK font.");
        return false;
    }

    private void SwitchToSystemCjk()
    {
        cjkFromSystem = true;
        cjkCoverage = null;
        cjkData = UseSystemFonts ? LoadCjkData() : null;
    }

    private void ReloadCjk()
    {
        if (cjkData is null) return;
        var set = cjkCodepoints.ToArray();
        var rl = Raylib.LoadFontFromMemory(".ttf", cjkData, BaseSize, set, set.Length);
        if (!IsRealFont(rl))
        {
            log?.Warn("UI: the CJK font did not load; such texts use the Latin font.");
            cjkData = null;
            return;
        }
        Raylib.SetTextureFilter(rl.Texture, TextureFilter.Bilinear);
        if (cjkFont is not null && cjkFont.Owned) Raylib.UnloadFont(cjkFont.Font);
        cjkFont = new LoadedFont { Font = rl, Owned = true };
        cjkBold = null;
        cjkGeneration++;
    }

    private byte[]? LoadCjkData()
    {
        foreach (var path in CjkFiles)
            if (File.Exists(path) && ReadFont(path) is { } bytes)
            {
                log?.Info($"UI: CJK texts use {path}.");
                return bytes;
            }
        return null;
    }

    private byte[]? ReadFont(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return TrueTypeCollection.IsCollection(bytes) ? TrueTypeCollection.ExtractFace(bytes, 0) : bytes;
        }
        catch (IOException ex)
        {
            log?.Warn($"UI: cannot read {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The characters of the Latin atlases.</summary>
    internal static int[] LatinSet()
    {
        var set = new List<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) set.Add(c);      // Latin-1, Latin Extended-A
        for (int c = 0x400; c <= 0x45F; c++) set.Add(c);     // Cyrillic
        for (int c = 0x2010; c <= 0x2027; c++) set.Add(c);   // dashes, quotes, bullet, ellipsis
        set.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x2713, 0x2715, 0x2716]);
        return set.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
            if (f.Owned) Raylib.UnloadFont(f.Font);
        fonts.Clear();
        if (cjkFont is not null && cjkFont.Owned) Raylib.UnloadFont(cjkFont.Font);
        cjkFont = null;
        cjkBold = null;
        FontPrefetch.Discard();
    }
}
