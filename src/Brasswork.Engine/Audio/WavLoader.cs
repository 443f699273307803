/*
 * Turns WAV bytes into clips of interleaved float samples, and clips back into 16-bit WAV bytes.
 * Load checks the file size, reads the whole file and hands it to Decode, which first walks the
 * chunks to note the format and where the sample data lies, then validates those values together,
 * and only then converts samples. Content that is refused goes through Fail, which logs and gives
 * null, while I/O exceptions from reading the file reach the caller. No state is kept between
 * calls.
 */
using System.Buffers.Binary;

namespace Brasswork.Engine;

/// <summary>
/// Reads .wav files (RIFF WAVE: 8, 16 or 24-bit integer PCM, or 32-bit float; mono or stereo) as
/// <see cref="AudioClip"/>s. A file that cannot be read is logged with the reason and yields null.
/// </summary>
public sealed class WavLoader : IResourceLoader
{
    /// <summary>Larger files are refused: the game's sounds are short effects.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// FormatExtensible is only a wrapper: Decode replaces it with the code held in the chunk's
    /// extension before checking for PCM or float.
    /// </summary>
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public Type AssetType => typeof(AudioClip);
    public IReadOnlyList<string> Extensions { get; } = [".wav"];

    public object? Load(string fullPath, string resourcePath)
    {
        var name = Path.GetFileName(resourcePath);
        // The size is taken from file metadata, so an oversized file is refused before any of it
        // is read into memory.
        long size = new FileInfo(fullPath).Length;
        if (size > MaxFileBytes) return Fail(resourcePath, $"file is larger than {MaxFileBytes} bytes");
        return Decode(File.ReadAllBytes(fullPath), name, resourcePath);
    }

    /// <summary>Decodes WAV bytes; logs and returns null when they are not a readable WAV.</summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> bytes, string name, string? sourceForLog = null)
    {
        var source = sourceForLog ?? name;
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            return Fail(source, "no RIFF WAVE header");

        int pos = 12;
        bool haveFormat = false;
        ushort format = 0, channels = 0, blockAlign = 0, bits = 0;
        int rate = 0, dataStart = -1, dataLength = 0;
        // Chunks may come in any order and unknown ones are skipped. Fewer than 8 bytes left
        // cannot hold a chunk header, so they are ignored.
        while (pos + 8 <= bytes.Length)
        {
            uint chunkSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            // Compared unsigned, so a size above int.MaxValue fails here and the casts to int
            // below cannot turn negative.
            if (chunkSize > (uint)(bytes.Length - body)) return Fail(source, "a chunk runs past the end of the file");
            var chunk = bytes.Slice(body, (int)chunkSize);
            if (Tag(bytes, pos, "fmt "))
            {
                if (chunk.Length < 16) return Fail(source, "format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 40) return Fail(source, "extensible format chunk too short");
                    // The subformat GUID starts at offset 24, and its first two bytes carry the
                    // actual format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(bytes, pos, "data") && dataStart < 0)
            {
                // Only the first data chunk counts; the dataStart < 0 test skips later ones.
                dataStart = body;
                dataLength = (int)chunkSize;
            }
            // Chunks are padded to even length, and the pad byte is not in the size: a 5-byte body
            // at 20 puts the next header at 26.
            pos = body + (int)chunkSize + (int)(chunkSize & 1);
        }

        if (!haveFormat) return Fail(source, "no format chunk");
        if (dataStart < 0) return Fail(source, "no data chunk");
        if (channels is not (1 or 2)) return Fail(source, $"{channels} channels (only mono and stereo are played)");
        if (rate <= 0 || rate > 384000) return Fail(source, $"sample rate {rate}");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24;
        bool flt = format == FormatFloat && bits == 32;
        if (!pcm && !flt) return Fail(source, $"unsupported encoding (format {format}, {bits} bits)");
        int bytesPerSample = bits / 8;
        // This also rules out a zero block size, which the division below relies on.
        if (blockAlign != channels * bytesPerSample) return Fail(source, $"block size {blockAlign} does not match {channels} x {bits} bits");

        // Integer division drops an incomplete last frame: 10 data bytes with 4-byte blocks give 2
        // frames, and 2 bytes are left out.
        int frames = dataLength / blockAlign;
        var samples = new float[frames * channels];
        var data = bytes.Slice(dataStart, frames * blockAlign);
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPerSample)
        {
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits the sbyte cast on the top byte carries the sign: bytes 00 00 80 give -8388608,
            // hence -1.
            float v = bits switch
            {
                8 => (data[o] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(data[o..]) / 32768f,
                24 => ((data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(data[o..]),
            };
            // Float files can hold NaN, infinities or values beyond full scale; the first two
            // become silence.
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>A 16-bit PCM WAV file of the clip (for generated content and tests).</summary>
    public static byte[] EncodePcm16(AudioClip clip)
    {
        var data = clip.Data;
        int dataBytes = data.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < data.Length; i++)
        {
            float v = Math.Clamp(data[i], -1f, 1f);
            // Scaling by 32767 keeps +1 within a short. Decode divides by 32768, so a round trip
            // returns 1 as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>
    /// Case-sensitive match of four characters; a position too near the end gives false instead of
    /// throwing.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag) =>
        at + 4 <= bytes.Length && bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];

    private static AudioClip? Fail(string source, string reason)
    {
        Log.Error($"Sound '{source}' is not a readable WAV file: {reason}");
        return null;
    }
}
