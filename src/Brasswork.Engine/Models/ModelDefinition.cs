using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Models;

/// <summary>A named local pose in a model (see <see cref="AttachmentPoints"/>).</summary>
public sealed class PointDefinition
{
    public PointDefinition(string name) => Name = name;

    public PointDefinition(string name, Vector3 position, Vector3? eulerDegrees = null)
    {
        Name = name;
        Position = position;
        if (eulerDegrees is { } e) EulerAngles = e;
    }

    public string Name { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    /// <summary>Degrees, applied Z, then X, then Y (as transforms).</summary>
    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }
}

/// <summary>What parts and models have in common: child parts and attachment points, with fluent adders.</summary>
public abstract class ModelNode<TSelf> where TSelf : ModelNode<TSelf>
{
    public List<PartDefinition> Parts { get; } = [];
    public List<PointDefinition> Points { get; } = [];

    /// <summary>Adds a part definition (it may be shared with other models).</summary>
    public TSelf Part(PartDefinition part)
    {
        Parts.Add(part);
        return (TSelf)this;
    }

    /// <summary>Adds a part drawn with a library material; <paramref name="build"/> places it and adds its children.</summary>
    public TSelf Part(string name, Mesh? mesh, string? materialName, Action<PartDefinition>? build = null)
    {
        var part = new PartDefinition(name) { Mesh = mesh, MaterialName = materialName };
        build?.Invoke(part);
        return Part(part);
    }

    public TSelf Part(string name, Mesh? mesh, Material material, Action<PartDefinition>? build = null)
    {
        var part = new PartDefinition(name) { Mesh = mesh, Material = material };
        build?.Invoke(part);
        return Part(part);
    }

    /// <summary>A part without a mesh: a pivot that moves its children (a hammer axis, a slide group).</summary>
    public TSelf Group(string name, Action<PartDefinition> build) => Part(name, null, (string?)null, build);

    public TSelf Point(string name, Vector3 position, Vector3? eulerDegrees = null)
    {
        Points.Add(new PointDefinition(name, position, eulerDegrees));
        return (TSelf)this;
    }
}

/// <summary>
/// One part of a model: its mesh, material (an instance, or a <see cref="MaterialLibrary"/> name),
/// local pose relative to its parent part, child parts and points. Definitions are plain data and can
/// be shared between models; <see cref="PlacedAt"/> reuses one at another pose.
/// </summary>
public sealed class PartDefinition : ModelNode<PartDefinition>
{
    public PartDefinition(string name) => Name = name;

    public string Name { get; set; }
    public Mesh? Mesh { get; set; }
    /// <summary>Wins over <see cref="MaterialName"/> when both are set.</summary>
    public Material? Material { get; set; }
    public string? MaterialName { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    /// <summary>Degrees, applied Z, then X, then Y (as transforms).</summary>
    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>Never moves while its scene is loaded (a bench, a wall): baked light, see <see cref="Renderer.Static"/>.</summary>
    public bool Static { get; set; }
    public bool CastShadows { get; set; } = true;
    /// <summary>False builds the part (and what hangs on it) inactive: a laser beam shown only when switched on.</summary>
    public bool Active { get; set; } = true;
    /// <summary>A painted surface that takes a weapon's camouflage (frame, receiver, stock, handguard), not a bore,
    /// a sight or a small part. Only a mark: whoever paints the model reads it from the definition.</summary>
    public bool Camouflage { get; set; }

    public PartDefinition At(Vector3 position, Vector3? eulerDegrees = null)
    {
        Position = position;
        if (eulerDegrees is { } e) EulerAngles = e;
        return this;
    }

    public PartDefinition At(float x, float y, float z) => At(new Vector3(x, y, z));

    public PartDefinition Rotated(float x, float y, float z)
    {
        EulerAngles = new Vector3(x, y, z);
        return this;
    }

    public PartDefinition Scaled(Vector3 scale)
    {
        Scale = scale;
        return this;
    }

    public PartDefinition WithMaterial(string materialName)
    {
        MaterialName = materialName;
        Material = null;
        return this;
    }

    public PartDefinition WithMaterial(Material material)
    {
        Material = material;
        return this;
    }

    /// <summary>Builds the part inactive (see <see cref="Active"/>).</summary>
    public PartDefinition Hidden()
    {
        Active = false;
        return this;
    }

    /// <summary>Marks the part as a camouflage surface (see <see cref="Camouflage"/>).</summary>
    public PartDefinition Camouflaged(bool camouflage = true)
    {
        Camouflage = camouflage;
        return this;
    }

    public PartDefinition MarkStatic(bool isStatic = true)
    {
        Static = isStatic;
        return this;
    }

    /// <summary>
    /// The same part (mesh, material, children and points shared, not copied) at another pose,
    /// for a part that appears twice (two grip panels, a pair of sights).
    /// </summary>
    public PartDefinition PlacedAt(Vector3 position, Vector3? eulerDegrees = null, string? name = null)
    {
        var copy = new PartDefinition(name ?? Name)
        {
            Mesh = Mesh, Material = Material, MaterialName = MaterialName, Position = position, Rotation = Rotation,
            Scale = Scale, Static = Static, CastShadows = CastShadows, Active = Active, Camouflage = Camouflage,
        };
        if (eulerDegrees is { } e) copy.EulerAngles = e;
        copy.Parts.AddRange(Parts);
        copy.Points.AddRange(Points);
        return copy;
    }

    public override string ToString() => $"Part '{Name}'";
}

/// <summary>
/// A model as data: a tree of named parts with attachment points, written in a few lines of C#
/// (outlines and poses in metres). <see cref="Instantiate(Transform?)"/> turns it into scene objects
/// with a <see cref="ModelInstance"/> on the root.
/// </summary>
public sealed class ModelDefinition : ModelNode<ModelDefinition>
{
    public ModelDefinition(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// Builds the model under <paramref name="parent"/> (or at the root of the scene that is being
    /// built, else the active one, or the template home inside <see cref="Templates.Build{T}"/>):
    /// one object per part (mesh filter and renderer when it has a mesh) and one per point.
    /// </summary>
    public ModelInstance Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(string.IsNullOrWhiteSpace(Name) ? "model" : Name, parent);
        var instance = root.AddComponent<ModelInstance>(i => i.Definition = this);
        var library = Engine.Current.Get<MaterialLibrary>();
        var onPath = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var parts = new HashSet<string>(StringComparer.Ordinal);
        var points = new HashSet<string>(StringComparer.Ordinal);
        AddChildren(Parts, Points, root.Transform, instance, library, onPath, parts, points);
        return instance;
    }

    public ModelInstance Instantiate(SceneObject parent) => Instantiate(parent.Transform);

    private void AddChildren(List<PartDefinition> children, List<PointDefinition> pointDefs, Transform parent,
        ModelInstance instance, MaterialLibrary library, HashSet<object> onPath, HashSet<string> partNames,
        HashSet<string> pointNames)
    {
        foreach (var part in children)
        {
            if (part == null)
            {
                Log.Warning($"Model '{Name}': an empty part entry under '{parent.Name}' is left out");
                continue;
            }
            if (!onPath.Add(part))
            {
                Log.Error($"Model '{Name}': part '{part.Name}' contains itself; the inner copy is left out");
                continue;
            }
            string name = part.Name;
            if (string.IsNullOrWhiteSpace(name))
            {
                name = "part " + instance.PartCount;
                Log.Warning($"Model '{Name}': a part under '{parent.Name}' has no name; calling it '{name}'");
            }
            if (!partNames.Add(name))
                Log.Warning($"Model '{Name}': two parts are named '{name}'; Part(\"{name}\") finds the first");

            var obj = new SceneObject(name, parent);
            SetPose(obj.Transform, part.Position, part.Rotation, part.Scale, $"part '{name}'");
            if (part.Mesh != null)
            {
                var material = part.Material ?? (part.MaterialName != null ? library.Get(part.MaterialName) : null);
                if (material == null)
                {
                    Log.Warning($"Model '{Name}': part '{name}' has a mesh but no material; drawing it magenta");
                    material = library.Fallback;
                }
                var mesh = part.Mesh;
                obj.AddComponent<MeshFilter>(f => f.Mesh = mesh);
                obj.AddComponent<MeshRenderer>(r =>
                {
                    r.Material = material;
                    r.Static = part.Static;
                    r.CastShadows = part.CastShadows;
                });
            }
            instance.AddPart(name, obj.Transform);
            AddChildren(part.Parts, part.Points, obj.Transform, instance, library, onPath, partNames, pointNames);
            if (!part.Active) obj.SetActive(false);
            onPath.Remove(part);
        }

        foreach (var point in pointDefs)
        {
            if (point == null || string.IsNullOrWhiteSpace(point.Name))
            {
                Log.Warning($"Model '{Name}': a point under '{parent.Name}' has no name and is left out");
                continue;
            }
            if (!pointNames.Add(point.Name))
                Log.Warning($"Model '{Name}': two points are named '{point.Name}'; Point(\"{point.Name}\") finds the first");
            var obj = new SceneObject(point.Name, parent);
            SetPose(obj.Transform, point.Position, point.Rotation, Vector3.One, $"point '{point.Name}'");
            instance.AddPoint(point.Name, obj.Transform);
        }
    }

    private void SetPose(Transform t, Vector3 position, Quaternion rotation, Vector3 scale, string what)
    {
        if (!Finite(position))
        {
            Log.Warning($"Model '{Name}': {what} has a broken position {position}; using the parent's origin");
            position = Vector3.Zero;
        }
        if (!Finite(rotation) || rotation.LengthSquared() < 1e-8f)
        {
            Log.Warning($"Model '{Name}': {what} has a broken rotation {rotation}; using none");
            rotation = Quaternion.Identity;
        }
        if (!Finite(scale) || scale.X == 0 || scale.Y == 0 || scale.Z == 0)
        {
            Log.Warning($"Model '{Name}': {what} has a degenerate scale {scale}; using 1");
            scale = Vector3.One;
        }
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public override string ToString() => $"Model '{Name}'";
}
