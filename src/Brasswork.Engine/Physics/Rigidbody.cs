using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brasswork.Engine;

/// <summary>
/// Puts an object under physics. Its colliders (on the object and on descendants without a nearer
/// body) move with it. A dynamic body falls, collides, bounces and comes to rest (sleeps), and its
/// pose is written to the transform after every physics step; setting the transform teleports it.
/// A kinematic body follows its transform and pushes dynamic bodies but is not pushed.
/// Forces added between steps act in the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;

    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal JBody? _body;
    [NonSerialized] internal bool _registered;
    [NonSerialized] internal List<Collider> _colliders = [];
    [NonSerialized] internal Vector3 _com; // centre of mass in the transform's rotated frame
    [NonSerialized] internal int _writtenVersion = -1;
    [NonSerialized] internal JVector _writtenPos;
    [NonSerialized] internal JQuaternion _writtenRot;
    [NonSerialized] internal Vector3 _pendingForce, _pendingTorque, _pendingAngularAccel;
    [NonSerialized] internal bool _hasPending;
    [NonSerialized] internal int _sleepRequest; // 1 sleep, 2 wake, until the next step applies it
    [NonSerialized] internal float _dampingDt = -1f;
    [NonSerialized] private Vector3 _velocity, _angularVelocity; // kept while there is no dynamic body

    public float Mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) ? value : 1f;
            if (m <= 0f) Log.Warning($"Rigidbody on '{_sceneObject?.Name}': mass {value} is not positive; using 1e-7");
            _mass = Math.Max(m, 1e-7f);
            _world?.RebuildBody(this);
        }
    }

    /// <summary>Linear air resistance: the velocity falls by a factor 1 / (1 + drag × step) each step.</summary>
    public float Drag { get => _drag; set { _drag = Collider.Positive(value, 0f); _dampingDt = -1f; } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Collider.Positive(value, 0.05f); _dampingDt = -1f; } }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; }
    }

    /// <summary>Kinematic bodies are moved by their transform only; switching rebuilds the body in place.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (value && _body != null) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            _isKinematic = value;
            _world?.RebuildBody(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (_body != null) _body.AllowedMotion = PhysicsWorld.ToMotion(value); }
    }

    internal bool IsDynamic => _body != null && !_isKinematic;

    public Vector3 Velocity
    {
        get => IsDynamic ? Jit.N(_body!.Velocity) : _velocity;
        set
        {
            if (!RayMath.IsFinite(value)) return;
            if (IsDynamic) { _body!.Velocity = Jit.V(value); if (value != Vector3.Zero) WakeUp(); }
            else _velocity = value;
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => IsDynamic ? Jit.N(_body!.AngularVelocity) : _angularVelocity;
        set
        {
            if (!RayMath.IsFinite(value)) return;
            if (IsDynamic) { _body!.AngularVelocity = Jit.V(value); if (value != Vector3.Zero) WakeUp(); }
            else _angularVelocity = value;
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => _body != null ? Jit.N(_body.Position) : Transform.Position;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Asleep: resting, not simulated until touched, pushed or woken.</summary>
    public bool IsSleeping => IsDynamic && (_sleepRequest == 1 || (_sleepRequest == 0 && !_body!.IsActive));

    public void Sleep()
    {
        if (!IsDynamic) return;
        _sleepRequest = 1;
        _hasPending = false;
        _pendingForce = _pendingTorque = _pendingAngularAccel = Vector3.Zero;
        _body!.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
        _body.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (!IsDynamic) return;
        _sleepRequest = 2;
        _body!.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamic || !RayMath.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; _hasPending = true; break;
            case ForceMode.Acceleration: _pendingForce += force * _mass; _hasPending = true; break;
            case ForceMode.Impulse: ApplyImpulse(force); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * _mass); break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamic || !RayMath.IsFinite(force) || !RayMath.IsFinite(position)) return;
        var arm = position - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingForce += force;
                _pendingTorque += Vector3.Cross(arm, force);
                _hasPending = true;
                break;
            case ForceMode.Acceleration:
                _pendingForce += force * _mass;
                _pendingTorque += Vector3.Cross(arm, force * _mass);
                _hasPending = true;
                break;
            case ForceMode.Impulse: ApplyImpulseAt(force, position); break;
            case ForceMode.VelocityChange: ApplyImpulseAt(force * _mass, position); break;
        }
        WakeUp();
    }

    /// <summary>World-space torque; Acceleration and VelocityChange ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamic || !RayMath.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += torque; _hasPending = true; break;
            case ForceMode.Acceleration: _pendingAngularAccel += torque; _hasPending = true; break;
            case ForceMode.Impulse: AngularVelocity += InverseInertiaWorld(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: the push falls off linearly from full force at
    /// the centre to none at <paramref name="explosionRadius"/> (0 = full force at any distance), measured
    /// to the nearest point of the body's colliders, and acts at that point, pointing away from the
    /// centre. <paramref name="upwardsModifier"/> moves the centre down for the direction, lifting things.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamic || !float.IsFinite(explosionForce) || !RayMath.IsFinite(explosionPosition)) return;
        var point = ClosestPointOnColliders(explosionPosition);
        float distance = Vector3.Distance(point, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }
        var centre = explosionPosition - Vector3.UnitY * (float.IsFinite(upwardsModifier) ? upwardsModifier : 0f);
        var dir = point - centre;
        if (dir.LengthSquared() < 1e-12f) dir = WorldCenterOfMass - centre;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        AddForceAtPosition(Vector3.Normalize(dir) * (explosionForce * scale), point, mode);
    }

    /// <summary>The nearest point of this body's solid colliders to a world point (its centre of mass without any).</summary>
    public Vector3 ClosestPointOnColliders(Vector3 position)
    {
        float best = float.PositiveInfinity;
        var result = WorldCenterOfMass;
        for (int pass = 0; pass < 2 && float.IsPositiveInfinity(best); pass++)
            foreach (var c in _colliders)
            {
                if (pass == 0 && c.IsTrigger) continue;
                var p = c.ClosestPoint(position);
                float d = Vector3.DistanceSquared(p, position);
                if (d < best) { best = d; result = p; }
            }
        return result;
    }

    private void ApplyImpulse(Vector3 impulse)
    {
        var j = Jit.V(impulse);
        _body!.ApplyImpulse(j);
    }

    private void ApplyImpulseAt(Vector3 impulse, Vector3 position)
    {
        var j = Jit.V(impulse);
        var p = Jit.V(position);
        _body!.ApplyImpulse(j, p);
    }

    internal Vector3 InverseInertiaWorld(Vector3 torque)
    {
        var t = Jit.V(torque);
        return Jit.N(JVector.Transform(t, _body!.Data.InverseInertiaWorld));
    }

    /// <summary>Turns forces gathered since the last step into velocity; runs just before the step.</summary>
    internal void ApplyPending(float dt)
    {
        if (!_hasPending) return;
        _hasPending = false;
        var dv = _pendingForce * (dt / _mass);
        var dw = InverseInertiaWorld(_pendingTorque) * dt + _pendingAngularAccel * dt;
        _pendingForce = _pendingTorque = _pendingAngularAccel = Vector3.Zero;
        _body!.Velocity = Jit.V(Jit.N(_body.Velocity) + dv);
        _body.AngularVelocity = Jit.V(Jit.N(_body.AngularVelocity) + dw);
        _body.SetActivationState(true);
    }

    internal void TakeStoredVelocities(out Vector3 v, out Vector3 w)
    {
        v = _velocity;
        w = _angularVelocity;
        _velocity = _angularVelocity = Vector3.Zero;
    }

    protected internal override void OnEnable()
    {
        _world = Engine.Current.Get<PhysicsWorld>();
        _world.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (_body != null && !_isKinematic)
        {
            // Keep the motion for when the body comes back.
            _velocity = Jit.N(_body.Velocity);
            _angularVelocity = Jit.N(_body.AngularVelocity);
        }
        _world?.RemoveBody(this);
    }

    protected internal override void OnTransformParentChanged() => _world?.Reresolve(SceneObject);
}
