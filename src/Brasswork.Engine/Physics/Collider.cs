using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brasswork.Engine;

/// <summary>
/// A collision shape on a scene object. It follows its transform (world position, rotation and
/// lossy scale) and is hit by ray casts while enabled on an active object. It belongs to the nearest
/// enabled <see cref="Rigidbody"/> on its object or an ancestor; without one it is a static
/// collider that game code may still move. Triggers are hit by rays but do not collide.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicMaterial? _material;

    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal Transform? _tr;
    [NonSerialized] internal int _slot = -1;
    [NonSerialized] internal int _staticSlot = -1;
    [NonSerialized] internal Rigidbody? _attachedRigidbody;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? _staticBody;
    [NonSerialized] internal int _shapeVersion;
    // World cache for ray casts.
    [NonSerialized] internal int _cachedVersion = -1;
    [NonSerialized] internal int _cachedShapeVersion = -1;
    [NonSerialized] internal bool _valid;
    [NonSerialized] internal Aabb _bounds;
    // Simulation sync state.
    [NonSerialized] internal int _simVersion = -1;
    [NonSerialized] internal int _simShapeVersion = -1;
    [NonSerialized] internal Vector3 _simScale;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Surface response; null uses the default (no bounce, friction 0.6).</summary>
    public PhysicMaterial? Material { get => _material; set { _material = value; ShapeChanged(); } }

    internal PhysicMaterial EffectiveMaterial => _material ?? PhysicMaterial.Default;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => _attachedRigidbody;

    /// <summary>World bounds at the current pose (empty-sized at the origin when not usable).</summary>
    public Aabb Bounds { get { Refresh(); return _bounds; } }

    protected void ShapeChanged() => _shapeVersion++;

    protected internal override void OnEnable()
    {
        _tr = Transform;
        _world = Engine.Current.Get<PhysicsWorld>();
        _world.AddCollider(this);
    }

    protected internal override void OnDisable() => _world?.RemoveCollider(this);

    protected internal override void OnTransformParentChanged() => _world?.Reresolve(SceneObject);

    /// <summary>Ray cast against this collider alone (layers and enabled state are not checked).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return false;
        Refresh();
        if (!_valid || !RaycastWorld(ray.Origin, ray.Direction, maxDistance, out float t, out var n, out int tri)) return false;
        hit = new RaycastHit { Point = ray.Origin + ray.Direction * t, Normal = n, Distance = t, Collider = this, TriangleIndex = tri };
        return true;
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        return _valid ? ClosestPointWorld(position) : Transform.Position;
    }

    /// <summary>Brings the world cache up to date with the transform and the shape settings.</summary>
    internal void Refresh()
    {
        var tr = Transform;
        if (tr.Version == _cachedVersion && _shapeVersion == _cachedShapeVersion) return;
        _cachedVersion = tr.Version;
        _cachedShapeVersion = _shapeVersion;
        _valid = UpdateWorld(tr, out _bounds);
        if (!_valid) _bounds = new Aabb(tr.Position, tr.Position);
        if (_slot >= 0) _world!.SetProxy(_slot, _bounds, _valid);
    }

    /// <summary>Recomputes the world cache; false when the shape is unusable (zero scale, empty mesh).</summary>
    internal abstract bool UpdateWorld(Transform tr, out Aabb bounds);

    /// <summary>Exact ray test on the cached world shape; <paramref name="d"/> is unit length.</summary>
    internal abstract bool RaycastWorld(in Vector3 o, in Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle);

    internal abstract Vector3 ClosestPointWorld(Vector3 p);

    /// <summary>
    /// Simulation shapes in a body frame: the collider's frame sits at <paramref name="pos"/> with
    /// <paramref name="rot"/> in that body frame and has the lossy <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildShapes(Vector3 scale, Quaternion rot, Vector3 pos, bool movingBody, List<ShapePart> parts);

    internal static float Positive(float v, float fallback) => float.IsFinite(v) ? MathF.Abs(v) : fallback;
    internal static Vector3 Finite(Vector3 v) => RayMath.IsFinite(v) ? v : Vector3.Zero;
}

/// <summary>A simulation shape placed in a body frame.</summary>
internal readonly record struct ShapePart(RigidBodyShape Shape, Quaternion Rotation, Vector3 Position, bool HasMass);

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    [NonSerialized] private Matrix4x4 _inverse;

    public Vector3 Center { get => _center; set { _center = Finite(value); ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = RayMath.IsFinite(value) ? Vector3.Abs(value) : Vector3.One; ShapeChanged(); } }

    internal override bool UpdateWorld(Transform tr, out Aabb bounds)
    {
        var m = tr.LocalToWorld;
        var half = _size * 0.5f;
        bounds = RayMath.TransformBounds(_center - half, _center + half, m);
        return Matrix4x4.Invert(m, out _inverse) && RayMath.IsFinite(bounds.Min) && RayMath.IsFinite(bounds.Max);
    }

    internal override bool RaycastWorld(in Vector3 o, in Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        normal = default;
        // Affine maps keep the ray parameter, so t found in local space is the world distance.
        var lo = Vector3.Transform(o, _inverse);
        var ld = Vector3.TransformNormal(d, _inverse);
        var half = _size * 0.5f;
        if (!RayMath.RayBox(lo, ld, _center - half, _center + half, maxT, out t, out var ln)) return false;
        normal = RayMath.NormalToWorld(ln, _inverse);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        var half = _size * 0.5f;
        var local = Vector3.Clamp(Vector3.Transform(p, _inverse), _center - half, _center + half);
        return Vector3.Transform(local, Transform.LocalToWorld);
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rot, Vector3 pos, bool movingBody, List<ShapePart> parts)
    {
        var s = Vector3.Abs(_size * scale);
        var shape = new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
        parts.Add(new ShapePart(shape, rot, pos + Vector3.Transform(_center * scale, rot), true));
    }
}

/// <summary>A sphere; its radius grows with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    [NonSerialized] private Vector3 _worldCenter;
    [NonSerialized] private float _worldRadius;

    public Vector3 Center { get => _center; set { _center = Finite(value); ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Positive(value, 0.5f); ShapeChanged(); } }

    internal override bool UpdateWorld(Transform tr, out Aabb bounds)
    {
        _worldCenter = tr.TransformPoint(_center);
        _worldRadius = _radius * RayMath.MaxAbs(tr.LossyScale);
        var r = new Vector3(_worldRadius);
        bounds = new Aabb(_worldCenter - r, _worldCenter + r);
        return _worldRadius > 0 && float.IsFinite(_worldRadius) && RayMath.IsFinite(_worldCenter);
    }

    internal override bool RaycastWorld(in Vector3 o, in Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        return RayMath.RaySphere(o, d, _worldCenter, _worldRadius, maxT, out t, out normal);
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        var v = p - _worldCenter;
        float len = v.Length();
        return len <= _worldRadius ? p : _worldCenter + v * (_worldRadius / len);
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rot, Vector3 pos, bool movingBody, List<ShapePart> parts)
    {
        float r = MathF.Max(_radius * RayMath.MaxAbs(scale), 1e-3f);
        parts.Add(new ShapePart(new SphereShape(r), rot, pos + Vector3.Transform(_center * scale, rot), true));
    }
}

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/> 0 = X, 1 = Y, 2 = Z); <see cref="Height"/>
/// is the full length with both caps. The height scales with that axis, the radius with the larger
/// of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    [NonSerialized] private Vector3 _p0, _p1;
    [NonSerialized] private float _worldRadius;

    public Vector3 Center { get => _center; set { _center = Finite(value); ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Positive(value, 0.5f); ShapeChanged(); } }
    public float Height { get => _height; set { _height = Positive(value, 2f); ShapeChanged(); } }
    /// <summary>0 = X, 1 = Y, 2 = Z; other values fall back to Y.</summary>
    public int Direction { get => _direction; set { _direction = value is >= 0 and <= 2 ? value : 1; ShapeChanged(); } }

    private static Vector3 Axis(int d) => d == 0 ? Vector3.UnitX : d == 2 ? Vector3.UnitZ : Vector3.UnitY;

    private void Dimensions(Vector3 scale, out float radius, out float halfSegment)
    {
        var s = Vector3.Abs(scale);
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float radial = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        radius = _radius * radial;
        halfSegment = MathF.Max(0f, _height * axisScale * 0.5f - radius);
    }

    internal override bool UpdateWorld(Transform tr, out Aabb bounds)
    {
        Dimensions(tr.LossyScale, out _worldRadius, out float half);
        var c = tr.TransformPoint(_center);
        var axis = Vector3.Transform(Axis(_direction), tr.Rotation);
        _p0 = c - axis * half;
        _p1 = c + axis * half;
        var r = new Vector3(_worldRadius);
        bounds = new Aabb(Vector3.Min(_p0, _p1) - r, Vector3.Max(_p0, _p1) + r);
        return _worldRadius > 0 && float.IsFinite(_worldRadius) && RayMath.IsFinite(_p0) && RayMath.IsFinite(_p1);
    }

    internal override bool RaycastWorld(in Vector3 o, in Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        return RayMath.RayCapsule(o, d, _p0, _p1, _worldRadius, maxT, out t, out normal);
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        var axisPoint = RayMath.ClosestOnSegment(p, _p0, _p1);
        var v = p - axisPoint;
        float len = v.Length();
        return len <= _worldRadius ? p : axisPoint + v * (_worldRadius / len);
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rot, Vector3 pos, bool movingBody, List<ShapePart> parts)
    {
        Dimensions(scale, out float radius, out float half);
        radius = MathF.Max(radius, 1e-3f);
        // Simulation capsules run along their local Y; turn Y onto the chosen axis.
        var align = _direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)
            : _direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
            : Quaternion.Identity;
        RigidBodyShape shape = half > 1e-4f ? new CapsuleShape(radius, 2f * half) : new SphereShape(radius);
        parts.Add(new ShapePart(shape, rot * align, pos + Vector3.Transform(_center * scale, rot), true));
    }
}
