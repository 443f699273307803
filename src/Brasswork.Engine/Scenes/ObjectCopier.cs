using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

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
    [ThreadStatic] private static HashSet<SceneObject>? _copying;

    internal static bool IsCopying(SceneObject o) => _copying != null && _copying.Contains(o);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var engine = Engine.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _copying ??= [];
        SceneObject copy;
        try
        {
            copy = CopyTree(original, parent, map);
            copy.Name = original.Name + "(Clone)";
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
            foreach (var pair in map)
                if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);
        }
        finally
        {
            foreach (var o in map.Values) if (o is SceneObject so) _copying.Remove(so);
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
            f.SetValue(dst, Remap(f.GetValue(src), map));
        dst.Enabled = src.Enabled;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array when !IsReferenceElement(array.GetType().GetElementType()!):
                return array.Clone();
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            // Lists are authored values of their owner: each copy gets its own.
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    private static bool IsReferenceElement(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    // Readonly fields were made by the copy's own constructor; delegates (event handlers) and
    // disposables (subscriptions) are run-time wiring of the original, not authored values.
#pragma warning disable SYSLIB0050 // the flag is how [NonSerialized] shows on a field
    private static bool IsCopied(FieldInfo f) =>
        (f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsInitOnly &&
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
