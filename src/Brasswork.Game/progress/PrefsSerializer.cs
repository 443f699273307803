using Brasswork.Engine;

namespace Brasswork.Game.Progress;

/// <summary>
/// Keeps a whole object graph under one key of the store: MS-NRBF bytes as Base64 text (standard
/// alphabet, padded, one line). Loading passes decoding failures on to the caller, which decides
/// how to recover.
/// </summary>
public static class PrefsSerializer
{
    /// <summary>The one serialiser used for every save and load.</summary>
    public static readonly NrbfFormatter bf = new(typeof(DataSave));

    /// <summary>Longest text accepted for decoding: the Base64 of the largest accepted stream.</summary>
    internal static int MaxTextLength => (bf.Limits.MaxPayloadBytes + 2) / 3 * 4;

    /// <summary>Serialises and stores at once.</summary>
    /// <exception cref="NotSupportedException">the graph holds a type the codec cannot carry.</exception>
    public static void Save(string prefKey, object serializableObject) =>
        PrefsStore.Current.SetString(prefKey, Encode(serializableObject));

    /// <summary>The stored graph, or null when the key is absent or holds "".</summary>
    /// <exception cref="FormatException">the text is not Base64.</exception>
    /// <exception cref="NrbfFormatException">the bytes are not a stream of a registered root class.</exception>
    public static object? Load(string prefKey)
    {
        var text = PrefsStore.Current.GetString(prefKey, "");
        return text.Length == 0 ? null : bf.Deserialize(DecodeText(text));
    }

    /// <summary>The stored graph as T, or null when the key is absent or holds "".</summary>
    /// <exception cref="FormatException">the text is not Base64.</exception>
    /// <exception cref="NrbfFormatException">the bytes are not a stream whose root is a T.</exception>
    public static T? Load<T>(string prefKey) where T : class => Decode<T>(PrefsStore.Current.GetString(prefKey, ""));

    internal static string Encode(object graph)
    {
        // Saves are frequent: the stream buffer is kept between them (per thread, bounded).
        var buffer = _buffer ?? new MemoryStream();
        _buffer = null;
        try
        {
            buffer.SetLength(0);
            bf.SerializeTo(buffer, graph);
            return Convert.ToBase64String(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        finally
        {
            if (buffer.Capacity <= MaxKeptBuffer) _buffer = buffer;
        }
    }

    private const int MaxKeptBuffer = 256 * 1024;
    [ThreadStatic] private static MemoryStream? _buffer;

    internal static T? Decode<T>(string text) where T : class =>
        text.Length == 0 ? null : bf.Deserialize<T>(DecodeText(text));

    private static byte[] DecodeText(string text)
    {
        // Refuse before decoding: an oversized value would otherwise be copied whole into memory.
        if (text.Length > MaxTextLength)
            throw new NrbfFormatException($"The stored text is {text.Length} characters long, more than the limit of {MaxTextLength}.");
        return Convert.FromBase64String(text);
    }
}
