/*
 * Turns reflected members into compiled delegates through expression trees. Each call compiles a
 * new delegate and caches nothing, so a caller gains only by keeping the result.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Brasswork.Game.Progress;

/// <summary>Compiled field and property readers for the writer; reflection per value is its main cost otherwise.</summary>
internal static class NrbfAccessors
{
    /// <summary>
    /// Value-type fields come back boxed; PrimitiveWriter avoids that by passing the typed value
    /// straight to the writer.
    /// </summary>
    public static Func<object, object?> Getter(FieldInfo field)
    {
        var obj = Expression.Parameter(typeof(object), "obj");
        var read = Expression.Field(Expression.Convert(obj, field.DeclaringType!), field);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), obj).Compile();
    }

    public static Action<BinaryWriter, object> PrimitiveWriter(FieldInfo field)
    {
        // A field type without a fitting Write overload, such as DateTime, fails here while the
        // delegate is built, not at the first write.
        var write = typeof(BinaryWriter).GetMethod(nameof(BinaryWriter.Write), [field.FieldType])
            ?? throw new InvalidOperationException($"No writer for {field.FieldType}.");
        var writer = Expression.Parameter(typeof(BinaryWriter), "w");
        var obj = Expression.Parameter(typeof(object), "obj");
        var read = Expression.Field(Expression.Convert(obj, field.DeclaringType!), field);
        return Expression.Lambda<Action<BinaryWriter, object>>(Expression.Call(writer, write, read), writer, obj).Compile();
    }

    /// <summary>
    /// The value read is not converted, so a member that is not an int makes the lambda's
    /// construction throw.
    /// </summary>
    public static Func<object, int> IntGetter(Type owner, MemberInfo member)
    {
        var obj = Expression.Parameter(typeof(object), "obj");
        var read = Expression.MakeMemberAccess(Expression.Convert(obj, owner), member);
        return Expression.Lambda<Func<object, int>>(read, obj).Compile();
    }
}
