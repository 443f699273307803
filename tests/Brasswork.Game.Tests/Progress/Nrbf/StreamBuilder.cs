/*
 * Assembles binary streams for the tests, one record per call. Each method appends to a shared
 * buffer and returns the builder, so the order of calls is the order of bytes, and ToArray takes
 * the result at the end. The builder checks nothing: ids, counts and member values are the
 * caller's duty, which also lets tests produce broken streams on purpose.
 */
using System.Text;

namespace Brasswork.Game.Tests.Progress.Nrbf;

/// <summary>BinaryTypeEnumeration codes.</summary>
internal static class Bt
{
    public const byte Primitive = 0, String = 1, SystemClass = 3, Class = 4, StringArray = 6, PrimitiveArray = 7;
}

/// <summary>PrimitiveTypeEnumeration codes.</summary>
internal static class Pt
{
    public const byte Boolean = 1, Int32 = 8, Single = 11;
}

/// <summary>
/// Writes MS-NRBF records byte by byte from the published layout, independent of the code under
/// test, so the reader is checked against streams it did not write itself.
/// </summary>
internal sealed class StreamBuilder
{
    public const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private readonly MemoryStream _buffer = new();
    private readonly BinaryWriter _w;

    public StreamBuilder() => _w = new BinaryWriter(_buffer, new UTF8Encoding(false));

    /// <summary>A member declaration: name, BinaryTypeEnumeration and its additional info
    /// (a primitive code, a system class name, or a class name with its library id).</summary>
    public readonly record struct Member(string Name, byte Type, object? Info = null);

    /// <summary>
    /// After the type byte come the root's id, a header id of -1, and the format version as major
    /// 1, minor 0.
    /// </summary>
    public StreamBuilder Header(int rootId) { Byte(0); Int(rootId); Int(-1); Int(1); Int(0); return this; }

    public StreamBuilder Library(int id, string name) { Byte(12); Int(id); Text(name); return this; }

    /// <summary>
    /// Writes only the description. The caller must append one value per member, in the same order,
    /// and declare the library id with Library beforehand.
    /// </summary>
    public StreamBuilder Class(int id, string name, int libraryId, params Member[] members)
    {
        Byte(5);
        ClassInfo(id, name, members);
        Int(libraryId);
        return this;
    }

    /// <summary>
    /// Has no library id, because the class belongs to the system library; otherwise as Class.
    /// </summary>
    public StreamBuilder SystemClass(int id, string name, params Member[] members)
    {
        Byte(4);
        ClassInfo(id, name, members);
        return this;
    }

    /// <summary>
    /// Reuses the names and types of the record metadataId, so only values follow. ClassWithId(10,
    /// 6) is object 10 laid out like object 6.
    /// </summary>
    public StreamBuilder ClassWithId(int id, int metadataId) { Byte(1); Int(id); Int(metadataId); return this; }

    public StreamBuilder String(int id, string value) { Byte(6); Int(id); Text(value); return this; }

    public StreamBuilder Reference(int id) { Byte(9); Int(id); return this; }

    public StreamBuilder Null() => Byte(10);

    public StreamBuilder Nulls256(byte count) { Byte(13); return Byte(count); }

    /// <summary>
    /// Fills count consecutive array slots from five bytes, so a tiny stream can claim two billion
    /// elements.
    /// </summary>
    public StreamBuilder NullsMany(int count) { Byte(14); return Int(count); }

    /// <summary>
    /// Elements follow as bare values with no record byte in front, so the caller appends exactly
    /// length of them.
    /// </summary>
    public StreamBuilder PrimitiveArrayHeader(int id, int length, byte primitive) { Byte(15); Int(id); Int(length); return Byte(primitive); }

    /// <summary>
    /// Each element that follows is a record in its own right: a class, a reference, a null or a
    /// run of nulls.
    /// </summary>
    public StreamBuilder ClassArrayHeader(int id, int length, string className, int libraryId)
    {
        Byte(7); Int(id);
        Byte(0);      // BinaryArrayType Single
        Int(1);       // rank
        Int(length);
        Byte(Bt.Class); Text(className); Int(libraryId);
        return this;
    }

    public StreamBuilder End() => Byte(11);

    public StreamBuilder Byte(byte value) { _w.Write(value); return this; }
    public StreamBuilder Int(int value) { _w.Write(value); return this; }
    public StreamBuilder Bool(bool value) { _w.Write(value); return this; }
    public StreamBuilder Float(float value) { _w.Write(value); return this; }

    public byte[] ToArray() { _w.Flush(); return _buffer.ToArray(); }

    private void Text(string value) => _w.Write(value); // 7-bit length prefix + UTF-8, as the format's LengthPrefixedString

    /// <summary>
    /// Needs three passes because the format stores all names, then all type codes, then all
    /// additional info. Two members give name, name, type, type, info, info; a single loop would
    /// interleave them.
    /// </summary>
    private void ClassInfo(int id, string name, Member[] members)
    {
        Int(id); Text(name); Int(members.Length);
        foreach (var m in members) Text(m.Name);
        foreach (var m in members) Byte(m.Type);
        foreach (var m in members)
        {
            // The runtime type of Info selects the form. A null Info matches no case and writes
            // nothing, as String and StringArray members require.
            switch (m.Info)
            {
                case byte primitive: Byte(primitive); break;
                case string systemClass: Text(systemClass); break;
                case (string className, int libraryId): Text(className); Int(libraryId); break;
            }
        }
    }
}
