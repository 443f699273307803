using System.Formats.Nrbf;

namespace Brasswork.Game.Progress;

/// <summary>
/// The object-graph serialiser behind <see cref="PrefsSerializer"/>: MS-NRBF through our codec.
/// Reading without a stated type picks the root class among the registered root types by the
/// name the stream gives it, so stored data can never name a type outside that list.
/// </summary>
public sealed class NrbfFormatter
{
    private readonly object _gate = new();
    private Type[] _roots = [];

    public NrbfFormatter(params Type[] roots)
    {
        foreach (var t in roots) RegisterRoot(t);
    }

    public NrbfReadLimits Limits { get; init; } = NrbfReadLimits.Default;

    /// <summary>Root classes that <see cref="Deserialize(byte[])"/> may return.</summary>
    public IReadOnlyList<Type> Roots => _roots;

    public void RegisterRoot(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        NrbfTypeInfo.Get(type); // refuses types the codec cannot carry
        lock (_gate)
            if (Array.IndexOf(_roots, type) < 0) _roots = [.. _roots, type];
    }

    public byte[] Serialize(object graph) => NrbfWriter.Write(graph);

    /// <summary>Writes the stream of <paramref name="graph"/> into <paramref name="output"/>.</summary>
    public void SerializeTo(Stream output, object graph) => NrbfWriter.WriteTo(output, graph);

    /// <exception cref="NrbfFormatException">the bytes are not a readable T.</exception>
    public T Deserialize<T>(byte[] bytes) where T : class => NrbfReader.Read<T>(bytes, Limits);

    /// <summary>Reads a graph whose root is one of <see cref="Roots"/>.</summary>
    /// <exception cref="NrbfFormatException">the bytes are not a stream, or its root is no registered class.</exception>
    public object Deserialize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > Limits.MaxPayloadBytes)
            throw new NrbfFormatException($"The stream is {bytes.Length} bytes long, more than the limit of {Limits.MaxPayloadBytes}.");
        string rootName;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            rootName = NrbfDecoder.Decode(stream, leaveOpen: false).TypeName.FullName;
        }
        catch (Exception ex) when (ex is not NrbfFormatException and not OutOfMemoryException)
        {
            throw new NrbfFormatException($"The stream is not valid: {ex.Message}", ex);
        }
        foreach (var type in _roots)
            if (NrbfTypeInfo.Get(type).RecordName == rootName)
                return NrbfReader.Read(bytes, type, Limits);
        throw new NrbfFormatException($"The stream's root is the unknown class {(rootName.Length <= 80 ? rootName : rootName[..80] + "...")}.");
    }
}
