using System.Buffers.Binary;

namespace Brasswork.Desktop.Text;

/// <summary>
/// Font collections (.ttc) hold several faces that share tables. raylib reads single fonts
/// only, so one face is copied out into a standalone font file: its table directory is rebuilt
/// with fresh offsets, each table is 4-byte aligned, and the whole-file checksum in 'head' is
/// made valid again.
/// </summary>
public static class TrueTypeCollection
{
    private const uint TtcTag = 0x74746366;      // 'ttcf'
    private const uint TrueTypeVersion = 0x00010000;
    private const uint CffTag = 0x4F54544F;      // 'OTTO'
    private const uint AppleTrueTag = 0x74727565; // 'true'
    private const uint HeadTag = 0x68656164;     // 'head'
    private const uint ChecksumMagic = 0xB1B0AFBA;
    // Real fonts have a few dozen tables and collections a handful of faces.
    private const int MaxTables = 512;
    private const int MaxFaces = 4096;

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(file) == TtcTag;

    public static bool IsSingleFont(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return false;
        uint v = BinaryPrimitives.ReadUInt32BigEndian(file);
        return v is TrueTypeVersion or CffTag or AppleTrueTag;
    }

    /// <summary>Number of faces in a collection; 1 for a single font, 0 when neither.</summary>
    public static int FaceCount(ReadOnlySpan<byte> file)
    {
        if (IsSingleFont(file)) return 1;
        if (!IsCollection(file)) return 0;
        uint n = BinaryPrimitives.ReadUInt32BigEndian(file[8..]);
        return n <= MaxFaces && 12 + 4L * n <= file.Length ? (int)n : 0;
    }

    /// <summary>
    /// Copies face <paramref name="faceIndex"/> out of a collection into a standalone font.
    /// A single font is returned unchanged for index 0. False, with the reason, for anything
    /// malformed: every offset and length is checked against the file.
    /// </summary>
    public static bool TryExtractFace(ReadOnlySpan<byte> file, int faceIndex, out byte[] font, out string error)
    {
        font = [];
        if (IsSingleFont(file))
        {
            if (faceIndex != 0) { error = $"a single font has no face {faceIndex}"; return false; }
            font = file.ToArray();
            error = "";
            return true;
        }
        int faces = FaceCount(file);
        if (faces == 0) { error = "not a font collection"; return false; }
        if (faceIndex < 0 || faceIndex >= faces) { error = $"face {faceIndex} out of range (collection has {faces})"; return false; }

        long dirOffset = BinaryPrimitives.ReadUInt32BigEndian(file[(12 + 4 * faceIndex)..]);
        if (dirOffset + 12 > file.Length) { error = "face offset points past the end of the file"; return false; }
        var dir = file[(int)dirOffset..];
        uint sfntVersion = BinaryPrimitives.ReadUInt32BigEndian(dir);
        if (sfntVersion is not (TrueTypeVersion or CffTag or AppleTrueTag)) { error = $"face {faceIndex} has an unknown font version 0x{sfntVersion:X8}"; return false; }
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(dir[4..]);
        if (numTables == 0 || numTables > MaxTables) { error = $"face {faceIndex} has {numTables} tables"; return false; }
        if (dirOffset + 12 + 16L * numTables > file.Length) { error = "table directory runs past the end of the file"; return false; }

        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[numTables];
        long total = 12 + 16L * numTables;
        for (int i = 0; i < numTables; i++)
        {
            var rec = dir.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off + len > file.Length) { error = $"table '{TagText(tag)}' runs past the end of the file"; return false; }
            for (int j = 0; j < i; j++)
                if (tables[j].Tag == tag) { error = $"table '{TagText(tag)}' is listed twice"; return false; }
            tables[i] = (tag, sum, (int)off, (int)len);
            total += Align4(len);
        }
        if (total > int.MaxValue) { error = "face is too large"; return false; }

        // Readers find tables by binary search over tags.
        Array.Sort(tables, (a, b) => a.Tag.CompareTo(b.Tag));

        var output = new byte[total];
        var o = output.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(o, sfntVersion);
        BinaryPrimitives.WriteUInt16BigEndian(o[4..], (ushort)numTables);
        int entrySelector = 0;
        while ((2 << entrySelector) <= numTables) entrySelector++;
        int searchRange = 16 << entrySelector;
        BinaryPrimitives.WriteUInt16BigEndian(o[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(o[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(o[10..], (ushort)(numTables * 16 - searchRange));

        int cursor = 12 + 16 * numTables;
        int headAt = -1;
        for (int i = 0; i < numTables; i++)
        {
            var t = tables[i];
            file.Slice(t.Offset, t.Length).CopyTo(o[cursor..]);
            var rec = o.Slice(12 + 16 * i, 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            if (t.Tag == HeadTag && t.Length >= 12) headAt = cursor;
            cursor += (int)Align4(t.Length);
        }

        if (headAt >= 0)
        {
            // The table checksums do not change (same bytes, same padding); the file's does.
            BinaryPrimitives.WriteUInt32BigEndian(o[(headAt + 8)..], 0);
            BinaryPrimitives.WriteUInt32BigEndian(o[(headAt + 8)..], unchecked(ChecksumMagic - Checksum(output)));
        }
        font = output;
        error = "";
        return true;
    }

    /// <summary>The sum of big-endian 32-bit words, the last one zero-padded.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= data.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
        if (i < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[i..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }

    private static long Align4(long n) => (n + 3) & ~3L;

    private static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
