/*
 * Lets the renderer ask for a GPU texture on each draw while uploading only when something
 * changed. BeginFrame sets the clock that Get stamps on each entry, so it has to run before the
 * frame's draws; its sweep frees entries whose stamp is too old. Uploads and frees go through
 * raylib and need its graphics context.
 */
using Brasswork.Engine;
using Raylib_cs;
using EngineTexture = Brasswork.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Brasswork.Desktop.UI;

/// <summary>
/// GPU copies of the UI's textures, keyed by the engine texture; a changed <see cref="EngineTexture.Version"/>
/// uploads the pixels again (same size: in place). Copies nobody drew for a while are freed.
/// </summary>
public sealed class UiTextureCache : IDisposable
{
    public const double EvictAfterSeconds = 10;

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version = int.MinValue;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        public double LastUsed;
    }

    /// <summary>
    /// Compared by reference, so two textures with equal content keep separate copies. The key also
    /// keeps the engine texture alive until its entry is evicted.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _evict = [];
    private double _now, _lastSweep;

    public int Count => _entries.Count;

    public void BeginFrame(double now)
    {
        _now = now;
        // Sweeps at most once a second, so an unused copy lives slightly longer than the limit.
        if (now - _lastSweep < 1) return;
        _lastSweep = now;
        _evict.Clear();
        // Collected first and removed afterwards, so the dictionary is not changed while it is
        // enumerated.
        foreach (var (key, e) in _entries)
            if (now - e.LastUsed > EvictAfterSeconds) _evict.Add(key);
        foreach (var key in _evict)
        {
            Raylib.UnloadTexture(_entries[key].Texture);
            _entries.Remove(key);
        }
    }

    /// <summary>The GPU texture for an engine texture, uploaded or refreshed as needed.</summary>
    public unsafe RlTexture Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            _entries.Add(texture, e);
        }
        e.LastUsed = _now;
        // An Id of 0 means no texture exists, either on first use or after a failed upload, which
        // is thus tried again on the next call.
        if (e.Version != texture.Version || e.Texture.Id == 0)
        {
            fixed (byte* p = texture.Pixels)
            {
                // Updating in place keeps the texture's id, filter and wrap; another size needs a
                // new texture.
                if (e.Texture.Id != 0 && e.Texture.Width == texture.Width && e.Texture.Height == texture.Height)
                    Raylib.UpdateTexture(e.Texture, p);
                else
                {
                    if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                    var image = new Image
                    {
                        Data = p,
                        Width = texture.Width,
                        Height = texture.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    e.Texture = Raylib.LoadTextureFromImage(image); // copies the pixels
                    // Matches no real filter mode, so the block below applies filter and wrap to
                    // the new texture.
                    e.Filter = (FilterMode)(-1);
                }
            }
            e.Version = texture.Version;
        }
        if (e.Filter != texture.FilterMode || e.Wrap != texture.WrapMode)
        {
            e.Filter = texture.FilterMode;
            e.Wrap = texture.WrapMode;
            // Filter modes other than Point become bilinear, and wrap modes other than Clamp
            // become repeat.
            Raylib.SetTextureFilter(e.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Texture, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }
        return e.Texture;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
