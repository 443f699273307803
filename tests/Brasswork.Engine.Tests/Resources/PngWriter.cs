/*
 * Encodes test pictures as PNG bytes, including faulty ones. Encode runs the whole path: samples
 * are packed into rows, the rows filtered and compressed, and the result wrapped in chunks behind
 * the signature. Tests that need odd files call the same steps separately and assemble the chunks
 * with File. Arguments are not validated, so a header can contradict its data or name an unknown
 * type.
 */
using System.Buffers.Binary;
using System.IO.Compression;

// Not "Tests.Resources": that namespace would hide the static Resources class from the other tests.
namespace Brasswork.Engine.Tests.FileResources;

/// <summary>A small PNG encoder for test pictures: raw samples in, chosen row filters, chunks with CRC.</summary>
internal static class PngWriter
{
    public static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// A palette pixel (3) is a single index. Unlisted types count as four channels, like RGBA.
    /// </summary>
    public static int Channels(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

    /// <summary>Packs samples (one int per channel per pixel, row by row) into unfiltered rows.</summary>
    public static byte[][] Pack(int width, int height, int colorType, int depth, int[] samples)
    {
        int perRow = width * Channels(colorType);
        // Rounds up to whole bytes: five 2-bit samples are 10 bits and take 2 bytes.
        int rowBytes = (perRow * depth + 7) / 8;
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            var row = rows[y] = new byte[rowBytes];
            for (int i = 0; i < perRow; i++)
            {
                int s = samples[y * perRow + i];
                // Sixteen-bit samples go high byte first. Below 8 bits the first sample takes the
                // highest bits: at depth 2, sample 1 is shifted left by 8 - 2 - 2 = 4. Samples
                // must fit the depth, or they spill into their neighbours.
                if (depth == 16) { row[i * 2] = (byte)(s >> 8); row[i * 2 + 1] = (byte)s; }
                else if (depth == 8) row[i] = (byte)s;
                else row[i * depth / 8] |= (byte)(s << (8 - depth - i * depth % 8));
            }
        }
        return rows;
    }

    /// <summary>zlib data of the rows, each filtered with filters[y % filters.Length].</summary>
    public static byte[] Compress(byte[][] rows, int bytesPerPixel, int[] filters, int extraZeroBytes = 0)
    {
        using var ms = new MemoryStream();
        // Has to be closed before ToArray, because closing writes the end of the compressed data
        // and its checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            // The first row has none above it, so PNG filters treat that row as zeros.
            var prev = new byte[rows.Length == 0 ? 0 : rows[0].Length];
            for (int y = 0; y < rows.Length; y++)
            {
                int f = filters[y % filters.Length];
                z.WriteByte((byte)f);
                z.Write(Filter(f, rows[y], prev, bytesPerPixel));
                // Keeps the unfiltered row, since a decoder predicts from restored bytes.
                prev = rows[y];
            }
            if (extraZeroBytes > 0) z.Write(new byte[extraZeroBytes]);
        }
        return ms.ToArray();
    }

    private static byte[] Filter(int f, byte[] raw, byte[] prev, int bpp)
    {
        var o = new byte[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            // Left, above and above-left, one whole pixel back; at the left edge the missing bytes
            // count as 0.
            int a = i >= bpp ? raw[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int predicted = f switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // Wraps modulo 256: raw 10 with prediction 20 is stored as 246, and adding 20 back
            // gives 10 again.
            o[i] = (byte)(raw[i] - predicted);
        }
        return o;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For 10, 20 and 12 the estimate is 18, so b
        // wins. Ties must go to a, then b, or decoders restore other bytes.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static byte[] Header(int width, int height, int depth, int colorType, int interlace = 0)
    {
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = (byte)depth;
        h[9] = (byte)colorType;
        h[12] = (byte)interlace;
        return h;
    }

    public static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        for (int i = 0; i < 4; i++) c[4 + i] = (byte)type[i];
        data.CopyTo(c, 8);
        // The CRC covers type and data but not the length, hence the start at offset 4.
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Crc(c.AsSpan(4, 4 + data.Length)));
        return c;
    }

    public static byte[] File(params byte[][] chunks) => [.. Signature, .. chunks.SelectMany(c => c)];

    /// <summary>A whole file: IHDR, optional PLTE/tRNS, one IDAT, IEND.</summary>
    public static byte[] Encode(int width, int height, int colorType, int depth, int[] samples, int[]? filters = null,
        byte[]? palette = null, byte[]? transparency = null)
    {
        var rows = Pack(width, height, colorType, depth, samples);
        // Filters step by whole bytes, so packed pixels count as 1: 4-bit grey would otherwise
        // give 0.
        int bpp = Math.Max(1, Channels(colorType) * depth / 8);
        var chunks = new List<byte[]> { Chunk("IHDR", Header(width, height, depth, colorType)) };
        // PNG requires the palette before the transparency list, and both before the image data.
        if (palette != null) chunks.Add(Chunk("PLTE", palette));
        if (transparency != null) chunks.Add(Chunk("tRNS", transparency));
        chunks.Add(Chunk("IDAT", Compress(rows, bpp, filters ?? [0])));
        chunks.Add(Chunk("IEND", []));
        return File([.. chunks]);
    }

    // Bit by bit, independent of the decoder's table.
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is mixed
            // in just when a 1 is shifted out.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
