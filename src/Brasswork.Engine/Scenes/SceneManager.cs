/*
 * Keeps the list of loaded scenes, tracks which one is active and carries out loads and unloads.
 * Synchronous loads go straight to LoadNow, except a single load made during a frame, which joins
 * the asynchronous operations in a queue; EndOfFrame works on the head of that queue and finishes
 * at most one operation per call. LoadNow lets the builder fill a new scene and then hands its
 * roots to the life cycle to wake; Unload destroys them through it. Kept objects and templates
 * have scenes of their own outside the loaded list, so unloading passes them by.
 */
namespace Brasswork.Engine;

/// <summary>Scenes by build index and name; single and additive loading, synchronous and over frames.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneBuilder> _buildList;
    private readonly List<Scene> _loaded = [];
    private readonly Stack<Scene> _building = new();
    private readonly List<SceneOperation> _operations = [];
    private Scene? _active;
    private bool _quietActiveChanges;

    internal SceneManager(Engine engine, IEnumerable<SceneBuilder> buildList)
    {
        _engine = engine;
        _buildList = buildList.ToList();
        Kept = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        TemplateHome = new Scene("Templates", -1) { IsLoaded = true, IsTemplateHome = true };
        // The engine always has a scene to put new objects in, like an empty editor scene.
        var untitled = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(untitled);
        _active = untitled;
    }

    /// <summary>Frames an asynchronous load or unload takes before it completes.</summary>
    public int FramesPerOperation { get; set; } = 3;

    public IReadOnlyList<SceneBuilder> BuildList => _buildList;
    public int SceneCountInBuildSettings => _buildList.Count;
    public int SceneCount => _loaded.Count;
    public Scene GetSceneAt(int index) => _loaded[index];
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public Scene Kept { get; }
    /// <summary>Where templates live, outside every loaded scene; see <see cref="Templates"/>.</summary>
    public Scene TemplateHome { get; }
    /// <summary>
    /// _active is null while a single load runs its builder, after the old scenes have gone;
    /// callers then see Kept.
    /// </summary>
    public Scene ActiveScene => _active ?? Kept;

    /// <summary>(previous, current) each time the active scene changes.</summary>
    public EventStream<(Scene? Previous, Scene Current)> ActiveSceneChanged { get; } = new();
    public EventStream<(Scene Scene, LoadSceneMode Mode)> SceneLoaded { get; } = new();
    public EventStream<Scene> SceneUnloaded { get; } = new();

    /// <summary>The scene that new root objects go into: the one being built, else the active one.</summary>
    internal Scene CreationTarget => _building.Count > 0 ? _building.Peek() : ActiveScene;

    /// <summary>New root objects go into <paramref name="scene"/> until the matching pop.</summary>
    internal void PushCreationTarget(Scene scene) => _building.Push(scene);
    internal void PopCreationTarget() => _building.Pop();

    public bool HasPendingOperations => _operations.Count > 0;

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);
    public Scene? GetSceneByBuildIndex(int index) => _loaded.FirstOrDefault(s => s.BuildIndex == index);

    public int BuildIndexOf(string name) => _buildList.FindIndex(b => b.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        // Refuses a scene still being built, which is listed but not yet marked loaded, and Kept,
        // which is marked loaded but not listed.
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (scene == _active) return true;
        var previous = _active;
        _active = scene;
        ActiveSceneChanged.Publish((previous, scene));
        return true;
    }

    // ------------------------------------------------------------------ loading

    /// <summary>Loads at once. Called during a frame, a single load waits for the end of the frame
    /// so that no object is torn down under a running update.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(Resolve(name), mode);

    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(Resolve(buildIndex), mode);

    private void LoadScene(SceneBuilder? builder, LoadSceneMode mode)
    {
        if (builder == null) return;
        if (_engine.InFrame && mode == LoadSceneMode.Single)
        {
            // Goes to the head of the queue with a frame count far above the default of 3, so it
            // is due at the next EndOfFrame; half of int.MaxValue leaves room for the increment
            // there.
            _operations.Insert(0, new SceneOperation(true, builder.Name)
                { Builder = builder, Mode = mode, Frames = int.MaxValue / 2 });
            return;
        }
        LoadNow(builder, mode);
    }

    public SceneOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(Resolve(name), mode);
    public SceneOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(Resolve(buildIndex), mode);

    private SceneOperation? LoadAsync(SceneBuilder? builder, LoadSceneMode mode)
    {
        if (builder == null) return null;
        var op = new SceneOperation(true, builder.Name) { Builder = builder, Mode = mode };
        _operations.Add(op);
        return op;
    }

    public SceneOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null) { Log.Warning($"Scene '{name}' is not loaded and cannot be unloaded"); return null; }
        return UnloadSceneAsync(scene);
    }

    public SceneOperation? UnloadSceneAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex);
        if (scene == null) { Log.Warning($"Scene #{buildIndex} is not loaded and cannot be unloaded"); return null; }
        return UnloadSceneAsync(scene);
    }

    public SceneOperation? UnloadSceneAsync(Scene scene)
    {
        // Only membership is checked here. Whether this is the last loaded scene is decided in
        // Unload when the operation's turn comes, as earlier operations may change the count.
        if (!_loaded.Contains(scene)) return null;
        var op = new SceneOperation(false, scene.Name) { Target = scene };
        _operations.Add(op);
        return op;
    }

    private SceneBuilder? Resolve(string name)
    {
        var b = _buildList.FirstOrDefault(x => x.Name == name);
        if (b == null) Log.Error($"Scene '{name}' is not in the build list");
        return b;
    }

    private SceneBuilder? Resolve(int index)
    {
        if (index >= 0 && index < _buildList.Count) return _buildList[index];
        Log.Error($"Scene #{index} is not in the build list");
        return null;
    }

    /// <summary>Advances the first pending operation; operations run one after another.</summary>
    internal void EndOfFrame()
    {
        if (_operations.Count == 0) return;
        var op = _operations[0];
        op.Frames++;
        // At least one frame, even for a zero or negative setting. With 3, a load shows 0.3, 0.6
        // and 0.9 and is carried out on the third call; an unload shows 1/3, 2/3 and 1.
        int frames = Math.Max(1, FramesPerOperation);
        if (op.IsLoad)
        {
            op.Progress = Math.Min(0.9f, 0.9f * op.Frames / frames);
            // A load waiting for activation stays at the head and holds back the operations behind
            // it.
            if (op.Frames < frames || !op.AllowSceneActivation) return;
            // Removed before the work, since Awake calls or event handlers may change the queue
            // and index 0 could then be another operation.
            _operations.RemoveAt(0);
            op.Scene = LoadNow(op.Builder!, op.Mode);
            op.Complete();
        }
        else
        {
            op.Progress = Math.Min(1f, (float)op.Frames / frames);
            if (op.Frames < frames) return;
            _operations.RemoveAt(0);
            // Unload also returns true for a scene that has gone in the meantime, so a second
            // queued unload of it counts as done.
            op.Failed = !Unload(op.Target!);
            if (op.Failed) op.Progress = 0f;
            op.IsDone = true;
            if (!op.Failed) op.Complete();
            else op.CompleteFailed();
        }
    }

    private Scene LoadNow(SceneBuilder builder, LoadSceneMode mode)
    {
        // Read before the unloads below change _active, so the event names the scene that was
        // active when the load began.
        var previousActive = _active;
        if (mode == LoadSceneMode.Single)
        {
            // Each unload can hand the active role to a remaining scene; with those steps
            // silenced, listeners get a single change, from the old active scene to the new one.
            _quietActiveChanges = true;
            try { foreach (var s in _loaded.ToArray()) Unload(s, allowLast: true); }
            finally { _quietActiveChanges = false; }
        }

        var scene = new Scene(builder.Name, _buildList.IndexOf(builder));
        _loaded.Add(scene);
        // While this is set, added components are not woken, so the builder can set values and
        // link objects first; ActivateBuilt wakes them below.
        scene.IsBuilding = true;
        _building.Push(scene);
        // Under the Log policy a failed build is reported, and whatever was created so far is
        // still activated as a loaded scene. The creation target is popped in either case.
        try { builder.Build(scene); }
        catch (Exception ex) when (_engine.ExceptionPolicy == ExceptionPolicy.Log)
        {
            Log.Error($"Building scene '{builder.Name}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        finally
        {
            _building.Pop();
            scene.IsBuilding = false;
            scene.IsLoaded = true;
        }

        var placeholder = _loaded.FirstOrDefault(x => x.BuildIndex < 0 && x != scene);
        // An additive load takes the active role only if nothing holds it or the start-up
        // placeholder does.
        if (mode == LoadSceneMode.Single || _active == null || _active == placeholder)
        {
            _active = scene;
            ActiveSceneChanged.Publish((previousActive, scene));
        }
        // The empty start-up scene has done its job once a real scene exists.
        if (placeholder != null && placeholder.RootObjects.Count == 0 && _active != placeholder)
        {
            // With no objects to destroy, it is dropped without Unload and without a SceneUnloaded
            // event. A placeholder that has root objects stays loaded.
            placeholder.IsLoaded = false;
            _loaded.Remove(placeholder);
        }
        // Comes after the active scene is settled, since root objects made in Awake go to
        // ActiveScene. SceneLoaded follows Awake and OnEnable, while Start still waits for
        // RunStarts.
        _engine.Lifecycle.ActivateBuilt(scene.RootObjects);
        Log.Info($"Scene loaded: {scene.Name}");
        SceneLoaded.Publish((scene, mode));
        return scene;
    }

    private bool Unload(Scene scene, bool allowLast = false)
    {
        if (!_loaded.Contains(scene)) return true;
        if (!allowLast && _loaded.Count == 1)
        {
            Log.Warning($"Unloading the last loaded scene '{scene.Name}' is not possible");
            return false;
        }
        foreach (var root in scene.RootObjects.ToArray()) _engine.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene)
        {
            var previous = _active;
            _active = _loaded.Count > 0 ? _loaded[0] : null;
            if (_active != null && !_quietActiveChanges) ActiveSceneChanged.Publish((previous, _active));
        }
        SceneUnloaded.Publish(scene);
        return true;
    }

    // ------------------------------------------------------------------ kept objects and lookups

    internal void KeepAlive(SceneObject obj)
    {
        // Works on the root, so asking for a child keeps its whole hierarchy.
        var root = obj.Transform.Root.SceneObject;
        if (root._scene == Kept) return;
        // Read before AddRoot overwrites it; MovedBetweenScenes needs it to tell whether the
        // objects come out of the template home.
        var from = root._scene;
        root._scene?.RemoveRoot(root);
        Kept.AddRoot(root);
        root.SetSceneRecursive(Kept);
        _engine.Lifecycle.MovedBetweenScenes(root, from);
    }

    internal IEnumerable<Scene> AllScenesIncludingKept()
    {
        // The copy is taken when enumeration starts, so a caller may load or unload inside the
        // loop. Kept comes last, so a match in a loaded scene wins in the lookups; the template
        // home is left out.
        foreach (var s in _loaded.ToArray()) yield return s;
        yield return Kept;
    }

    /// <summary>First object with the name in any loaded scene, hidden objects included (depth first).</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var scene in AllScenesIncludingKept())
            foreach (var root in scene._roots)
            {
                var found = FindLive(root, name);
                if (found != null) return found;
            }
        return null;
    }

    // Depth first; an object on its way out does not hide a later one of the same name.
    private static SceneObject? FindLive(SceneObject o, string name)
    {
        if (o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform._children)
        {
            var found = FindLive(child.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindFirst<T>(bool includeInactive = true) where T : class
    {
        foreach (var scene in AllScenesIncludingKept())
            foreach (var root in scene._roots)
            {
                if (root.IsDestroyed) continue;
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>
    /// Gives an empty list, not null, when nothing matches. Results follow the order of the loaded
    /// scenes, then Kept, and the order of roots within each.
    /// </summary>
    public List<T> FindAll<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var scene in AllScenesIncludingKept())
            foreach (var root in scene._roots)
                if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}
