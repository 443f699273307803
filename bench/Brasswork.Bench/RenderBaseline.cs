/*
 * Draws a bench scene with direct raylib and rlgl calls, as a yardstick for the scene renderer.
 * Load does the slow work once: it loads the shaders, uploads the meshes, flattens the scene into
 * an array of items and fits the shadow map. Render then walks that array each frame, from shadow
 * map through sky, lit draws and post pass to the UI. Object matrices, occluders and the shadow
 * fit stay as Load found them, while camera, lights and settings are read anew each frame.
 * Graphics state is global, so each stage must leave it as the next one expects.
 */
using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Brasswork.Bench;

/// <summary>
/// The same picture as the scene renderer draws, the way a competent raylib user would: meshes and
/// pattern maps uploaded once, our lit program (of the quality) bound once for every draw with the
/// scene's uniforms set once a frame, a loop over the fixed list in scene order with each draw's
/// material, matrices and light lists, the sky first; in High every caster into one shadow map
/// fitted once, and the post pass; the UI over it all.
/// </summary>
internal sealed unsafe class Baseline(BenchScene scene, IFrameRenderer? ui) : IFrameRenderer
{
    /// <summary>
    /// Owns the uploaded meshes and textures. The items hold only handles to them, which are of no
    /// use once this is disposed.
    /// </summary>
    private readonly GpuCache _uploads = new();
    private readonly ShadowMapTarget _shadowMap = new();
    private readonly PostProcess _post = new();
    /// <summary>
    /// Filled by Select in Load and kept, since the Low quality hands its occluders to the shader
    /// each frame.
    /// </summary>
    private readonly ContactOccluderPicker _picker = new(LitShader.MaxOccluders);
    /// <summary>
    /// Null until Load has run; Render draws nothing before that. Both lit programs are loaded, so
    /// Quality can change between frames.
    /// </summary>
    private LitShader? _low, _high, _unlit;
    private Item[] _items = [];
    private Brasswork.Engine.Rendering.Mesh? _sky;
    private ShadowProjection _projection;
    /// <summary>
    /// True only when the fit succeeded and the map exists; _projection may be used only then.
    /// </summary>
    private bool _shadowFitted;
    /// <summary>
    /// _slots counts the lamps the shader took this frame, and _realtimeMask has a bit set for each
    /// of those that is realtime. _occluders is the number picked in Load.
    /// </summary>
    private int _slots, _realtimeMask, _occluders;

    public GraphicsQuality Quality { get; set; } = GraphicsQuality.Low;
    /// <summary>When set, the draws go by group (baked, other, the held weapon) with a mark after each.</summary>
    public PhaseTimer? Profiler { get; set; }
    /// <summary>
    /// Both counts start again at 0 in each Render. The sky is included in DrawCalls; draws into
    /// the shadow map are counted apart.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int ShadowDraws { get; private set; }

    /// <summary>
    /// One renderer reduced to what its draws need. World is in the engine's own space and serves
    /// the shadow pass; Model is the same placement turned right-handed for the lit pass.
    /// </summary>
    private struct Item
    {
        /// <summary>
        /// Parts is what the lit pass draws and may carry baked light; CasterParts is the plain
        /// mesh for the shadow map.
        /// </summary>
        public RlMesh[] Parts, CasterParts;
        public Material Material;
        /// <summary>
        /// Texture ids, where 0 means that the item has none.
        /// </summary>
        public uint Pattern, LightMap;
        public Matrix4x4 Model, World;
        public bool Baked, Casts;
        /// <summary>
        /// A bit mask over the picked occluders, with the item's own bit left out.
        /// </summary>
        public int Occluders;
        public int Group;  // 0 baked, 1 other, 2 near the eye (the held weapon)
        public string Name;
    }

    /// <summary>With a profiler: a mark after every draw, named by its object (what each thing costs, drawn in list order).</summary>
    public bool MarkEachDraw { get; set; }

    /// <summary>
    /// Indexed by Item.Group, so the order must follow the group numbers.
    /// </summary>
    private static readonly string[] GroupNames = ["baked", "dynamic", "weapon"];

    public void Load(GameWindow window)
    {
        _low = LitShader.Load(GraphicsQuality.Low);
        _high = LitShader.Load(GraphicsQuality.High);
        _unlit = LitShader.LoadUnlit();
        _post.Load();
        var engine = Brasswork.Engine.Engine.Current;
        var patterns = engine.Get<PatternTextures>();
        var renderers = engine.Get<RenderRegistry>().Renderers;
        // Has to come before the loop below, which asks the picker for each renderer's own place
        // among the chosen.
        _occluders = _picker.Select(renderers, scene.Camera.Transform.Position, SceneRenderer.ContactDistance);
        var list = new List<Item>();
        foreach (var r in scene.Renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null) continue;
            // Light whose length doesn't fit the mesh can't be laid over its vertices, so such a
            // renderer is drawn as a live one.
            bool baked = r.Static && r.BakedMesh != null && r.BakedLight != null && r.BakedLight.Length == r.BakedMesh.VertexCount;
            var mat = r.Material ?? new Material("Default", new Color(0.8f, 0.8f, 0.8f));
            var detail = mat.Pattern != SurfacePattern.None ? patterns.Get(mat.Pattern) : null;
            int own = _picker.IndexOf(r);
            // Big flat surfaces drawn as the renderer does: the own mesh with its light map.
            uint lightMap = 0;
            RlMesh[]? mapped = null;
            if (baked && r.BakedLightMap != null)
            {
                // The handles are copied into an array because the item outlives this call. An
                // empty result leaves lightMap at 0, and the item falls back to its per-vertex
                // bake.
                mapped = _uploads.GetLightMapped(r, mesh, r.BakedLightMap, r.BakedVersion, out var texture).ToArray();
                lightMap = mapped.Length > 0 ? texture.Id : 0;
            }
            // Parts come from the light-mapped mesh if there is one, else the baked mesh, else the
            // plain one. The occluder mask keeps a surface from darkening itself: with 3 picked
            // and this renderer at index 1, binary 111 becomes 101. Baked is tested before
            // distance for the group, so a baked thing close to the eye still counts as group 0.
            list.Add(new Item
            {
                Parts = lightMap != 0 ? mapped! : (baked ? _uploads.GetBakedMesh(r, r.BakedMesh!, r.BakedLight!, r.BakedVersion) : _uploads.GetMesh(mesh)).ToArray(),
                LightMap = lightMap,
                CasterParts = _uploads.GetMesh(mesh).ToArray(),
                Material = mat,
                Pattern = detail != null ? _uploads.GetDetailTexture(detail).Id : 0,
                World = r.LocalToWorld,
                Model = RenderConventions.ToRightHandedModel(r.LocalToWorld),
                Baked = baked,
                Casts = r.CastShadows && !mat.Transparent,
                Occluders = ((1 << _occluders) - 1) & ~(own >= 0 ? 1 << own : 0),
                Name = $"{(baked ? "baked" : "live")} {r.SceneObject.Name}",
                Group = baked ? 0 : Vector3.Distance(r.Bounds.Center, scene.Camera.Transform.Position) < 1.5f ? 2 : 1,
            });
        }
        _items = list.ToArray();
        if (scene.Sky) _sky = MakeSky(engine.Get<RenderSettings>());
        FitShadow(renderers);
    }

    /// <summary>The sun's map around the moving things in view, as the renderer fits it; once, the scene holds still.</summary>
    private void FitShadow(ReadOnlySpan<Renderer> renderers)
    {
        var sun = FindSun();
        // Without a sun _shadowFitted stays false, and High is drawn without a shadow map.
        if (sun == null) return;
        var cam = scene.Camera;
        var t = cam.Transform;
        // The region ends at the nearer of the far plane and the shadow distance, so the map's
        // texels aren't spent on far-off ground.
        var region = ShadowFit.ViewRegion(t.Position, t.Forward, t.Right, t.Up, cam.FieldOfView, cam.Aspect,
            MathF.Min(cam.FarClipPlane, SceneRenderer.ShadowDistance));
        // The focus list is what the map has to cover, the live things in view; the caster list is
        // everything that may throw a shadow, including baked things and things out of view.
        var focus = new List<Bounds>();
        var casters = new List<Bounds>();
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.CastShadows || mr.Mesh == null) continue;
            var b = mr.Bounds;
            casters.Add(b);
            bool baked = mr.Static && mr.BakedLight != null && mr.BakedMesh != null;
            // Only the part inside the region is added, so a long object doesn't stretch the map
            // over its whole length.
            if (!baked && cam.Frustum.Intersects(b) && ShadowFit.Intersect(b, region, out var clipped)) focus.Add(clipped);
        }
        // The map is only created when the fit has succeeded, and both must succeed for shadows to
        // be drawn.
        _shadowFitted = ShadowFit.TryFitDirectional(sun.Direction, focus.ToArray(), casters.ToArray(), SceneRenderer.ShadowMapSize, 0.1f, out _projection)
                        && _shadowMap.Ensure(SceneRenderer.ShadowMapSize);
    }

    /// <summary>
    /// Used for the fit and for the shading alike, so both work with the same light.
    /// </summary>
    private static Light? FindSun() => LightingModel.SelectSun(Brasswork.Engine.Engine.Current.Get<RenderRegistry>().Lights);

    public void Render(in FrameInfo frame)
    {
        var lit = Quality == GraphicsQuality.High ? _high : _low;
        // Covers a call before Load, when no program exists yet.
        if (lit == null || _unlit == null) return;
        var settings = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
        var cam = scene.Camera;
        bool high = Quality == GraphicsQuality.High;
        bool shadow = high && _shadowFitted;
        DrawCalls = ShadowDraws = 0;

        if (shadow)
        {
            // Sends off what raylib has queued. Otherwise those shapes would be drawn later, with
            // this pass's target and state.
            Rlgl.DrawRenderBatchActive();
            _shadowMap.Begin();
            Rlgl.EnableDepthTest();
            Rlgl.DisableColorBlend();
            // Both sides of a face go into the map, so a thin or open surface casts a shadow
            // whichever way it faces the sun.
            Rlgl.DisableBackfaceCulling();
            foreach (ref readonly var item in _items.AsSpan())
            {
                if (!item.Casts) continue;
                // System.Numerics multiplies row vectors, so world comes first, and raylib expects
                // the transposed layout.
                Rlgl.SetUniformMatrix(_shadowMap.MvpLocation, Matrix4x4.Transpose(item.World * _projection.WorldToClip));
                foreach (var p in item.CasterParts)
                {
                    // Each triangle takes three indices, so a box of 12 triangles draws 36.
                    Rlgl.EnableVertexArray(p.VaoId);
                    Rlgl.DrawVertexArrayElements(0, p.TriangleCount * 3, null);
                    ShadowDraws++;
                }
            }
            Rlgl.DisableVertexArray();
            // Culling and blending were switched off for this pass only; the stages after it count
            // on having them back.
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableColorBlend();
            _shadowMap.End();
            Rlgl.DisableShader();
            // The passes after this one draw at the window's size, not the map's.
            Rlgl.Viewport(0, 0, frame.Width, frame.Height);
        }
        // Marked even when no map was drawn, so the list of phases is the same in both qualities.
        Profiler?.Mark("shadow map");

        // The tests stop at the first that fails, so Low never prepares the post pass and draws
        // straight to the window.
        bool post = high && _post.Ready && _post.Prepare(frame.Width, frame.Height);
        if (post) Raylib.BeginTextureMode(_post.SceneTarget);
        var view = cam.RightHandedViewMatrix;
        var projection = cam.RightHandedProjectionMatrix;
        var viewProjection = view * projection;
        Raylib.ClearBackground(SceneRenderer.ToRl(scene.Sky ? settings.SkyHorizonColor : cam.BackgroundColor));
        // Sends off anything queued so far, before the raw rlgl calls below change the state.
        Rlgl.DrawRenderBatchActive();
        var eye = RenderConventions.ToRightHanded(cam.Transform.Position);

        if (_sky != null)
        {
            // With the depth test off nothing is written to the depth buffer either, so everything
            // drawn later covers the sky. Culling goes off because the camera is inside the dome.
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableShader(_unlit.Shader.Id);
            _unlit.Exposure = settings.Exposure;
            _unlit.ApplyScene(eye);
            _unlit.SetUnlit(UnlitMode.VertexFinal);
            SetColor(_unlit, Color.White);
            // Halfway between the clip planes, so neither cuts the dome: near 0.05 and far 300
            // give 150.025. The mesh has radius 0.5, hence the scale of twice the radius, and it
            // moves with the camera so its edge never comes closer.
            float radius = (cam.NearClipPlane + cam.FarClipPlane) * 0.5f;
            var model = RenderConventions.ToRightHandedModel(Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(cam.Transform.Position));
            Draw(_unlit, _uploads.GetMesh(_sky), model, viewProjection);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
        }
        Profiler?.Mark("clear+sky");

        // The lit program, bound once; the scene's values once a frame.
        Rlgl.EnableShader(lit.Shader.Id);
        SetScene(lit, settings, eye);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // One pass in list order without a profiler. With one there are three passes, each drawing
        // a single group, so each group's cost can be marked; an item belongs to exactly one group
        // and is still drawn once.
        for (int group = 0; group < (Profiler != null ? 3 : 1); group++)
        {
        foreach (ref readonly var item in _items.AsSpan())
        {
            if (Profiler != null && item.Group != group) continue;
            var mat = item.Material;
            lit.ApplyMaterial(new LitMaterial
            {
                Emissive = mat.EmissionColor, Roughness = mat.Roughness, Metalness = mat.Metalness, Reflection = mat.ReflectionStrength,
                Pattern = item.Pattern != 0, PatternScale = mat.PatternScale, PatternStrength = mat.PatternStrength, PatternColor = mat.PatternColor,
            });
            // An item without a pattern leaves the last one bound; its Pattern flag above is then
            // false.
            if (item.Pattern != 0)
            {
                Rlgl.ActiveTextureSlot(LitShader.PatternSlot);
                Rlgl.EnableTexture(item.Pattern);
                // Back to slot 0, so that texture calls made elsewhere don't land in the pattern's
                // slot.
                Rlgl.ActiveTextureSlot(0);
            }
            lit.SetTextureTransform(mat.MainTextureScale, mat.MainTextureOffset);
            if (item.LightMap != 0)
            {
                Rlgl.ActiveTextureSlot(LitShader.LightMapSlot);
                Rlgl.EnableTexture(item.LightMap);
                Rlgl.ActiveTextureSlot(0);
            }
            lit.SetBaked(item.Baked, item.LightMap != 0);
            // Baked surfaces have their lamps in the bake; the sun and realtime lamps stay live.
            lit.SetDrawLists(item.Baked ? _realtimeMask : -1, _slots, item.Occluders, _occluders);
            SetColor(lit, mat.Color);
            // Set both ways for each item, because the draw before may have left culling off.
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            Draw(lit, item.Parts, item.Model, viewProjection);
            if (MarkEachDraw) Profiler?.Mark(item.Name);
        }
        Profiler?.Mark(GroupNames[group]);
        }
        // From here the state goes back to what raylib's own drawing expects, since the post pass
        // and the UI come next.
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        // The shadow texture should not stay bound, as the next frame's shadow pass writes to it.
        Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(LitShader.PatternSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(LitShader.LightMapSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (post)
        {
            // Drawing into the target must end before Present puts the picture in the window. The
            // UI follows after that, so the post pass doesn't touch it.
            Raylib.EndTextureMode();
            _post.Present(frame.Width, frame.Height);
            Profiler?.Mark("post");
        }
        ui?.Render(frame);
        Profiler?.Mark("ui");
    }

    private void SetScene(LitShader lit, RenderSettings settings, Vector3 eye)
    {
        // Lamps are listed afresh each frame, so the counts start from 0 and stay in step with the
        // shader's slots.
        lit.ClearLights();
        _slots = 0;
        _realtimeMask = 0;
        foreach (var l in Brasswork.Engine.Engine.Current.Get<RenderRegistry>().Lights)
        {
            // Directional lights take no slot; the sun reaches the shader through UseSettings
            // below.
            if (l.Type == LightType.Directional || !LightSelection.Contributes(l)) continue;
            var light = LitLight.From(l);
            // Stops at the first lamp the shader refuses, so _slots equals the number it accepted.
            if (!lit.AddLight(light)) break;
            // With realtime lamps in slots 0 and 2 the mask is binary 101. Baked items are lit by
            // these slots alone, while live items get -1, which has all bits set.
            if (l.Realtime) _realtimeMask |= 1 << _slots;
            _slots++;
        }
        lit.UseSettings(settings, FindSun());
        lit.ApplyScene(eye);
        if (lit.Quality == GraphicsQuality.High && _shadowFitted)
        {
            var p = _projection;
            // The flip takes the shader's right-handed positions back to the engine's space, where
            // the projection was fitted. The value on the next line is half a texel's world size
            // as a fraction of the map's depth range: a texel of 0.02 over a range of 40 gives
            // 0.00025. The lower limit avoids dividing by zero.
            lit.SetShadow(-1, RenderConventions.ZFlip * p.WorldToClip, 1f / _shadowMap.Size, p.TexelWorld,
                0.5f * p.TexelWorld / MathF.Max(p.Far - p.Near, 1e-3f), false, Vector3.Zero);
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(_shadowMap.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        else if (lit.Quality == GraphicsQuality.High) lit.ClearShadow();
        else lit.SetOccluders(_picker.Occluders);
    }

    private static void SetColor(LitShader shader, Color c)
    {
        // The shader works with linear colour, so only the colour channels are converted; alpha is
        // passed on as it is.
        var linear = LitShader.ToLinear(c);
        Raylib.SetShaderValue(shader.Shader, shader.Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse],
            new Vector4(linear, c.A), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Expects the shader to be bound already; it sets the matrices once and then draws all the
    /// parts with them.
    /// </summary>
    private void Draw(LitShader shader, ReadOnlySpan<RlMesh> parts, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        var locs = shader.Shader.Locs;
        shader.SetTextured(false);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * viewProjection));
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(model));
        // Normals need the transpose of the inverse. The layout raylib expects would transpose it
        // again, the two cancel out, and the plain inverse is passed. A matrix that can't be
        // inverted, such as one with zero scale, falls back to the identity.
        if (!Matrix4x4.Invert(model, out var inverse)) inverse = Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], inverse);
        foreach (var p in parts)
        {
            Rlgl.EnableVertexArray(p.VaoId);
            Rlgl.DrawVertexArrayElements(0, p.TriangleCount * 3, null);
            DrawCalls++;
        }
    }

    /// <summary>The renderer's sky dome: horizon to zenith, tone mapped per vertex.</summary>
    private static Brasswork.Engine.Rendering.Mesh MakeSky(RenderSettings settings)
    {
        var sky = Primitives.Sphere(0.5f, 32, 16);
        var verts = sky.Vertices;
        var colors = new Color[verts.Length];
        // An exposure that is not finite counts as 1 and a negative one as 0, so the colours stay
        // usable.
        float exposure = float.IsFinite(settings.Exposure) ? MathF.Max(settings.Exposure, 0f) : 1f;
        for (int i = 0; i < verts.Length; i++)
        {
            // The height of the vertex's direction, from -1 to 1. A vertex at the centre has no
            // direction and gets 0, which avoids dividing by zero.
            float y = verts[i].LengthSquared() > 0 ? verts[i].Y / verts[i].Length() : 0f;
            // The square root brings the zenith colour in quickly above the horizon: a height of
            // 0.25 is already half way. Anything below the horizon clamps to 0 and takes the
            // horizon colour.
            colors[i] = LitShader.ToneMapped(Color.LerpUnclamped(settings.SkyHorizonColor, settings.SkyZenithColor, MathF.Sqrt(Mathx.Clamp01(y))), exposure);
        }
        sky.Colors = colors;
        return sky;
    }

    /// <summary>
    /// Frees what this class created. The shaders may still be null if Load never ran, and the UI
    /// renderer passed in is not disposed here.
    /// </summary>
    public void Dispose()
    {
        _uploads.Dispose();
        _shadowMap.Dispose();
        _post.Dispose();
        _low?.Dispose();
        _high?.Dispose();
        _unlit?.Dispose();
    }
}
