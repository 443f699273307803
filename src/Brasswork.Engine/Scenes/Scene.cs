namespace Brasswork.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    internal bool IsBuilding { get; set; }
    /// <summary>The home of templates: its objects are never awakened, updated, drawn or found.</summary>
    public bool IsTemplateHome { get; internal init; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        o._scene = this;
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        o.NotifyHierarchyOrderChanged();
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>
/// Builds one scene in code: creates its objects and components with their authored values.
/// The build list's order gives the scenes their build indices.
/// </summary>
public abstract class SceneBuilder
{
    public abstract string Name { get; }
    public abstract void Build(Scene scene);
}

/// <summary>A builder from a name and a delegate, handy for tests and small scenes.</summary>
public sealed class DelegateSceneBuilder(string name, Action<Scene> build) : SceneBuilder
{
    public override string Name { get; } = name;
    public override void Build(Scene scene) => build(scene);
}

/// <summary>An asynchronous load or unload; progress advances once per frame until it is done.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(bool isLoad, string sceneName) { IsLoad = isLoad; SceneName = sceneName; }

    public bool IsLoad { get; }
    public string SceneName { get; }
    /// <summary>0..1; a load waits at 0.9 while <see cref="AllowSceneActivation"/> is false.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Done without doing its work (an unload of the last loaded scene is refused); logged.</summary>
    public bool Failed { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>The loaded scene, once done (loads only).</summary>
    public Scene? Scene { get; internal set; }
    public event Action<SceneOperation>? Completed;

    internal int Frames;
    internal LoadSceneMode Mode;
    internal SceneBuilder? Builder;
    internal Scene? Target;

    internal void CompleteFailed()
    {
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        handlers?.Invoke(this);
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        handlers?.Invoke(this);
    }
}
