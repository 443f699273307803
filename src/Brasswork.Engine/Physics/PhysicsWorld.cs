/*
 * Answers ray casts and steps a Jitter2 simulation over one shared set of registered colliders and
 * bodies. Registration puts a collider into a dense array for rays and also hands it either to the
 * nearest registered body at or above it or, failing that, to a static list, and then builds its
 * simulation shapes. Rays never touch the simulation: they refresh stale boxes on demand and ask
 * the collider itself. A fixed step first pushes changed transforms and shapes into the
 * simulation, steps it, then writes dynamic poses back to the transforms. Version numbers stored
 * on colliders and bodies tell both paths what has changed since they last looked.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brasswork.Engine;

/// <summary>
/// The physics of one engine (<c>engine.Get&lt;PhysicsWorld&gt;()</c>): the enabled colliders for
/// ray casts, and the simulation of bodies, stepped once per fixed step. Ray casts are answered
/// here from each collider's exact shape at its transform's current pose; the simulation of contacts,
/// friction, bounce and sleep runs on Jitter2, whose bodies mirror the colliders and rigid bodies.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem, IDisposable
{
    /// <summary>
    /// World-space box that a ray is tested against before the collider's exact shape. While Valid
    /// is false, rays pass the collider by, which is also the state of a new slot until its first
    /// refresh.
    /// </summary>
    private struct Proxy
    {
        public Vector3 Min, Max;
        public bool Valid;
    }

    /// <summary>
    /// Parallel to _proxies: entry i of both belongs to the collider whose _slot is i, and only the
    /// first _count entries are live. Growing, moving or removing an entry must be done to both
    /// arrays alike.
    /// </summary>
    private Collider[] _colliders = new Collider[64];
    private Proxy[] _proxies = new Proxy[64];
    private int _count;
    /// <summary>
    /// Registered colliders that no body owns, each at index _staticSlot. A registered collider is
    /// either here or in one body's _colliders list.
    /// </summary>
    private readonly List<Collider> _statics = [];
    private readonly List<Rigidbody> _bodies = [];
    /// <summary>
    /// Scratch list that is refilled by each rebuild, like _shapes below, so its contents mean
    /// nothing once the rebuild returns.
    /// </summary>
    private readonly List<ShapePart> _parts = [];
    private readonly List<RigidBodyShape> _shapes = [];
    /// <summary>
    /// Shared result buffer of CollectAll. It grows by doubling and keeps its size, so later
    /// queries reuse it; the next query overwrites it, which is why callers get copies.
    /// </summary>
    private RaycastHit[] _hits = new RaycastHit[32];
    private World? _sim;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _disposed;

    public int Order => 0;

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => _count;
    /// <summary>Enabled rigid bodies on active objects.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// A vector with a NaN or infinite component is ignored and the old value stays. The field
    /// holds the value even before a simulation exists, and the Sim getter passes it on when it
    /// creates one.
    /// </summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!RayMath.IsFinite(value)) return;
            _gravity = value;
            if (_sim != null) _sim.Gravity = Jit.V(value);
        }
    }

    // ================================================================== ray casts

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers)
    {
        // Set first so that each early return leaves an empty hit.
        hit = default;
        if (!Prepare(origin, ref direction, ref maxDistance)) return false;
        var inv = RayMath.SafeInverse(direction);
        // Shrinks with each accepted hit, so the box test rejects colliders that start beyond the
        // nearest hit so far. With a hit at 4, a box entered at 6 is skipped without an exact
        // test.
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        int bestTriangle = -1;
        var proxies = _proxies;
        var colliders = _colliders;
        for (int i = 0; i < _count; i++)
        {
            var c = colliders[i];
            ref var p = ref proxies[i];
            // The box is brought up to date only when the transform or shape has changed since the
            // last refresh. p refers to the array entry itself, so the test below sees the values
            // that the refresh writes through SetProxy.
            if (c._tr!.Version != c._cachedVersion || c._shapeVersion != c._cachedShapeVersion) c.Refresh();
            if (!p.Valid || !RayMath.SlabHit(origin, inv, p.Min, p.Max, best, out _)) continue;
            // The layer is read at query time, so a layer change takes effect without a refresh.
            // Layer 2 gives bit value 4, which the default mask leaves out.
            if ((Layers.ToMask(c.SceneObject.Layer) & layerMask) == 0) continue;
            if (!c.RaycastWorld(origin, direction, best, out float t, out var n, out int tri)) continue;
            // On equal distances the earlier slot wins. The first hit is exempt from the test, so
            // one lying exactly at maxDistance still counts.
            if (bestCollider != null && t >= best) continue;
            best = t;
            bestCollider = c;
            bestNormal = n;
            bestTriangle = tri;
        }
        if (bestCollider == null) return false;
        // Prepare has made direction unit length, so the ray parameter is a distance in world
        // units and can be stored as one.
        hit = new RaycastHit
        {
            Point = origin + direction * best, Normal = bestNormal, Distance = best,
            Collider = bestCollider, TriangleIndex = bestTriangle,
        };
        return true;
    }

    /// <summary>Every hit along the ray, nearest first (one per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers)
    {
        int n = CollectAll(origin, direction, maxDistance, layerMask);
        if (n == 0) return [];
        var result = new RaycastHit[n];
        Array.Copy(_hits, result, n);
        return result;
    }

    /// <summary>
    /// Writes hits into <paramref name="results"/>, nearest first, and returns how many. When there are
    /// more hits than room, the nearest ones are kept. Allocates nothing.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers)
    {
        if (results == null || results.Length == 0) return 0;
        // CollectAll gathers and sorts all hits before the cut, so a short array still receives
        // the nearest ones: with 5 hits and room for 3, the first 3 are copied.
        int n = Math.Min(CollectAll(origin, direction, maxDistance, layerMask), results.Length);
        Array.Copy(_hits, results, n);
        return n;
    }

    /// <summary>
    /// Fills _hits with at most one hit per collider and returns the count; entries from that count
    /// on are leftovers from earlier queries. Unlike Raycast, the range stays at maxDistance
    /// throughout, because farther hits are wanted too.
    /// </summary>
    private int CollectAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!Prepare(origin, ref direction, ref maxDistance)) return 0;
        var inv = RayMath.SafeInverse(direction);
        int n = 0;
        var proxies = _proxies;
        var colliders = _colliders;
        for (int i = 0; i < _count; i++)
        {
            var c = colliders[i];
            ref var p = ref proxies[i];
            if (c._tr!.Version != c._cachedVersion || c._shapeVersion != c._cachedShapeVersion) c.Refresh();
            if (!p.Valid || !RayMath.SlabHit(origin, inv, p.Min, p.Max, maxDistance, out _)) continue;
            if ((Layers.ToMask(c.SceneObject.Layer) & layerMask) == 0) continue;
            if (!c.RaycastWorld(origin, direction, maxDistance, out float t, out var normal, out int tri)) continue;
            if (n == _hits.Length) Array.Resize(ref _hits, n * 2);
            // Insertion keeps the buffer sorted nearest first.
            int j = n++;
            // Shifts farther hits up one place: with 2, 5, 7 stored and a new hit at 4, the 7 and
            // 5 move and 4 lands at index 1. The strict comparison leaves equal distances in slot
            // order.
            while (j > 0 && _hits[j - 1].Distance > t) { _hits[j] = _hits[j - 1]; j--; }
            _hits[j] = new RaycastHit
            {
                Point = origin + direction * t, Normal = normal, Distance = t, Collider = c, TriangleIndex = tri,
            };
        }
        return n;
    }

    /// <summary>
    /// Checks the ray and scales direction to unit length in place. An infinite maxDistance is
    /// allowed and zero is too; NaN and negative ones are refused.
    /// </summary>
    private static bool Prepare(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!RayMath.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length fails as well as a zero or tiny
        // one, which could not be divided by sensibly.
        if (!(len > 1e-20f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>The broad-phase box of a collider, written whenever its world cache is recomputed.</summary>
    internal void SetProxy(int slot, in Aabb bounds, bool valid)
    {
        ref var p = ref _proxies[slot];
        p.Min = bounds.Min;
        p.Max = bounds.Max;
        p.Valid = valid;
    }

    // ================================================================== registration

    internal void AddCollider(Collider c)
    {
        // A slot of zero or more means already registered, so a repeated call changes nothing.
        if (_disposed || c._slot >= 0) return;
        if (_count == _colliders.Length)
        {
            Array.Resize(ref _colliders, _count * 2);
            Array.Resize(ref _proxies, _count * 2);
        }
        c._slot = _count;
        // Forces a refresh on the first ray that reaches this slot, since the box below starts out
        // invalid.
        c._cachedVersion = -1;
        _colliders[_count] = c;
        _proxies[_count] = default;
        _count++;
        Attach(c);
    }

    /// <summary>
    /// Fills the gap with the last entry, so removal needs no shifting but slot order is not kept.
    /// With 5 colliders, removing slot 1 moves slot 4 into it.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (c._slot < 0) return;
        int slot = c._slot, last = _count - 1;
        if (slot != last)
        {
            var moved = _colliders[last];
            _colliders[slot] = moved;
            // The box must travel with its collider: the moved collider's cached versions still
            // match, so no refresh would rewrite a wrong box.
            _proxies[slot] = _proxies[last];
            moved._slot = slot;
        }
        _colliders[last] = null!;
        _count--;
        c._slot = -1;
        Detach(c);
    }

    /// <summary>
    /// Creates the simulation body, claims the colliders that now resolve to it, and builds the
    /// shapes once at the end rather than once per collider.
    /// </summary>
    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb._registered) return;
        // Must be set before the loop below, because FindOwner only sees registered bodies.
        rb._registered = true;
        _bodies.Add(rb);
        var body = Sim.CreateRigidBody();
        body.Tag = rb;
        rb._body = body;
        rb._writtenVersion = -1;
        rb._sleepRequest = 0;
        rb._dampingDt = -1f;
        // Take over the colliders below this body that now belong to it.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            // Colliders under another registered body further down resolve to that one and stay
            // with it.
            if (c._slot < 0 || FindOwner(c) != rb) continue;
            // The previous owner, a body higher up or the static list, has to give up its copy of
            // the shape, or the collider would be solid twice.
            Detach(c, rebuild: true);
            c._attachedRigidbody = rb;
            rb._colliders.Add(c);
        }
        RebuildBody(rb);
        // Applied after the rebuild, which would otherwise write back the new body's own velocity
        // over these. They are taken out of storage for a kinematic body too, but not applied.
        rb.TakeStoredVelocities(out var v, out var w);
        if (rb.IsDynamic)
        {
            body.Velocity = Jit.V(v);
            body.AngularVelocity = Jit.V(w);
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb._registered) return;
        // Cleared first so that the Attach calls below look past this body and find the next one
        // up, or none.
        rb._registered = false;
        _bodies.Remove(rb);
        if (rb._body != null && _sim != null && !_disposed) _sim.Remove(rb._body);
        rb._body = null;
        rb._hasPending = false;
        rb._pendingForce = rb._pendingTorque = rb._pendingAngularAccel = Vector3.Zero;
        // Copied because the list is emptied before its colliders are handed on. Their owner is
        // cleared directly instead of through Detach, as this body no longer needs rebuilding.
        var orphans = rb._colliders.ToArray();
        rb._colliders.Clear();
        foreach (var c in orphans)
        {
            c._attachedRigidbody = null;
            if (c._slot >= 0) Attach(c);
        }
    }

    /// <summary>After a parent change: every collider below may belong to a different body now.</summary>
    internal void Reresolve(SceneObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            // Colliders whose owner is unchanged are skipped, which spares their bodies a rebuild.
            if (c._slot < 0 || FindOwner(c) == c._attachedRigidbody) continue;
            Detach(c);
            Attach(c);
        }
    }

    /// <summary>
    /// Walks from the collider's own object up through the parents and returns the first registered
    /// body. Null means the collider is static.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { _registered: true } rb) return rb;
        }
        return null;
    }

    /// <summary>
    /// Expects a collider that is in neither the static list nor a body's list; callers moving one
    /// must detach it first.
    /// </summary>
    private void Attach(Collider c)
    {
        var rb = FindOwner(c);
        c._attachedRigidbody = rb;
        if (rb != null)
        {
            rb._colliders.Add(c);
            RebuildBody(rb);
        }
        else
        {
            c._staticSlot = _statics.Count;
            _statics.Add(c);
            RebuildStatic(c);
        }
    }

    /// <summary>
    /// Undoes Attach for whichever side holds the collider. The static list uses the same swap with
    /// the last entry as RemoveCollider, so _staticSlot of the moved collider is updated.
    /// </summary>
    private void Detach(Collider c, bool rebuild = true)
    {
        if (c._attachedRigidbody is { } rb)
        {
            rb._colliders.Remove(c);
            c._attachedRigidbody = null;
            if (rebuild && rb._registered) RebuildBody(rb);
            return;
        }
        if (c._staticSlot >= 0)
        {
            int slot = c._staticSlot, last = _statics.Count - 1;
            if (slot != last)
            {
                _statics[slot] = _statics[last];
                _statics[slot]._staticSlot = slot;
            }
            _statics.RemoveAt(last);
            c._staticSlot = -1;
        }
        // Uses the field rather than the Sim getter, so that cleaning up does not create a world.
        if (c._staticBody != null && _sim != null && !_disposed) _sim.Remove(c._staticBody);
        c._staticBody = null;
    }

    // ================================================================== simulation bodies

    private World Sim
    {
        // The world is created when a body or a solid static collider first needs it. Until then
        // FixedStep has nothing to do and returns at once.
        get
        {
            if (_sim != null) return _sim;
            _sim = new World { Gravity = Jit.V(_gravity) };
            return _sim;
        }
    }

    /// <summary>
    /// Shapes are built with scale only, at identity rotation and zero position, while the body
    /// carries the pose. A move or turn therefore needs just a new pose, but a change of scale
    /// needs a new build.
    /// </summary>
    private void RebuildStatic(Collider c)
    {
        var tr = c.Transform;
        // Recorded before any early return, so a trigger or a collider that fails to build is not
        // retried on each step, only after its next change.
        c._simVersion = tr.Version;
        c._simShapeVersion = c._shapeVersion;
        c._simScale = tr.LossyScale;
        if (c._staticBody != null) { Sim.Remove(c._staticBody); c._staticBody = null; }
        if (c.IsTrigger || _disposed) return;
        _parts.Clear();
        // A collider that throws partway may have left parts behind; they are dropped so that it
        // is either wholly solid or not at all.
        try { c.BuildShapes(c._simScale, Quaternion.Identity, Vector3.Zero, false, _parts); }
        catch (Exception ex) { Log.Warning($"Collider on '{c.Name}' could not be made solid: {ex.Message}"); _parts.Clear(); }
        if (_parts.Count == 0) return;
        var body = Sim.CreateRigidBody();
        body.Tag = c;
        Place(_parts, Vector3.Zero, _shapes);
        try
        {
            body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Position = Jit.V(tr.Position);
            body.Orientation = Jit.Q(tr.Rotation);
            var m = c.EffectiveMaterial;
            body.Friction = m.Friction;
            body.Restitution = m.Bounciness;
            // Stored only once everything has succeeded. On failure the half-made body is removed
            // below and the field stays null, which FixedStep checks for.
            c._staticBody = body;
        }
        catch (Exception ex)
        {
            Log.Warning($"Collider on '{c.Name}' could not be made solid: {ex.Message}");
            Sim.Remove(body);
        }
    }

    /// <summary>Rebuilds a body's shapes, mass and settings from its colliders, keeping its pose and motion.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        // Reads the current velocity up front because the shape and motion type changes come in
        // between; it is written back at the end for moving bodies.
        var body = rb._body;
        if (body == null || _disposed) return;
        var tr = rb.Transform;
        var pos = tr.Position;
        var rot = tr.Rotation;
        var inverseRot = Quaternion.Inverse(rot);
        bool moving = !rb.IsKinematic;
        var v = body.Velocity;
        var w = body.AngularVelocity;

        _parts.Clear();
        foreach (var c in rb._colliders)
        {
            // Recorded for triggers as well, or FixedStep would find them changed and rebuild the
            // body on each step.
            c._simShapeVersion = c._shapeVersion;
            if (c.IsTrigger) continue;
            var ct = c.Transform;
            // The collider's pose is expressed in the body's frame. With an unrotated body at x =
            // 10 and a collider at x = 12, relPos is 2 along x. World positions already include
            // parent scale, so only the shape itself is given LossyScale.
            var relRot = Quaternion.Normalize(inverseRot * ct.Rotation);
            var relPos = Vector3.Transform(ct.Position - pos, inverseRot);
            try { c.BuildShapes(ct.LossyScale, relRot, relPos, moving, _parts); }
            catch (Exception ex) { Log.Warning($"Collider on '{c.Name}' could not be made solid: {ex.Message}"); }
        }

        // Centre of mass of the solid parts (unit density), so the body turns about it.
        var com = Vector3.Zero;
        // A kinematic body keeps a zero centre, so its origin stays at the transform's position.
        if (moving)
        {
            float total = 0f;
            foreach (var part in _parts)
            {
                if (!part.HasMass) continue;
                // The mass-weighted average of part centres: mass 1 at x = 0 and mass 3 at x = 4
                // give 12 / 4 = 3. A part whose mass cannot be computed is left out of the average
                // but still collides.
                try
                {
                    part.Shape.CalculateMassInertia(out _, out var c, out float m);
                    com += (part.Position + Vector3.Transform(Jit.N(c), part.Rotation)) * m;
                    total += m;
                }
                catch (Exception) { }
            }
            com = total > 0f ? com / total : Vector3.Zero;
        }
        // SetPose and the write-back in FixedStep both convert with this value, so it must match
        // the origin that the shapes are placed around.
        rb._com = com;
        Place(_parts, com, _shapes);

        try
        {
            // Mass updates are held back while shapes are swapped; SetMassInertia then sets the
            // mass once, with the full set of shapes in place.
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            if (_shapes.Count > 0) body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
            body.MotionType = moving ? MotionType.Dynamic : MotionType.Kinematic;
            if (moving) body.SetMassInertia(rb.Mass);
        }
        catch (Exception ex)
        {
            Log.Warning($"Rigidbody on '{rb.Name}' could not take its shapes: {ex.Message}");
            // Falls back to a body without shapes, which can still be simulated but touches
            // nothing.
            try { body.ClearShapes(MassInertiaUpdateMode.Preserve); if (moving) body.SetMassInertia(rb.Mass); }
            catch (Exception) { }
        }

        // The body has a single friction and a single bounce, so the highest among its colliders
        // is used: 0.2 and 0.6 give 0.6. Without colliders, friction comes from the default
        // material and bounce is 0.
        float friction = 0f, bounce = 0f;
        foreach (var c in rb._colliders) { friction = MathF.Max(friction, c.EffectiveMaterial.Friction); bounce = MathF.Max(bounce, c.EffectiveMaterial.Bounciness); }
        body.Friction = rb._colliders.Count > 0 ? friction : PhysicMaterial.Default.Friction;
        body.Restitution = bounce;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = ToMotion(rb.Constraints);
        // Needed even if the transform has not moved, because a new centre of mass shifts the
        // body's origin.
        SetPose(rb, pos, rot);
        if (moving)
        {
            body.Velocity = v;
            body.AngularVelocity = w;
        }
        else
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        // No valid step length equals -1, so the next step recomputes the damping from the current
        // drag values.
        rb._dampingDt = -1f;
    }

    /// <summary>Puts the parts in place around the body origin (the centre of mass for moving bodies).</summary>
    private static void Place(List<ShapePart> parts, Vector3 origin, List<RigidBodyShape> into)
    {
        into.Clear();
        foreach (var part in parts)
        {
            var offset = part.Position - origin;
            // W is the cosine of half the angle, so this limit lets turns below about 0.16 degrees
            // count as none. The absolute value is taken because q and -q are the same rotation.
            bool turned = MathF.Abs(part.Rotation.W) < 0.999999f;
            // A part that is practically unmoved goes in as it is, without a wrapper. The limit is
            // on the squared length, so it means an offset below 1e-7.
            if (!turned && offset.LengthSquared() < 1e-14f) { into.Add(part.Shape); continue; }
            if (part.Shape is TriangleShape)
            {
                // Triangles are already in the body frame (static and kinematic bodies have origin zero).
                into.Add(part.Shape);
                continue;
            }
            var m = JMatrix.CreateFromQuaternion(Jit.Q(part.Rotation));
            into.Add(new TransformedShape(part.Shape, Jit.V(offset), m));
        }
    }

    /// <summary>
    /// Places the body's origin, its centre of mass, from the transform's pose, and notes what was
    /// written. The pose shows after a step whether the simulation moved the body; the version
    /// shows before a step whether game code did.
    /// </summary>
    private static void SetPose(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        var body = rb._body!;
        var p = Jit.V(pos + Vector3.Transform(rb._com, rot));
        var q = Jit.Q(rot);
        body.Position = p;
        body.Orientation = q;
        rb._writtenPos = p;
        rb._writtenRot = q;
        rb._writtenVersion = rb.Transform.Version;
    }

    /// <summary>
    /// Starts with all axes free and removes each frozen one. Combined flags work because bits are
    /// tested one by one: FreezePositionY with FreezeRotation leaves only movement along X and Z.
    /// </summary>
    internal static MotionAxes ToMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ================================================================== the step

    public void FixedStep(float dt)
    {
        // The negated comparison refuses a NaN step as well as zero and negative ones.
        if (_sim == null || _disposed || !(dt > 0f)) return;

        // Static colliders moved, rescaled or reshaped by game code.
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var tr = c.Transform;
            // The shape is checked before the transform, since a rebuild takes in the current pose
            // and scale as well and makes the later checks needless.
            if (c._shapeVersion != c._simShapeVersion) { RebuildStatic(c); continue; }
            if (tr.Version == c._simVersion) continue;
            c._simVersion = tr.Version;
            if (tr.LossyScale != c._simScale) { RebuildStatic(c); continue; }
            if (c._staticBody == null) continue;
            c._staticBody.Position = Jit.V(tr.Position);
            c._staticBody.Orientation = Jit.Q(tr.Rotation);
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            bool reshaped = false;
            foreach (var c in rb._colliders)
                if (c._shapeVersion != c._simShapeVersion) { reshaped = true; break; }
            // A rebuild ends in SetPose, so it also covers a body that was moved in the same
            // frame.
            if (reshaped) RebuildBody(rb);
            else if (rb.Transform.Version != rb._writtenVersion)
            {
                // Moved by game code: teleport (kinematic bodies follow their transform this way).
                SetPose(rb, rb.Transform.Position, rb.Transform.Rotation);
            }
            if (rb._dampingDt != dt)
            {
                rb._dampingDt = dt;
                // The lost fraction stays below 1 however large a non-negative drag gets: drag 5
                // at a step of 0.02 gives 1 - 1 / 1.1, about 0.09.
                float lin = 1f - 1f / (1f + rb.Drag * dt);
                float ang = 1f - 1f / (1f + rb.AngularDrag * dt);
                body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            }
            // Done after any rebuild or teleport, so the pending forces meet the body's current
            // mass and pose.
            if (rb.IsDynamic) rb.ApplyPending(dt);
        }

        // Jitter wants steps of at most 1/60 s.
        _sim.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-3f));
        // The substep count rounds up: 0.02 s gives 1.2 and so 2 substeps, while the small
        // subtraction keeps a step of 1/60 s at 1 despite float error. The false argument runs the
        // step without worker threads.
        _sim.Step(dt, false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb._sleepRequest = 0;
            // Kinematic bodies follow their transform, so nothing is written back for them.
            if (!rb.IsDynamic) continue;
            var body = rb._body!;
            var p = body.Position;
            var q = body.Orientation;
            // A body that did not move leaves its transform alone, which keeps the version
            // unchanged and saves its colliders a refresh on the next ray.
            if (p.Equals(rb._writtenPos) && q.Equals(rb._writtenRot)) continue;
            var rot = Quaternion.Normalize(Jit.N(q));
            var tr = rb.Transform;
            // Reverses SetPose by taking the rotated centre of mass off again. The rotation must
            // be the new one, as the offset turns with the body.
            tr.SetPositionAndRotation(Jit.N(p) - Vector3.Transform(rb._com, rot), rot);
            rb._writtenPos = p;
            rb._writtenRot = q;
            // Read after the write, so the next step does not mistake this change for a teleport
            // by game code.
            rb._writtenVersion = tr.Version;
        }
    }

    /// <summary>
    /// The flag turns later registrations, rebuilds and steps into no-ops and keeps removals from
    /// calling into the disposed world.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _sim?.Dispose();
        _sim = null;
    }
}
