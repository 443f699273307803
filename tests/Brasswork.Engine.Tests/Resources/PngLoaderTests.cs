/*
 * Checks PNG loading against pictures whose every sample is known. PngWriter encodes the samples,
 * a test saves the bytes in the ui folder of a temporary content root, and the engine loads them
 * as a texture or sprite to be compared with independently computed pixels. Faulty pictures must
 * give null and a logged reason, while a faulty .sprite.json file beside a good picture costs just
 * the settings. Samples come from seeded random numbers, so a failing case repeats exactly.
 */
using System.Numerics;
using Brasswork.Engine.Tests.Animation;

// Not "Tests.Resources": that namespace would hide the static Resources class from the other tests.
namespace Brasswork.Engine.Tests.FileResources;

public sealed class PngLoaderTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly Engine _engine;
    private readonly LogCapture _log = new();

    /// <summary>
    /// The content root must be set before a test loads anything, since "ui/pic" is looked up
    /// beneath it. Each test case gets its own instance and therefore its own folder, engine and
    /// log, which is why file names can be reused.
    /// </summary>
    public PngLoaderTests()
    {
        Directory.CreateDirectory(_root.File("ui"));
        _engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        _engine.Resources.ContentRoot = _root.Path;
    }

    /// <summary>
    /// The engine is shut down before the folder it reads from is deleted.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// Two overloads: bytes for pictures, text for the settings files beside them.
    /// </summary>
    private void Write(string name, byte[] bytes) => File.WriteAllBytes(_root.File(Path.Combine("ui", name)), bytes);
    private void Write(string name, string text) => File.WriteAllText(_root.File(Path.Combine("ui", name)), text);

    /// <summary>
    /// Returns values from 0 to max inclusive; Next excludes its upper bound, hence the + 1. The
    /// same seed gives the same values again.
    /// </summary>
    private static int[] Samples(int count, int max, int seed)
    {
        var rng = new Random(seed);
        var s = new int[count];
        for (int i = 0; i < s.Length; i++) s[i] = rng.Next(max + 1);
        return s;
    }

    /// <summary>RGBA bytes a reader must produce for the samples (16-bit keeps the high byte).</summary>
    private static byte[] Expected(int colorType, int depth, int[] samples, int pixels)
    {
        int ch = PngWriter.Channels(colorType);
        // At 16 bits 0x1234 becomes 0x12; at 8 bits the sample is already the byte.
        byte B(int s) => depth == 16 ? (byte)(s >> 8) : (byte)s;
        var o = new byte[pixels * 4];
        for (int p = 0; p < pixels; p++)
        {
            // Grey is repeated into red, green and blue, and types without alpha become opaque.
            // Palette samples must not be passed here: they have one channel, and the last arm
            // would read past the span.
            var s = samples.AsSpan(p * ch, ch);
            (byte r, byte g, byte b, byte a) = colorType switch
            {
                0 => (B(s[0]), B(s[0]), B(s[0]), (byte)255),
                2 => (B(s[0]), B(s[1]), B(s[2]), (byte)255),
                4 => (B(s[0]), B(s[0]), B(s[0]), B(s[1])),
                _ => (B(s[0]), B(s[1]), B(s[2]), B(s[3])),
            };
            o[p * 4] = r; o[p * 4 + 1] = g; o[p * 4 + 2] = b; o[p * 4 + 3] = a;
        }
        return o;
    }

    /// <summary>
    /// Covers grey (0), RGB (2), grey with alpha (4) and RGBA (6) at 8 and 16 bits. The filters
    /// work on bytes a whole pixel apart, from 1 byte for 8-bit grey to 8 for 16-bit RGBA, so each
    /// pair exercises a different distance or layout.
    /// </summary>
    [Theory]
    [InlineData(6, 8)]
    [InlineData(2, 8)]
    [InlineData(0, 8)]
    [InlineData(4, 8)]
    [InlineData(6, 16)]
    [InlineData(2, 16)]
    [InlineData(0, 16)]
    [InlineData(4, 16)]
    public void Every_row_filter_decodes_to_the_exact_pixels(int colorType, int depth)
    {
        const int w = 7, h = 10; // each filter on two rows, after each kind of row above it
        var samples = Samples(w * h * PngWriter.Channels(colorType), depth == 16 ? 65535 : 255, seed: colorType * 100 + depth);
        Write("pic.png", PngWriter.Encode(w, h, colorType, depth, samples, filters: [0, 1, 2, 3, 4, 4, 3, 2, 1, 0]));

        var tex = _engine.Resources.Load<Texture2D>("ui/pic");

        Assert.NotNull(tex);
        Assert.Equal((w, h, "pic"), (tex.Width, tex.Height, tex.Name));
        Assert.Equal(Expected(colorType, depth, samples, w * h), tex.Pixels);
        // A good picture must load without a single log entry, not even a warning.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Row_zero_is_the_top_of_the_picture()
    {
        // 1x2 RGB: red on top, blue below.
        Write("pic.png", PngWriter.Encode(1, 2, 2, 8, [255, 0, 0, 0, 0, 255]));
        var tex = _engine.Resources.Load<Texture2D>("ui/pic")!;
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(0, 1));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(4)]
    [InlineData(2)]
    [InlineData(1)]
    public void Palette_pictures_take_colours_and_alpha_from_PLTE_and_tRNS(int depth)
    {
        // Four entries of three bytes each: entry 1, for instance, is (200, 100, 50).
        byte[] plte = [10, 20, 30, 200, 100, 50, 0, 255, 0, 1, 2, 3];
        byte[] trns = [0, 128]; // entries past the list stay opaque
        // One bit can address just two entries, so at depth 1 the palette is cut to its first 6
        // bytes; the other depths use all four.
        int entries = Math.Min(4, 1 << depth);
        const int w = 5, h = 3; // odd width: packed rows end part-way through a byte
        // The highest index is entries - 1, so no pixel points outside the palette.
        var indices = Samples(w * h, entries - 1, seed: depth);
        Write("pal.png", PngWriter.Encode(w, h, 3, depth, indices, filters: [0, 1, 4], palette: plte[..(entries * 3)], transparency: trns));

        var tex = _engine.Resources.Load<Texture2D>("ui/pal");

        Assert.NotNull(tex);
        byte[] alpha = [0, 128, 255, 255];
        for (int i = 0; i < indices.Length; i++)
        {
            int e = indices[i];
            // Turns the running index back into a position: in a picture 5 wide, index 7 is (2,
            // 1).
            Assert.Equal(new Color32(plte[e * 3], plte[e * 3 + 1], plte[e * 3 + 2], alpha[e]), tex.GetPixel32(i % w, i / w));
        }
    }

    [Fact]
    public void Low_bit_grey_is_scaled_to_full_range_and_a_tRNS_key_is_see_through()
    {
        // The key is stored as two bytes even for 4-bit samples, so [0, 7] means grey 7.
        Write("g4.png", PngWriter.Encode(4, 1, 0, 4, [0, 5, 15, 7], transparency: [0, 7]));
        Write("rgb.png", PngWriter.Encode(2, 1, 2, 16, [0x1234, 0x5678, 0x9ABC, 0x1234, 0x5678, 0x9ABD],
            transparency: [0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC]));

        var grey = _engine.Resources.Load<Texture2D>("ui/g4")!;
        var rgb = _engine.Resources.Load<Texture2D>("ui/rgb")!;

        // Four-bit grey is multiplied by 17, so 5 becomes 85, 7 becomes 119 and 15 becomes 255.
        // The keyed pixel keeps its colour and loses its alpha.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 85, 85, 85, 255, 255, 255, 255, 255, 119, 119, 119, 0 }, grey.Pixels);
        // The key is compared at full 16-bit precision: the second pixel differs in its low blue byte.
        Assert.Equal(new byte[] { 0x12, 0x56, 0x9A, 0, 0x12, 0x56, 0x9A, 255 }, rgb.Pixels);
    }

    [Fact]
    public void Image_data_split_over_several_IDAT_chunks_is_joined()
    {
        var samples = Samples(4 * 4 * 4, 255, seed: 7);
        var z = PngWriter.Compress(PngWriter.Pack(4, 4, 6, 8, samples), 4, [4]);
        // Cuts the zlib stream after three bytes, so neither part can be inflated alone, and puts
        // a text chunk between them that the loader has to pass over.
        Write("split.png", PngWriter.File(PngWriter.Chunk("IHDR", PngWriter.Header(4, 4, 8, 6)),
            PngWriter.Chunk("IDAT", z[..3]), PngWriter.Chunk("tEXt", "Comment\0x"u8.ToArray()),
            PngWriter.Chunk("IDAT", z[3..]), PngWriter.Chunk("IEND", [])));

        Assert.Equal(Expected(6, 8, samples, 16), _engine.Resources.Load<Texture2D>("ui/split")!.Pixels);
    }

    [Fact]
    public void Data_past_the_last_row_is_never_inflated_into_the_picture()
    {
        // A 2x2 picture whose stream carries 32 MB more: only the rows the header promises are read.
        var samples = Samples(2 * 2 * 4, 255, seed: 3);
        // The extra zeros follow both rows in the same stream and compress to very little, so the
        // file on disk stays small.
        var z = PngWriter.Compress(PngWriter.Pack(2, 2, 6, 8, samples), 4, [0], extraZeroBytes: 32 * 1024 * 1024);
        Write("bomb.png", PngWriter.File(PngWriter.Chunk("IHDR", PngWriter.Header(2, 2, 8, 6)), PngWriter.Chunk("IDAT", z), PngWriter.Chunk("IEND", [])));

        Assert.Equal(Expected(6, 8, samples, 4), _engine.Resources.Load<Texture2D>("ui/bomb")!.Pixels);
    }

    /// <summary>
    /// A 3x2 RGBA picture needs 3 * 2 * 4 = 24 samples. The fixed seed makes each call return the
    /// same bytes.
    /// </summary>
    private static byte[] Good() => PngWriter.Encode(3, 2, 6, 8, Samples(24, 255, seed: 1));

    /// <summary>
    /// Puts any header on top of image data that holds, by default, one row: a filter byte and a
    /// single RGBA pixel. The chunk CRCs are computed from what is given, so a false header gets
    /// past the CRC check and is judged by its content.
    /// </summary>
    private static byte[] WithHeader(byte[] header, byte[]? idat = null) => PngWriter.File(
        PngWriter.Chunk("IHDR", header), PngWriter.Chunk("IDAT", idat ?? PngWriter.Compress([new byte[4]], 4, [0])), PngWriter.Chunk("IEND", []));

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = Good();
        var badCrc = (byte[])good.Clone();
        // Skips the 8-byte signature and the 8 bytes of chunk length and type to reach the third
        // width byte. The stored CRC was computed before the change and no longer matches.
        badCrc[8 + 8 + 2] ^= 0x01; // a byte of the width inside IHDR
        // The writer accepts filter numbers it does not know and stores the row unchanged, which
        // lets 7 reach the loader.
        var badFilter = PngWriter.File(PngWriter.Chunk("IHDR", PngWriter.Header(1, 1, 8, 6)),
            PngWriter.Chunk("IDAT", PngWriter.Compress([new byte[4]], 4, [7])), PngWriter.Chunk("IEND", []));
        // The last 12 bytes of a good file are the empty IEND chunk. Cutting 12 removes exactly
        // that, while cutting 20 also takes 8 bytes of IDAT. A height of four 0xFF bytes must be
        // read as unsigned, giving 4294967295 and not -1. The 8192-row header passes the size
        // limit, but its data stops after row 0. In the palette case index 2 is one past the two
        // entries supplied.
        return new()
        {
            { "no PNG signature", "GIF89a not a png at all"u8.ToArray() },
            { "no PNG signature", good[..5] },
            { "chunk 'IHDR' fails its CRC check", badCrc },
            { "chunk 'IDAT' runs past the end of the file", good[..(good.Length - 20)] },
            { "no IEND chunk (the file is cut short)", good[..(good.Length - 12)] },
            { "size 9000x16 is larger than 8192x8192", WithHeader(PngWriter.Header(9000, 16, 8, 6)) },
            { "size 1x4294967295 is larger than 8192x8192", WithHeader([0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xFF, 8, 6, 0, 0, 0]) },
            { "size 0x1", WithHeader(PngWriter.Header(0, 1, 8, 6)) },
            { "interlaced pictures are not supported", WithHeader(PngWriter.Header(1, 1, 8, 6, interlace: 1)) },
            { "colour type 2 with bit depth 4", WithHeader(PngWriter.Header(1, 1, 4, 2)) },
            { "colour type 5 with bit depth 8", WithHeader(PngWriter.Header(1, 1, 8, 5)) },
            { "the image data ends at row 1 of 8192", WithHeader(PngWriter.Header(1, 8192, 8, 6)) },
            { "the compressed image data is damaged", WithHeader(PngWriter.Header(1, 1, 8, 6), [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF]) },
            { "row 0 has unknown filter type 7", badFilter },
            { "palette picture without a PLTE chunk", WithHeader(PngWriter.Header(1, 1, 8, 3)) },
            { "pixel (1, 0) uses palette entry 2 of 2", PngWriter.Encode(2, 1, 3, 8, [1, 2], palette: [0, 0, 0, 9, 9, 9]) },
            { "the first chunk is not IHDR", PngWriter.File(PngWriter.Chunk("IEND", [])) },
            { "unknown critical chunk 'ABCD'", PngWriter.File(PngWriter.Chunk("IHDR", PngWriter.Header(1, 1, 8, 6)), PngWriter.Chunk("ABCD", [])) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_logs_its_fault_and_yields_null(string reason, byte[] bytes)
    {
        Write("broken.png", bytes);

        Assert.Null(_engine.Resources.Load<Texture2D>("ui/broken"));
        // The sprite goes through the same picture and must fail in the same way. The second
        // request logs the reason again, which makes two matching errors; the count after that
        // shows there are no others.
        Assert.Null(_engine.Resources.Load<Sprite>("ui/broken"));
        Assert.Equal(2, _log.Count(LogLevel.Error, "Picture 'ui/broken' is not a readable PNG file: " + reason));
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_sprite_covers_the_whole_picture_with_a_centre_pivot_at_100_pixels_per_unit()
    {
        Write("button.png", Good());

        var sprite = _engine.Resources.Load<Sprite>("ui/button");

        Assert.NotNull(sprite);
        Assert.Equal("button", sprite.Name);
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.TextureRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.False(sprite.HasBorder);
        // Compares content, not identity: the test does not require both loads to share one
        // texture.
        Assert.Equal(_engine.Resources.Load<Texture2D>("ui/button")!.Pixels, sprite.Texture!.Pixels);
    }

    [Fact]
    public void A_settings_file_beside_the_picture_gives_the_sprite_borders_density_and_pivot()
    {
        // All samples are zero, as this test looks at sizes and settings and not at colours.
        Write("panel.png", PngWriter.Encode(32, 16, 6, 8, new int[32 * 16 * 4]));
        Write("panel.sprite.json", """{ "border": [4, 3, 5, 6], "pixelsPerUnit": 200, "pivot": [0, 1] }""");

        var sprite = _engine.Resources.Load<Sprite>("ui/panel")!;

        Assert.Equal(new Vector4(4, 3, 5, 6), sprite.Border);
        Assert.Equal(200f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        // At 200 pixels per unit, twice the default of 100, the 32x16 picture measures half its
        // pixel size each way.
        Assert.Equal(new Vector2(16, 8), sprite.UnitSize);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Each row breaks one rule. Borders of 20 on the left and right need 40 pixels where the
    /// picture has 32, and 1e39 is too large for a float, so it is reported like a zero density. An
    /// unknown name is an error too, which catches misspelt settings.
    /// </summary>
    [Theory]
    [InlineData("""{ "border": [4, 3, 5] }""", "'border' must be four numbers")]
    [InlineData("""{ "border": [20, 0, 20, 0] }""", "'border' [20, 0, 20, 0] does not fit the 32x16 picture")]
    [InlineData("""{ "border": [-1, 0, 0, 0] }""", "'border' has a negative side")]
    [InlineData("""{ "pixelsPerUnit": 0 }""", "'pixelsPerUnit' must be a number above 0")]
    [InlineData("""{ "pixelsPerUnit": 1e39 }""", "'pixelsPerUnit' must be a number above 0")]
    [InlineData("""{ "pivot": ["a", 1] }""", "'pivot' must be two numbers")]
    [InlineData("""{ "borders": [1, 1, 1, 1] }""", "unknown setting 'borders'")]
    [InlineData("""[4, 3, 5, 6]""", "the file is not a JSON object")]
    [InlineData("""{ "border": [4, 3, 5, 6] """, "not valid JSON")]
    public void A_bad_settings_file_is_logged_and_the_sprite_keeps_its_defaults(string json, string reason)
    {
        Write("panel.png", PngWriter.Encode(32, 16, 6, 8, new int[32 * 16 * 4]));
        Write("panel.sprite.json", json);

        var sprite = _engine.Resources.Load<Sprite>("ui/panel");

        // Unlike a broken picture, broken settings do not fail the load: the sprite is still made,
        // with no border, 100 pixels per unit and a centred pivot.
        Assert.NotNull(sprite);
        Assert.Equal((Vector4.Zero, 100f, new Vector2(0.5f, 0.5f)), (sprite.Border, sprite.PixelsPerUnit, sprite.Pivot));
        Assert.Equal(1, _log.Count(LogLevel.Error, "Sprite settings 'ui/panel.sprite.json' are ignored: " + reason));
    }
}
