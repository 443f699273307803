/*
 * Keeps GPU copies of engine meshes, textures, render targets and baked renderer meshes, and
 * checks on each request whether the copy still matches its model. BeginFrame sets the time for a
 * frame, the Get methods stamp it on the entries they hand out, and Sweep unloads entries whose
 * stamp has grown too old. Mesh requests that find a stale entry go through Upload and UploadPart,
 * light maps through UploadMap, and textures are uploaded or updated in the private GetTexture.
 * The cache owns the raylib handles it returns, so callers must not unload them or keep them past
 * a later re-upload, Sweep or Dispose. The raylib calls need the window's GL context, so use it on
 * the thread that owns that context.
 */
using Brasswork.Engine;
using Raylib_cs;
using EngineMesh = Brasswork.Engine.Rendering.Mesh;
using EngineTexture2D = Brasswork.Engine.Texture2D;
using EngineRenderTexture = Brasswork.Engine.RenderTexture;
using EngineFilter = Brasswork.Engine.FilterMode;
using EngineWrap = Brasswork.Engine.TextureWrapMode;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Brasswork.Desktop.Rendering;

/// <summary>A mesh on the GPU: one raylib mesh, or several when it has too many vertices for 16-bit indices.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Empty means there is nothing to draw: not uploaded yet, unloaded, or not drawable.
    /// </summary>
    public RlMesh[] Parts = [];
    /// <summary>
    /// The model version last handled, drawable or not. The starting value stands for "none yet",
    /// so the first comparison in GetMesh fails and triggers the upload.
    /// </summary>
    public int Version = int.MinValue;
    public double LastUsed;
    public bool Drawable;
}

/// <summary>A baked static renderer's mesh with its baked light in the tangent attribute.</summary>
internal sealed class GpuBaked
{
    public RlMesh[] Parts = [];
    /// <summary>
    /// Mesh, MeshVersion and BakedVersion, together with either Light or Map, record what Parts was
    /// built from; a difference in one of them rebuilds the entry. Light and Map are not set
    /// together: each of the two baked paths clears the other's field.
    /// </summary>
    public EngineMesh? Mesh;
    public int MeshVersion = int.MinValue;
    public int BakedVersion = int.MinValue;
    public Brasswork.Engine.Color[]? Light;
    public Brasswork.Engine.Rendering.LightMap? Map;
    /// <summary>
    /// Owned by this entry, so two renderers that share one light map object each upload their own
    /// copy. Id 0 means no texture.
    /// </summary>
    public RlTexture MapTexture;
    public double LastUsed;
}

/// <summary>
/// One engine texture on the GPU, with the sampling last applied to it, so that filter and wrap
/// calls are made only when the wanted values differ.
/// </summary>
internal sealed class GpuTexture
{
    public RlTexture Texture;
    /// <summary>
    /// Set before the first upload attempt. With Texture.Id it tells "never tried" from "tried and
    /// failed", which both have Id 0.
    /// </summary>
    public bool Tried;
    public int Version = int.MinValue;
    public EngineFilter Filter;
    public EngineWrap Wrap;
    public double LastUsed;
}

/// <summary>
/// A render target and the sampling last applied to its colour texture. It has no version, because
/// its contents are drawn on the GPU and not copied from the model.
/// </summary>
internal sealed class GpuTarget
{
    public RenderTexture2D Target;
    public EngineFilter Filter;
    public EngineWrap Wrap;
    public double LastUsed;
}

/// <summary>
/// GPU copies of the engine's meshes, textures and render targets, keyed by the model object.
/// A changed <c>Version</c> re-uploads; entries nobody drew for <see cref="EvictAfterSeconds"/>
/// are unloaded by <see cref="Sweep"/>, which is how models that are gone leave the GPU.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    public const double EvictAfterSeconds = 10;

    /// <summary>
    /// Keys are compared by reference in all four dictionaries: two models with equal contents get
    /// separate entries, and editing a model does not lose its entry.
    /// </summary>
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by renderer and not by mesh, because renderers that share a mesh can each have their
    /// own baked light, which is stored in the vertex data.
    /// </summary>
    private readonly Dictionary<Brasswork.Engine.Rendering.Renderer, GpuBaked> _baked = new(ReferenceEqualityComparer.Instance);
    // Light maps that could not be used: their renderers draw the per-vertex bake instead, without
    // trying (and warning) again every frame.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Brasswork.Engine.Rendering.Renderer, Brasswork.Engine.Rendering.LightMap> _refusedMaps = new();
    /// <summary>
    /// Scratch list for Sweep, kept as a field so that its capacity is reused. It is empty between
    /// calls, so it keeps no evicted model alive.
    /// </summary>
    private readonly List<object> _evict = [];
    /// <summary>
    /// The time last given to BeginFrame, in the same seconds as EvictAfterSeconds. If it does not
    /// advance, Sweep finds nothing to evict.
    /// </summary>
    private double _now;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public int TargetCount => _targets.Count;
    public int BakedCount => _baked.Count;

    /// <summary>The time stamps of this frame's uses.</summary>
    public void BeginFrame(double now) => _now = now;

    /// <summary>The uploaded parts of a mesh, or an empty span when it cannot be drawn.</summary>
    public ReadOnlySpan<RlMesh> GetMesh(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsed = _now;
        // The version is stored even when the mesh is not drawable, so a bad mesh warns once per
        // version and then returns the empty array until its version changes.
        if (gpu.Version != mesh.Version)
        {
            Unload(gpu);
            gpu.Version = mesh.Version;
            gpu.Drawable = mesh.IsDrawable;
            if (gpu.Drawable) gpu.Parts = Upload(mesh);
            else Log.Warning($"{mesh} is not drawable (empty, or its arrays disagree); skipped");
        }
        return gpu.Parts;
    }

    /// <summary>
    /// A baked renderer's mesh with one baked light value per vertex in the tangent slot, uploaded
    /// again when the mesh, the light array or the bake version changes. The caller checks that
    /// the light array matches the mesh.
    /// </summary>
    public ReadOnlySpan<RlMesh> GetBakedMesh(Brasswork.Engine.Rendering.Renderer owner, EngineMesh mesh, Brasswork.Engine.Color[] light, int bakedVersion)
    {
        if (!_baked.TryGetValue(owner, out var gpu))
        {
            gpu = new GpuBaked();
            _baked.Add(owner, gpu);
        }
        gpu.LastUsed = _now;
        // The light array is compared by reference only. New values written into the same array
        // are noticed only if bakedVersion changes too.
        if (!ReferenceEquals(gpu.Mesh, mesh) || gpu.MeshVersion != mesh.Version || gpu.BakedVersion != bakedVersion || !ReferenceEquals(gpu.Light, light))
        {
            UnloadParts(gpu.Parts);
            // The same renderer may have been light-mapped before. This frees that map and clears
            // gpu.Map, so a later switch back to the map rebuilds the entry.
            UnloadMap(gpu);
            gpu.Parts = [];
            gpu.Mesh = mesh;
            gpu.MeshVersion = mesh.Version;
            gpu.BakedVersion = bakedVersion;
            gpu.Light = light;
            // UploadPart reads baked[s] for each source vertex, so the light array must have
            // exactly one value per mesh vertex. On a mismatch the keys above are already stored,
            // which limits the warning to once per change.
            if (mesh.IsDrawable && light.Length == mesh.VertexCount) gpu.Parts = Upload(mesh, light);
            else Log.Warning($"Baked {mesh} of '{owner.SceneObject.Name}' cannot be drawn (its arrays disagree); skipped");
        }
        return gpu.Parts;
    }

    /// <summary>
    /// A light-mapped renderer's own mesh with each vertex's place in its map in the tangent slot
    /// (xy), and the map as a float texture (bilinear, clamped), uploaded again when either changes.
    /// </summary>
    public ReadOnlySpan<RlMesh> GetLightMapped(Brasswork.Engine.Rendering.Renderer owner, EngineMesh mesh, Brasswork.Engine.Rendering.LightMap map, int bakedVersion, out RlTexture texture)
    {
        // A refused map leaves Id 0 here along with an empty span; an empty span tells the caller
        // to draw the per-vertex bake instead.
        texture = default;
        // Returns before the entry is looked up or stamped, so a refused map does not keep an
        // entry alive by itself. The refusal holds for this map object: a renderer given a
        // different map object gets a new attempt.
        if (_refusedMaps.TryGetValue(owner, out var refused) && ReferenceEquals(refused, map)) return [];
        if (!_baked.TryGetValue(owner, out var gpu))
        {
            gpu = new GpuBaked();
            _baked.Add(owner, gpu);
        }
        gpu.LastUsed = _now;
        if (!ReferenceEquals(gpu.Mesh, mesh) || gpu.MeshVersion != mesh.Version || gpu.BakedVersion != bakedVersion || !ReferenceEquals(gpu.Map, map))
        {
            UnloadParts(gpu.Parts);
            // Must run before gpu.Map is assigned below, since it also sets that field to null.
            UnloadMap(gpu);
            gpu.Parts = [];
            gpu.Mesh = mesh;
            gpu.MeshVersion = mesh.Version;
            gpu.BakedVersion = bakedVersion;
            gpu.Light = null;
            gpu.Map = map;
            // The texel count alone is not enough: a map 0 wide and 5 high with no texels would
            // pass it, so both sides must also be positive. UploadMap and the loop below rely on
            // these checks.
            if (mesh.IsDrawable && map.Uv.Length == mesh.VertexCount && map.Texels.Length == map.Width * map.Height && map.Width > 0 && map.Height > 0)
            {
                // Color serves here only as a carrier of four floats, so that map coordinates can
                // take the same tangent path as baked light. A vertex at (0.25, 0.75) becomes the
                // tangent (0.25, 0.75, 0, 0). UploadPart passes each value through Finite, so
                // negative coordinates end up as 0.
                var places = new Brasswork.Engine.Color[map.Uv.Length];
                for (int i = 0; i < places.Length; i++) places[i] = new Brasswork.Engine.Color(map.Uv[i].X, map.Uv[i].Y, 0f, 0f);
                gpu.Parts = Upload(mesh, places);
                gpu.MapTexture = UploadMap(map);
                if (gpu.MapTexture.Id == 0)
                {
                    // The mesh is already on the GPU at this point, but its tangents hold map
                    // coordinates that mean nothing without the map. It is unloaded, and the empty
                    // result sends the caller to the per-vertex bake.
                    UnloadParts(gpu.Parts);
                    gpu.Parts = [];
                    _refusedMaps.AddOrUpdate(owner, map);
                    Log.Warning($"Light map of '{owner.SceneObject.Name}' could not be uploaded; its per-vertex bake is drawn instead");
                }
            }
            else
            {
                _refusedMaps.AddOrUpdate(owner, map);
                Log.Warning($"Light map of '{owner.SceneObject.Name}' does not fit {mesh}; its per-vertex bake is drawn instead");
            }
        }
        texture = gpu.MapTexture;
        return gpu.Parts;
    }

    /// <summary>
    /// Uploads the map as four 32-bit floats per texel, so light brighter than 1 is kept. Returns a
    /// texture with Id 0 on failure. The caller must have checked that Texels holds exactly Width *
    /// Height entries.
    /// </summary>
    private static RlTexture UploadMap(Brasswork.Engine.Rendering.LightMap map)
    {
        // Four floats per texel in row order: in a map 4 wide, the texel at column 1 of row 1 has
        // index 5 and fills floats 20 to 23.
        var texels = new float[map.Width * map.Height * 4];
        // Row r sits at v = (r + 0.5) / height, which is where GL puts the first row it is given.
        for (int i = 0; i < map.Texels.Length; i++)
        {
            var t = map.Texels[i];
            // NaN, infinite and negative light becomes 0, because bilinear filtering would spread
            // a single bad texel into its neighbours. Only the fourth channel is also limited to
            // 1.
            texels[i * 4] = Finite(t.X); texels[i * 4 + 1] = Finite(t.Y); texels[i * 4 + 2] = Finite(t.Z);
            texels[i * 4 + 3] = Math.Clamp(Finite(t.W), 0f, 1f);
        }
        uint id;
        // The array needs pinning only during this call, as GL copies the pixels before it
        // returns.
        fixed (float* p = texels) id = Rlgl.LoadTexture(p, map.Width, map.Height, PixelFormat.UncompressedR32G32B32A32, 1);
        var tex = new RlTexture { Id = id, Width = map.Width, Height = map.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        if (id == 0) return tex;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Frees the map texture, if there is one, and forgets the map. Resetting the handle makes a
    /// second call harmless, and the null Map makes GetLightMapped upload again.
    /// </summary>
    private static void UnloadMap(GpuBaked gpu)
    {
        if (gpu.MapTexture.Id != 0) Rlgl.UnloadTexture(gpu.MapTexture.Id);
        gpu.MapTexture = default;
        gpu.Map = null;
    }

    /// <summary>A tiling detail map: mipmapped, repeating and trilinear whatever the texture says.</summary>
    public RlTexture GetDetailTexture(EngineTexture2D texture) => GetTexture(texture, EngineFilter.Trilinear, EngineWrap.Repeat);

    /// <summary>
    /// Shares one entry per texture with GetDetailTexture. Filter and wrap belong to the GL
    /// texture, so when both are asked for the same texture, the sampling of the latest call
    /// applies.
    /// </summary>
    public RlTexture GetTexture(EngineTexture2D texture) => GetTexture(texture, texture.FilterMode, texture.WrapMode);

    /// <summary>
    /// Covers four cases: a first upload, a retry after a failed one, new pixels for an existing
    /// texture, and unchanged pixels. Sampling is then compared separately, so a filter change
    /// alone does not send the pixels again.
    /// </summary>
    private RlTexture GetTexture(EngineTexture2D texture, EngineFilter filter, EngineWrap wrap)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
        }
        gpu.LastUsed = _now;
        if (!gpu.Tried || (gpu.Texture.Id == 0 && gpu.Version != texture.Version))
        {
            // A failed upload is tried again only once the pixels change, not every frame.
            gpu.Tried = true;
            fixed (byte* p = texture.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            if (gpu.Texture.Id == 0) Log.Error($"{texture} could not be uploaded");
            gpu.Version = texture.Version;
            // Does nothing when the upload failed. Filter and wrap are recorded all the same, and
            // the next successful attempt comes through here again.
            ApplySampling(ref gpu.Texture, filter, wrap, mipmaps: true);
            gpu.Filter = filter;
            gpu.Wrap = wrap;
        }
        else if (gpu.Texture.Id != 0 && gpu.Version != texture.Version)
        {
            // Writes into the existing GL texture, so the id and its sampling stay as they are and
            // no new texture is made.
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu.Texture, p);
            gpu.Version = texture.Version;
            // UpdateTexture replaces only the full-size level. Without this, the smaller levels
            // would still show the old pixels at a distance.
            if (gpu.Texture.Mipmaps > 1) Raylib.GenTextureMipmaps(ref gpu.Texture);
        }
        // Also adds mipmaps when they are first needed: a texture uploaded with Point has one
        // level, and changing it to Bilinear makes ApplySampling generate the rest.
        if (gpu.Texture.Id != 0 && (gpu.Filter != filter || gpu.Wrap != wrap))
        {
            ApplySampling(ref gpu.Texture, filter, wrap, mipmaps: true);
            gpu.Filter = filter;
            gpu.Wrap = wrap;
        }
        return gpu.Texture;
    }

    /// <summary>
    /// Creates the target on first use and afterwards only follows filter and wrap changes. A
    /// target that could not be made is cached as well, so the error is logged once and not every
    /// frame, until the entry is evicted.
    /// </summary>
    public RenderTexture2D GetTarget(EngineRenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTarget { Target = Raylib.LoadRenderTexture(texture.Width, texture.Height) };
            if (gpu.Target.Id == 0) Log.Error($"{texture} could not be made on the GPU");
            // No mipmaps, because the contents change whenever something draws into the target and
            // nothing here would rebuild the smaller levels.
            ApplySampling(ref gpu.Target.Texture, texture.FilterMode, texture.WrapMode, mipmaps: false);
            gpu.Filter = texture.FilterMode;
            gpu.Wrap = texture.WrapMode;
            _targets.Add(texture, gpu);
        }
        else if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode)
        {
            ApplySampling(ref gpu.Target.Texture, texture.FilterMode, texture.WrapMode, mipmaps: false);
            gpu.Filter = texture.FilterMode;
            gpu.Wrap = texture.WrapMode;
        }
        gpu.LastUsed = _now;
        return gpu.Target;
    }

    /// <summary>Unloads what has not been used for a while.</summary>
    public void Sweep()
    {
        // The comparison below is strict. At time 25 the limit is 15: an entry last used at 15
        // stays, and one last used at 14.9 goes.
        double before = _now - EvictAfterSeconds;
        _evict.Clear();
        foreach (var (k, v) in _meshes) if (v.LastUsed < before) _evict.Add(k);
        foreach (var (k, v) in _textures) if (v.LastUsed < before) _evict.Add(k);
        foreach (var (k, v) in _targets) if (v.LastUsed < before) _evict.Add(k);
        foreach (var (k, v) in _baked) if (v.LastUsed < before) _evict.Add(k);
        // Keys from all four dictionaries share the list, so the type of the key picks the
        // dictionary. GPU resources are released before the entry is removed, since the entry
        // holds the only handle to them.
        for (int i = 0; i < _evict.Count; i++)
        {
            switch (_evict[i])
            {
                case EngineMesh m: Unload(_meshes[m]); _meshes.Remove(m); break;
                case EngineTexture2D t: UnloadTexture(_textures[t]); _textures.Remove(t); break;
                case EngineRenderTexture r: Raylib.UnloadRenderTexture(_targets[r].Target); _targets.Remove(r); break;
                case Brasswork.Engine.Rendering.Renderer b: UnloadParts(_baked[b].Parts); UnloadMap(_baked[b]); _baked.Remove(b); break;
            }
        }
        _evict.Clear();
    }

    /// <summary>
    /// Sets filter and wrap on the GL texture. It takes the texture by reference because
    /// GenTextureMipmaps writes the new level count into it, and the cached copy must carry that
    /// count for later checks.
    /// </summary>
    private static void ApplySampling(ref RlTexture texture, EngineFilter filter, EngineWrap wrap, bool mipmaps)
    {
        if (texture.Id == 0) return;
        // Point sampling and 1x1 textures gain nothing from smaller levels. Existing levels are
        // not generated again here; GetTexture does that when the pixels change.
        bool wantMips = mipmaps && filter != EngineFilter.Point && (texture.Width > 1 || texture.Height > 1);
        if (wantMips && texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        switch (filter)
        {
            case EngineFilter.Point: Raylib.SetTextureFilter(texture, TextureFilter.Point); break;
            case EngineFilter.Bilinear: Raylib.SetTextureFilter(texture, TextureFilter.Bilinear); break;
            default:
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                // Floors seen at a grazing angle stay sharp.
                Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, 8);
                break;
        }
        Raylib.SetTextureWrap(texture, wrap == EngineWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    /// <summary>
    /// Turns a mesh into one raylib mesh, or one per chunk when MeshSplitter says the vertices do
    /// not fit. A baked array stays indexed by the mesh's own vertices in both cases.
    /// </summary>
    private static RlMesh[] Upload(EngineMesh mesh, Brasswork.Engine.Color[]? baked = null)
    {
        var tris = mesh.Triangles;
        if (!MeshSplitter.NeedsSplit(mesh.VertexCount))
            return [UploadPart(mesh, null, null, baked)];
        var chunks = MeshSplitter.Split(tris, mesh.VertexCount);
        var parts = new RlMesh[chunks.Count];
        // SourceVertices maps a chunk's vertices back to the mesh, and Indices count within the
        // chunk. With SourceVertices [70000, 5, 9] and Indices [0, 1, 2], the triangle uses mesh
        // vertices 70000, 5 and 9, yet its indices fit in 16 bits.
        for (int i = 0; i < chunks.Count; i++) parts[i] = UploadPart(mesh, chunks[i].SourceVertices, chunks[i].Indices, baked);
        return parts;
    }

    /// <summary>
    /// Copies the vertices (all of them, or the chunk's) into raylib-owned memory and uploads them.
    /// The vertex arrays are freed once on the GPU; the indices stay, since raylib draws indexed
    /// only while the mesh still has them.
    /// </summary>
    private static RlMesh UploadPart(EngineMesh mesh, int[]? sourceVertices, ushort[]? chunkIndices, Brasswork.Engine.Color[]? baked)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        int n = sourceVertices?.Length ?? verts.Length;
        int indexCount = chunkIndices?.Length ?? mesh.Triangles.Length;

        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indexCount / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort))),
            // Baked light rides in the tangent slot: floats, since irradiance may pass 1.
            Tangents = baked != null ? (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float))) : null,
        };
        for (int i = 0; i < n; i++)
        {
            // s is the vertex in the mesh's arrays and i its place in this part. They are equal
            // when the mesh is not split.
            int s = sourceVertices != null ? sourceVertices[i] : i;
            var v = verts[s];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            // Normals, texture coordinates and colours may be empty, and then a constant stands
            // in. An array that is not empty is read at s, so it must cover the same vertices as
            // the positions.
            var nn = normals.Length > 0 ? normals[s] : System.Numerics.Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = uv.Length > 0 ? uv[s] : System.Numerics.Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            // Always upload colours: a mesh without them would read whatever constant colour GL holds.
            var c = colors.Length > 0 ? colors[s] : Brasswork.Engine.Color.White;
            m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G);
            m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
            if (baked != null)
            {
                var b = baked[s];
                m.Tangents[i * 4] = Finite(b.R); m.Tangents[i * 4 + 1] = Finite(b.G);
                m.Tangents[i * 4 + 2] = Finite(b.B); m.Tangents[i * 4 + 3] = Math.Clamp(Finite(b.A), 0f, 1f);
            }
        }
        if (chunkIndices != null)
            for (int i = 0; i < indexCount; i++) m.Indices[i] = chunkIndices[i];
        else
        {
            var tris = mesh.Triangles;
            // The cast keeps the index intact only because this branch runs for meshes that needed
            // no split.
            for (int i = 0; i < indexCount; i++) m.Indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        // Each freed pointer must also be set to null: UnloadMesh later frees whatever pointers
        // the mesh still has, and would otherwise free these a second time. Indices are left for
        // UnloadMesh to free.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        if (m.Tangents != null) { Raylib.MemFree(m.Tangents); m.Tangents = null; }
        return m;
    }

    /// <summary>
    /// Replaces NaN and infinities by 0 and raises negatives to 0, with no upper limit: 2.5 stays
    /// 2.5 and -0.1 becomes 0.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? MathF.Max(v, 0f) : 0f;

    /// <summary>
    /// Rounds to the nearest step and clamps after scaling: 0.2 gives 51, and 1.2 gives 306, which
    /// is stored as 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Unload(GpuMesh gpu)
    {
        UnloadParts(gpu.Parts);
        gpu.Parts = [];
    }

    /// <summary>
    /// Releases the GL buffers and the index memory of each part. The array still holds dead
    /// handles afterwards, so callers must replace it or drop the entry.
    /// </summary>
    private static void UnloadParts(RlMesh[] parts)
    {
        for (int i = 0; i < parts.Length; i++) Raylib.UnloadMesh(parts[i]);
    }

    private static void UnloadTexture(GpuTexture t)
    {
        if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        t.Texture = default;
    }

    /// <summary>
    /// GL handles can be released only while the window and its context exist; after that only the
    /// dictionaries are emptied. Because they are emptied, a second call finds nothing to unload.
    /// </summary>
    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            foreach (var g in _meshes.Values) Unload(g);
            foreach (var t in _textures.Values) UnloadTexture(t);
            foreach (var r in _targets.Values) Raylib.UnloadRenderTexture(r.Target);
            foreach (var b in _baked.Values)
            {
                UnloadParts(b.Parts);
                UnloadMap(b);
            }
        }
        _baked.Clear();
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
