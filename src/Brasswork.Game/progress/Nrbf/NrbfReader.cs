/*
 * Turns stored bytes into an object graph in two passes. The generic overloads end in the
 * Type-based Read, which checks the expected type and the length, lets NrbfDecoder produce a graph
 * of records, and then hands the root record to a Mapper. The Mapper walks the expected type and
 * the records side by side, calling itself through Map for each member and element. Its table of
 * built objects lives for one read only, and each object that can refer to others is entered there
 * before its contents are mapped.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace Brasswork.Game.Progress;

/// <summary>
/// Reads an MS-NRBF stream back into our classes. The stream is decoded with the runtime's safe
/// decoder and then mapped by class and member name onto the types reachable from the expected
/// root; the stream never chooses a type. Members the stream lacks keep the value the class's
/// parameterless constructor gives them (the field default without one); members we do not know
/// are ignored. Every failure is a <see cref="NrbfFormatException"/>.
/// </summary>
public static class NrbfReader
{
    public static T Read<T>(byte[] bytes, NrbfReadLimits? limits = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return (T)Read(bytes, typeof(T), limits);
    }

    public static T Read<T>(ReadOnlySpan<byte> bytes, NrbfReadLimits? limits = null) where T : class
    {
        // Checked before ToArray so that an oversized span is refused without being copied; the
        // Read below checks the length again for callers that pass an array.
        CheckLength(bytes.Length, limits ?? NrbfReadLimits.Default);
        return (T)Read(bytes.ToArray(), typeof(T), limits);
    }

    /// <exception cref="NrbfFormatException">the bytes do not hold a readable <paramref name="expectedRoot"/>.</exception>
    /// <exception cref="NotSupportedException">expectedRoot is not a type the codec can carry.</exception>
    public static object Read(byte[] bytes, Type expectedRoot, NrbfReadLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(expectedRoot);
        limits ??= NrbfReadLimits.Default;

        // The expected type is examined outside the try blocks, so an unsupported one surfaces as
        // NotSupportedException. Inside them IsDecodeFailure would turn it into a
        // NrbfFormatException and blame the stream for a caller's mistake.
        var rootInfo = NrbfTypeInfo.Get(expectedRoot);
        if (rootInfo.Kind is not (NrbfKind.Class or NrbfKind.List or NrbfKind.Array))
            throw new NotSupportedException($"The root must be a class, list or array, not {expectedRoot.FullName}.");
        var known = NrbfTypeInfo.Reachable(rootInfo);

        CheckLength(bytes.Length, limits);

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, out records, DecoderOptions, leaveOpen: false);
        }
        catch (Exception ex) when (IsDecodeFailure(ex))
        {
            throw new NrbfFormatException($"The stream is not valid: {ex.Message}", ex);
        }
        // The record count is known only once decoding has finished; until then the byte limit is
        // the bound that applies.
        if (records.Count > limits.MaxRecords)
            throw new NrbfFormatException($"The stream holds {records.Count} records, more than the limit of {limits.MaxRecords}.");

        try
        {
            // The last argument is the path used in error messages; it starts at "root" and
            // becomes, for example, "DataSave.coin" for a member of that class.
            var result = new Mapper(known, limits).Map(root, rootInfo, 0, "root");
            return result ?? throw new NrbfFormatException("The stream's root is empty.");
        }
        catch (Exception ex) when (IsDecodeFailure(ex))
        {
            // Covers exceptions raised while mapping, for instance when the decoder finds that an
            // array's element type differs from the one asked for.
            throw new NrbfFormatException($"The stream does not fit {expectedRoot.Name}: {ex.Message}", ex);
        }
    }

    private static readonly PayloadOptions DecoderOptions = new()
    {
        // Our deepest name is a list of lists of one of our classes; anything far larger is hostile.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 32 },
        UndoTruncatedTypeNames = false,
    };

    private static void CheckLength(int length, NrbfReadLimits limits)
    {
        if (length > limits.MaxPayloadBytes)
            throw new NrbfFormatException($"The stream is {length} bytes long, more than the limit of {limits.MaxPayloadBytes}.");
    }

    /// <summary>
    /// NrbfFormatException is left out so that its own precise message reaches the caller
    /// unwrapped. Exception types not listed here pass through unchanged.
    /// </summary>
    private static bool IsDecodeFailure(Exception ex) => ex is not NrbfFormatException and (
        SerializationException or EndOfStreamException or IOException or FormatException or OverflowException
        or InvalidOperationException or InvalidCastException or ArgumentException or KeyNotFoundException
        or NotSupportedException);

    private sealed class Mapper(IReadOnlyDictionary<string, NrbfTypeInfo> known, NrbfReadLimits limits)
    {
        // One object per record, so shared references and cycles come back as they were written.
        private readonly Dictionary<SerializationRecordId, object> _built = [];

        /// <summary>
        /// Scalars are settled first and return before the depth check, so only classes, lists and
        /// arrays count against the limit. With DataSave as the root at depth 0, itemLockList is at
        /// 1, its backing array at 2 and each ItemLock at 3. A depth equal to MaxDepth is still
        /// accepted.
        /// </summary>
        public object? Map(object? raw, NrbfTypeInfo target, int depth, string where)
        {
            // A string can arrive wrapped in a record of its own; unwrapping it here lets the
            // checks below see the plain value.
            if (raw is PrimitiveTypeRecord primitiveRecord) raw = primitiveRecord.Value;

            switch (target.Kind)
            {
                case NrbfKind.Primitive:
                    // The type must be identical, with no widening: a stored Int16 does not fit an
                    // int member, and neither does null.
                    if (raw is not null && raw.GetType() == target.Type) return raw;
                    throw Mismatch(where, target, raw);
                case NrbfKind.String:
                    if (raw is null or string) return raw;
                    throw Mismatch(where, target, raw);
                case NrbfKind.Enum:
                    return MapEnum(raw, target, where);
            }

            if (raw is null) return null;
            if (depth > limits.MaxDepth)
                throw new NrbfFormatException($"The stream nests deeper than the limit of {limits.MaxDepth} at {where}.");
            if (raw is not SerializationRecord record) throw Mismatch(where, target, raw);

            // A record met before yields the object already built for it. The type test matters
            // because the stream may point two members of different types at the same record.
            if (_built.TryGetValue(record.Id, out var existing))
            {
                if (target.Type.IsInstanceOfType(existing)) return existing;
                throw new NrbfFormatException($"{where} refers to a {existing.GetType().Name} where {target.Type.Name} is expected.");
            }

            return target.Kind switch
            {
                NrbfKind.Class => MapClass(record, target, depth, where),
                NrbfKind.List => MapList(record, target, depth, where),
                _ => MapArray(record, target, depth, where),
            };
        }

        private object MapClass(SerializationRecord record, NrbfTypeInfo target, int depth, string where)
        {
            if (record is not ClassRecord classRecord) throw Mismatch(where, target, record);
            CheckClassName(classRecord, target, where);

            // Registered before its members are mapped, so a member that leads back to this record
            // finds the instance. Registering it afterwards would make a cycle recurse until the
            // depth limit stops it.
            var instance = target.CreateInstance();
            _built[record.Id] = instance;
            // The loop runs over the expected members, not the stored ones, which is why unknown
            // names in the stream are never looked up.
            foreach (var member in target.Members)
            {
                if (!classRecord.HasMember(member.Name)) continue; // older records: keep the default
                // A member that is present but null does overwrite the constructor's value; only
                // an absent one keeps it.
                var value = Map(classRecord.GetRawValue(member.Name), member.Type, depth + 1, $"{target.RecordName}.{member.Name}");
                member.Field!.SetValue(instance, value);
            }
            return instance;
        }

        /// <summary>
        /// The name must match exactly, case included. Both remaining paths throw; the known types
        /// only decide whether the message speaks of a misplaced class or an unknown one.
        /// </summary>
        private void CheckClassName(ClassRecord record, NrbfTypeInfo target, string where)
        {
            var name = record.TypeName.FullName;
            if (name == target.RecordName) return;
            name = Clip(name);
            if (known.ContainsKey(name))
                throw new NrbfFormatException($"{where} holds a {name} where {target.RecordName} is expected.");
            throw new NrbfFormatException($"{where} holds the unknown class {name}.");
        }

        private object MapEnum(object? raw, NrbfTypeInfo target, string where)
        {
            var value = raw;
            // An enum may come as its bare number or as a class record that wraps the number in
            // one member; both forms end in the same check against the underlying type.
            if (raw is ClassRecord record)
            {
                CheckClassName(record, target, where);
                if (!record.HasMember(NrbfTypeInfo.EnumValueMember))
                    throw new NrbfFormatException($"{where} is a {target.RecordName} without its value.");
                value = record.GetRawValue(NrbfTypeInfo.EnumValueMember);
            }
            var underlying = Enum.GetUnderlyingType(target.Type);
            if (value is null || value.GetType() != underlying) throw Mismatch(where, target, raw);
            return Enum.ToObject(target.Type, value);
        }

        private object MapList(SerializationRecord record, NrbfTypeInfo target, int depth, string where)
        {
            if (record is not ClassRecord classRecord || !NameMatches(classRecord.TypeName, target))
                throw new NrbfFormatException($"{where} holds {Describe(record)} where a list of {target.Element!.Type.Name} is expected.");
            if (!classRecord.HasMember("_items") || !classRecord.HasMember("_size"))
                throw new NrbfFormatException($"{where} is a list without its items or size.");

            // The empty list is registered first, so an item that refers back to its own list gets
            // this instance.
            var list = (System.Collections.IList)Activator.CreateInstance(target.Type)!;
            _built[record.Id] = list;

            // The order is fixed: index 0 describes the backing array and index 1 the size.
            var members = target.SynthesisedMembers;
            var size = (int)Map(classRecord.GetRawValue("_size"), members[1].Type, depth + 1, where + "._size")!;
            var items = (Array?)Map(classRecord.GetRawValue("_items"), members[0].Type, depth + 1, where + "._items");
            var available = items?.Length ?? 0;
            // The backing array may be longer than the list, since it holds spare capacity. Three
            // items in an array of four give size 3 and available 4, and only the first three are
            // copied. A null array counts as 0, so it fits only a size of 0.
            if (size < 0 || size > available)
                throw new NrbfFormatException($"{where} claims {size} items but holds {available}.");
            for (var i = 0; i < size; i++) list.Add(items!.GetValue(i));
            return list;
        }

        private object MapArray(SerializationRecord record, NrbfTypeInfo target, int depth, string where)
        {
            if (record is not ArrayRecord array || array.Rank != 1)
                throw Mismatch(where, target, record);
            // The length comes from the record's header, so an excessive one is refused before
            // GetArray or CreateInstance allocates anything.
            var length = array.Lengths[0];
            if (length > limits.MaxArrayLength)
                throw new NrbfFormatException($"{where} is an array of {length} elements, more than the limit of {limits.MaxArrayLength}.");

            var element = target.Element!;
            if (element.Kind is NrbfKind.Primitive or NrbfKind.String)
            {
                // The decoder checks the element type against the one we ask for.
                var values = array.GetArray(target.Type, allowNulls: element.Kind == NrbfKind.String);
                // Registering after the fill is enough here, because numbers and strings cannot
                // refer back to the array.
                _built[record.Id] = values;
                return values;
            }

            if (array is not SZArrayRecord<SerializationRecord> records)
                throw Mismatch(where, target, record);
            var result = Array.CreateInstance(element.Type, length);
            _built[record.Id] = result;
            // Null elements are let through so that Map can judge them: a class, list or array
            // element stays null, while an enum element is refused.
            var source = records.GetArray(allowNulls: true);
            for (var i = 0; i < source.Length; i++)
                result.SetValue(Map(source[i], element, depth + 1, $"{where}[{i}]"), i);
            return result;
        }

        /// <summary>
        /// Compares a stored type name with the expected type, recursing through list arguments and
        /// array elements. For a list of DataSave.ItemLock the generic definition must be the list
        /// type, and its argument must then equal that class's RecordName. Built-in types are
        /// compared by their runtime full name instead.
        /// </summary>
        private bool NameMatches(TypeName name, NrbfTypeInfo target) => target.Kind switch
        {
            NrbfKind.Primitive or NrbfKind.String => !name.IsConstructedGenericType && !name.IsArray && name.FullName == target.Type.FullName,
            NrbfKind.Class or NrbfKind.Enum => !name.IsConstructedGenericType && !name.IsArray && name.FullName == target.RecordName,
            NrbfKind.List => name.IsConstructedGenericType
                && name.GetGenericTypeDefinition().FullName == NrbfTypeInfo.ListTypeName
                && name.GetGenericArguments() is [var argument]
                && NameMatches(argument, target.Element!),
            _ => name.IsSZArray && NameMatches(name.GetElementType(), target.Element!),
        };

        // Names come from the stream; keep messages (and logs built from them) short.
        private static string Clip(string text) => text.Length <= 80 ? text : text[..80] + "...";

        private static NrbfFormatException Mismatch(string where, NrbfTypeInfo target, object? raw) =>
            new($"{where} holds {Describe(raw)} where {target.Type.Name} is expected.");

        /// <summary>
        /// Gives only the kind and type name of what was found, so stored values stay out of the
        /// messages.
        /// </summary>
        private static string Describe(object? raw) => raw switch
        {
            null => "nothing",
            SerializationRecord r => $"a {r.RecordType} record ({SafeName(r)})",
            _ => $"a {raw.GetType().Name}",
        };

        /// <summary>
        /// Runs while an error message is being built, so a type name that cannot be read must not
        /// throw and hide the mismatch being reported.
        /// </summary>
        private static string SafeName(SerializationRecord record)
        {
            try { return Clip(record.TypeName.FullName); }
            catch (Exception ex) when (IsDecodeFailure(ex)) { return "unnamed"; }
        }
    }
}
