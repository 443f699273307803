/*
 * Tests the extraction of one face from a TrueType collection, using a small two-face file built
 * in memory. BuildCollection lays out the header, the table directories and the data, and also
 * returns the source tables, so that a test can compare an extracted font with what went in.
 * ReadDirectory and TableChecksum reread the result without going through the extractor. The
 * damaged cases patch or cut the same file at fixed offsets, so they depend on its exact layout.
 */
using System.Buffers.Binary;
using System.Text;
using Brasswork.Desktop.Text;

namespace Brasswork.Desktop.Tests;

public class TrueTypeCollectionTests
{
    /// <summary>
    /// The sum that a complete font must give once the checksum field in its 'head' table is set
    /// correctly.
    /// </summary>
    private const uint Magic = 0xB1B0AFBA;

    /// <summary>
    /// Packs four ASCII characters in file order, so "ttcf" becomes 0x74746366.
    /// </summary>
    private static uint Tag(string s) => BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(s));

    /// <summary>A 'head' table with a recognisable body and a stale whole-file checksum.</summary>
    private static byte[] Head(byte marker)
    {
        // Bytes 8 to 11 hold the stale checksum, which extraction has to replace. The marker at 18
        // differs between the faces, so taking the wrong face's 'head' would show up in the
        // comparison.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0xDEADBEEF);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        head[18] = marker;
        return head;
    }

    /// <summary>
    /// Repeatable filler that differs by seed: Bytes(3, 50) gives 50, 57, 64.
    /// </summary>
    private static byte[] Bytes(int length, byte seed)
    {
        var b = new byte[length];
        for (int i = 0; i < length; i++) b[i] = (byte)(seed + i * 7);
        return b;
    }

    /// <summary>
    /// Two faces sharing a 'glyf' table of odd length, each with its own 'head' and 'cmap';
    /// face 0 lists its tables out of order, as the extractor must sort them.
    /// </summary>
    private static (byte[] File, Dictionary<string, byte[]>[] Faces) BuildCollection()
    {
        // Both faces must hold this same array instance, since sharing is detected by reference.
        var glyf = Bytes(37, 3);
        var face0 = new Dictionary<string, byte[]> { ["name"] = Bytes(13, 50), ["head"] = Head(1), ["glyf"] = glyf, ["cmap"] = Bytes(22, 9) };
        var face1 = new Dictionary<string, byte[]> { ["cmap"] = Bytes(18, 90), ["glyf"] = glyf, ["head"] = Head(2) };
        var faces = new[] { face0, face1 };

        var body = new MemoryStream();
        // Keyed by array identity, not content, so a table is written once and each face using it
        // gets the same offset.
        var offsets = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        // 12 + 4 * 2 = 20, which is where face 0's directory starts. The damaged cases count from
        // that 20.
        int headerSize = 12 + 4 * faces.Length;
        int dirSize = faces.Sum(f => 12 + 16 * f.Count);
        // 20 + 136 + 2 = 158, which leaves a remainder of 2 when divided by 4. The extractor
        // therefore has to realign tables and cannot keep their source positions.
        int dataStart = headerSize + dirSize + 2; // deliberately not 4-aligned
        foreach (var face in faces)
            foreach (var table in face.Values)
            {
                if (offsets.ContainsKey(table)) continue;
                offsets[table] = dataStart + (int)body.Length;
                body.Write(table);
                body.Write(new byte[1]); // odd gap between tables
            }

        var file = new byte[dataStart + body.Length];
        var o = file.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(o, Tag("ttcf"));
        BinaryPrimitives.WriteUInt32BigEndian(o[4..], 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(o[8..], (uint)faces.Length);
        int dir = headerSize;
        for (int f = 0; f < faces.Length; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(o[(12 + 4 * f)..], (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(o[dir..], 0x00010000);
            // The six bytes after the count stay zero here, so the search fields checked in the
            // extracted font cannot have been copied from this directory.
            BinaryPrimitives.WriteUInt16BigEndian(o[(dir + 4)..], (ushort)faces[f].Count);
            int r = dir + 12;
            foreach (var (tag, table) in faces[f])
            {
                BinaryPrimitives.WriteUInt32BigEndian(o[r..], Tag(tag));
                BinaryPrimitives.WriteUInt32BigEndian(o[(r + 4)..], TableChecksum(tag, table));
                BinaryPrimitives.WriteUInt32BigEndian(o[(r + 8)..], (uint)offsets[table]);
                BinaryPrimitives.WriteUInt32BigEndian(o[(r + 12)..], (uint)table.Length);
                r += 16;
            }
            // The next directory follows directly: face 0 has four tables, so face 1 starts at 20
            // + 12 + 4 * 16 = 96.
            dir = r;
        }
        body.ToArray().CopyTo(file, dataStart);
        return (file, faces);
    }

    /// <summary>
    /// The 'head' table is summed with its whole-file checksum field as zero, so the result doesn't
    /// depend on that field. It works on a clone because the caller still needs the table
    /// unchanged.
    /// </summary>
    private static uint TableChecksum(string tag, byte[] table)
    {
        if (tag != "head") return TrueTypeCollection.Checksum(table);
        var copy = (byte[])table.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(8), 0);
        return TrueTypeCollection.Checksum(copy);
    }

    /// <summary>
    /// Reads the 16-byte records (tag, checksum, offset, length) that follow the 12-byte header.
    /// The strict ordinal comparison fails on a repeated tag as well as on a wrong order.
    /// </summary>
    private static Dictionary<string, (uint Checksum, int Offset, int Length)> ReadDirectory(byte[] font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new Dictionary<string, (uint, int, int)>();
        string? previous = null;
        for (int i = 0; i < n; i++)
        {
            var rec = font.AsSpan(12 + 16 * i, 16);
            var tag = Encoding.ASCII.GetString(rec[..4]);
            if (previous != null) Assert.True(string.CompareOrdinal(previous, tag) < 0, $"tables not sorted: {previous} before {tag}");
            previous = tag;
            tables[tag] = (BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        return tables;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Extracted_face_is_a_valid_standalone_font_with_the_same_tables(int index)
    {
        var (file, faces) = BuildCollection();
        Assert.True(TrueTypeCollection.IsCollection(file));
        Assert.Equal(2, TrueTypeCollection.FaceCount(file));

        Assert.True(TrueTypeCollection.TryExtractFace(file, index, out var font, out var error), error);

        Assert.True(TrueTypeCollection.IsSingleFont(font));
        var expected = faces[index];
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        Assert.Equal(expected.Count, n);
        // Finds the largest power of two not above n, from which the three search fields derive.
        // Four tables give 64, 2 and 0; three give 32, 1 and 16.
        int pow = 1, log = 0;
        while (pow * 2 <= n) { pow *= 2; log++; }
        Assert.Equal(16 * pow, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(6)));
        Assert.Equal(log, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(8)));
        Assert.Equal(16 * n - 16 * pow, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(10)));

        var dir = ReadDirectory(font);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), dir.Keys);
        foreach (var (tag, table) in expected)
        {
            var (checksum, offset, length) = dir[tag];
            Assert.Equal(0, offset % 4);
            Assert.Equal(table.Length, length);
            Assert.True(offset + length <= font.Length);
            var copied = font.AsSpan(offset, length).ToArray();
            if (tag == "head")
            {
                // Only the whole-file checksum may differ.
                Assert.Equal(table[..8], copied[..8]);
                Assert.Equal(table[12..], copied[12..]);
            }
            else Assert.Equal(table, copied);
            Assert.Equal(TableChecksum(tag, copied), checksum);
        }
        // This holds only if the stale value in 'head' was replaced by one computed over the
        // finished font, directory and padding included.
        Assert.Equal(Magic, TrueTypeCollection.Checksum(font));
    }

    /// <summary>
    /// The lone font is obtained by extracting face 0 first. It counts as having just that face, so
    /// index 1 is refused.
    /// </summary>
    [Fact]
    public void A_single_font_passes_through_unchanged()
    {
        var (file, _) = BuildCollection();
        Assert.True(TrueTypeCollection.TryExtractFace(file, 0, out var single, out _));

        Assert.True(TrueTypeCollection.TryExtractFace(single, 0, out var again, out var error), error);
        Assert.Equal(single, again);
        Assert.False(TrueTypeCollection.TryExtractFace(single, 1, out _, out _));
    }

    /// <summary>
    /// Each row holds a description, a function that damages an intact collection, and the face
    /// index to ask for. Patches work on a clone. Offset 20 is face 0's directory, 20 + 12 its
    /// first record, and 8 and 12 within that record are the table's offset and length. The cut in
    /// the table data asks for face 1 because its 'head' is stored last, so face 0's tables would
    /// survive the cut.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int> Damaged => new()
    {
        { "empty file", _ => [], 0 },
        { "not a font", f => Encoding.ASCII.GetBytes("PK\u0003\u0004 this is a zip file"), 0 },
        { "truncated in the face list", f => f[..14], 0 },
        { "truncated in the table directory", f => f[..40], 0 },
        { "truncated in the table data", f => f[..(f.Length - 20)], 1 },
        { "face index past the end", f => f, 2 },
        { "negative face index", f => f, -1 },
        { "face offset past the end", f => { var c = (byte[])f.Clone(); BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(12), 0xFFFFFF00); return c; }, 0 },
        { "table offset past the end", f => { var c = (byte[])f.Clone(); BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(20 + 12 + 8), 0x7FFFFFF0); return c; }, 0 },
        { "table length past the end", f => { var c = (byte[])f.Clone(); BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(20 + 12 + 12), 0xFFFFFFFF); return c; }, 0 },
        { "no tables", f => { var c = (byte[])f.Clone(); BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(20 + 4), 0); return c; }, 0 },
        { "unknown face version", f => { var c = (byte[])f.Clone(); BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(20), 0x12345678); return c; }, 0 },
        { "absurd face count", f => { var c = (byte[])f.Clone(); BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8), 0xFFFFFFFF); return c; }, 0 },
    };

    /// <summary>
    /// A refusal must return false with an empty, non-null font and a readable reason. An exception
    /// would fail the test too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_input_is_refused_with_a_reason(string why, Func<byte[], byte[]> damage, int index)
    {
        var (file, _) = BuildCollection();
        var bad = damage(file);

        Assert.False(TrueTypeCollection.TryExtractFace(bad, index, out var font, out var error), why);
        Assert.Empty(font);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
