using Brasswork.Engine;

namespace Brasswork.Game.Progress;

/// <summary>Typed get and set on the running engine's store for booleans, integers, floats and strings.</summary>
public static class PrefsUtility
{
    public static readonly Type BOOL = typeof(bool);
    public static readonly Type INT = typeof(int);
    public static readonly Type FLOAT = typeof(float);
    public static readonly Type STRING = typeof(string);

    /// <summary>
    /// The stored value, or <paramref name="defaultValue"/> when the key is absent. A boolean is an
    /// integer and reads true only when it is exactly 1.
    /// </summary>
    /// <exception cref="NotSupportedException">T (or, for a reference type, the default's run-time type) is not one of the four kinds.</exception>
    public static T Get<T>(string key, T defaultValue)
    {
        var kind = KindOf(defaultValue);
        var store = PrefsStore.Current;
        object? value;
        if (kind == BOOL) value = store.GetInt(key, (bool)(object)defaultValue! ? 1 : 0) == 1;
        else if (kind == INT) value = store.GetInt(key, (int)(object)defaultValue!);
        else if (kind == FLOAT) value = store.GetFloat(key, (float)(object)defaultValue!);
        else value = store.GetString(key, (string?)(object?)defaultValue);
        return (T)value!;
    }

    /// <summary>Stores at once: a boolean as 1 or 0, the others as themselves.</summary>
    /// <exception cref="NotSupportedException">the kind is not one of the four.</exception>
    public static void Set<T>(string key, T value)
    {
        var kind = KindOf(value);
        var store = PrefsStore.Current;
        if (kind == BOOL) store.SetInt(key, (bool)(object)value! ? 1 : 0);
        else if (kind == INT) store.SetInt(key, (int)(object)value!);
        else if (kind == FLOAT) store.SetFloat(key, (float)(object)value!);
        else store.SetString(key, (string?)(object?)value);
    }

    private static Type KindOf<T>(T value)
    {
        // A value type is known from T; a reference may be declared as object and hold a string.
        var kind = typeof(T).IsValueType ? typeof(T) : value?.GetType() ?? typeof(T);
        if (kind != BOOL && kind != INT && kind != FLOAT && kind != STRING)
            throw new NotSupportedException($"Type {kind.FullName} is not supported by PrefsUtility; use bool, int, float or string.");
        return kind;
    }
}
