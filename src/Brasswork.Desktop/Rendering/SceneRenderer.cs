using System.Numerics;
using System.Runtime.CompilerServices;
using Brasswork.Desktop.Platform;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using EngineMesh = Brasswork.Engine.Rendering.Mesh;
using Material = Brasswork.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Brasswork.Desktop.Rendering;

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    public int Cameras;
    public int DrawCalls;
    public int Culled;
    public int Lights;
    public int Particles;
    public int Decals;
    /// <summary>Casters drawn into the shadow map (high quality).</summary>
    public int ShadowMapDraws;
    /// <summary>A shadow map was drawn and read this frame.</summary>
    public bool ShadowMap;
    /// <summary>Contact shadows (low quality) were cast by <see cref="Occluders"/> ellipsoids.</summary>
    public bool ContactShadows;
    public int Occluders;
    /// <summary>Static renderers drawn with their baked light.</summary>
    public int Baked;
    /// <summary>Times the drawing moved to another program.</summary>
    public int ProgramSwitches;
    /// <summary>Lit programs in use so far (one per quality and feature set).</summary>
    public int LitVariants;
}

/// <summary>
/// Draws the engine's render model (<see cref="RenderRegistry"/>) with the lit shader in the
/// variant of the graphics quality: every enabled camera by depth, those with a target texture
/// first, each with its clear, culling mask and viewport; opaque meshes near-to-far, then decals,
/// then transparent meshes and particle effects far-to-near. Baked static renderers draw their
/// baked mesh and light. High quality first draws the sun's (or a shadowing spot's) shadow map
/// once a frame; low quality fits a few contact-shadow ellipsoids to the biggest moving things. The world is left-handed; everything is mirrored
/// into GL's right-handed space on the way in (<see cref="RenderConventions"/>). GPU copies live
/// in a cache keyed by the model objects. Steady-state frames allocate nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IFrameRenderer
{
    public const double SweepEverySeconds = 5;

    /// <summary>Shadow map edge in texels (high quality).</summary>
    public const int ShadowMapSize = 2048;
    /// <summary>How far from a camera things still get real-time shadows, in metres.</summary>
    public const float ShadowDistance = 15f;
    /// <summary>How far from the camera moving things still throw contact shadows (low quality).</summary>
    public const float ContactDistance = 20f;

    private readonly GpuCache _cache = new();
    private readonly BillboardBatch _billboards = new();
    private readonly Light?[] _nearest = new Light?[LitShader.MaxLights];
    private readonly float[] _lightDistances = new float[LitShader.MaxLights];
    private readonly Material _fallbackMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));
    private readonly Material _fallbackParticles = new("Default particles") { Transparent = true, Shader = ShaderKind.Unlit };

    private DrawItem[] _opaque = new DrawItem[256];
    private ulong[] _opaqueKeys = new ulong[256];
    private int[] _opaqueOrder = new int[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private ulong[] _transparentKeys = new ulong[64];
    private int[] _transparentOrder = new int[64];
    private float[] _particleKeys = new float[256];
    private int[] _particleOrder = new int[256];

    private LitShader? _lit, _high, _low, _unlit, _skyProg, _prog;
    private readonly ShadowMapTarget _shadowMap = new();
    private ShadowProjection _shadow;
    private bool _shadowValid;
    private Light? _shadowLight;
    private Bounds[] _focus = new Bounds[64];
    private Bounds[] _casterBounds = new Bounds[256];
    private MeshRenderer[] _casters = new MeshRenderer[256];
    private readonly ContactOccluderPicker _occluders = new(LitShader.MaxOccluders);
    private int _occluderCount;
    private uint _boundPattern = uint.MaxValue, _boundLightMap;
    // The next lit draw reads its baked light from a light map.
    private bool _lightMapped;
    private readonly Vector3[] _slotPosition = new Vector3[LitShader.MaxLights];
    private readonly float[] _slotRange = new float[LitShader.MaxLights];
    private readonly bool[] _slotRealtime = new bool[LitShader.MaxLights];
    private int _slotCount;
    private RlMaterial _material;
    private RlTexture _white;
    private EngineMesh? _sky;
    private Color _skyHorizon, _skyZenith;
    private float _skyExposure = float.NaN;
    private bool _loaded, _disposed;
    private double _lastSweep;
    private Material? _applied;
    // The applied material as the lit programs need it.
    private LitMaterial _appliedLit;
    private uint _appliedDetail;
    private bool _appliedUnlit, _appliedFlipV;
    // Lit variants by quality and features, compiled on first use; null where one failed (the per-draw program stands in).
    private readonly Dictionary<int, LitShader?> _variants = new();
    // Scene values of the current camera, uploaded to each lit program the first time it draws for it.
    private int _sceneStamp;
    private RenderSettings? _sceneSettings;
    private Light? _sceneSun;
    private Vector3 _sceneEye;
    private int _shadowWhich = -2;
    private bool _fogOn, _studio, _fogSuppressed;
    private RenderTexture? _drawingInto;
    private RenderStats _stats;

    // Direct drawing: the lit shader stays bound across draws and only the per-draw uniforms change.
    // raylib's DrawMesh unbinds the program after every call, which software GL pays dearly for.
    private int _locMvp = -1, _locModel = -1, _locNormal = -1, _locDiffuse = -1;
    private Matrix4x4 _viewProjection;
    private RlTexture _albedo;
    private RlColor _albedoColor;
    private uint _boundTexture;
    private Vector4 _boundColor = new(float.NaN);

    private static readonly float[] Linear = MakeLinearTable();

    private static float[] MakeLinearTable()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++) t[i] = MathF.Pow(i / 255f, 2.2f);
        return t;
    }

    private static readonly Camera3D PlaceholderCamera = new()
    {
        Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective,
    };

    private enum ItemKind { Mesh, Particles }

    private struct DrawItem
    {
        public ItemKind Kind;
        public Component Source;
        public Material Material;
        public Bounds Bounds;
    }

    /// <summary>What the last frame drew (for tests and the benchmark).</summary>
    public RenderStats LastFrame => _stats;

    /// <summary>
    /// Where the screen's cameras draw: an off-screen picture that a post pass (anti-aliasing,
    /// bloom) then puts on the window; Id 0 draws straight into the window. Cameras with a target
    /// texture of their own are unaffected.
    /// </summary>
    public RenderTexture2D ScreenTarget { get; set; }

    /// <summary>Told where each stretch of the frame ends (null: nobody asks).</summary>
    public IRenderProfiler? Profiler { get; set; }

    /// <summary>False when the lit shader could not be built; drawing then falls back to raylib's plain shader.</summary>
    public bool ShaderReady => _high != null || _low != null;

    /// <summary>Whether the shader variant of a quality compiled.</summary>
    public bool VariantReady(GraphicsQuality quality) => (quality == GraphicsQuality.High ? _high : _low) != null;

    internal GpuCache Cache => _cache;

    public void Load(GameWindow window) => Load();

    /// <summary>Sets up GPU state; needs an open window.</summary>
    public void Load()
    {
        if (_loaded) return;
        _high = LitShader.Load(GraphicsQuality.High);
        _low = LitShader.Load(GraphicsQuality.Low);
        _unlit = LitShader.LoadUnlit();
        _skyProg = LitShader.LoadSky();
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        Use(_low ?? _high);
        _billboards.Load();
        _sky = Primitives.Sphere(0.5f, 32, 16);
        _sky.Name = "Sky dome";
        _skyHorizon = new Color(-1, -1, -1, -1);
        _loaded = true;
    }

    /// <summary>Makes a variant the one every lit draw goes through this frame.</summary>
    private void Use(LitShader? shader)
    {
        _lit = shader;
        Bind(shader);
    }

    /// <summary>The program the next draws go through: the frame's lit variant, or the unlit one.</summary>
    private void Bind(LitShader? shader)
    {
        if (shader == null || ReferenceEquals(shader, _prog)) return;
        _prog = shader;
        _stats.ProgramSwitches++;
        _boundColor = new Vector4(float.NaN);
        _material.Shader = shader.Shader;
        var locs = shader.Shader.Locs;
        _locMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        _locModel = locs[(int)ShaderLocationIndex.MatrixModel];
        _locNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
        _locDiffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
    }

    public void Render(in FrameInfo frame)
    {
        var engine = Engine.Engine.CurrentOrNull;
        _stats = default;
        if (!_loaded || engine == null)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }
        engine.Get<ScreenState>().SetSize(frame.Width, frame.Height);
        _cache.BeginFrame(frame.Time);
        var registry = engine.Get<RenderRegistry>();
        var settings = engine.Get<RenderSettings>();
        var quality = engine.Get<GraphicsSettings>().Quality;
        Use(quality == GraphicsQuality.High ? _high ?? _low : _low ?? _high);
        _shadowValid = false;
        _shadowLight = null;
        _occluderCount = 0;
        if (_lit?.Quality == GraphicsQuality.High) PrepareShadowMap(registry);
        else if (_lit != null) PrepareContactShadows(registry);
        Profiler?.PhaseEnded(RenderPhase.ShadowMap);

        // Targets first: the screen's cameras may show them (the scope's magnified view).
        var cameras = registry.CamerasByDepth;
        for (int i = 0; i < cameras.Length; i++)
            if (cameras[i].TargetTexture != null) RenderCamera(cameras[i], registry, settings, frame, false);
        bool first = true;
        for (int i = 0; i < cameras.Length; i++)
        {
            if (cameras[i].TargetTexture != null) continue;
            if (RenderCamera(cameras[i], registry, settings, frame, first)) first = false;
        }
        // No camera: show black rather than the last frame's leftovers.
        if (first)
        {
            if (ScreenTarget.Id != 0) Raylib.BeginTextureMode(ScreenTarget);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            if (ScreenTarget.Id != 0) Raylib.EndTextureMode();
        }

        _stats.LitVariants = _variants.Count;
        if (frame.Time - _lastSweep >= SweepEverySeconds || frame.Time < _lastSweep)
        {
            _cache.Sweep();
            _lastSweep = frame.Time;
        }
    }

    // ------------------------------------------------------------------ one camera

    private bool RenderCamera(Camera cam, RenderRegistry registry, RenderSettings settings, in FrameInfo frame, bool firstOnScreen)
    {
        if (!cam.IsActiveAndEnabled) return false;
        var target = cam.TargetTexture;
        int tw, th;
        if (target != null)
        {
            var rt = _cache.GetTarget(target);
            if (rt.Id == 0) return false;
            Raylib.BeginTextureMode(rt);
            tw = target.Width;
            th = target.Height;
        }
        else
        {
            tw = frame.Width;
            th = frame.Height;
            if (ScreenTarget.Id != 0)
            {
                Raylib.BeginTextureMode(ScreenTarget);
                tw = ScreenTarget.Texture.Width;
                th = ScreenTarget.Texture.Height;
            }
        }
        bool intoTexture = target != null || ScreenTarget.Id != 0;
        _drawingInto = target;

        var r = cam.PixelRect;
        if (target == null && ScreenTarget.Id != 0 && (tw != frame.Width || th != frame.Height) && frame.Width > 0 && frame.Height > 0)
        {
            // The screen's picture is drawn smaller than the window (dynamic resolution): the
            // camera's rectangle in window pixels becomes the same share of the picture.
            float sx = tw / (float)frame.Width, sy = th / (float)frame.Height;
            r = (r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);
        }
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int w = (int)MathF.Round(r.X + r.Width) - x0, h = (int)MathF.Round(r.Y + r.Height) - y0;
        if (w <= 0 || h <= 0)
        {
            if (intoTexture) Raylib.EndTextureMode();
            _drawingInto = null;
            return false;
        }
        bool full = x0 == 0 && y0 == 0 && w == tw && h == th;
        int glY = th - (y0 + h); // GL counts rows from the bottom

        Raylib.BeginMode3D(PlaceholderCamera); // flushes 2D work and saves the projection
        // A screen whose first camera does not paint every pixel starts from black.
        if (firstOnScreen && (!full || cam.ClearFlags is CameraClearFlags.DepthOnly or CameraClearFlags.Nothing))
        {
            Rlgl.EnableDepthMask();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        }
        Rlgl.Viewport(x0, glY, w, h);
        if (!full)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, glY, w, h);
        }

        var view = cam.RightHandedViewMatrix;
        var projection = cam.RightHandedProjectionMatrix;
        _viewProjection = view * projection;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        _boundTexture = 0;
        _boundPattern = uint.MaxValue;
        _boundLightMap = 0;
        _boundColor = new Vector4(float.NaN);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _applied = null;

        var camPos = cam.Transform.Position;
        ApplyLights(registry, settings, camPos);

        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRl(settings.SkyHorizonColor));
                if (!SkyLast) DrawSky(cam, settings);
                break;
            case CameraClearFlags.DepthOnly:
                // glClear leaves masked-out colour alone: this clears depth only.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Collect(cam, registry, out int opaqueCount, out int transparentCount);
        Profiler?.PhaseEnded(RenderPhase.Clear);

        // Opaque: no blending, which also spares the blend work per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var item = ref _opaque[_opaqueOrder[i]];
            if (item.Kind == ItemKind.Mesh) DrawMeshRenderer((MeshRenderer)item.Source, item.Material, item.Bounds);
            else DrawMeshParticles((ParticleEffect)item.Source, item.Material);
        }
        Profiler?.PhaseEnded(RenderPhase.Opaque);
        // The sky after the opaque things: only the pixels they leave are shaded.
        if (cam.ClearFlags == CameraClearFlags.Skybox && SkyLast) DrawSky(cam, settings);
        Rlgl.EnableColorBlend();
        Profiler?.PhaseEnded(RenderPhase.Sky);

        Rlgl.DisableDepthMask();
        DrawDecals(cam, registry);
        for (int i = 0; i < transparentCount; i++)
        {
            ref var item = ref _transparent[_transparentOrder[i]];
            if (item.Kind == ItemKind.Mesh) DrawMeshRenderer((MeshRenderer)item.Source, item.Material, item.Bounds);
            else if (((ParticleEffect)item.Source).ParticleMesh != null) DrawMeshParticles((ParticleEffect)item.Source, item.Material);
            else DrawBillboards((ParticleEffect)item.Source, item.Material, cam);
        }

        Profiler?.PhaseEnded(RenderPhase.Transparent);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        SetFogSuppressed(false);
        _lit?.SetBaked(false);
        if (_shadowValid)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(LitShader.PatternSlot);
        Rlgl.DisableTexture();
        if (_boundLightMap != 0)
        {
            Rlgl.ActiveTextureSlot(LitShader.LightMapSlot);
            Rlgl.DisableTexture();
            _boundLightMap = 0;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (!full) Rlgl.DisableScissorTest();
        Raylib.EndMode3D();
        if (intoTexture) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _drawingInto = null;
        _stats.Cameras++;
        return true;
    }

    private void ApplyLights(RenderRegistry registry, RenderSettings settings, Vector3 camPos)
    {
        int n = LightSelection.Select(registry.Lights, camPos, _nearest, _lightDistances, out var sun);
        _stats.Lights += n + (sun != null ? 1 : 0);
        if (_lit == null) return;
        _sceneStamp++;
        _sceneSettings = settings;
        _sceneSun = sun;
        _sceneEye = camPos;
        _slotCount = n;
        int shadowSlot = -2;
        for (int i = 0; i < n; i++)
        {
            var l = _nearest[i]!;
            _slotPosition[i] = l.Position;
            _slotRange[i] = l.Range;
            _slotRealtime[i] = l.Realtime;
            if (ReferenceEquals(l, _shadowLight)) shadowSlot = i;
        }
        _fogOn = settings.Fog;
        _studio = settings.Environment == EnvironmentKind.Studio;
        _fogSuppressed = false;
        // The spot's slot is per camera (nearest lights first); the sun's map is the frame's.
        _shadowWhich = !_shadowValid ? -2 : _shadowLight == null ? -1 : shadowSlot;
        if (_lit.Quality == GraphicsQuality.High && _shadowWhich >= -1)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(_shadowMap.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        UploadScene(_lit);
        if (_unlit != null)
        {
            _unlit.Exposure = settings.Exposure;
            _unlit.FogMode = _lit.FogMode;
            _unlit.FogColor = _lit.FogColor;
            _unlit.FogStart = _lit.FogStart;
            _unlit.FogEnd = _lit.FogEnd;
            _unlit.FogDensity = _lit.FogDensity;
            _unlit.SetFogSuppressed(false);
            _unlit.ApplyScene(RenderConventions.ToRightHanded(camPos));
            _unlit.AppliedMaterial = null;
        }
    }

    /// <summary>The current camera's lights, settings and shadows into one lit program.</summary>
    private void UploadScene(LitShader p)
    {
        p.SceneStamp = _sceneStamp;
        p.AppliedMaterial = null;
        p.ClearLights();
        for (int i = 0; i < _slotCount; i++) p.AddLight(LitLight.From(_nearest[i]!));
        p.UseSettings(_sceneSettings!, _sceneSun);
        p.SetFogSuppressed(_fogSuppressed);
        p.ApplyScene(RenderConventions.ToRightHanded(_sceneEye));
        if (p.Quality == GraphicsQuality.High)
        {
            if (_shadowWhich >= -1)
            {
                var sp = _shadow;
                float texel = sp.TexelWorld;
                float bias = sp.Perspective ? 0.00015f : 0.5f * texel / MathF.Max(sp.Far - sp.Near, 1e-3f);
                p.SetShadow(_shadowWhich, RenderConventions.ZFlip * sp.WorldToClip, 1f / _shadowMap.Size, texel, bias, sp.Perspective,
                    RenderConventions.ToRightHanded(sp.Origin));
            }
            else p.ClearShadow();
        }
        else p.SetOccluders(_occluders.Occluders.Slice(0, _occluderCount));
    }

    /// <summary>
    /// The lit program for the next draw: the variant compiled for exactly what it needs (compiled on
    /// first use, the frame's per-draw program if that fails), bound, with the current camera's scene
    /// values, the applied material and the draw's lights and occluders.
    /// </summary>
    private void BindLit(bool baked, int lightMask, int occluderMask, bool colored = true)
    {
        var lit = _lit;
        if (lit == null) return;
        lightMask &= (1 << _slotCount) - 1;
        occluderMask &= (1 << _occluderCount) - 1;
        LitShader prog;
        if (_appliedUnlit) prog = _unlit ?? lit;
        else
        {
            var f = LitFeatures.None;
            if (baked) f |= LitFeatures.Baked;
            if (_appliedDetail != 0) f |= LitFeatures.Pattern;
            if (_albedo.Id != _white.Id) f |= LitFeatures.Textured;
            if (lightMask != 0) f |= LitFeatures.Lights;
            if (_fogOn && !_fogSuppressed) f |= LitFeatures.Fog;
            if (_studio) f |= LitFeatures.Studio;
            if (colored) f |= LitFeatures.VertexColors;
            if (occluderMask != 0 && lit.Quality == GraphicsQuality.Low) f |= LitFeatures.Contact;
            if (baked && _lightMapped) f |= LitFeatures.LightMap;
            prog = Variant(lit.Quality, f) ?? lit;
            if (prog.SceneStamp != _sceneStamp) UploadScene(prog);
        }
        Bind(prog);
        if (!ReferenceEquals(prog.AppliedMaterial, _applied))
        {
            prog.AppliedMaterial = _applied;
            prog.ApplyMaterial(_appliedLit);
            prog.SetUnlit(_appliedUnlit);
            var mat = _applied;
            var scale = mat?.MainTextureScale ?? Vector2.One;
            var offset = mat?.MainTextureOffset ?? Vector2.Zero;
            // A render target's first row is the bottom of its picture; the model's uv start at the top.
            if (_appliedFlipV) prog.SetTextureTransform(new Vector2(scale.X, -scale.Y), new Vector2(offset.X, 1f - offset.Y));
            else prog.SetTextureTransform(scale, offset);
        }
        if (ReferenceEquals(prog, _unlit)) return;
        prog.SetBaked(baked, baked && _lightMapped);
        prog.SetDrawLists(lightMask, _slotCount, occluderMask, _occluderCount);
    }

    private LitShader? Variant(GraphicsQuality quality, LitFeatures features)
    {
        int key = (int)features | (quality == GraphicsQuality.High ? 1 << 16 : 0);
        if (_variants.TryGetValue(key, out var v)) return v;
        v = LitShader.Load(quality, features);
        if (v == null) Log.Warning($"Lit variant {quality} {features} is not available; its draws use the general lit program");
        _variants[key] = v;
        return v;
    }

    /// <summary>
    /// The lights and contact occluders that can reach a box, for the next lit draws: baked
    /// surfaces skip their baked lights, a renderer skips the occluder fitted to itself.
    /// </summary>
    private void BindLit(in Bounds b, bool baked, Renderer? self, bool colored = true)
    {
        if (_lit == null) return;
        int lights = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            if (baked && !_slotRealtime[i]) continue;
            float r = _slotRange[i];
            if (DistanceSquared(b, _slotPosition[i]) < r * r) lights |= 1 << i;
        }
        int occluders = 0;
        if (_occluderCount > 0)
        {
            int own = self != null ? _occluders.IndexOf(self) : -1;
            var list = _occluders.Occluders;
            for (int i = 0; i < _occluderCount; i++)
            {
                if (i == own) continue;
                var radii = list[i].Radii;
                // The shader lets an ellipsoid act out to four of its radii.
                float reach = 4f * MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z));
                if (DistanceSquared(b, list[i].Center) < reach * reach) occluders |= 1 << i;
            }
        }
        BindLit(baked, lights, occluders, colored);
    }

    private void BindLitAll() => BindLit(false, -1, -1);

    private static float DistanceSquared(in Bounds b, Vector3 p)
    {
        var e = b.Extents;
        if (!float.IsFinite(e.X + e.Y + e.Z)) return 0f;
        var d = Vector3.Max(Vector3.Abs(p - b.Center) - e, Vector3.Zero);
        return d.LengthSquared();
    }

    // ------------------------------------------------------------------ shadows

    private static bool IsBaked(Renderer r) =>
        r.Static && r.BakedLight != null && r.BakedMesh != null && r.BakedLight.Length == r.BakedMesh.VertexCount;

    private static bool CastsShadow(MeshRenderer mr, out EngineMesh? mesh)
    {
        mesh = null;
        if (!mr.CastShadows || !mr.IsActiveAndEnabled) return false;
        mesh = mr.Mesh;
        if (mesh == null) return false;
        var mat = mr.Material;
        return mat == null || (!mat.Transparent && !mat.Additive);
    }

    /// <summary>
    /// The frame's shadow map: the sun's, fitted around what needs real-time shadows in the
    /// screen cameras' views (moving things, and static ones not baked), or without a sun the
    /// shadowing spot light's over its cone; every caster that can reach the map is drawn.
    /// </summary>
    private void PrepareShadowMap(RenderRegistry registry)
    {
        var cameras = registry.CamerasByDepth;
        Camera? main = null;
        for (int i = 0; i < cameras.Length && main == null; i++)
            if (cameras[i].TargetTexture == null && cameras[i].IsActiveAndEnabled) main = cameras[i];
        if (main == null) return;
        LightSelection.Select(registry.Lights, main.Transform.Position, _nearest, _lightDistances, out var sun);
        Light? spot = null;
        if (sun == null)
        {
            float best = float.MaxValue;
            var lights = registry.Lights;
            for (int i = 0; i < lights.Length; i++)
            {
                var l = lights[i];
                if (l.Type != LightType.Spot || !l.Shadows || !LightSelection.Contributes(l)) continue;
                float d = Vector3.DistanceSquared(l.Position, main.Transform.Position);
                if (d < best) { best = d; spot = l; }
            }
            if (spot == null) return;
        }

        // Casters, and (for the sun) the focus: what must be shadowed in view.
        var renderers = registry.Renderers;
        int casters = 0, focus = 0;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !CastsShadow(mr, out _)) continue;
            var b = mr.Bounds;
            if (casters == _casters.Length)
            {
                Array.Resize(ref _casters, casters * 2);
                Array.Resize(ref _casterBounds, casters * 2);
            }
            _casters[casters] = mr;
            _casterBounds[casters++] = b;
            if (sun == null || IsBaked(mr)) continue;
            for (int c = 0; c < cameras.Length; c++)
            {
                var cam = cameras[c];
                if (cam.TargetTexture != null || !cam.IsActiveAndEnabled || !cam.IsLayerVisible(mr.Layer)) continue;
                if (!cam.Frustum.Intersects(b)) continue;
                var t = cam.Transform;
                var region = ShadowFit.ViewRegion(t.Position, t.Forward, t.Right, t.Up, cam.FieldOfView, cam.Aspect,
                    MathF.Min(cam.FarClipPlane, ShadowDistance));
                if (!ShadowFit.Intersect(b, region, out var clipped)) continue;
                if (focus == _focus.Length) Array.Resize(ref _focus, focus * 2);
                _focus[focus++] = clipped;
                break;
            }
        }

        bool fitted = sun != null
            ? ShadowFit.TryFitDirectional(sun.Direction, _focus.AsSpan(0, focus), _casterBounds.AsSpan(0, casters), ShadowMapSize, 0.1f, out _shadow)
            : ShadowFit.TryFitSpot(spot!.Position, spot.Direction, spot.SpotAngle, spot.Range, ShadowMapSize, out _shadow);
        if (!fitted || !_shadowMap.Ensure(ShadowMapSize)) return;

        Rlgl.DrawRenderBatchActive();
        _shadowMap.Begin();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        // Both faces: open and one-sided meshes still cast; the receivers' offsets keep acne away.
        Rlgl.DisableBackfaceCulling();
        // Under a high sun, baked things lying wholly below everything the map is for (floors,
        // ground) shadow none of it: their own shadows are in their bake. Filling the map with
        // them would cost more than all the rest.
        float focusBottom = float.MaxValue;
        for (int i = 0; i < focus; i++) focusBottom = MathF.Min(focusBottom, _focus[i].Min.Y);
        bool skipLow = sun != null && sun.Direction.Y < -0.1f;
        for (int i = 0; i < casters; i++)
        {
            if (!_shadow.Overlaps(_casterBounds[i])) continue;
            var mr = _casters[i];
            if (skipLow && IsBaked(mr) && _casterBounds[i].Max.Y <= focusBottom + 0.02f) continue;
            // The own mesh, also for baked ones: their finer copy has the same surface, with many times the vertices.
            var parts = _cache.GetMesh(mr.Mesh!);
            if (parts.Length == 0) continue;
            Rlgl.SetUniformMatrix(_shadowMap.MvpLocation, Matrix4x4.Transpose(mr.LocalToWorld * _shadow.WorldToClip));
            for (int p = 0; p < parts.Length; p++)
            {
                if (!Rlgl.EnableVertexArray(parts[p].VaoId)) continue;
                Rlgl.DrawVertexArrayElements(0, parts[p].TriangleCount * 3, null);
                _stats.ShadowMapDraws++;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        _shadowMap.End();
        Rlgl.DisableShader();
        _shadowValid = true;
        _shadowLight = spot;
        _stats.ShadowMap = true;
        Array.Clear(_casters, 0, casters); // no references kept past the frame
    }

    /// <summary>Low quality: ellipsoids around the moving things that look biggest from the first screen camera.</summary>
    private void PrepareContactShadows(RenderRegistry registry)
    {
        var cameras = registry.CamerasByDepth;
        Camera? main = null;
        for (int i = 0; i < cameras.Length && main == null; i++)
            if (cameras[i].TargetTexture == null && cameras[i].IsActiveAndEnabled) main = cameras[i];
        if (main == null) return;
        _occluderCount = _occluders.Select(registry.Renderers, main.Transform.Position, ContactDistance);
        _stats.Occluders = _occluderCount;
        _stats.ContactShadows = _occluderCount > 0;
    }

    // ------------------------------------------------------------------ gathering

    private void Collect(Camera cam, RenderRegistry registry, out int opaqueCount, out int transparentCount)
    {
        var frustum = cam.Frustum;
        var camPos = cam.Transform.Position;
        int no = 0, nt = 0;

        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.IsActiveAndEnabled) continue;
            if (!cam.IsLayerVisible(mr.Layer)) continue;
            var mesh = mr.Mesh;
            if (mesh == null) continue;
            var bounds = mr.Bounds;
            if (!frustum.Intersects(bounds)) { _stats.Culled++; continue; }
            var mat = mr.Material ?? _fallbackMaterial;
            float d = Vector3.Distance(bounds.Center, camPos);
            if (mat.Transparent || mat.Additive) AddTransparent(ref nt, ItemKind.Mesh, mr, mat, d, bounds);
            else AddOpaque(ref no, ItemKind.Mesh, mr, mat, d, bounds);
        }

        var effects = registry.Particles;
        for (int i = 0; i < effects.Length; i++)
        {
            var e = effects[i];
            if (e.ParticleCount == 0 || !e.IsActiveAndEnabled || !cam.IsLayerVisible(e.SceneObject.Layer)) continue;
            var mat = e.Material ?? _fallbackParticles;
            float d = Vector3.Distance(e.Transform.Position, camPos);
            _stats.Particles += e.ParticleCount;
            var everywhere = new Bounds(e.Transform.Position, new Vector3(float.PositiveInfinity));
            if (e.ParticleMesh != null && !mat.Transparent && !mat.Additive) AddOpaque(ref no, ItemKind.Particles, e, mat, d, everywhere);
            else AddTransparent(ref nt, ItemKind.Particles, e, mat, d, everywhere);
        }

        Array.Sort(_opaqueKeys, _opaqueOrder, 0, no);
        Array.Sort(_transparentKeys, _transparentOrder, 0, nt);
        opaqueCount = no;
        transparentCount = nt;
    }

    private void AddOpaque(ref int n, ItemKind kind, Component source, Material mat, float distance, in Bounds bounds)
    {
        if (n == _opaque.Length) Grow(ref _opaque, ref _opaqueKeys, ref _opaqueOrder);
        _opaque[n] = new DrawItem { Kind = kind, Source = source, Material = mat, Bounds = bounds };
        _opaqueKeys[n] = DrawOrder.NearFirst(distance, RuntimeHelpers.GetHashCode(mat));
        _opaqueOrder[n] = n;
        n++;
    }

    private void AddTransparent(ref int n, ItemKind kind, Component source, Material mat, float distance, in Bounds bounds)
    {
        if (n == _transparent.Length) Grow(ref _transparent, ref _transparentKeys, ref _transparentOrder);
        _transparent[n] = new DrawItem { Kind = kind, Source = source, Material = mat, Bounds = bounds };
        _transparentKeys[n] = DrawOrder.Transparent(distance, n);
        _transparentOrder[n] = n;
        n++;
    }

    private static void Grow(ref DrawItem[] items, ref ulong[] keys, ref int[] order)
    {
        int size = items.Length * 2;
        Array.Resize(ref items, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref order, size);
    }

    // ------------------------------------------------------------------ drawing

    private void DrawMeshRenderer(MeshRenderer mr, Material mat, in Bounds bounds)
    {
        var mesh = mr.Mesh;
        if (mesh == null) return;
        bool baked = _lit != null && IsBaked(mr);
        ReadOnlySpan<RlMesh> parts = default;
        var drawn = mesh;
        // Big flat surfaces: their own few triangles and one read of their light map.
        if (baked && mr.BakedLightMap is { } map)
        {
            parts = _cache.GetLightMapped(mr, mesh, map, mr.BakedVersion, out var texture);
            if (parts.Length > 0 && _boundLightMap != texture.Id)
            {
                Rlgl.ActiveTextureSlot(LitShader.LightMapSlot);
                Rlgl.EnableTexture(texture.Id);
                Rlgl.ActiveTextureSlot(0);
                _boundLightMap = texture.Id;
            }
        }
        _lightMapped = parts.Length > 0;
        if (!_lightMapped)
        {
            if (baked) drawn = mr.BakedMesh!;
            parts = baked ? _cache.GetBakedMesh(mr, drawn, mr.BakedLight!, mr.BakedVersion) : _cache.GetMesh(mesh);
        }
        if (parts.Length == 0) return;
        ApplyMaterial(mat);
        if (_lit != null)
        {
            if (baked) _stats.Baked++;
            BindLit(bounds, baked, mr, drawn.Colors.Length > 0);
        }
        _lightMapped = false;
        DrawParts(parts, mr.LocalToWorld);
    }

    private void DrawParts(ReadOnlySpan<RlMesh> parts, in Matrix4x4 localToWorld) =>
        DrawPartsGl(parts, RenderConventions.ToRightHandedModel(localToWorld));

    /// <summary>Draws with a model matrix that already places the mesh in GL space.</summary>
    private void DrawPartsGl(ReadOnlySpan<RlMesh> parts, in Matrix4x4 model)
    {
        if (_lit == null)
        {
            // raylib multiplies column vectors; System.Numerics composes row vectors.
            var columns = Matrix4x4.Transpose(model);
            for (int p = 0; p < parts.Length; p++)
            {
                Raylib.DrawMesh(parts[p], _material, columns);
                _stats.DrawCalls++;
            }
            return;
        }
        BindForDraw();
        // Uniform matrices go up column-major: the transpose of our row-vector matrices, except the
        // normal matrix, inverse-transpose in GL terms, which is the plain inverse here.
        Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(model * _viewProjection));
        Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(model));
        if (_locNormal >= 0)
        {
            if (!Matrix4x4.Invert(model, out var inverse)) inverse = Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(_locNormal, inverse);
        }
        for (int p = 0; p < parts.Length; p++)
        {
            ref readonly var part = ref parts[p];
            if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            _stats.DrawCalls++;
        }
    }

    /// <summary>The lit shader, the albedo texture and the diffuse colour, bound only when they change.</summary>
    private void BindForDraw()
    {
        var prog = _prog!;
        Rlgl.EnableShader(prog.Shader.Id);
        prog.SetTextured(_albedo.Id != _white.Id);
        if (_boundTexture != _albedo.Id)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_albedo.Id);
            _boundTexture = _albedo.Id;
        }
        // Linear here once, not per pixel.
        var c = new Vector4(Linear[_albedoColor.R], Linear[_albedoColor.G], Linear[_albedoColor.B], _albedoColor.A * (1f / 255f));
        if (c != _boundColor)
        {
            Raylib.SetShaderValue(prog.Shader, _locDiffuse, c, ShaderUniformDataType.Vec4);
            _boundColor = c;
        }
    }

    private void SetAlbedo(RlTexture texture, RlColor color)
    {
        _albedo = texture;
        _albedoColor = color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }

    private void DrawDecals(Camera cam, RenderRegistry registry)
    {
        var decals = registry.Decals;
        if (decals.Length == 0) return;
        var parts = _cache.GetMesh(Decal.QuadMesh);
        if (parts.Length == 0) return;
        var frustum = cam.Frustum;
        var camPos = cam.Transform.Position;
        for (int i = 0; i < decals.Length; i++)
        {
            var d = decals[i];
            if (d.Material == null || !d.IsActiveAndEnabled || !cam.IsLayerVisible(d.SceneObject.Layer)) continue;
            var world = d.LocalToWorld;
            var center = world.Translation;
            float reach = MathF.Max(MathF.Abs(d.Size.X), MathF.Abs(d.Size.Y)) * MaxScale(d.Transform.LocalToWorld);
            if (!frustum.Intersects(new Bounds(center, new Vector3(reach)))) { _stats.Culled++; continue; }
            // Lift the quad off its surface a little, more with distance as depth precision drops.
            var normal = -d.Transform.Forward;
            float lift = 0.001f + Vector3.Distance(center, camPos) * 0.0002f;
            ApplyMaterial(d.Material);
            BindLit(new Bounds(center, new Vector3(reach * 2f)), false, null);
            DrawParts(parts, world * Matrix4x4.CreateTranslation(normal * lift));
            _stats.Decals++;
        }
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).Length();
        float y = new Vector3(m.M21, m.M22, m.M23).Length();
        return MathF.Max(x, y);
    }

    private void DrawMeshParticles(ParticleEffect e, Material mat)
    {
        var mesh = e.ParticleMesh;
        if (mesh == null) return;
        var parts = _cache.GetMesh(mesh);
        if (parts.Length == 0) return;
        bool additive = BeginBlend(mat);
        ApplyMaterial(mat);
        BindLitAll();
        var toWorld = e.SimulationToWorld;
        bool local = e.SimulationSpace == SimulationSpace.Local;
        var particles = e.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(p.Rotation)) *
                        Matrix4x4.CreateTranslation(p.Position);
            if (local) world *= toWorld;
            SetAlbedo(_albedo, ToRl(mat.Color * p.Color));
            DrawParts(parts, world);
        }
        _applied = null; // the colour was changed per particle
        EndBlend(additive);
    }

    private void DrawBillboards(ParticleEffect e, Material mat, Camera cam)
    {
        var particles = e.Particles;
        int n = particles.Length;
        if (n == 0) return;
        bool additive = BeginBlend(mat);
        ApplyMaterial(mat);
        BindLitAll();
        var toWorld = e.SimulationToWorld;
        bool local = e.SimulationSpace == SimulationSpace.Local;
        var ct = cam.Transform;
        var right = ct.Right;
        var up = ct.Up;
        var camPos = ct.Position;
        var normal = RenderConventions.ToRightHanded(-ct.Forward);

        if (_particleKeys.Length < n)
        {
            _particleKeys = new float[Math.Max(n, _particleKeys.Length * 2)];
            _particleOrder = new int[_particleKeys.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var pos = local ? Vector3.Transform(particles[i].Position, toWorld) : particles[i].Position;
            // Additive light needs no order; blended smoke goes far to near.
            _particleKeys[i] = additive ? 0f : -Vector3.DistanceSquared(pos, camPos);
            _particleOrder[i] = i;
        }
        if (!additive) Array.Sort(_particleKeys, _particleOrder, 0, n);

        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref particles[_particleOrder[k]];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.Size * 0.5f;
            float angle = p.Rotation.Z * Mathx.Deg2Rad;
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            var hr = (right * c + up * s) * half;
            var hu = (up * c - right * s) * half;
            _billboards.Add(RenderConventions.ToRightHanded(pos), RenderConventions.ToRightHanded(hr),
                RenderConventions.ToRightHanded(hu), normal, ToRl(p.Color));
            if (_billboards.IsFull) FlushBillboards();
        }
        FlushBillboards();
        EndBlend(additive);
    }

    private void FlushBillboards()
    {
        if (!_billboards.Upload(out var mesh)) return;
        DrawPartsGl(new ReadOnlySpan<RlMesh>(ref mesh), Matrix4x4.Identity); // corners are in GL space already
    }

    private void SetFogSuppressed(bool suppressed)
    {
        _fogSuppressed = suppressed;
        _lit?.SetFogSuppressed(suppressed);
        _unlit?.SetFogSuppressed(suppressed);
    }

    private bool BeginBlend(Material mat)
    {
        if (!mat.Additive) return false;
        Rlgl.SetBlendMode(BlendMode.Additive);
        SetFogSuppressed(true);
        return true;
    }

    private void EndBlend(bool additive)
    {
        if (!additive) return;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        SetFogSuppressed(false);
    }

    private void DrawSky(Camera cam, RenderSettings settings)
    {
        var sky = _sky!;
        if (settings.SkyHorizonColor != _skyHorizon || settings.SkyZenithColor != _skyZenith || settings.Exposure != _skyExposure)
        {
            _skyHorizon = settings.SkyHorizonColor;
            _skyZenith = settings.SkyZenithColor;
            _skyExposure = settings.Exposure;
            PaintSky(sky, _skyHorizon, _skyZenith, float.IsFinite(_skyExposure) ? MathF.Max(_skyExposure, 0f) : 1f);
        }
        var parts = _cache.GetMesh(sky);
        if (parts.Length == 0) return;
        bool last = SkyLast;
        if (last) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetAlbedo(_white, new RlColor(255, 255, 255, 255));
        if (last) Bind(_skyProg);
        else if (_lit != null)
        {
            var prog = _unlit ?? _lit;
            Bind(prog);
            prog.ApplyMaterial(LitMaterial.Matte);
            prog.SetUnlit(UnlitMode.VertexFinal);
            prog.SetTextureTransform(Vector2.One, Vector2.Zero);
            prog.AppliedMaterial = null;
            SetFogSuppressed(true);
        }
        // Any radius between the clip planes does: the far-plane program puts it behind everything,
        // and drawn first it is neither tested nor written.
        float radius = (cam.NearClipPlane + cam.FarClipPlane) * 0.5f;
        DrawParts(parts, Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(cam.Transform.Position));
        SetFogSuppressed(false);
        _applied = null;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The sky goes after the opaque things when its far-plane program compiled (and the lit path is up).</summary>
    private bool SkyLast => _skyProg != null && _lit != null;

    /// <summary>
    /// Vertex colours of the dome: horizon colour at and below the horizon, zenith colour overhead,
    /// exposed and tone mapped here as scene light (the gradient is smooth; pixels need not).
    /// </summary>
    private static void PaintSky(EngineMesh sky, Color horizon, Color zenith, float exposure)
    {
        var verts = sky.Vertices;
        var colors = sky.Colors.Length == verts.Length ? sky.Colors : new Color[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            float y = verts[i].LengthSquared() > 0 ? verts[i].Y / verts[i].Length() : 0f;
            float t = MathF.Sqrt(Mathx.Clamp01(y));
            colors[i] = LitShader.ToneMapped(Color.LerpUnclamped(horizon, zenith, t), exposure);
        }
        sky.Colors = colors;
    }

    /// <summary>Takes a material's texture, colour, detail map and faces; the lit programs get its values in <see cref="BindLit(bool, int, int, bool)"/>.</summary>
    private void ApplyMaterial(Material mat)
    {
        if (ReferenceEquals(mat, _applied)) return;
        _applied = mat;
        var texture = ResolveTexture(mat.MainTexture, out bool flipV);
        SetAlbedo(texture, ToRl(mat.Color));
        if (_lit != null)
        {
            _appliedUnlit = mat.Shader == ShaderKind.Unlit;
            _appliedFlipV = flipV;
            var detail = mat.Pattern != SurfacePattern.None && mat.Shader == ShaderKind.Lit
                ? Engine.Engine.CurrentOrNull?.Get<PatternTextures>().Get(mat.Pattern) : null;
            uint detailId = detail != null ? _cache.GetDetailTexture(detail).Id : 0;
            _appliedDetail = detailId;
            _appliedLit = new LitMaterial
            {
                Emissive = mat.EmissionColor, Roughness = mat.Roughness, Metalness = mat.Metalness, Reflection = mat.ReflectionStrength,
                Pattern = detailId != 0, PatternScale = mat.PatternScale, PatternStrength = mat.PatternStrength, PatternColor = mat.PatternColor,
            };
            if (detailId != 0 && detailId != _boundPattern)
            {
                Rlgl.ActiveTextureSlot(LitShader.PatternSlot);
                Rlgl.EnableTexture(detailId);
                Rlgl.ActiveTextureSlot(0);
                _boundPattern = detailId;
            }
        }
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
    }

    private RlTexture ResolveTexture(Texture? texture, out bool flipV)
    {
        flipV = false;
        switch (texture)
        {
            case Brasswork.Engine.Texture2D t2:
                var gpu = _cache.GetTexture(t2);
                return gpu.Id != 0 ? gpu : _white;
            case RenderTexture rt:
                // A camera cannot sample the target it is drawing into.
                if (ReferenceEquals(rt, _drawingInto)) return _white;
                var target = _cache.GetTarget(rt);
                if (target.Id == 0) return _white;
                flipV = true;
                return target.Texture;
            default:
                return _white;
        }
    }

    internal static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_loaded) return;
        _loaded = false;
        _cache.Dispose();
        _billboards.Dispose();
        if (Raylib.IsWindowReady())
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white; // raylib's own: left alone
            // UnloadMaterial would also unload our shader; hand it raylib's default first.
            _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(_material);
        }
        _shadowMap.Dispose();
        _high?.Dispose();
        _low?.Dispose();
        _unlit?.Dispose();
        _skyProg?.Dispose();
        foreach (var v in _variants.Values) v?.Dispose();
        _variants.Clear();
        _high = _low = _lit = _unlit = _skyProg = _prog = null;
    }
}
