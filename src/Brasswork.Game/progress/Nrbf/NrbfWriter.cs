using System.Formats.Nrbf;
using System.Text;

namespace Brasswork.Game.Progress;

/// <summary>
/// Writes an object graph as an MS-NRBF stream in the classic formatter's order: the root's record
/// first, nested objects as references whose records follow breadth-first, so shared objects are
/// written once and cycles terminate.
/// </summary>
/// <remarks>
/// Class names: a class or enum is named by its own name without namespace, nested types joined to
/// the outer type with '+' ("DataSave+ItemLock"), unless <see cref="NrbfNameAttribute"/> says
/// otherwise. Base-class fields follow the own fields as "Base+field". Lists are the base library's
/// "System.Collections.Generic.List`1[[...]]" with <c>_items</c>, <c>_size</c> and <c>_version</c>.
/// Enum values are small records of the enum class with one member "value__".
/// A member's run-time type must be its declared type, so everything written can be read back.
/// </remarks>
public static class NrbfWriter
{
    /// <summary>Library name our classes are written under; readers do not check it.</summary>
    public const string DefaultLibraryName = "Brasswork.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <exception cref="ArgumentNullException">root is null.</exception>
    /// <exception cref="NotSupportedException">the graph holds a type the format cannot carry here.</exception>
    /// <exception cref="ArgumentException">a string or char is not valid UTF-16 (a lone surrogate); refused rather than stored altered.</exception>
    public static byte[] Write(object root, string libraryName = DefaultLibraryName)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrWhiteSpace(libraryName)) throw new ArgumentException("The library name must not be empty.", nameof(libraryName));

        var info = NrbfTypeInfo.Get(root.GetType());
        if (info.Kind is not (NrbfKind.Class or NrbfKind.List or NrbfKind.Array))
            throw new NotSupportedException($"The root must be a class, list or array, not {root.GetType().FullName}.");
        NrbfTypeInfo.Reachable(info); // rejects two types sharing a record name

        using var buffer = new MemoryStream();
        using (var output = new BinaryWriter(buffer, new UTF8Encoding(false, true), leaveOpen: true))
        {
            new Session(output, libraryName).Run(root, info);
        }
        return buffer.ToArray();
    }

    private sealed class Session(BinaryWriter w, string library)
    {
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<NrbfTypeInfo, int> _metadata = [];
        private readonly Queue<(object Value, NrbfTypeInfo Info, int Id)> _queue = new();
        private int _nextId = 1;
        private int _libraryId;

        public void Run(object root, NrbfTypeInfo info)
        {
            var rootId = IdFor(root);
            w.Write((byte)SerializationRecordType.SerializedStreamHeader);
            w.Write(rootId);
            w.Write(-1); // header id
            w.Write(1);  // major version
            w.Write(0);  // minor version

            _queue.Enqueue((root, info, rootId));
            while (_queue.TryDequeue(out var next)) WriteObject(next.Value, next.Info, next.Id);

            w.Write((byte)SerializationRecordType.MessageEnd);
        }

        private int IdFor(object value)
        {
            var id = _nextId++;
            _ids.Add(value, id);
            return id;
        }

        private int LibraryId()
        {
            if (_libraryId != 0) return _libraryId;
            _libraryId = _nextId++;
            w.Write((byte)SerializationRecordType.BinaryLibrary);
            w.Write(_libraryId);
            w.Write(library);
            return _libraryId;
        }

        private void WriteObject(object value, NrbfTypeInfo info, int id)
        {
            switch (info.Kind)
            {
                case NrbfKind.Class:
                    WriteClass(info, id, info.Members, info.Members.Select(m => m.Field!.GetValue(value)).ToArray());
                    break;
                case NrbfKind.List:
                    WriteList((System.Collections.IList)value, info, id);
                    break;
                case NrbfKind.Array:
                    WriteArray((Array)value, info, id);
                    break;
                default:
                    throw new InvalidOperationException($"{info.Type} is not written as a record of its own.");
            }
        }

        private void WriteClass(NrbfTypeInfo info, int id, IReadOnlyList<NrbfMember> members, object?[] values)
        {
            if (_metadata.TryGetValue(info, out var metadataId))
            {
                w.Write((byte)SerializationRecordType.ClassWithId);
                w.Write(id);
                w.Write(metadataId);
            }
            else
            {
                // The library record must precede the class record that names it.
                var libraryId = info.IsOurs || members.Any(m => m.Type.IsOurs) ? LibraryId() : 0;
                _metadata[info] = id;
                w.Write((byte)(info.IsOurs ? SerializationRecordType.ClassWithMembersAndTypes : SerializationRecordType.SystemClassWithMembersAndTypes));
                w.Write(id);
                w.Write(info.FullName(library));
                w.Write(members.Count);
                foreach (var m in members) w.Write(m.Name);
                foreach (var m in members) w.Write((byte)BinaryTypeOf(m.Type));
                foreach (var m in members) WriteAdditionalInfo(m.Type);
                if (info.IsOurs) w.Write(libraryId);
            }
            for (var i = 0; i < members.Count; i++) WriteValue(values[i], members[i].Type);
        }

        private void WriteList(System.Collections.IList list, NrbfTypeInfo info, int id)
        {
            // The backing array is as long as the capacity, with empty slots past the count.
            var items = Array.CreateInstance(info.Element!.Type, info.ListCapacity(list));
            list.CopyTo(items, 0);
            WriteClass(info, id, info.SynthesisedMembers, [items, list.Count, info.ListVersion(list)]);
        }

        private void WriteArray(Array array, NrbfTypeInfo info, int id)
        {
            var element = info.Element!;
            switch (element.Kind)
            {
                case NrbfKind.Primitive:
                    w.Write((byte)SerializationRecordType.ArraySinglePrimitive);
                    w.Write(id);
                    w.Write(array.Length);
                    w.Write((byte)element.Primitive);
                    foreach (var item in array) WritePrimitive(item!, element.Primitive);
                    return;
                case NrbfKind.String:
                    w.Write((byte)SerializationRecordType.ArraySingleString);
                    w.Write(id);
                    w.Write(array.Length);
                    break;
                default:
                    if (element.IsOurs) LibraryId();
                    w.Write((byte)SerializationRecordType.BinaryArray);
                    w.Write(id);
                    w.Write((byte)0); // BinaryArrayType Single
                    w.Write(1); // rank
                    w.Write(array.Length);
                    w.Write((byte)BinaryTypeOf(element));
                    WriteAdditionalInfo(element);
                    break;
            }

            var nulls = 0;
            foreach (var item in array)
            {
                if (item is null) { nulls++; continue; }
                WriteNulls(nulls);
                nulls = 0;
                WriteValue(item, element);
            }
            WriteNulls(nulls);
        }

        private void WriteNulls(int count)
        {
            switch (count)
            {
                case 0: return;
                case 1:
                    w.Write((byte)SerializationRecordType.ObjectNull);
                    return;
                case < 256:
                    w.Write((byte)SerializationRecordType.ObjectNullMultiple256);
                    w.Write((byte)count);
                    return;
                default:
                    w.Write((byte)SerializationRecordType.ObjectNullMultiple);
                    w.Write(count);
                    return;
            }
        }

        private void WriteValue(object? value, NrbfTypeInfo declared)
        {
            if (declared.Kind == NrbfKind.Primitive)
            {
                WritePrimitive(value!, declared.Primitive);
                return;
            }
            if (value is null)
            {
                w.Write((byte)SerializationRecordType.ObjectNull);
                return;
            }
            if (value.GetType() != declared.Type)
                throw new NotSupportedException($"A {value.GetType().FullName} held where {declared.Type.FullName} is declared cannot be read back; members must hold their declared type.");

            if (declared.Kind == NrbfKind.Enum)
            {
                // A boxed enum is a value: written in place, never shared.
                WriteEnum(value, declared);
                return;
            }
            if (_ids.TryGetValue(value, out var known))
            {
                w.Write((byte)SerializationRecordType.MemberReference);
                w.Write(known);
                return;
            }
            var id = IdFor(value);
            if (declared.Kind == NrbfKind.String)
            {
                w.Write((byte)SerializationRecordType.BinaryObjectString);
                w.Write(id);
                w.Write((string)value);
                return;
            }
            w.Write((byte)SerializationRecordType.MemberReference);
            w.Write(id);
            _queue.Enqueue((value, declared, id));
        }

        private void WriteEnum(object value, NrbfTypeInfo info)
        {
            var raw = Convert.ChangeType(value, Enum.GetUnderlyingType(info.Type), System.Globalization.CultureInfo.InvariantCulture);
            WriteClass(info, _nextId++, info.SynthesisedMembers, [raw]);
        }

        private void WritePrimitive(object value, PrimitiveType type)
        {
            switch (type)
            {
                case PrimitiveType.Boolean: w.Write((bool)value); break;
                case PrimitiveType.Byte: w.Write((byte)value); break;
                case PrimitiveType.Char: w.Write((char)value); break;
                case PrimitiveType.Double: w.Write((double)value); break;
                case PrimitiveType.Int16: w.Write((short)value); break;
                case PrimitiveType.Int32: w.Write((int)value); break;
                case PrimitiveType.Int64: w.Write((long)value); break;
                case PrimitiveType.SByte: w.Write((sbyte)value); break;
                case PrimitiveType.Single: w.Write((float)value); break;
                case PrimitiveType.UInt16: w.Write((ushort)value); break;
                case PrimitiveType.UInt32: w.Write((uint)value); break;
                case PrimitiveType.UInt64: w.Write((ulong)value); break;
                default: throw new InvalidOperationException($"Primitive {type} is not written.");
            }
        }

        private static BinaryType BinaryTypeOf(NrbfTypeInfo info) => info.Kind switch
        {
            NrbfKind.Primitive => BinaryType.Primitive,
            NrbfKind.String => BinaryType.String,
            NrbfKind.Enum or NrbfKind.Class => BinaryType.Class,
            NrbfKind.List => BinaryType.SystemClass,
            _ => info.Element!.Kind switch
            {
                NrbfKind.Primitive => BinaryType.PrimitiveArray,
                NrbfKind.String => BinaryType.StringArray,
                _ => info.IsOurs ? BinaryType.Class : BinaryType.SystemClass,
            },
        };

        private void WriteAdditionalInfo(NrbfTypeInfo info)
        {
            switch (BinaryTypeOf(info))
            {
                case BinaryType.Primitive:
                    w.Write((byte)info.Primitive);
                    break;
                case BinaryType.PrimitiveArray:
                    w.Write((byte)info.Element!.Primitive);
                    break;
                case BinaryType.SystemClass:
                    w.Write(info.FullName(library));
                    break;
                case BinaryType.Class:
                    w.Write(info.FullName(library));
                    w.Write(LibraryId());
                    break;
            }
        }
    }
}
