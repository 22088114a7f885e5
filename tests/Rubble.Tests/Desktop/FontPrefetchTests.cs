/*
 * Compares a font face rasterised by FontPrefetch.Raster with the same file loaded by raylib's
 * LoadFontEx, at the same size and with the same character set. Metrics, atlas boxes and bitmap
 * format must match glyph by glyph before the pixel bytes are compared. Both results hold native
 * memory, which the test releases at the end.
 */
using Raylib_cs;
using Rubble.Desktop;

namespace Rubble.Tests.Desktop;

/// <summary>Faces rasterised ahead on a background thread are the faces raylib's own loading makes.</summary>
public class FontPrefetchTests
{
    [Theory]
    [InlineData("DejaVuSans-Subset.ttf")]
    [InlineData("DejaVuSans-Bold-Subset.ttf")]
    public unsafe void Faces_rasterised_ahead_have_raylibs_glyphs_boxes_and_bitmaps(string file)
    {
        var path = Path.Combine(RaylibUiPainter.ShippedFontDir, file);
        var set = RaylibUiPainter.LatinSet();
        // Without a window raylib makes no texture, but the glyphs and their boxes are the same steps.
        var own = Raylib.LoadFontEx(path, RaylibUiPainter.BaseSize, set, set.Length);
        // Takes the same path, size and set as the raylib call, so index i means the same
        // character in both results.
        var ahead = FontPrefetch.Raster(path, RaylibUiPainter.BaseSize, set);
        try
        {
            Assert.NotNull(ahead);
            Assert.Equal(set.Length, own.GlyphCount);
            Assert.Equal(own.GlyphCount, ahead.Count);
            int differing = 0, drawn = 0;
            for (int i = 0; i < set.Length; i++)
            {
                GlyphInfo a = own.Glyphs[i], b = ahead.Glyphs[i];
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal(own.Recs[i], ahead.Recs[i]);
                Assert.Equal((a.Image.Width, a.Image.Height, a.Image.Format), (b.Image.Width, b.Image.Height, b.Image.Format));
                if (a.Image.Width > 0) drawn++;
                // One byte count serves both bitmaps because their size and format were just
                // asserted equal; without that check the second span could run past its data.
                int bytes = Raylib.GetPixelDataSize(a.Image.Width, a.Image.Height, a.Image.Format);
                if (!new ReadOnlySpan<byte>(a.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes))) differing++;
            }
            Assert.Equal(0, differing);
            // Guards against an empty pass: two sets of blank glyphs would also show no
            // differences.
            Assert.True(drawn > set.Length / 2, $"only {drawn} glyphs have a bitmap");
        }
        finally
        {
            Raylib.UnloadFont(own);
            if (ahead is not null) FontPrefetch.Free(ahead);
        }
    }
}
