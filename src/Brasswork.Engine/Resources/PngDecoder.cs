/*
 * Turns PNG bytes into the pixel array of a Texture2D, in two passes: a walk over the chunks, then
 * row-by-row inflating and conversion. DecodeOrThrow gathers the header, palette, transparency and
 * joined IDAT bodies, and allocates the texture only once IEND is reached. Unpack then inflates
 * one row at a time, Unfilter undoes the row's prediction from the row above, and WriteRow expands
 * it to RGBA. Problems found on the way are thrown as PngFormatException and become a log line and
 * null in Decode; file access exceptions from LoadFile pass through to its caller. Crc32 supplies
 * the checksum that the chunk walk compares.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brasswork.Engine;

/// <summary>
/// Reads PNG pictures into RGBA32 <see cref="Texture2D"/>s (top row first, as the file stores them):
/// grey, RGB, palette (with PLTE/tRNS), grey+alpha and RGBA; 1/2/4/8-bit grey and palette, 8 and
/// 16-bit colour (16-bit samples keep their high byte); every chunk's CRC is checked. Interlaced
/// files are refused. A picture that cannot be read is logged with the reason and yields null.
/// </summary>
public static class PngDecoder
{
    /// <summary>Larger files are refused before they are read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Largest width and height accepted (the texture limit).</summary>
    public const int MaxSize = Texture.MaxSize;

    /// <summary>
    /// Compared before anything else is parsed; the chunk walk starts right behind these 8 bytes.
    /// </summary>
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads and decodes a PNG file; logs and returns null when it is too large or unreadable.</summary>
    public static Texture2D? LoadFile(string fullPath, string resourcePath)
    {
        // The length comes from the file system, so an oversized file is refused without being
        // loaded. A missing file throws here, outside Decode's handlers.
        long size = new FileInfo(fullPath).Length;
        if (size > MaxFileBytes) return Fail(resourcePath, $"file is larger than {MaxFileBytes} bytes");
        // The texture is named after the last path segment, while log lines use the whole resource
        // path.
        return Decode(File.ReadAllBytes(fullPath), Path.GetFileName(resourcePath), resourcePath);
    }

    /// <summary>Decodes PNG bytes; logs and returns null when they are not a readable PNG.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, string name, string? sourceForLog = null)
    {
        try
        {
            return DecodeOrThrow(bytes, name);
        }
        catch (PngFormatException ex)
        {
            // Without a source for the log, the texture name identifies the picture.
            return Fail(sourceForLog ?? name, ex.Message);
        }
        catch (InvalidDataException)
        {
            // ZLibStream throws InvalidDataException from inside Unpack when the deflate data is
            // corrupt. Its own text is replaced by a reason fit for the log.
            return Fail(sourceForLog ?? name, "the compressed image data is damaged");
        }
    }

    private static Texture2D DecodeOrThrow(ReadOnlySpan<byte> bytes, string name)
    {
        // Repeats LoadFile's limit because Decode can be called directly with bytes.
        if (bytes.Length > MaxFileBytes) throw new PngFormatException($"file is larger than {MaxFileBytes} bytes");
        if (bytes.Length < Signature.Length || !bytes[..Signature.Length].SequenceEqual(Signature))
            throw new PngFormatException("no PNG signature");

        Header h = default;
        bool haveHeader = false, haveEnd = false;
        byte[]? palette = null; // RGBA per entry
        int paletteCount = 0;
        byte[]? paletteAlpha = null;
        // Samples are 0 to 65535, so -1 means "no key" and can match no pixel.
        int keyR = -1, keyG = -1, keyB = -1; // tRNS colour key (grey uses keyR)
        // A picture's zlib stream may be split across several IDAT chunks at any byte, so the
        // bodies are joined before inflating.
        using var data = new MemoryStream();
        int pos = Signature.Length;

        // Leaves only through IEND or an exception, and anything behind IEND is not looked at. pos
        // cannot pass the end, because each chunk's length is checked before pos moves.
        while (!haveEnd)
        {
            if (pos == bytes.Length) throw new PngFormatException("no IEND chunk (the file is cut short)");
            // 12 bytes is the smallest chunk: 4 length, 4 type and 4 CRC around an empty body.
            if (bytes.Length - pos < 12) throw new PngFormatException("the file ends inside a chunk (cut short)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            var typeBytes = bytes.Slice(pos + 4, 4);
            string type = ChunkName(typeBytes);
            // Compared as unsigned, so a length of 2^31 or more is refused here and the int casts
            // below cannot turn negative. With 20 bytes left, the body may hold at most 8.
            if (length > (uint)(bytes.Length - pos - 12)) throw new PngFormatException($"chunk '{type}' runs past the end of the file");
            var body = bytes.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(pos + 8 + (int)length)..]);
            // The CRC covers the type and the body but not the length field, hence the start at
            // pos + 4 and the 4 extra bytes.
            if (Crc32.Compute(bytes.Slice(pos + 4, 4 + (int)length)) != stored)
                throw new PngFormatException($"chunk '{type}' fails its CRC check");
            // The body slice is already taken, so pos can move to the next chunk before this one
            // is handled.
            pos += 12 + (int)length;

            // The cases below read h.ColorType, which is meaningful only after IHDR has filled h.
            if (!haveHeader && type != "IHDR") throw new PngFormatException("the first chunk is not IHDR");
            switch (type)
            {
                case "IHDR":
                    if (haveHeader) throw new PngFormatException("more than one IHDR chunk");
                    h = ReadHeader(body);
                    haveHeader = true;
                    break;
                case "PLTE":
                    if (palette != null) throw new PngFormatException("more than one PLTE chunk");
                    if (data.Length > 0) throw new PngFormatException("PLTE comes after the image data");
                    // RGB and RGBA pictures may carry a palette; it is checked and stored, but
                    // WriteRow uses it only for colour type 3.
                    if (h.ColorType is 0 or 4) throw new PngFormatException("a grey picture has a PLTE chunk");
                    // Three bytes per entry, 1 to 256 entries: 768 bytes is the most, and 10 bytes
                    // is refused as no multiple of 3.
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 256 * 3)
                        throw new PngFormatException($"PLTE chunk of {body.Length} bytes");
                    paletteCount = body.Length / 3;
                    palette = new byte[paletteCount * 4];
                    for (int i = 0; i < paletteCount; i++)
                    {
                        palette[i * 4] = body[i * 3];
                        palette[i * 4 + 1] = body[i * 3 + 1];
                        palette[i * 4 + 2] = body[i * 3 + 2];
                        // Opaque until tRNS says otherwise.
                        palette[i * 4 + 3] = 255;
                    }
                    break;
                case "tRNS":
                    if (data.Length > 0) throw new PngFormatException("tRNS comes after the image data");
                    if (h.ColorType == 3)
                    {
                        if (palette == null) throw new PngFormatException("tRNS comes before PLTE");
                        // Fewer alphas than entries is allowed; more would write past the palette
                        // when they are merged after the loop.
                        if (body.Length > paletteCount) throw new PngFormatException($"tRNS has {body.Length} entries for a palette of {paletteCount}");
                        paletteAlpha = body.ToArray();
                    }
                    else if (h.ColorType == 0)
                    {
                        if (body.Length != 2) throw new PngFormatException($"grey tRNS chunk of {body.Length} bytes");
                        // The key stays at the file's own sample depth, since WriteRow compares it
                        // with unscaled samples.
                        keyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                    }
                    else if (h.ColorType == 2)
                    {
                        if (body.Length != 6) throw new PngFormatException($"colour tRNS chunk of {body.Length} bytes");
                        keyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                        keyG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                        keyB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                    }
                    // Pictures with their own alpha have no use for it; ignored.
                    break;
                case "IDAT":
                    // Guarantees WriteRow a palette for colour type 3.
                    if (h.ColorType == 3 && palette == null) throw new PngFormatException("palette picture without a PLTE chunk before its data");
                    data.Write(body);
                    break;
                case "IEND":
                    haveEnd = true;
                    break;
                // Unknown chunks with a lower-case first letter are skipped, though their CRC has
                // already been checked.
                default:
                    // Upper-case first letter: a chunk a reader must understand to draw the picture.
                    if (char.IsAsciiLetterUpper(type[0])) throw new PngFormatException($"unknown critical chunk '{type}'");
                    break;
            }
        }
        if (data.Length == 0) throw new PngFormatException("no image data (IDAT)");

        // Alphas fill the first entries and the rest stay 255: with 4 entries and 2 alphas,
        // entries 2 and 3 remain opaque. Only a colour type 3 picture sets paletteAlpha, and only
        // after its PLTE, so palette is not null here.
        if (paletteAlpha != null)
            for (int i = 0; i < paletteAlpha.Length; i++) palette![i * 4 + 3] = paletteAlpha[i];

        var texture = new Texture2D(h.Width, h.Height, name);
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        data.Position = 0;
        using (var z = new ZLibStream(data, CompressionMode.Decompress, leaveOpen: true))
            Unpack(z, h, texture.Pixels, palette, paletteCount, keyR, keyG, keyB);
        return texture;
    }

    /// <summary>
    /// Built by ReadHeader after its checks, so the derived sizes can rely on a valid colour type
    /// and depth.
    /// </summary>
    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType)
    {
        /// <summary>
        /// A palette pixel is one index, hence a single channel; the last arm is colour type 6,
        /// RGBA.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * BitDepth;
        /// <summary>
        /// Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2 bytes.
        /// </summary>
        public int RowBytes => (Width * BitsPerPixel + 7) / 8;
    }

    private static Header ReadHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length != 13) throw new PngFormatException($"IHDR chunk of {b.Length} bytes");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b), hgt = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        int depth = b[8], color = b[9];
        if (w == 0 || hgt == 0) throw new PngFormatException($"size {w}x{hgt}");
        // Checked while still unsigned, so the casts to int at the end keep the value.
        if (w > MaxSize || hgt > MaxSize) throw new PngFormatException($"size {w}x{hgt} is larger than {MaxSize}x{MaxSize}");
        // Sample and WriteRow count on these pairs: sub-byte depths reach them only for grey and
        // palette pictures.
        bool valid = color switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid) throw new PngFormatException($"colour type {color} with bit depth {depth}");
        if (b[10] != 0) throw new PngFormatException($"compression method {b[10]}");
        if (b[11] != 0) throw new PngFormatException($"filter method {b[11]}");
        if (b[12] == 1) throw new PngFormatException("interlaced pictures are not supported (save it without interlacing)");
        if (b[12] != 0) throw new PngFormatException($"interlace method {b[12]}");
        return new Header((int)w, (int)hgt, depth, color);
    }

    /// <summary>
    /// Inflates row by row: never more than the picture's own size (rows plus one filter byte each)
    /// is inflated, so a small file cannot expand into gigabytes; trailing data is left unread.
    /// </summary>
    private static void Unpack(Stream z, Header h, byte[] rgba, byte[]? palette, int paletteCount, int keyR, int keyG, int keyB)
    {
        int rowBytes = h.RowBytes;
        // Filters work on bytes, so this is the distance to the same byte of the pixel on the
        // left: 6 for 16-bit RGB, and 1 for 1-bit grey, where 1 / 8 would give 0.
        int bpp = Math.Max(1, h.BitsPerPixel / 8);
        var row = new byte[rowBytes + 1];
        // Starts as zeros, which is what the filters take as the row above the first one.
        var prev = new byte[rowBytes];
        var cur = new byte[rowBytes];
        for (int y = 0; y < h.Height; y++)
        {
            // One read may return less than a row, so it is repeated until the filter byte and the
            // whole row are there or the stream ends.
            if (z.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length)
                throw new PngFormatException($"the image data ends at row {y} of {h.Height}");
            row.AsSpan(1).CopyTo(cur);
            // Works in place, and cur must hold finished bytes before WriteRow reads it and before
            // the swap makes it the next row's prev.
            Unfilter(row[0], cur, prev, bpp, y);
            WriteRow(h, cur, rgba.AsSpan(y * h.Width * 4, h.Width * 4), palette, paletteCount, keyR, keyG, keyB, y);
            (prev, cur) = (cur, prev);
        }
    }

    private static void Unfilter(int filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp, int y)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0:
                break;
            case 1: // Sub
                // Must run left to right, since each byte builds on the finished one bpp before
                // it. The first pixel has no left neighbour and stays as stored. Sums wrap at 256:
                // 200 + 100 gives 44.
                for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp];
                break;
            case 2: // Up
                for (int i = 0; i < n; i++) cur[i] += prev[i];
                break;
            case 3: // Average
                for (int i = 0; i < n; i++)
                {
                    int left = i >= bpp ? cur[i - bpp] : 0;
                    // The sum is an int, so the carry survives the halving: (255 + 254) >> 1 is
                    // 254. Only the addition to cur wraps.
                    cur[i] += (byte)((left + prev[i]) >> 1);
                }
                break;
            case 4: // Paeth
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, up and upper-left lies nearest to a + b - c, with
                    // ties going to left, then up. For a = 50, b = 60, c = 50, p is 60 and the
                    // distances are 10, 0 and 10, so b is used. Changing the tie order would
                    // decode wrong bytes.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new PngFormatException($"row {y} has unknown filter type {filter}");
        }
    }

    private static void WriteRow(Header h, ReadOnlySpan<byte> src, Span<byte> dst, byte[]? palette, int paletteCount,
        int keyR, int keyG, int keyB, int y)
    {
        int depth = h.BitDepth;
        switch (h.ColorType)
        {
            case 0:
                for (int x = 0; x < h.Width; x++)
                {
                    // At depth 2, pixel 5 starts at bit 10: byte 1, shifted right by 8 - 2 - 2 = 4
                    // and masked with 3. A byte of 01101100 gives 2.
                    int raw = Sample(src, x, depth);
                    // Small depths are stretched over the full range so that the highest sample
                    // becomes 255: at 2 bits, 0 to 3 give 0, 85, 170 and 255.
                    byte g = depth switch { 16 => (byte)(raw >> 8), 8 => (byte)raw, _ => (byte)(raw * 255 / ((1 << depth) - 1)) };
                    dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = g;
                    // Compares the full raw sample, so two 16-bit greys that share a high byte are
                    // still told apart.
                    dst[x * 4 + 3] = raw == keyR ? (byte)0 : (byte)255;
                }
                break;
            case 2:
                for (int x = 0; x < h.Width; x++)
                {
                    int r = Sample(src, x * 3, depth), g = Sample(src, x * 3 + 1, depth), b = Sample(src, x * 3 + 2, depth);
                    dst[x * 4] = High(r, depth);
                    dst[x * 4 + 1] = High(g, depth);
                    dst[x * 4 + 2] = High(b, depth);
                    // Transparent only when all three samples match at full depth; a match on one
                    // or two leaves the pixel opaque.
                    dst[x * 4 + 3] = r == keyR && g == keyG && b == keyB ? (byte)0 : (byte)255;
                }
                break;
            case 3:
                for (int x = 0; x < h.Width; x++)
                {
                    int index = Sample(src, x, depth);
                    // A palette may be shorter than the depth allows: at 2 bits with 3 entries,
                    // index 3 is refused rather than read past the array.
                    if (index >= paletteCount)
                        throw new PngFormatException($"pixel ({x}, {y}) uses palette entry {index} of {paletteCount}");
                    palette.AsSpan(index * 4, 4).CopyTo(dst[(x * 4)..]);
                }
                break;
            case 4:
                for (int x = 0; x < h.Width; x++)
                {
                    byte g = High(Sample(src, x * 2, depth), depth);
                    dst[x * 4] = dst[x * 4 + 1] = dst[x * 4 + 2] = g;
                    dst[x * 4 + 3] = High(Sample(src, x * 2 + 1, depth), depth);
                }
                break;
            // Only colour type 6 is left, since ReadHeader refuses unknown types; its samples are
            // already in RGBA order.
            default:
                for (int x = 0; x < h.Width; x++)
                    for (int c = 0; c < 4; c++) dst[x * 4 + c] = High(Sample(src, x * 4 + c, depth), depth);
                break;
        }
    }

    /// <summary>The i-th sample of a row at the bit depth (sub-byte samples are packed high bits first).</summary>
    private static int Sample(ReadOnlySpan<byte> row, int i, int depth) => depth switch
    {
        8 => row[i],
        16 => (row[i * 2] << 8) | row[i * 2 + 1],
        _ => (row[i * depth >> 3] >> (8 - depth - (i * depth & 7))) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Sub-byte samples would come back unscaled, so low-depth grey does its own conversion in
    /// WriteRow.
    /// </summary>
    private static byte High(int sample, int depth) => depth == 16 ? (byte)(sample >> 8) : (byte)sample;

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            // Checked before the name is used, so messages quoting a chunk type contain four
            // letters and no control characters.
            if (!char.IsAsciiLetter((char)type[i])) throw new PngFormatException("a chunk has an invalid type name");
            c[i] = (char)type[i];
        }
        return new string(c);
    }

    /// <summary>
    /// Returns null typed as a texture so that callers can log and return in one statement.
    /// </summary>
    private static Texture2D? Fail(string source, string reason)
    {
        Log.Error($"Picture '{source}' is not a readable PNG file: {reason}");
        return null;
    }

    /// <summary>
    /// Private, and caught in Decode, so callers of the decoder do not meet it.
    /// </summary>
    private sealed class PngFormatException(string reason) : Exception(reason);
}

/// <summary>The CRC-32 of PNG chunks (and zip): reflected polynomial 0xEDB88320.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    /// <summary>
    /// Entry n is the effect of shifting the byte n through eight CRC steps, which lets Compute
    /// handle a byte per lookup.
    /// </summary>
    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Reflected form: the lowest bit is examined first and the register moves right.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> bytes)
    {
        // Starting from all ones makes leading zero bytes count, and the inversion at the end
        // belongs to the same standard. Empty input gives 0, and the ASCII text "123456789" gives
        // 0xCBF43926.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
