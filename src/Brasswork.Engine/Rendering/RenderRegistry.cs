using System.Runtime.InteropServices;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// What there is to draw: the cameras, lights, renderers, particle effects and decals that are
/// enabled on active objects, in the order they were enabled. Components add themselves in OnEnable
/// and leave in OnDisable. The spans are read without allocation; do not enable or disable render
/// components while walking one.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _camerasByDepth = [];
    private readonly List<Light> _lights = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<ParticleEffect> _particles = [];
    private readonly List<Decal> _decals = [];
    private bool _depthOrderDirty = true;
    private bool _bakerStarted;

    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(_cameras);
    public ReadOnlySpan<Light> Lights => CollectionsMarshal.AsSpan(_lights);
    public ReadOnlySpan<Renderer> Renderers => CollectionsMarshal.AsSpan(_renderers);
    public ReadOnlySpan<ParticleEffect> Particles => CollectionsMarshal.AsSpan(_particles);
    public ReadOnlySpan<Decal> Decals => CollectionsMarshal.AsSpan(_decals);

    /// <summary>Cameras in draw order: lower depth first, equal depths in enable order.</summary>
    public ReadOnlySpan<Camera> CamerasByDepth
    {
        get
        {
            if (_depthOrderDirty)
            {
                _camerasByDepth.Clear();
                // Stable insertion sort; a handful of cameras, and no allocation.
                for (int i = 0; i < _cameras.Count; i++)
                {
                    var c = _cameras[i];
                    int j = _camerasByDepth.Count;
                    while (j > 0 && _camerasByDepth[j - 1].Depth > c.Depth) j--;
                    _camerasByDepth.Insert(j, c);
                }
                _depthOrderDirty = false;
            }
            return CollectionsMarshal.AsSpan(_camerasByDepth);
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].SceneObject.CompareTag(Camera.MainCameraTag)) return _cameras[i];
            return null;
        }
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); _depthOrderDirty = true; }
    internal void Remove(Camera c) { _cameras.Remove(c); _depthOrderDirty = true; }
    internal void DepthChanged() => _depthOrderDirty = true;
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Renderer r)
    {
        if (!_renderers.Contains(r)) _renderers.Add(r);
        // Static geometry is baked: the first static renderer brings the baker up.
        if (r.Static && !_bakerStarted) { _bakerStarted = true; Engine.Current.Get<LightBaker>(); }
    }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(ParticleEffect p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Remove(ParticleEffect p) => _particles.Remove(p);
    internal void Add(Decal d) { if (!_decals.Contains(d)) _decals.Add(d); }
    internal void Remove(Decal d) => _decals.Remove(d);
}
