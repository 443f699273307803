/*
 * Turns an object and everything it refers to into NRBF records, using the layouts that
 * NrbfTypeInfo builds from declared types. WriteTo checks the root, borrows the thread's Session
 * and calls Run, which writes the header, drains a queue of pending objects and closes the stream.
 * WriteObject chooses a body by kind; values inside it go through WriteValue, which writes them in
 * place or writes a reference and queues the object. One id counter serves objects, item arrays,
 * enum records and the library. The graph must not change during a write, because a list's count
 * and its items are read at different moments.
 */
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
        using var buffer = new MemoryStream();
        WriteTo(buffer, root, libraryName);
        return buffer.ToArray();
    }

    /// <summary>Writes the stream into <paramref name="output"/> (at its position); same checks as <see cref="Write"/>.</summary>
    public static void WriteTo(Stream output, object root, string libraryName = DefaultLibraryName)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrWhiteSpace(libraryName)) throw new ArgumentException("The library name must not be empty.", nameof(libraryName));

        // An unsupported field type or a clash of record names throws here, before any byte is
        // written. WriteValue can still throw later, when it meets a value of the wrong run-time
        // type, and then the output keeps the part already written.
        var info = NrbfTypeInfo.Get(root.GetType());
        if (info.Kind is not (NrbfKind.Class or NrbfKind.List or NrbfKind.Array))
            throw new NotSupportedException($"The root must be a class, list or array, not {root.GetType().FullName}.");
        NrbfTypeInfo.Reachable(info); // rejects two types sharing a record name

        // The caller keeps ownership of the stream: disposing the writer flushes it but leaves it
        // open.
        using var writer = new BinaryWriter(output, StrictUtf8, leaveOpen: true);
        // Saves repeat often: each thread keeps its bookkeeping between writes instead of regrowing it.
        var session = _spare ?? new Session();
        // The slot stays empty while the session is in use, so a nested write on the same thread
        // builds its own session instead of sharing half-filled ids.
        _spare = null;
        try
        {
            session.Run(writer, libraryName, root, info);
        }
        finally
        {
            // Runs after a failed write too, so ids and queued objects from a broken graph cannot
            // leak into the next one. When Reset returns false the slot stays null and the next
            // write starts a new session.
            if (session.Reset()) _spare = session;
        }
    }

    /// <summary>
    /// The first argument leaves out the byte order mark; the second makes invalid text throw
    /// instead of being replaced.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// One slot per thread, so no lock is needed.
    /// </summary>
    [ThreadStatic] private static Session? _spare;

    /// <summary>
    /// The state of a single write. Run expects a new or Reset session, since it relies on ids
    /// starting at 1 and on no type or library having been written yet.
    /// </summary>
    private sealed class Session
    {
        /// <summary>A session that served a graph larger than this is not kept, so one huge write does not pin memory.</summary>
        private const int MaxKeptObjects = 4096;

        /// <summary>
        /// Compares by reference: two equal strings held as separate instances get separate
        /// records, and a class that overrides Equals is still tracked per object.
        /// </summary>
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Maps each type to the id of the first record that spelled out its members; later records
        /// of the type point to that id. Lookup by instance works because NrbfTypeInfo.Get caches
        /// one layout per type.
        /// </summary>
        private readonly Dictionary<NrbfTypeInfo, int> _metadata = [];
        /// <summary>
        /// Objects that already have an id and have been referred to, but whose records are still
        /// to come. Info is carried separately because a list is also queued under its array
        /// layout, to write its items.
        /// </summary>
        private readonly Queue<(object Value, NrbfTypeInfo Info, int Id)> _queue = new();
        private BinaryWriter w = null!;
        private string library = "";
        private int _nextId = 1;
        /// <summary>
        /// 0 means the library record has not been written; real ids start at 1.
        /// </summary>
        private int _libraryId;

        /// <summary>Forgets the last write; false when the session grew too large to keep.</summary>
        public bool Reset()
        {
            // Must be read before the clearing below. Enum records and list item arrays are not
            // registered in _ids, so they do not count towards the limit.
            bool keep = _ids.Count <= MaxKeptObjects;
            _ids.Clear();
            _metadata.Clear();
            _queue.Clear();
            w = null!;
            _nextId = 1;
            _libraryId = 0;
            return keep;
        }

        public void Run(BinaryWriter writer, string libraryName, object root, NrbfTypeInfo info)
        {
            w = writer;
            library = libraryName;
            // The first id taken in a clean session, so the root is always 1.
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

        /// <summary>
        /// Returns the library's id, writing its record on the first call. That side effect means
        /// the first call must come between records, never inside one.
        /// </summary>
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
                    WriteClassHeader(info, id, info.Members);
                    foreach (var m in info.Members)
                    {
                        // Primitive members are bare bytes with no record type in front; their
                        // types are known from the class header, so the order here must match the
                        // header's.
                        if (m.Type.Kind == NrbfKind.Primitive) m.PrimitiveWriter(w, value);
                        else WriteValue(m.Getter(value), m.Type);
                    }
                    break;
                case NrbfKind.List:
                    WriteList((System.Collections.IList)value, info, id);
                    break;
                // An array layout comes with either a real array or a List<T> queued by WriteList
                // for its items; the guard tells them apart.
                case NrbfKind.Array when value is Array array:
                    WriteArray(array, info, id);
                    break;
                case NrbfKind.Array:
                    WriteListItems((System.Collections.IList)value, info, id);
                    break;
                default:
                    throw new InvalidOperationException($"{info.Type} is not written as a record of its own.");
            }
        }

        private void WriteClassHeader(NrbfTypeInfo info, int id, IReadOnlyList<NrbfMember> members)
        {
            // For example, if the first object of a class has id 1 and the next has id 5, the
            // second header is just ClassWithId, 5, 1, followed by its values.
            if (_metadata.TryGetValue(info, out var metadataId))
            {
                w.Write((byte)SerializationRecordType.ClassWithId);
                w.Write(id);
                w.Write(metadataId);
                return;
            }
            // The library record must precede the class record that names it.
            var libraryId = info.IsOurs || members.Any(m => m.Type.IsOurs) ? LibraryId() : 0;
            _metadata[info] = id;
            w.Write((byte)(info.IsOurs ? SerializationRecordType.ClassWithMembersAndTypes : SerializationRecordType.SystemClassWithMembersAndTypes));
            w.Write(id);
            w.Write(info.FullName(library));
            w.Write(members.Count);
            // Names, type codes and extra type details are three parallel runs, not one group per
            // member, so all three loops must go through the members in the same order.
            foreach (var m in members) w.Write(m.Name);
            foreach (var m in members) w.Write((byte)BinaryTypeOf(m.Type));
            foreach (var m in members) WriteAdditionalInfo(m.Type);
            if (info.IsOurs) w.Write(libraryId);
        }

        private void WriteList(System.Collections.IList list, NrbfTypeInfo info, int id)
        {
            // _items is an array record of its own, written later from the list itself: as long as the
            // capacity, with empty slots past the count.
            WriteClassHeader(info, id, info.SynthesisedMembers);
            // Taken from the counter directly, not through IdFor: the queued value is the list
            // itself, which is already in _ids under its own id, and adding it again would throw.
            var itemsId = _nextId++;
            w.Write((byte)SerializationRecordType.MemberReference);
            w.Write(itemsId);
            _queue.Enqueue((list, info.SynthesisedMembers[0].Type, itemsId));
            w.Write(list.Count);
            w.Write(info.ListVersion(list));
        }

        private void WriteListItems(System.Collections.IList list, NrbfTypeInfo arrayInfo, int id)
        {
            // arrayInfo describes T[], but the capacity accessor belongs to the layout of List<T>.
            var listInfo = NrbfTypeInfo.Get(list.GetType());
            int capacity = listInfo.ListCapacity(list), count = list.Count;
            var element = arrayInfo.Element!;
            if (element.Kind == NrbfKind.Primitive)
            {
                w.Write((byte)SerializationRecordType.ArraySinglePrimitive);
                w.Write(id);
                w.Write(capacity);
                w.Write((byte)element.Primitive);
                // Avoids boxing each number through the non-generic IList. The span covers only
                // the count, so the spare slots are filled with zeros: 3 items with capacity 4
                // give a length of 4, three values and one 0.
                if (list is List<int> ints)
                {
                    foreach (var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ints)) w.Write(v);
                    for (int i = count; i < capacity; i++) w.Write(0);
                    return;
                }
                for (int i = 0; i < count; i++) WritePrimitive(list[i]!, element.Primitive);
                if (count < capacity)
                {
                    // Primitive arrays have no null record, so each spare slot needs a real
                    // default value of the element's size.
                    var zero = Activator.CreateInstance(element.Type)!;
                    for (int i = count; i < capacity; i++) WritePrimitive(zero, element.Primitive);
                }
                return;
            }

            WriteElementArrayHeader(element, id, capacity);
            // Nulls are counted and written as one run just before the next item, so the slots
            // keep their positions.
            var nulls = 0;
            for (int i = 0; i < count; i++)
            {
                var item = list[i];
                if (item is null) { nulls++; continue; }
                WriteNulls(nulls);
                nulls = 0;
                WriteValue(item, element);
            }
            // Joins nulls at the end of the list with the unused slots. For A, null, null, B with
            // capacity 8 the output is A, a run of 2, B, a run of 4.
            WriteNulls(nulls + capacity - count);
        }

        private void WriteArray(Array array, NrbfTypeInfo info, int id)
        {
            var element = info.Element!;
            if (element.Kind == NrbfKind.Primitive)
            {
                w.Write((byte)SerializationRecordType.ArraySinglePrimitive);
                w.Write(id);
                w.Write(array.Length);
                w.Write((byte)element.Primitive);
                // Skips the boxing of the general loop below.
                if (array is int[] ints)
                {
                    foreach (var v in ints) w.Write(v);
                    return;
                }
                foreach (var item in array) WritePrimitive(item!, element.Primitive);
                return;
            }

            WriteElementArrayHeader(element, id, array.Length);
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

        private void WriteElementArrayHeader(NrbfTypeInfo element, int id, int length)
        {
            if (element.Kind == NrbfKind.String)
            {
                w.Write((byte)SerializationRecordType.ArraySingleString);
                w.Write(id);
                w.Write(length);
                return;
            }
            // Called for its side effect: otherwise WriteAdditionalInfo could emit the library
            // record in the middle of this array record.
            if (element.IsOurs) LibraryId();
            w.Write((byte)SerializationRecordType.BinaryArray);
            w.Write(id);
            w.Write((byte)0); // BinaryArrayType Single
            w.Write(1); // rank
            w.Write(length);
            w.Write((byte)BinaryTypeOf(element));
            WriteAdditionalInfo(element);
        }

        private void WriteNulls(int count)
        {
            // Picks the shortest form: a run of 1 takes one byte, 2 to 255 take two, and 256 or
            // more take five, because the count no longer fits in a byte.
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
            // Reached from WriteEnum with the underlying number; class members and array elements
            // of primitive type are handled before they get here.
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
            // The match is exact, so even a subclass of the declared class is refused.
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
            // Registered before the record exists, so a second meeting, including one through a
            // cycle, finds the id and writes only a reference.
            var id = IdFor(value);
            // A string's first use holds the text in place; other objects leave a reference here
            // and their record follows from the queue.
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
            // The id is not put in _ids, but it still matters: the first value of an enum type
            // records it in _metadata, and later values refer to it for their layout.
            WriteClassHeader(info, _nextId++, info.SynthesisedMembers);
            WriteValue(raw, info.SynthesisedMembers[0].Type);
        }

        private void WritePrimitive(object value, PrimitiveType type)
        {
            // The cases match the Primitives table in NrbfTypeInfo, so a type added there needs a
            // case here. Each cast unboxes, so the value must be exactly that type; a boxed int
            // would fail as Int16.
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

        /// <summary>
        /// A list counts as a system class even when it holds our types, since only its name
        /// mentions our library. An array of our classes or enums counts as ours.
        /// </summary>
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
            // String and string array need no details, so they write nothing. By the time a Class
            // case asks for the library id, the callers have already written its record, so only
            // the number goes out here.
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
