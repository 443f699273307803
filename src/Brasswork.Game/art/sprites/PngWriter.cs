/*
 * Turns a texture's pixels into a complete PNG in memory and, through Write, puts it on disk.
 * Encode emits the signature and then the IHDR, IDAT and IEND chunks in the order the format
 * demands, and WriteChunk frames each with its length, type and checksum. The checksum comes from
 * Crc32, which looks up a table built once at type initialisation and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Brasswork.Engine;

namespace Brasswork.Game.Art.Sprites;

/// <summary>Writes a texture as an 8-bit RGBA PNG (no filtering, zlib-compressed), top row first as stored.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Saves the texture; a failure is logged and reported as false.</summary>
    public static bool Write(Texture2D texture, string path)
    {
        try
        {
            // GetFullPath gives a bare file name a directory too, the current one, so the folder
            // test works for relative paths.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Encode finishes before the file is opened, so a texture that fails to encode leaves
            // an existing file untouched.
            File.WriteAllBytes(path, Encode(texture));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"PNG '{path}' could not be written: {ex.Message}");
            return false;
        }
    }

    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        // PNG integers are big-endian: a width of 480 is stored as 00 00 01 E0.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering (each row says "none")
        ihdr[12] = 0; // no interlace
        WriteChunk(output, "IHDR", ihdr);

        var raw = new MemoryStream();
        // The block must end before raw is read, because disposing the zlib stream writes the last
        // compressed data and its checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var pixels = texture.Pixels;
            int stride = w * 4;
            for (int y = 0; y < h; y++)
            {
                // Each row starts with its own filter byte, so the uncompressed data holds h *
                // (stride + 1) bytes.
                z.WriteByte(0);
                z.Write(pixels, y * stride, stride);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        // The length counts the data alone, not the type or the checksum; IEND therefore stores 0.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so it starts at head[4..] and the
        // running value is carried into the data.
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>Running CRC-32 (the PNG/zip polynomial); start with 0xFFFFFFFF and invert at the end.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each pass shifts out one bit and folds in the polynomial when that bit was set, so
            // eight passes give the effect of one whole byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
