
namespace Brasswork.Engine;

/// <summary>A text resource (XML, JSON, tables).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Name;
}

/// <summary>Turns a content file into an asset of one type (text, sound, picture).</summary>
public interface IResourceLoader
{
    Type AssetType { get; }
    IReadOnlyList<string> Extensions { get; }
    object? Load(string fullPath, string resourcePath);
}

/// <summary>
/// Resources by path ("sound/shot", "My/lang"): assets registered by code (procedural) and files
/// under the content folder. Paths use '/', have no extension, and may not leave the folder.
/// A missing resource is logged once with its path and yields null.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object?>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object?> _cache = [];
    private readonly List<IResourceLoader> _loaders = [new TextLoader(), new WavLoader(), new PngLoader(), new PngSpriteLoader(), new AnimationSetLoader()];
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public ResourceRegistry()
    {
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    }

    public string ContentRoot { get; set; }

    public void AddLoader(IResourceLoader loader) => _loaders.Insert(0, loader);

    /// <summary>Registers an asset made in code; it is created on first load and cached.</summary>
    public void Register(string path, Func<object?> factory)
    {
        path = Normalize(path);
        _factories[path] = factory;
        foreach (var key in _cache.Keys.Where(k => k.Item1 == path).ToList()) _cache.Remove(key);
    }

    public void Register(string path, object asset) => Register(path, () => asset);

    public bool Exists(string path) => Load<object>(path, quiet: true) != null;

    public T? Load<T>(string path) where T : class => Load<T>(path, quiet: false);

    private T? Load<T>(string path, bool quiet) where T : class
    {
        path = Normalize(path);
        if (_cache.TryGetValue((path, typeof(T)), out var cached)) return cached as T;
        T? result = null;
        if (_factories.TryGetValue(path, out var factory))
        {
            try { result = factory() as T; }
            catch (Exception ex) { Log.Error($"Resource '{path}' could not be made: {ex.Message}"); }
        }
        result ??= LoadFile<T>(path);
        if (result != null) _cache[(path, typeof(T))] = result;
        else if (!quiet && _reportedMissing.Add(path + "|" + typeof(T).Name))
            Log.Warning($"Resource not found: {path} ({typeof(T).Name})");
        return result;
    }

    /// <summary>All assets of the type directly under a folder path, registered or on disk.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder).TrimEnd('/');
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var key in _factories.Keys)
            if (key.StartsWith(folder + "/", StringComparison.Ordinal) && key.IndexOf('/', folder.Length + 1) < 0) names.Add(key);
        var dir = SafeFullPath(folder);
        if (dir != null && Directory.Exists(dir))
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var fileName = Path.GetFileName(file);
                if (fileName.EndsWith(".sprite.json", StringComparison.Ordinal)) continue; // a picture's settings, not an asset
                names.Add(folder + "/" + ResourceName<T>(fileName));
            }
        var list = new List<T>();
        foreach (var n in names)
        {
            var a = Load<T>(n, quiet: true);
            if (a != null) list.Add(a);
        }
        return list;
    }

    /// <summary>The resource name of a file: without the extension its loader reads ("pistol.anim.json" → "pistol").</summary>
    private string ResourceName<T>(string fileName) where T : class
    {
        foreach (var loader in _loaders)
        {
            if (!typeof(T).IsAssignableFrom(loader.AssetType)) continue;
            foreach (var ext in loader.Extensions)
                if (fileName.Length > ext.Length && fileName.EndsWith(ext, StringComparison.Ordinal))
                    return fileName[..^ext.Length];
        }
        return Path.GetFileNameWithoutExtension(fileName);
    }

    private T? LoadFile<T>(string path) where T : class
    {
        var basePath = SafeFullPath(path);
        if (basePath == null) return null;
        foreach (var loader in _loaders)
        {
            if (!typeof(T).IsAssignableFrom(loader.AssetType)) continue;
            foreach (var ext in loader.Extensions)
            {
                var file = basePath + ext;
                if (!File.Exists(file)) continue;
                try
                {
                    if (loader.Load(file, path) is T asset) return asset;
                }
                catch (Exception ex) { Log.Error($"Resource '{path}' could not be read from {file}: {ex.Message}"); }
            }
        }
        return null;
    }

    /// <summary>The file path under the content folder, or null for a path that would leave it.</summary>
    private string? SafeFullPath(string path)
    {
        if (path.Length == 0 || path.Contains('\0') || path.Contains(':')) return null;
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar)));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    private static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim().Trim('/');

    private sealed class TextLoader : IResourceLoader
    {
        public Type AssetType => typeof(TextAsset);
        public IReadOnlyList<string> Extensions { get; } = [".txt", ".xml", ".json", ".tsv", ".csv", ".bytes"];
        public object? Load(string fullPath, string resourcePath) =>
            new TextAsset(Path.GetFileName(resourcePath), File.ReadAllText(fullPath));
    }
}

/// <summary>Static access to the running engine's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Engine.Current.Resources.Load<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : class => Engine.Current.Resources.LoadAll<T>(folder);
}
