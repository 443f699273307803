using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brasswork.Engine;

/// <summary>
/// Copies an object with its hierarchy. Each component's instance fields are copied (fields marked
/// [NonSerialized] are left at their defaults); references to objects, transforms or components
/// inside the copied hierarchy (also inside arrays and lists) are remapped to the copy, and
/// references outside it are kept. Other reference values are shared, as assets are.
/// </summary>
public static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DataFieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> StructCache = new();
    [ThreadStatic] private static HashSet<SceneObject>? _copying;

    internal static bool IsCopying(SceneObject o) => _copying != null && _copying.Contains(o);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays) =>
        Instantiate(original, parent, worldPositionStays, original.Name + "(Clone)");

    /// <summary>A copy named <paramref name="name"/> before it wakes (template copies keep their template's name).</summary>
    internal static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays, string name)
    {
        var engine = Engine.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _copying ??= [];
        SceneObject copy;
        try
        {
            copy = CopyTree(original, parent, map);
            copy.Name = name;
            if (parent == null)
            {
                copy.Transform.LocalPosition = original.Transform.Position;
                copy.Transform.LocalRotation = original.Transform.Rotation;
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
            else if (worldPositionStays)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
            // Copying fields adds the copied data objects to the map, so walk a snapshot of the components.
            var components = map.Where(p => p.Key is Component).ToArray();
            foreach (var pair in components) CopyFields((Component)pair.Key, (Component)pair.Value, map);
        }
        finally
        {
            foreach (var o in map.Values) if (o is SceneObject so) _copying!.Remove(so);
        }
        engine.Lifecycle.ActivateBuilt([copy]);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        _copying!.Add(dst);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        foreach (var c in src._components)
        {
            if (c._destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            dst.Attach(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform._children)
            if (!child.SceneObject._destroyed) CopyTree(child.SceneObject, dst.Transform, map);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.IsInitOnly) RefillReadonly(f.GetValue(src), f.GetValue(dst), map);
            else f.SetValue(dst, Remap(f.GetValue(src), map));
        }
        dst.Enabled = src.Enabled;
    }

    /// <summary>
    /// A readonly collection was made by the copy's own constructor: it gets the original's
    /// (remapped) contents instead of staying empty.
    /// </summary>
    private static void RefillReadonly(object? source, object? target, Dictionary<object, object> map)
    {
        if (source == null || target == null || ReferenceEquals(source, target)) return;
        var type = source.GetType();
        if (!type.IsGenericType || target.GetType() != type) return;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>))
        {
            var to = (IList)target;
            to.Clear();
            foreach (var item in (IList)source) to.Add(Remap(item, map));
        }
        else if (def == typeof(Dictionary<,>))
        {
            var to = (IDictionary)target;
            to.Clear();
            foreach (DictionaryEntry e in (IDictionary)source) to[Remap(e.Key, map)!] = Remap(e.Value, map);
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string or decimal) return value;
        if (value is SceneObject or Transform or Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (type.IsValueType) return HoldsReferences(type) ? CopyStruct(value, map) : value;
        if (map.TryGetValue(value, out var seen)) return seen; // shared or cyclic authored data stays shared in the copy

        switch (value)
        {
            case Array array:
            {
                var element = type.GetElementType()!;
                if (element.IsValueType && !HoldsReferences(element)) return array.Clone();
                var copy = Array.CreateInstance(element, array.Length);
                map[value] = copy;
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            // Lists and dictionaries are authored values of their owner: each copy gets its own.
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            case IDictionary dict when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in dict) copy[Remap(e.Key, map)!] = Remap(e.Value, map);
                return copy;
            }
        }
        // A plain [Serializable] class is authored data (a weapon's part record): copied with it.
        // Anything else (meshes, materials, clips, sprites) is an asset and stays shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in DataFieldsOf(type)) f.SetValue(copy, Remap(f.GetValue(value), map));
            return copy;
        }
        return value;
    }

    private static object CopyStruct(object boxed, Dictionary<object, object> map)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(boxed.GetType());
        foreach (var f in DataFieldsOf(boxed.GetType())) f.SetValue(copy, Remap(f.GetValue(boxed), map));
        return copy;
    }

    /// <summary>Whether a value type has reference fields (directly or in nested structs) that may need remapping.</summary>
    private static bool HoldsReferences(Type valueType) => StructCache.GetOrAdd(valueType, static t =>
    {
        if (t.IsPrimitive || t.IsEnum) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (ft != t && HoldsReferences(ft)) return true;
        }
        return false;
    });

    /// <summary>Every instance field of a data class or struct, base classes included.</summary>
    private static FieldInfo[] DataFieldsOf(Type type) => DataFieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    // Delegates (event handlers) and disposables (subscriptions) are run-time wiring of the original,
    // not authored values; readonly fields keep the copy's own instance (collections are refilled).
#pragma warning disable SYSLIB0050 // the flag is how [NonSerialized] shows on a field
    private static bool IsCopied(FieldInfo f) =>
        (f.Attributes & FieldAttributes.NotSerialized) == 0 &&
        !typeof(Delegate).IsAssignableFrom(f.FieldType) &&
        !typeof(IDisposable).IsAssignableFrom(f.FieldType);
#pragma warning restore SYSLIB0050

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsCopied(f)) list.Add(f);
        return list.ToArray();
    });
}
