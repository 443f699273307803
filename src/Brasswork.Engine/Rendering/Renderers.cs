using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Something drawn with materials. Hidden while disabled or on an inactive object; drawn by cameras
/// whose culling mask includes its object's layer.
/// </summary>
public abstract class Renderer : Component
{
    [NonSerialized] private RenderRegistry? _registry;

    /// <summary>One material per sub-mesh; meshes here have one, so the first is the one used.</summary>
    public List<Material> Materials { get; set; } = [];

    /// <summary>The first material; setting it replaces the first (or adds one).</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value == null) { if (Materials.Count > 0) Materials.RemoveAt(0); return; }
            if (Materials.Count > 0) Materials[0] = value;
            else Materials.Add(value);
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>
    /// Never moves, switches or changes mesh while its scene is loaded (floors, walls, benches,
    /// stands): its light, shadows and contact darkening are baked once into <see cref="BakedLight"/>
    /// and it draws at almost no per-frame cost. Moving things (weapons, hands, targets that rise and
    /// drop, cans, shells) stay dynamic and get real-time shadows.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>Whether it throws real-time shadows (dynamic renderers) and occludes in the bake (static ones).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Baked light of a static renderer, one entry per mesh vertex, or null before a bake (or when it
    /// is dynamic). RGB: linear irradiance from the ambient light and the baked point and spot lights,
    /// occlusion and their shadows included; A: how much of the directional light reaches the vertex
    /// (0 = in a static shadow). Written by the light baker, read by the renderer.
    /// </summary>
    [NonSerialized] public Color[]? BakedLight;

    /// <summary>
    /// What a baked static renderer draws in place of its own mesh: the same surface, finer where
    /// light and shadow change, so that per-vertex baked light can show a shadow's edge.
    /// <see cref="BakedLight"/> has one entry per vertex of this mesh. Null: draw the own mesh.
    /// </summary>
    [NonSerialized] public Mesh? BakedMesh;

    /// <summary>
    /// The same baked light as a texture over the own mesh (<see cref="Mesh"/>), for big flat
    /// surfaces; null for the rest. When set, the renderer draws the own mesh with it instead of
    /// <see cref="BakedMesh"/>.
    /// </summary>
    [NonSerialized] public LightMap? BakedLightMap;

    /// <summary>Bumped by the baker whenever <see cref="BakedLight"/> is replaced.</summary>
    [NonSerialized] public int BakedVersion;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable()
    {
        _registry = Engine.Current.Get<RenderRegistry>();
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    /// <summary>The mesh to draw (from the object's MeshFilter), or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed || _filter._sceneObject != _sceneObject)
                _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    public Matrix4x4 LocalToWorld => Transform.LocalToWorld;

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            var t = Transform.LocalToWorld;
            return m == null ? new Bounds(t.Translation, Vector3.Zero) : m.Bounds.Transformed(t);
        }
    }
}
