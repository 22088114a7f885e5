/*
 * Checks two byte formats: a standalone font file cut out of a TrueType collection, and 16-bit PCM
 * samples with their WAV header. Collection builds a tiny two-face collection in memory, with
 * Directory writing each face's table list, and the font tests pass it, whole or damaged, to
 * TrueTypeCollection.ExtractFace. The audio test calls AudioOutput directly and needs no sound
 * device.
 */
using System.Buffers.Binary;
using System.Text;
using Rubble.Desktop;

namespace Rubble.Tests.Desktop;

public class DesktopFormatTests
{
    // A collection of two faces sharing a "head" table; face 1 also has its own "glyf" table.
    private static byte[] Collection(out byte[] head, out byte[] glyf)
    {
        // Five bytes on purpose: a length that is not a multiple of 4 makes the extracted file
        // need padding.
        head = Encoding.ASCII.GetBytes("HEAD!");
        glyf = Encoding.ASCII.GetBytes("GLYPHS-1");
        // The offsets are laid out by hand and must not overlap: the header ends at 12 + 2 × 4 =
        // 20, face 0's directory at 20 + 12 + 16 = 48, face 1's at 48 + 12 + 32 = 92, and the
        // tables sit at 120 and 140.
        var f = new byte[200];
        "ttcf"u8.CopyTo(f);
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(4), 0x00020000);
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12), 20);  // face 0 directory
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(16), 48);  // face 1 directory
        Directory(f, 20, ("head", 120, head.Length));
        Directory(f, 48, ("head", 120, head.Length), ("glyf", 140, glyf.Length));
        head.CopyTo(f, 120);
        glyf.CopyTo(f, 140);
        return f;
    }

    /// <summary>
    /// Writes a 12-byte directory header, then one 16-byte record per table: tag, checksum (left
    /// zero), offset, length. Offsets count from the start of the whole collection, which is how
    /// two faces can point at the same "head" bytes.
    /// </summary>
    private static void Directory(byte[] f, int at, params (string Tag, int Offset, int Length)[] tables)
    {
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at + 4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            var rec = f.AsSpan(at + 12 + 16 * i);
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)tables[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].Length);
        }
    }

    [Fact]
    public void A_face_of_a_collection_becomes_a_standalone_font_file()
    {
        var ttc = Collection(out var head, out var glyf);
        var ttf = TrueTypeCollection.ExtractFace(ttc, 1);
        Assert.NotNull(ttf);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(ttf));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4)));
        Assert.Equal(12 + 32 + 8 + 8, ttf.Length); // tables padded to 4 bytes
        var tables = new Dictionary<string, byte[]>();
        for (int i = 0; i < 2; i++)
        {
            var rec = ttf.AsSpan(12 + 16 * i);
            // Offsets must now be relative to the new file, so the slice below finds the right
            // bytes only if they were rewritten.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.Equal(0, offset % 4);
            tables[Encoding.ASCII.GetString(rec[..4])] = ttf.AsSpan(offset, length).ToArray();
        }
        Assert.Equal(head, tables["head"]);
        Assert.Equal(glyf, tables["glyf"]);
        Assert.False(TrueTypeCollection.IsCollection(ttf));
    }

    [Fact]
    public void Malformed_collections_give_nothing()
    {
        var ttc = Collection(out _, out _);
        Assert.Null(TrueTypeCollection.ExtractFace(ttc, 2));
        Assert.Null(TrueTypeCollection.ExtractFace(ttc, -1));
        Assert.Null(TrueTypeCollection.ExtractFace(ttc.AsSpan(0, 100), 1)); // tables cut off
        Assert.Null(TrueTypeCollection.ExtractFace("not a font at all"u8, 0));
        var broken = (byte[])ttc.Clone();
        // Byte 16 holds face 1's directory offset; 5000 points far past the 200-byte file.
        BinaryPrimitives.WriteUInt32BigEndian(broken.AsSpan(16), 5000);
        Assert.Null(TrueTypeCollection.ExtractFace(broken, 1));
    }

    [Fact]
    public void Clips_become_16_bit_mono_wav_data()
    {
        // Samples scale by 32767 and round (0.5 gives 16383.5, stored as 16384); 2 is clamped to
        // full scale and NaN becomes silence.
        var pcm = AudioOutput.ToPcm16([0f, 1f, -1f, 2f, float.NaN, 0.5f]);
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0, 16384 }, pcm);
        var header = new byte[44];
        AudioOutput.WriteWavHeader(header, 44100, 12);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(header, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 44 + 12 - 8 = 48.
        Assert.Equal(48, BitConverter.ToInt32(header, 4));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(header, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(header, 22));
        Assert.Equal(44100, BitConverter.ToInt32(header, 24));
        // Bytes per second: 44100 samples × 1 channel × 2 bytes.
        Assert.Equal(88200, BitConverter.ToInt32(header, 28));
        Assert.Equal("data", Encoding.ASCII.GetString(header, 36, 4));
        Assert.Equal(12, BitConverter.ToInt32(header, 40));
    }
}
