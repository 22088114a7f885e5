using System.Buffers.Binary;

namespace Rubble.Desktop;

/// <summary>
/// Reads one face out of a TrueType collection (.ttc) as a standalone font file, because raylib loads only
/// single fonts (a collection silently gives its built-in font).
/// </summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> file) => file.Length >= 12 && file[..4].SequenceEqual("ttcf"u8);

    /// <summary>
    /// The bytes of face <paramref name="index"/> as a .ttf file: a new table directory with the face's tables
    /// copied after it (4-byte aligned). Null when the data is not a collection or is malformed.
    /// </summary>
    public static byte[]? ExtractFace(ReadOnlySpan<byte> file, int index = 0)
    {
        if (!IsCollection(file)) return null;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(file[8..]);
        if (index < 0 || index >= faces || 12 + 4L * (index + 1) > file.Length) return null;
        long dir = BinaryPrimitives.ReadUInt32BigEndian(file[(12 + 4 * index)..]);
        if (dir + 12 > file.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[(int)(dir + 4)..]);
        long recordsEnd = dir + 12 + 16L * tables;
        if (tables == 0 || recordsEnd > file.Length) return null;

        long headerSize = 12 + 16L * tables;
        long total = headerSize;
        for (int t = 0; t < tables; t++)
        {
            var rec = file[(int)(dir + 12 + 16 * t)..];
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > file.Length) return null;
            total += (length + 3) & ~3L;
        }
        if (total > int.MaxValue) return null;

        var output = new byte[total];
        file.Slice((int)dir, 12).CopyTo(output); // sfnt version, table count, search fields
        long at = headerSize;
        for (int t = 0; t < tables; t++)
        {
            var rec = file.Slice((int)(dir + 12 + 16 * t), 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            var outRec = output.AsSpan(12 + 16 * t, 16);
            rec.CopyTo(outRec);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)at);
            file.Slice((int)offset, length).CopyTo(output.AsSpan((int)at));
            at += (length + 3) & ~3L;
        }
        return output;
    }
}
