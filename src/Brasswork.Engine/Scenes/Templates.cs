using System.Numerics;

namespace Brasswork.Engine;

/// <summary>
/// Objects built once and kept outside every scene (shells, bullet holes, cans, fragments, pooled
/// items, weapon models), copied into a scene on demand. Templates live in
/// <see cref="SceneManager.TemplateHome"/>: they are never awakened, updated or drawn, lookups by name
/// or type never see them, and no scene load or unload destroys them. A copy is a normal live object
/// of the scene it goes into. Reach it as <c>engine.Get&lt;Templates&gt;()</c>.
/// </summary>
public sealed class Templates
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public Func<SceneObject>? Build;
        public SceneObject? Object;
        public bool Failed;
    }

    private static Engine Engine => Engine.Current;

    /// <summary>The scene-less home every template lives in.</summary>
    public Scene Home => Engine.Scenes.TemplateHome;

    public IEnumerable<string> Names => _entries.Keys;

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>Whether an object (or the hierarchy it belongs to) is a template.</summary>
    public static bool IsTemplate(SceneObject? obj) => obj?.Scene is { IsTemplateHome: true };

    /// <summary>
    /// Names a template built by <paramref name="build"/> on first use. The objects it creates go into
    /// the home (not the scene being built or the active one). Registering a name again replaces it.
    /// </summary>
    public void Register(string name, Func<SceneObject> build)
    {
        if (!ValidName(name)) return;
        if (_entries.TryGetValue(name, out var old))
        {
            Log.Warning($"Template '{name}' is registered again; the new one replaces it");
            DestroyTemplate(old);
        }
        _entries[name] = new Entry { Build = build };
        _reportedMissing.Remove(name);
    }

    /// <summary>Names an existing object as a template, moving its whole hierarchy into the home.</summary>
    public SceneObject Add(string name, SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj)
            Log.Warning($"Template '{name}': '{obj.Name}' is not a root object; its whole hierarchy from '{root.Name}' moves into the templates");
        MoveHome(root);
        if (ValidName(name))
        {
            if (_entries.TryGetValue(name, out var old) && old.Object != obj)
            {
                Log.Warning($"Template '{name}' is registered again; the new one replaces it");
                DestroyTemplate(old);
            }
            _entries[name] = new Entry { Object = obj };
            _reportedMissing.Remove(name);
        }
        return obj;
    }

    /// <summary>Runs <paramref name="build"/> with every new root object going into the home.</summary>
    public T Build<T>(Func<T> build)
    {
        var scenes = Engine.Scenes;
        scenes.PushCreationTarget(Home);
        try { return build(); }
        finally { scenes.PopCreationTarget(); }
    }

    /// <summary>A new empty root object in the home, for templates assembled by hand.</summary>
    public SceneObject Create(string objectName) => Build(() => new SceneObject(objectName));

    /// <summary>The template itself (built on first use), or null with an error line for an unknown name.</summary>
    public SceneObject? Get(string name)
    {
        if (!_entries.TryGetValue(name, out var entry))
        {
            if (_reportedMissing.Add(name)) Log.Error($"No template named '{name}'");
            return null;
        }
        if (entry.Object is { IsDestroyed: true })
        {
            Log.Warning($"Template '{name}' was destroyed; {(entry.Build != null ? "building it again" : "it is gone")}");
            entry.Object = null;
            if (entry.Build == null) { _entries.Remove(name); return null; }
        }
        if (entry.Object != null || entry.Failed) return entry.Object;
        entry.Object = BuildEntry(name, entry.Build!);
        entry.Failed = entry.Object == null;
        return entry.Object;
    }

    /// <summary>
    /// A live copy of the named template under <paramref name="parent"/>, or at the root of the scene
    /// being built, else the active scene (inside <see cref="Build{T}"/>: another template).
    /// Copies keep the template's name. Null, with an error line, for an unknown name.
    /// </summary>
    public SceneObject? Instantiate(string name, Transform? parent = null)
    {
        var template = Get(name);
        return template == null ? null : Instantiate(template, parent);
    }

    public SceneObject? Instantiate(string name, Scene scene)
    {
        var template = Get(name);
        return template == null ? null : Instantiate(template, scene);
    }

    /// <summary>A copy placed at a world pose (under <paramref name="parent"/> when given).</summary>
    public SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(name, parent);
        copy?.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        ObjectCopier.Instantiate(template, parent, false, template.Name);

    /// <summary>A copy at the root of <paramref name="scene"/>; a scene that is not loaded gets the active one instead.</summary>
    public SceneObject Instantiate(SceneObject template, Scene scene)
    {
        var scenes = Engine.Scenes;
        if (!scene.IsLoaded)
        {
            Log.Error($"Scene '{scene.Name}' is not loaded; the copy of '{template.Name}' goes into '{scenes.ActiveScene.Name}'");
            scene = scenes.ActiveScene;
        }
        scenes.PushCreationTarget(scene);
        try { return Instantiate(template, (Transform?)null); }
        finally { scenes.PopCreationTarget(); }
    }

    /// <summary>Destroys a template (copies already made stay); false for an unknown name.</summary>
    public bool Remove(string name)
    {
        if (!_entries.Remove(name, out var entry)) return false;
        DestroyTemplate(entry);
        return true;
    }

    private SceneObject? BuildEntry(string name, Func<SceneObject> build)
    {
        SceneObject? built;
        try { built = Build(build); }
        catch (Exception ex) when (Engine.ExceptionPolicy == ExceptionPolicy.Log)
        {
            Log.Error($"Building template '{name}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            return null;
        }
        if (built == null)
        {
            Log.Error($"Building template '{name}' gave no object");
            return null;
        }
        if (!IsTemplate(built))
        {
            Log.Warning($"Template '{name}': '{built.Name}' was made outside the templates; moving it in");
            MoveHome(built.Transform.Root.SceneObject);
        }
        return built;
    }

    private static bool ValidName(string name)
    {
        if (!string.IsNullOrWhiteSpace(name)) return true;
        Log.Error("A template needs a name; this one cannot be found again");
        return false;
    }

    private void MoveHome(SceneObject root)
    {
        if (root.Scene == Home) return;
        var from = root.Scene;
        from?.RemoveRoot(root);
        Home.AddRoot(root);
        root.SetSceneRecursive(Home);
        Engine.Lifecycle.MovedBetweenScenes(root, from);
    }

    private static void DestroyTemplate(Entry entry)
    {
        if (entry.Object is { IsDestroyed: false } o) Engine.Lifecycle.DestroyNow(o);
        entry.Object = null;
    }
}
