using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Rubble.Desktop;

/// <summary>
/// Font atlases rasterised ahead on a background thread, while the window opens: turning a TrueType file into glyph
/// bitmaps and packing them is CPU work only (about 12 ms a face at the interface's size); the texture upload, on the
/// window's thread, is what is left for the first frame that draws the face. The same steps as raylib's own
/// LoadFontEx, so the font is the same.
/// </summary>
internal static unsafe class FontPrefetch
{
    /// <summary>raylib's padding around each glyph of a TrueType atlas.</summary>
    private const int GlyphPadding = 4;

    /// <summary>A face's glyphs and packed atlas, in raylib's memory.</summary>
    internal sealed class Rastered
    {
        public Image Atlas;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
    }

    private static readonly Dictionary<(string Path, int Size), Task<Rastered?>> Pending = new();
    // One face after the other on one thread: the window's set-up and the scene build need the other cores.
    private static Task chain = Task.CompletedTask;

    /// <summary>Starts rasterising <paramref name="path"/> at <paramref name="size"/> pixels for <paramref name="codepoints"/> (once).</summary>
    public static void Start(string path, int size, int[] codepoints)
    {
        lock (Pending)
        {
            if (Pending.ContainsKey((path, size))) return;
            var cps = (int[])codepoints.Clone();
            var task = chain.ContinueWith(_ => Raster(path, size, cps), TaskScheduler.Default);
            Pending[(path, size)] = task;
            chain = task;
        }
    }

    /// <summary>
    /// The font rasterised ahead for <paramref name="path"/> and <paramref name="size"/>, its texture made now (on the
    /// window's thread; waits for the rasterising if it is still running). False when none was started or it failed.
    /// </summary>
    public static bool TryTake(string path, int size, int codepointCount, out RlFont font)
    {
        font = default;
        Task<Rastered?>? task;
        lock (Pending)
        {
            if (!Pending.Remove((path, size), out task)) return false;
        }
        if (task.GetAwaiter().GetResult() is not { } r) return false;
        if (r.Count != codepointCount)
        {
            Free(r);
            return false;
        }
        font = new RlFont
        {
            BaseSize = size,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        Raylib.UnloadImage(r.Atlas);
        return true;
    }

    /// <summary>Frees what was rasterised and never taken.</summary>
    public static void Discard()
    {
        List<Task<Rastered?>> left;
        lock (Pending)
        {
            left = Pending.Values.ToList();
            Pending.Clear();
        }
        foreach (var t in left)
            if (t.GetAwaiter().GetResult() is { } r) Free(r);
    }

    /// <summary>Rasterises and packs a face the way LoadFontEx does, short of the texture; null when the file is no font.</summary>
    internal static Rastered? Raster(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the window's thread then loads it the usual way, and reports the fault
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // As raylib does: each glyph's image becomes its (alpha) cut of the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rastered { Atlas = atlas, Glyphs = glyphs, Recs = recs, Count = codepoints.Length };
    }

    /// <summary>Frees a face that was never made into a font.</summary>
    internal static void Free(Rastered r)
    {
        Raylib.UnloadFontData(r.Glyphs, r.Count);
        Raylib.MemFree(r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }
}
