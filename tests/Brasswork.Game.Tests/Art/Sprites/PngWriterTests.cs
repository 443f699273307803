/*
 * Checks PngWriter by reading its output back with a small decoder written here, so the encoder is
 * not used to judge itself. Decode walks the chunks, verifies each CRC with BitwiseCrc, inflates
 * the image data and strips the filter byte from each row. The tests compare the result with the
 * texture's own bytes, once through a file and once in memory, and check that a failed write is
 * logged and returns false.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Brasswork.Engine;
using Brasswork.Game.Art.Sprites;

namespace Brasswork.Game.Tests.Art.Sprites;

public class PngWriterTests
{
    /// <summary>A minimal reader: checks the signature and every chunk's CRC, inflates and unfilters.</summary>
    private static (int W, int H, byte[] Rgba) Decode(byte[] file)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        int pos = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (pos < file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            // The CRC covers the four type bytes and the data but not the length, hence the start
            // at pos + 4 and the count of len + 4.
            Assert.Equal(BitwiseCrc(file.AsSpan(pos + 4, len + 4)), crc);
            types.Add(type);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits a channel, colour type 6 (RGBA), and the standard compression and
                // filter methods with no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            // Twelve bytes surround the data: length, type and CRC, four each.
            pos += 12 + len;
        }
        // Also requires a single IDAT chunk and no optional chunks, so an encoder that splits its
        // data would need this line changed.
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);

        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row has one filter byte before its pixels: a 5 x 3 image inflates to 3 * (1 + 20) =
        // 63 bytes.
        Assert.Equal(h * (1 + w * 4), bytes.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, bytes[y * (1 + w * 4)]); // filter "none"
            Array.Copy(bytes, y * (1 + w * 4) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// CRC-32 as PNG uses it, lowest bit first, worked bit by bit: starts from all ones and inverts
    /// at the end.
    /// </summary>
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void Written_file_decodes_back_to_the_same_pixels()
    {
        var tex = new Texture2D(5, 3, "t");
        // 37 is odd, so the 60 bytes are all different, and a swapped channel, pixel or row cannot
        // go unnoticed.
        for (int i = 0; i < tex.Pixels.Length; i++) tex.Pixels[i] = (byte)(i * 37 + 11);
        var dir = Directory.CreateTempSubdirectory("brasswork-png-");
        try
        {
            // The "sub" folder does not exist yet, so Write has to create it.
            var path = Path.Combine(dir.FullName, "sub", "t.png");
            Assert.True(PngWriter.Write(tex, path));
            var (w, h, rgba) = Decode(File.ReadAllBytes(path));
            Assert.Equal((5, 3), (w, h));
            Assert.Equal(tex.Pixels, rgba);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Sprite_encodes_with_valid_chunks()
    {
        var art = GameSprites.Get("icon_star")!;
        var (w, h, rgba) = Decode(PngWriter.Encode(art.Texture));
        Assert.Equal((128, 128), (w, h));
        Assert.Equal(art.Texture.Pixels, rgba);
    }

    [Fact]
    public void Unwritable_path_is_reported_not_thrown()
    {
        var dir = Directory.CreateTempSubdirectory("brasswork-png-");
        try
        {
            using var log = new LogCapture();
            Assert.False(PngWriter.Write(new Texture2D(2, 2), dir.FullName)); // a folder, not a file
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be written"));
        }
        finally { dir.Delete(true); }
    }
}
