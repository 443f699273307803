using System.Formats.Nrbf;
using System.Reflection;

namespace Brasswork.Game.Progress;

internal enum NrbfKind { Primitive, String, Enum, Class, List, Array }

/// <summary>One serialised member: its name in the stream, the field behind it (none for the
/// members of lists and enum values, which are synthesised) and its type.</summary>
internal sealed class NrbfMember(string name, FieldInfo? field, NrbfTypeInfo type)
{
    private Func<object, object?>? _getter;
    private Action<BinaryWriter, object>? _primitiveWriter;

    public string Name { get; } = name;
    public FieldInfo? Field { get; } = field;
    public NrbfTypeInfo Type { get; } = type;

    /// <summary>Reads the field (boxed); compiled on first use, much cheaper than reflection per call.</summary>
    public Func<object, object?> Getter => _getter ??= NrbfAccessors.Getter(Field!);

    /// <summary>Writes a primitive field straight from the object, without boxing.</summary>
    public Action<BinaryWriter, object> PrimitiveWriter => _primitiveWriter ??= NrbfAccessors.PrimitiveWriter(Field!);
}

/// <summary>
/// How one C# type is laid out in the stream. Built once per type from reflection over declared
/// field types only, so the set of types a stream can produce is fixed by our own classes.
/// </summary>
internal sealed class NrbfTypeInfo
{
    internal const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    internal const string ListTypeName = "System.Collections.Generic.List`1";
    internal const string EnumValueMember = "value__";

    private NrbfTypeInfo(Type type, NrbfKind kind) { Type = type; Kind = kind; }

    public Type Type { get; }
    public NrbfKind Kind { get; }

    /// <summary>Primitive code of a primitive, or of an enum's underlying type.</summary>
    public PrimitiveType Primitive { get; private set; }

    /// <summary>Element type of a list or an array.</summary>
    public NrbfTypeInfo? Element { get; private set; }

    /// <summary>Name of our class or enum in the stream (no library).</summary>
    public string RecordName { get; private set; } = "";

    /// <summary>Serialised members of a class, most-derived fields first.</summary>
    public IReadOnlyList<NrbfMember> Members { get; private set; } = [];

    private ConstructorInfo? _ctor;
    private FieldInfo? _listVersion;
    private PropertyInfo? _listCapacity;
    private Func<object, int>? _listVersionGetter;
    private Func<object, int>? _listCapacityGetter;
    private IReadOnlyDictionary<string, NrbfTypeInfo>? _reachable;

    /// <summary>True when the type lives in our library rather than the base library.</summary>
    public bool IsOurs => Kind is NrbfKind.Class or NrbfKind.Enum || (Kind == NrbfKind.Array && Element!.IsOurs);

    /// <summary>The type's full name as the stream writes it, without the library.</summary>
    public string FullName(string library) => Kind switch
    {
        NrbfKind.Primitive or NrbfKind.String => Type.FullName!,
        NrbfKind.Class or NrbfKind.Enum => RecordName,
        NrbfKind.List => $"{ListTypeName}[[{Element!.QualifiedName(library)}]]",
        _ => Element!.FullName(library) + "[]",
    };

    /// <summary>The full name followed by the library, as generic arguments are written.</summary>
    public string QualifiedName(string library) => $"{FullName(library)}, {(IsOurs ? library : SystemLibrary)}";

    public object CreateInstance() =>
        _ctor is not null ? _ctor.Invoke(null) : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(Type);

    /// <summary>The list's change counter; 0 if the runtime's list no longer has one.</summary>
    public int ListVersion(object list) =>
        _listVersion is null ? 0 : (_listVersionGetter ??= NrbfAccessors.IntGetter(Type, _listVersion))(list);

    public int ListCapacity(object list) => (_listCapacityGetter ??= NrbfAccessors.IntGetter(Type, _listCapacity!))(list);

    /// <summary>Members of a list record, or the single "value__" of an enum record.</summary>
    public IReadOnlyList<NrbfMember> SynthesisedMembers { get; private set; } = [];

    // ---- construction -------------------------------------------------------------------------

    private static readonly object Gate = new();
    private static readonly Dictionary<Type, NrbfTypeInfo> Cache = [];

    private static readonly Dictionary<Type, PrimitiveType> Primitives = new()
    {
        [typeof(bool)] = PrimitiveType.Boolean,
        [typeof(byte)] = PrimitiveType.Byte,
        [typeof(char)] = PrimitiveType.Char,
        [typeof(double)] = PrimitiveType.Double,
        [typeof(short)] = PrimitiveType.Int16,
        [typeof(int)] = PrimitiveType.Int32,
        [typeof(long)] = PrimitiveType.Int64,
        [typeof(sbyte)] = PrimitiveType.SByte,
        [typeof(float)] = PrimitiveType.Single,
        [typeof(ushort)] = PrimitiveType.UInt16,
        [typeof(uint)] = PrimitiveType.UInt32,
        [typeof(ulong)] = PrimitiveType.UInt64,
    };

    /// <summary>
    /// The layout of <paramref name="type"/>; throws <see cref="NotSupportedException"/> for types the
    /// codec cannot carry (a programming error, never a property of stored data).
    /// </summary>
    public static NrbfTypeInfo Get(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var known)) return known;
            var pending = new List<NrbfTypeInfo>();
            try
            {
                var info = GetLocked(type, pending);
                pending.Clear();
                return info;
            }
            finally
            {
                // A failed build must not leave half-made layouts behind.
                foreach (var p in pending) Cache.Remove(p.Type);
            }
        }
    }

    private static NrbfTypeInfo GetLocked(Type type, List<NrbfTypeInfo> pending)
    {
        if (Cache.TryGetValue(type, out var known)) return known;

        NrbfTypeInfo info;
        if (Primitives.TryGetValue(type, out var primitive))
        {
            info = new NrbfTypeInfo(type, NrbfKind.Primitive) { Primitive = primitive };
        }
        else if (type == typeof(string))
        {
            info = new NrbfTypeInfo(type, NrbfKind.String);
        }
        else if (type.IsEnum)
        {
            info = new NrbfTypeInfo(type, NrbfKind.Enum)
            {
                Primitive = Primitives[Enum.GetUnderlyingType(type)],
                RecordName = RecordNameOf(type),
            };
            info.SynthesisedMembers = [new NrbfMember(EnumValueMember, null, GetLocked(Enum.GetUnderlyingType(type), pending))];
        }
        else if (type.IsSZArray)
        {
            var element = type.GetElementType()!;
            if (element.IsArray) throw Unsupported(type, "arrays of arrays are not supported");
            info = new NrbfTypeInfo(type, NrbfKind.Array);
            Cache[type] = info;
            pending.Add(info);
            info.Element = GetLocked(element, pending);
            return info;
        }
        else if (type.IsConstructedGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (element.IsArray) throw Unsupported(type, "lists of arrays are not supported");
            info = new NrbfTypeInfo(type, NrbfKind.List)
            {
                _listVersion = type.GetField("_version", BindingFlags.Instance | BindingFlags.NonPublic),
                _listCapacity = type.GetProperty(nameof(List<int>.Capacity)),
            };
            Cache[type] = info;
            pending.Add(info);
            info.Element = GetLocked(element, pending);
            var intInfo = GetLocked(typeof(int), pending);
            info.SynthesisedMembers =
            [
                new NrbfMember("_items", null, GetLocked(element.MakeArrayType(), pending)),
                new NrbfMember("_size", null, intInfo),
                new NrbfMember("_version", null, intInfo),
            ];
            return info;
        }
        else if (type.IsClass && !type.IsArray)
        {
            if (!type.IsDefined(typeof(SerializableAttribute), false)) throw Unsupported(type, "it is not marked [Serializable]");
            if (type.IsAbstract) throw Unsupported(type, "abstract classes cannot be rebuilt");
            if (type.IsGenericType) throw Unsupported(type, "generic classes are not supported");
            info = new NrbfTypeInfo(type, NrbfKind.Class)
            {
                RecordName = RecordNameOf(type),
                _ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes),
            };
            // Registered before the members so self-referencing classes terminate.
            Cache[type] = info;
            pending.Add(info);
            info.Members = BuildMembers(type, pending);
            return info;
        }
        else
        {
            throw Unsupported(type, "only primitives, strings, enums, [Serializable] classes, List<T> and T[] are supported");
        }

        Cache[type] = info;
        pending.Add(info);
        return info;
    }

    private static List<NrbfMember> BuildMembers(Type type, List<NrbfTypeInfo> pending)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var members = new List<NrbfMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);

        // Own fields first, then each base class's fields named "Base+field", as the classic formatter does.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (!t.IsDefined(typeof(SerializableAttribute), false))
                throw Unsupported(type, $"its base class {t.Name} is not marked [Serializable]");
            var prefix = t == type ? "" : t.Name + "+";
            foreach (var field in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (field.FieldType.IsPointer || field.FieldType.IsByRef) throw Unsupported(type, $"field {field.Name} cannot be serialised");
                var name = prefix + field.Name;
                if (!names.Add(name)) throw Unsupported(type, $"member name {name} occurs twice");
                members.Add(new NrbfMember(name, field, GetLocked(field.FieldType, pending)));
            }
        }
        return members;
    }

    private static string RecordNameOf(Type type)
    {
        if (type.GetCustomAttribute<NrbfNameAttribute>(inherit: false) is { } named) return named.Name;
        return type.DeclaringType is { } outer ? RecordNameOf(outer) + "+" + type.Name : type.Name;
    }

    private static NotSupportedException Unsupported(Type type, string why) =>
        new($"Type {type.FullName} cannot be serialised: {why}.");

    /// <summary>Every class and enum reachable from <paramref name="root"/>, by record name.</summary>
    public static IReadOnlyDictionary<string, NrbfTypeInfo> Reachable(NrbfTypeInfo root) =>
        root._reachable ??= BuildReachable(root); // layouts never change once built

    private static IReadOnlyDictionary<string, NrbfTypeInfo> BuildReachable(NrbfTypeInfo root)
    {
        var byName = new Dictionary<string, NrbfTypeInfo>(StringComparer.Ordinal);
        var seen = new HashSet<NrbfTypeInfo>();
        var stack = new Stack<NrbfTypeInfo>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var info = stack.Pop();
            if (!seen.Add(info)) continue;
            if (info.Kind is NrbfKind.Class or NrbfKind.Enum)
            {
                if (byName.TryGetValue(info.RecordName, out var other) && other != info)
                    throw new NotSupportedException($"Types {other.Type.FullName} and {info.Type.FullName} share the record name {info.RecordName}.");
                byName[info.RecordName] = info;
            }
            if (info.Element is not null) stack.Push(info.Element);
            foreach (var m in info.Members) stack.Push(m.Type);
        }
        return byName;
    }
}
