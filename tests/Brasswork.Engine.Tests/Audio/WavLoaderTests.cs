/*
 * Checks how WAV files become AudioClip objects when they are loaded by path through
 * Resources.Load. A test makes an engine whose content root is a temporary folder, writes bytes to
 * the sound folder below it, then loads them by a path without extension. The engine has to exist
 * first, because the static Resources call is given neither an engine nor a folder. Good input
 * comes from WavLoader.EncodePcm16 or the hand-built Wav helper, and damaged input must give null
 * and one logged error.
 */
using System.Buffers.Binary;
using Brasswork.Engine.Tests.Animation;

namespace Brasswork.Engine.Tests.Audio;

public sealed class WavLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder
    /// and files cannot leak between cases.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brasswork-wav-" + Guid.NewGuid().ToString("N"));

    public WavLoaderTests() => Directory.CreateDirectory(Path.Combine(_root, "sound"));

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a leftover temporary folder does not
        // fail a test that passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The Throw policy is set here, yet the broken-file test still expects null, so a bad file
    /// must be reported through the log and not as an exception.
    /// </summary>
    private Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Resources.ContentRoot = _root;
        return engine;
    }

    private void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(_root, "sound", name + ".wav"), bytes);

    /// <summary>A WAV with the given format fields and raw data.</summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, int? dataSizeField = null)
    {
        // The 44 bytes are the 12-byte RIFF header, the 24-byte format chunk and the 8-byte data
        // chunk header.
        var bytes = new byte[44 + data.Length];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: 48000 Hz with 2 channels of 32 bits gives 384000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        // The declared size can differ from the real one, which lets a test claim 4000 bytes while
        // supplying 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSizeField ?? data.Length);
        data.CopyTo(s[44..]);
        return bytes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_generated_16_bit_file_loads_as_a_clip(int channels)
    {
        using var engine = NewEngine();
        // Six values divide evenly into one or two channels, giving 6 or 3 samples per channel.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
        Write("pist_magin", WavLoader.EncodePcm16(new AudioClip("x", samples, channels, 22050)));

        var clip = Resources.Load<AudioClip>("sound/pist_magin");

        Assert.NotNull(clip);
        Assert.Equal("pist_magin", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(6 / channels, clip.Samples);
        Assert.Equal(6f / channels / 22050, clip.Length, 6);
        // Three decimals leave room for the rounding to 16 bits, where one step is about 0.00003.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Data[i], 3);
    }

    [Fact]
    public void A_32_bit_float_file_loads_with_its_values()
    {
        using var engine = NewEngine();
        float[] samples = [0.125f, -0.75f, 0.5f, float.NaN];
        var data = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), samples[i]);
        // Format 3 is IEEE float; four values over two channels make the 2 samples expected below.
        Write("fon", Wav(3, 2, 48000, 32, data));

        var clip = Resources.Load<AudioClip>("sound/fon");

        Assert.NotNull(clip);
        Assert.Equal(2, clip.Samples);
        Assert.Equal([0.125f, -0.75f, 0.5f, 0f], clip.Data.ToArray()); // a NaN sample is silenced
    }

    /// <summary>
    /// Pairs the expected reason with the bytes that cause it. The 6-byte array is too short for a
    /// RIFF header, and cutting the last file at byte 36 removes the data chunk header while
    /// keeping a whole format chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "no RIFF WAVE header", "not a sound file at all"u8.ToArray() },
        { "no RIFF WAVE header", new byte[6] },
        { "a chunk runs past the end of the file", Wav(1, 1, 44100, 16, new byte[8], dataSizeField: 4000) },
        { "3 channels", Wav(1, 3, 44100, 16, new byte[12]) },
        { "unsupported encoding", Wav(1, 1, 44100, 12, new byte[12]) },
        { "sample rate 0", Wav(1, 1, 0, 16, new byte[4]) },
        { "no data chunk", Wav(1, 1, 44100, 16, [])[..36] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_logs_its_fault_and_yields_null(string reason, byte[] bytes)
    {
        using var engine = NewEngine();
        // Capturing starts before the load so that the error is seen.
        using var log = new LogCapture();
        Write("broken", bytes);

        Assert.Null(Resources.Load<AudioClip>("sound/broken"));
        Assert.Equal(1, log.Count(LogLevel.Error, "Sound 'sound/broken' is not a readable WAV file: " + reason));
    }
}
