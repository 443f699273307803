namespace Brasswork.Engine;

/// <summary>
/// The single component of a type, found among the loaded scenes (hidden ones included) on first
/// use and cached until it is destroyed or another engine starts.
/// </summary>
public static class SceneSingleton<T> where T : Component
{
    private static T? _cached;
    private static Engine? _owner;

    public static T? Instance
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            if (_owner != engine || _cached == null || _cached.IsDestroyed)
            {
                _owner = engine;
                _cached = engine.Scenes.FindFirst<T>();
            }
            return _cached;
        }
    }

    /// <summary>True when <paramref name="candidate"/> is the cached instance, finding it if needed.</summary>
    public static bool Is(T candidate) => ReferenceEquals(Instance, candidate);

    /// <summary>For classes that set their instance when created.</summary>
    public static void Set(T? instance)
    {
        _owner = Engine.CurrentOrNull;
        _cached = instance;
    }
}

/// <summary>
/// Lookups by object name among all instances of a component type, hidden ones included; the first
/// match in scene and hierarchy order wins.
/// </summary>
public static class NamedLookup
{
    public static T? Find<T>(string name) where T : class
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return null;
        foreach (var c in engine.Scenes.FindAll<T>())
            if (c is Component comp && comp.SceneObject.Name == name) return c;
        return null;
    }

    public static List<T> FindAll<T>(string name) where T : class
    {
        var list = new List<T>();
        var engine = Engine.CurrentOrNull;
        if (engine == null) return list;
        foreach (var c in engine.Scenes.FindAll<T>())
            if (c is Component comp && comp.SceneObject.Name == name) list.Add(c);
        return list;
    }
}
