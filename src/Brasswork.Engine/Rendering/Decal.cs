using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// A textured rectangle stuck on a surface (a bullet hole). It lies in its transform's XY plane and
/// faces the transform's −Z, so a decal turned to look into the surface (forward = −normal) shows
/// on it; it is <see cref="Size"/> wide and high before the transform's scale. Draw it as
/// <see cref="QuadMesh"/> with <see cref="LocalToWorld"/> and <see cref="Material"/>, after the
/// opaque surfaces, with a small depth bias. The newest <see cref="DecalPool.Capacity"/> decals
/// are kept; older ones are removed.
/// </summary>
public sealed class Decal : Component
{
    private static Mesh? _quad;
    [NonSerialized] private RenderRegistry? _registry;
    [NonSerialized] private DecalPool? _pool;
    [NonSerialized] internal bool _pooled;
    [NonSerialized] private float _age;

    public Vector2 Size { get; set; } = new(0.1f, 0.1f);
    public Material? Material { get; set; }
    /// <summary>Seconds before the decal's object is destroyed; 0 or less keeps it.</summary>
    public float Lifetime { get; set; }

    public float Age => _age;

    /// <summary>A unit quad in the XY plane facing −Z, shared by all decals.</summary>
    public static Mesh QuadMesh => _quad ??= Primitives.Quad(1f, 1f);

    /// <summary>Places the unit quad: size, then the transform (row-vector).</summary>
    public Matrix4x4 LocalToWorld => Matrix4x4.CreateScale(Size.X, Size.Y, 1f) * Transform.LocalToWorld;

    /// <summary>Restarts the decal's life (used when the pool moves it to a new hit).</summary>
    public void ResetAge() => _age = 0f;

    protected internal override void OnEnable()
    {
        var engine = Engine.Current;
        _registry = engine.Get<RenderRegistry>();
        _registry.Add(this);
        _pool = engine.Get<DecalPool>();
        _pool.Register(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _pool?.Unregister(this);
        _registry = null;
        _pool = null;
    }

    protected internal override void Update()
    {
        if (Lifetime <= 0) return;
        _age += Time.DeltaTime;
        if (_age >= Lifetime) SceneObject.Destroy(SceneObject);
    }
}

/// <summary>
/// Keeps the number of decals bounded: when one more than <see cref="Capacity"/> is enabled, the
/// oldest is removed (its object destroyed). <see cref="Place"/> reuses the oldest pooled decal
/// instead of making a new object once the pool is full.
/// </summary>
public sealed class DecalPool
{
    public const int MaxCapacity = 4096;
    public const string DecalTag = "decal";

    private readonly List<Decal> _live = [];
    private int _capacity = 100;

    /// <summary>Most decals alive at once (1..4096).</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            _capacity = Math.Clamp(value, 1, MaxCapacity);
            while (_live.Count > _capacity) RemoveOldest();
        }
    }

    public int Count => _live.Count;

    /// <summary>Live decals, oldest first.</summary>
    public IReadOnlyList<Decal> Live => _live;

    /// <summary>
    /// Puts a decal on a surface at <paramref name="point"/> facing out along <paramref name="normal"/>,
    /// turned by <paramref name="spinDegrees"/> about the normal, as a child of <paramref name="parent"/>
    /// (keeping its world pose) when given. Reuses the oldest pooled decal when the pool is full.
    /// </summary>
    public Decal Place(Vector3 point, Vector3 normal, Vector2 size, Material? material,
        Transform? parent = null, float lifetime = 0f, float spinDegrees = 0f)
    {
        Decal? decal = null;
        if (_live.Count >= _capacity)
        {
            for (int i = 0; i < _live.Count; i++)
                if (_live[i]._pooled && !_live[i].IsDestroyed) { decal = _live[i]; break; }
            if (decal != null)
            {
                _live.Remove(decal);
                _live.Add(decal);
            }
        }
        if (decal == null)
        {
            var obj = new SceneObject("Decal") { Tag = DecalTag };
            decal = obj.AddComponent<Decal>(d => d._pooled = true);
        }
        var t = decal.Transform;
        if (t.Parent != parent) t.SetParent(parent, true);
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var rot = Mathx.LookRotation(-n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ);
        t.SetPositionAndRotation(point, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spinDegrees * Mathx.Deg2Rad));
        decal.Size = size;
        decal.Material = material;
        decal.Lifetime = lifetime;
        decal.ResetAge();
        return decal;
    }

    /// <summary>Removes every decal (a range reset).</summary>
    public void Clear()
    {
        while (_live.Count > 0) RemoveOldest();
    }

    internal void Register(Decal d)
    {
        if (_live.Contains(d)) return;
        _live.Add(d);
        while (_live.Count > _capacity) RemoveOldest();
    }

    internal void Unregister(Decal d) => _live.Remove(d);

    private void RemoveOldest()
    {
        var oldest = _live[0];
        _live.RemoveAt(0);
        SceneObject.Destroy(oldest.SceneObject);
    }
}
