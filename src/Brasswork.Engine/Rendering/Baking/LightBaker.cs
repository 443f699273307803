/*
 * Once a frame LateUpdate hashes the static renderers and lights and compares the result with the
 * hashes stored by the last bake; a difference leads through TryBake to Bake. Bake collects
 * renderers and lights, reuses or rebuilds the occluder tree, and turns each usable renderer into
 * a Job on the calling thread. Jobs then run, possibly in parallel, and write only their own
 * fields; Bake copies the results to the renderers once all have finished. The stored hashes, the
 * light snapshot and the tree carry over between bakes, so a change of local lights alone can
 * relight just the renderers it touches.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using R3;

namespace Brasswork.Engine.Rendering;

/// <summary>What one bake did.</summary>
public readonly record struct LightBakeStats(int Renderers, int Vertices, int Lights, double Milliseconds);

/// <summary>
/// Bakes the light of static mesh renderers (<see cref="Renderer.Static"/>) into
/// <see cref="Renderer.BakedMesh"/> and <see cref="Renderer.BakedLight"/>: hemisphere ambient with
/// contact darkening, the baked point, spot and extra directional lights with soft shadows in RGB,
/// and how much of the sun reaches each vertex in A. Occluders are the static renderers that cast
/// shadows. Bakes when a scene has loaded, on first use, and again whenever the static renderers or
/// the baked lights change (checked once a frame against a cheap signature).
/// </summary>
public sealed class LightBaker : IEngineSystem, IDisposable
{
    private readonly Engine _engine;
    private readonly IDisposable _loadedSubscription;
    /// <summary>
    /// Refilled by every bake, local ones too, before BuildOccluders and Reached read it.
    /// </summary>
    private readonly List<MeshRenderer> _static = [];
    /// <summary>
    /// Renderers that succeeded in the last full bake, kept so that the next full bake can find
    /// those that have since stopped being static.
    /// </summary>
    private readonly List<MeshRenderer> _baked = [];
    private readonly HashSet<string> _warned = [];
    /// <summary>
    /// World-space triangles of the shadow casters. Bake rebuilds it only when it is missing or the
    /// geometry hash differs from the stored one.
    /// </summary>
    private TriangleBvh? _bvh;
    /// <summary>
    /// Point and spot lights as they were at the last bake. Reached compares them with the present
    /// ones, so Bake must copy the list before refilling it.
    /// </summary>
    private readonly List<LocalLight> _localLights = [];
    private ulong _geometrySignature, _globalSignature, _localSignature;
    /// <summary>
    /// True until a first bake has finished or failed under the Log policy; while it is set,
    /// LateUpdate asks for a full bake whatever the hashes say.
    /// </summary>
    private bool _pending = true;

    public LightBaker()
    {
        _engine = Engine.Current;
        _loadedSubscription = _engine.Scenes.SceneLoaded.Subscribe(_ => TryBake(full: true));
    }

    /// <summary>After the other late systems: scripts' changes of the frame are in.</summary>
    public int Order => 1000;

    /// <summary>
    /// Not part of the signatures: a new value takes effect at the next bake, so call Bake() to see
    /// it at once.
    /// </summary>
    public LightBakeSettings Settings { get; } = new();

    /// <summary>How many bakes ran.</summary>
    public int BakeCount { get; private set; }

    public LightBakeStats LastBake { get; private set; }

    /// <summary>
    /// Rebakes when the static renderers, the baked lights or the ambient light changed. A change of
    /// point and spot lights alone rebakes only the renderers within their reach (before and after).
    /// </summary>
    public void LateUpdate()
    {
        ulong geometry = GeometrySignature();
        LightSignatures(out ulong global, out ulong local);
        if (!_pending && geometry == _geometrySignature && global == _globalSignature && local == _localSignature) return;
        // A partial bake needs an earlier bake and its occluder tree, with geometry and global
        // light unchanged. Moving a lamp qualifies; changing the ambient colour does not, because
        // that reaches every static renderer.
        bool localOnly = !_pending && _bvh != null && geometry == _geometrySignature && global == _globalSignature;
        TryBake(full: !localOnly);
    }

    // A failed bake leaves the old light in place and must not take the frame or the scene load down.
    private void TryBake(bool full)
    {
        try { Bake(full); }
        catch (Exception ex) when (_engine.ExceptionPolicy == ExceptionPolicy.Log)
        {
            // The present state is recorded as if it had been baked. Without this the hashes would
            // still differ next frame and the same failure would repeat and be logged every frame;
            // now it is tried again only after a change or a scene load.
            _pending = false;
            _geometrySignature = GeometrySignature();
            LightSignatures(out _globalSignature, out _localSignature);
            Log.Error($"Light bake failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    /// <summary>Bakes every static mesh renderer now.</summary>
    public LightBakeStats Bake() => Bake(full: true);

    /// <summary>
    /// With full false only the renderers from Reached are baked, but each of them still gets the
    /// complete set of baked lights, since its old result is replaced and not added to.
    /// </summary>
    private LightBakeStats Bake(bool full)
    {
        var sw = Stopwatch.StartNew();
        var registry = _engine.Get<RenderRegistry>();
        var settings = _engine.Get<RenderSettings>();
        // Sanitized returns a new object, so filling in ViewPoint below does not write the
        // camera's place into the public Settings.
        var s = Settings.Sanitized();
        // Light detail goes where the viewer is: the main camera's place unless one is given.
        if (s.ViewPoint == null && registry.MainCamera is { } eye) s.ViewPoint = eye.Transform.Position;
        // Hashed before the work and stored after it, so something that changes during the bake
        // still differs at the next LateUpdate.
        ulong geometry = GeometrySignature();
        LightSignatures(out ulong globalSig, out ulong localSig);

        _static.Clear();
        foreach (var r in registry.Renderers)
            if (r is MeshRenderer mr && mr.Static && !mr.IsDestroyed) _static.Add(mr);
        var previousLocal = _localLights.ToArray();
        _localLights.Clear();
        // Null can stand in for the sun here because directional lights are already excluded and
        // the sun is always directional.
        foreach (var l in registry.Lights)
            if (l.Type != LightType.Directional && LightingModel.IsBaked(l, null))
                _localLights.Add(new LocalLight(l, LightHash(l), l.Position, l.Range));
        var targets = full ? _static : Reached(previousLocal);

        if (_bvh == null || geometry != _geometrySignature) _bvh = BuildOccluders();

        var lights = registry.Lights;
        var sun = LightingModel.SelectSun(lights);
        var baked = new List<LightSample>();
        foreach (var l in lights)
            if (LightingModel.IsBaked(l, sun)) baked.Add(LightSample.From(l));
        // A real-time sun is lit entirely in real time: nothing of it is baked.
        LightSample? sunSample = sun != null && !sun.Realtime ? LightSample.From(sun) : null;
        var scene = new BakeScene(_bvh, baked.ToArray(), sunSample,
            LightingModel.ToLinear(settings.EffectiveAmbientGround), LightingModel.ToLinear(settings.AmbientLight), s);

        var jobs = new List<Job>(targets.Count);
        foreach (var r in targets)
        {
            var job = Prepare(r);
            // A renderer that can't be baked also loses any earlier result, so it doesn't keep
            // light that belongs to an old mesh or place.
            if (job != null) jobs.Add(job);
            else Clear(r);
        }

        // Jobs share the scene and settings and write only to themselves. Run catches its own
        // exceptions, so one bad mesh does not stop the others.
        if (s.Parallel && jobs.Count > 1)
            Parallel.For(0, jobs.Count, i => jobs[i].Run(scene, s));
        else
            foreach (var job in jobs) job.Run(scene, s);

        int vertices = 0, done = 0;
        foreach (var job in jobs)
        {
            var r = job.Renderer;
            // An error drops everything the job made: if the light map fails after the vertex
            // light succeeded, the vertex light is discarded too.
            if (job.Error != null) { WarnOnce(r, job.Error); Clear(r); continue; }
            if (job.Degenerate > 0)
                WarnOnce(r, $"Light bake: mesh '{job.Mesh.Name}' of '{r.SceneObject.Name}' has {job.Degenerate} degenerate triangles; left out");
            // Mesh and light are set together because LightingModel.UsesBakedLight accepts them
            // only when the light has one entry per vertex of the baked mesh.
            r.BakedMesh = job.Result;
            r.BakedLight = job.Light;
            r.BakedLightMap = job.Map;
            r.BakedVersion++;
            vertices += job.Light!.Length;
            done++;
        }

        // A partial bake handles a subset, so replacing the list then would forget the renderers
        // it did not visit.
        if (full)
        {
            // Renderers baked before that are no longer static go back to real-time light.
            foreach (var r in _baked)
                if (!r.Static && (r.BakedLight != null || r.BakedMesh != null)) Clear(r);
            _baked.Clear();
            foreach (var job in jobs)
                if (job.Error == null) _baked.Add(job.Renderer);
        }

        _geometrySignature = geometry;
        _globalSignature = globalSig;
        _localSignature = localSig;
        _pending = false;
        BakeCount++;
        sw.Stop();
        // The sun counts as a light although only its visibility is baked: three baked lamps and a
        // baked sun give 4.
        int lightCount = baked.Count + (sunSample.HasValue ? 1 : 0);
        LastBake = new LightBakeStats(done, vertices, lightCount, sw.Elapsed.TotalMilliseconds);
        if (jobs.Count > 0)
            Log.Info($"Baked light{(full ? "" : " (lights changed)")}: {done} renderers, {vertices} vertices, {lightCount} lights in {sw.Elapsed.TotalMilliseconds:0} ms");
        return LastBake;
    }

    /// <summary>
    /// Position and range are copies, so the area a light used to reach is still known after it has
    /// moved, shrunk or gone.
    /// </summary>
    private readonly record struct LocalLight(Light Light, ulong Hash, Vector3 Position, float Range);

    // The baked renderers that a point or spot light reaches now or reached at the last bake, for the lights that changed.
    private List<MeshRenderer> Reached(LocalLight[] previous)
    {
        // A changed light adds its new sphere and its old one. A lamp of range 3 moved from x = 0
        // to x = 10 gives spheres at both places, so the first is darkened and the second lit; a
        // lamp switched off gives only the old one, an unchanged lamp none.
        var spheres = new List<(Vector3 Center, float Radius)>();
        foreach (var now in _localLights)
            if (Array.FindIndex(previous, p => p.Light == now.Light && p.Hash == now.Hash) < 0) spheres.Add((now.Position, now.Range));
        foreach (var old in previous)
            if (_localLights.FindIndex(p => p.Light == old.Light && p.Hash == old.Hash) < 0) spheres.Add((old.Position, old.Range));
        var reached = new List<MeshRenderer>();
        foreach (var r in _static)
        {
            var b = r.Bounds;
            foreach (var (c, radius) in spheres)
            {
                // Clamping the centre to the box gives the box's nearest point. With the centre at
                // x = 5, radius 2 and the box ending at x = 4, the squared distance is 1, within
                // 4, so the renderer is reached.
                var nearest = Vector3.Clamp(c, b.Min, b.Max);
                if (Vector3.DistanceSquared(nearest, c) <= radius * radius) { reached.Add(r); break; }
            }
        }
        return reached;
    }

    private static void Clear(Renderer r)
    {
        // Renderers without baked data return early, so their version does not rise at each bake.
        if (r.BakedLight == null && r.BakedMesh == null) return;
        r.BakedLight = null;
        r.BakedMesh = null;
        r.BakedLightMap = null;
        r.BakedVersion++;
    }

    private void WarnOnce(Renderer r, string message)
    {
        // The text itself is the key, so a repeated problem is logged once in the baker's
        // lifetime, and renderers with equal names and meshes share one warning.
        if (_warned.Add(message)) Log.Warning(message);
    }

    // ------------------------------------------------------------------ preparing work (main thread)

    private Job? Prepare(MeshRenderer r)
    {
        var mesh = r.Mesh;
        string who = r.SceneObject.Name;
        if (mesh == null) { WarnOnce(r, $"Light bake: static renderer '{who}' has no mesh; skipped"); return null; }
        if (!mesh.IsDrawable)
        {
            WarnOnce(r, $"Light bake: mesh '{mesh.Name}' of '{who}' is not drawable (empty or arrays disagree); skipped");
            return null;
        }
        var world = r.LocalToWorld;
        float det = world.GetDeterminant();
        // A zero scale on one axis gives determinant 0, and a uniform scale of 0.00001 about
        // 1e-15; both are refused. Mirrored transforms have a negative determinant and pass
        // through the Abs.
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-12f)
        {
            WarnOnce(r, $"Light bake: '{who}' has a flat or broken transform; skipped");
            return null;
        }
        foreach (var v in mesh.Vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                WarnOnce(r, $"Light bake: mesh '{mesh.Name}' of '{who}' has non-finite vertices; skipped");
                return null;
            }
        var normals = mesh.Normals;
        if (normals.Length != mesh.VertexCount || !AllFinite(normals))
        {
            // Normals are rebuilt on a clone because other renderers may use the same mesh.
            var copy = mesh.Clone();
            copy.RecalculateNormals();
            normals = copy.Normals;
        }
        return new Job(r, mesh, normals, world, MeshBuilder.NormalMatrix(world));
    }

    private static bool AllFinite(Vector3[] a)
    {
        foreach (var v in a)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        return true;
    }

    /// <summary>
    /// Flattens the shadow-casting static meshes into world-space corners, three per triangle.
    /// Leftover indices that do not fill a triangle are ignored.
    /// </summary>
    private TriangleBvh BuildOccluders()
    {
        var corners = new List<Vector3>();
        foreach (var r in _static)
        {
            if (!r.CastShadows) continue;
            var mesh = r.Mesh;
            if (mesh == null || !mesh.IsDrawable) continue;
            var world = r.LocalToWorld;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                corners.Add(Vector3.Transform(v[t[i]], world));
                corners.Add(Vector3.Transform(v[t[i + 1]], world));
                corners.Add(Vector3.Transform(v[t[i + 2]], world));
            }
        }
        return new TriangleBvh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners));
    }

    /// <summary>
    /// One renderer's work. Matrices and normals are fetched beforehand by Prepare, so Run does not
    /// read the transform; Bake reads the result fields only after all jobs have ended.
    /// </summary>
    private sealed class Job(MeshRenderer renderer, Mesh mesh, Vector3[] normals, Matrix4x4 world, Matrix4x4 normalMatrix)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public Mesh Mesh { get; } = mesh;
        public Mesh? Result;
        public Color[]? Light;
        public LightMap? Map;
        public string? Error;
        public int Degenerate;

        public void Run(BakeScene scene, LightBakeSettings s)
        {
            try
            {
                var refiner = new BakeRefiner(scene, s, Mesh, normals, world, normalMatrix);
                Degenerate = refiner.DegenerateTriangles;
                (Result, Light) = refiner.Run(Mesh.Name + " (baked)");
                // Plan returns null for meshes that are not a few flat faces or are too small; Map
                // then stays null and the vertex light serves alone.
                if (s.LightMaps && LightMapLayout.Plan(Mesh, world, normalMatrix, s) is { } plan)
                    Map = new LightMap(plan.Width, plan.Height, LightMapLayout.Bake(scene, plan.Charts, plan.Width, plan.Height, s.Parallel), plan.Uv);
            }
            catch (Exception ex)
            {
                Error = $"Light bake: '{Renderer.SceneObject.Name}' failed ({ex.GetType().Name}: {ex.Message}); lit in real time";
            }
        }
    }

    // ------------------------------------------------------------------ change detection (no allocation)

    private ulong GeometrySignature()
    {
        ulong h = 14695981039346656037UL;
        foreach (var r in _engine.Get<RenderRegistry>().Renderers)
        {
            if (r is not MeshRenderer mr || !mr.Static || mr.IsDestroyed) continue;
            var mesh = mr.Mesh;
            // Identity hashes notice a swapped renderer or mesh even if the contents are equal,
            // while Version notices edits within the same mesh. Order counts too, so a reordered
            // list gives another hash.
            h = Mix(h, (uint)RuntimeHelpers.GetHashCode(mr));
            h = Mix(h, mesh == null ? 0u : (uint)RuntimeHelpers.GetHashCode(mesh));
            h = Mix(h, mesh == null ? 0u : (uint)mesh.Version);
            h = Mix(h, mr.CastShadows ? 1u : 2u);
            var m = mr.LocalToWorld;
            h = Mix(h, m.M11); h = Mix(h, m.M12); h = Mix(h, m.M13);
            h = Mix(h, m.M21); h = Mix(h, m.M22); h = Mix(h, m.M23);
            h = Mix(h, m.M31); h = Mix(h, m.M32); h = Mix(h, m.M33);
            h = Mix(h, m.M41); h = Mix(h, m.M42); h = Mix(h, m.M43);
        }
        return h;
    }

    // Global: ambient, the sun and other directional lights (they reach everything). Local: point and spot lights.
    private void LightSignatures(out ulong global, out ulong local)
    {
        global = 1099511628211UL;
        local = 14695981039346656037UL;
        var settings = _engine.Get<RenderSettings>();
        global = Mix(global, settings.AmbientLight);
        global = Mix(global, settings.EffectiveAmbientGround);
        var lights = _engine.Get<RenderRegistry>().Lights;
        var sun = LightingModel.SelectSun(lights);
        // Only the sun's direction is baked (its visibility), so recolouring it needs no rebake.
        if (sun != null && !sun.Realtime)
        {
            global = Mix(global, (uint)RuntimeHelpers.GetHashCode(sun));
            global = Mix(global, sun.Direction);
        }
        // Sorted the same way as in Bake: a further directional light changes the global hash and
        // forces a full bake, a lamp only the local one. Real-time lights enter neither, so they
        // can move freely without a rebake.
        foreach (var l in lights)
        {
            if (!LightingModel.IsBaked(l, sun)) continue;
            if (l.Type == LightType.Directional) global = Mix(global, LightHash(l));
            else local = Mix(local, LightHash(l));
        }
    }

    private static ulong LightHash(Light l)
    {
        ulong h = Mix(14695981039346656037UL, (uint)RuntimeHelpers.GetHashCode(l));
        h = Mix(h, (uint)l.Type);
        h = Mix(h, l.Color);
        h = Mix(h, l.Intensity);
        h = Mix(h, l.Range);
        h = Mix(h, l.SpotAngle);
        h = Mix(h, l.EffectiveInnerSpotAngle);
        h = Mix(h, l.Position);
        // A point light shines equally in all directions, so turning it must not cause a rebake.
        if (l.Type != LightType.Point) h = Mix(h, l.Direction);
        return h;
    }

    /// <summary>
    /// The result depends on the order of the values. Multiplying carries a changed bit only
    /// upwards, so the shift folds the high bits back into the low ones.
    /// </summary>
    private static ulong Mix(ulong h, uint v)
    {
        h ^= v;
        h *= 0x100000001B3UL;
        return h ^ (h >> 29);
    }

    /// <summary>
    /// Hashing the bits makes an unchanged NaN hash the same every frame, whereas comparing floats
    /// would report a change each time.
    /// </summary>
    private static ulong Mix(ulong h, float v) => Mix(h, (uint)BitConverter.SingleToInt32Bits(v));
    private static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);
    /// <summary>
    /// Alpha is left out because LightingModel.ToLinear does not use it.
    /// </summary>
    private static ulong Mix(ulong h, Color c) => Mix(Mix(Mix(h, c.R), c.G), c.B);

    /// <summary>
    /// Stops the bakes on scene load; light already given to renderers stays on them.
    /// </summary>
    public void Dispose() => _loadedSubscription.Dispose();
}
