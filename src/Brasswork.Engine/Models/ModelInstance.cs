using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Models;

/// <summary>
/// On the root of a built model: finds its parts and attachment points by name, and attaches other
/// objects to its points. It holds plain lists of transforms, so a copy of the model (a template's
/// copy, <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>) finds the copy's own
/// parts and points.
/// </summary>
public sealed class ModelInstance : Component
{
    private List<string> _partNames = [];
    private List<Transform> _parts = [];
    private List<string> _pointNames = [];
    private List<Transform> _points = [];
    [NonSerialized] private HashSet<string>? _reported;

    /// <summary>What it was built from (shared by every copy); null for a hand-made instance.</summary>
    public ModelDefinition? Definition { get; set; }

    public int PartCount => _parts.Count;
    public IReadOnlyList<Transform> Parts => _parts;
    public IReadOnlyList<string> PartNames => _partNames;
    public IReadOnlyList<Transform> Points => _points;
    public IReadOnlyList<string> PointNames => _pointNames;

    internal void AddPart(string name, Transform t) { _partNames.Add(name); _parts.Add(t); }
    internal void AddPoint(string name, Transform t) { _pointNames.Add(name); _points.Add(t); }

    public bool HasPart(string name) => FindPart(name) != null;
    public bool HasPoint(string name) => FindPoint(name) != null;

    /// <summary>The part's transform, or null (without a log line) when the model has none of the name.</summary>
    public Transform? FindPart(string name) => Find(_partNames, _parts, name);

    public Transform? FindPoint(string name) => Find(_pointNames, _points, name);

    /// <summary>The part's transform; a missing name is logged once per name and gives null.</summary>
    public Transform? Part(string name) => FindPart(name) ?? Missing("part", name);

    /// <summary>The attachment point's transform; a missing name is logged once per name and gives null.</summary>
    public Transform? Point(string name) => FindPoint(name) ?? Missing("point", name);

    /// <summary>The renderer of a part with a mesh, or null.</summary>
    public MeshRenderer? Renderer(string partName) => Part(partName)?.SceneObject.GetComponent<MeshRenderer>();

    /// <summary>
    /// Parents <paramref name="obj"/> to the point so that its own "mount" point (when it is a model
    /// that has one), or else its origin, sits on the point with the same orientation. A template is
    /// not moved: a copy of it is attached instead. Returns what was attached, or null (logged) when
    /// this model has no such point.
    /// </summary>
    public SceneObject? Attach(string pointName, SceneObject obj)
    {
        var point = Point(pointName);
        if (point == null) return null;
        if (point.IsChildOf(obj.Transform))
        {
            Log.Error($"'{obj.Name}' cannot be attached to its own point '{pointName}'");
            return null;
        }
        if (Templates.IsTemplate(obj) && !Templates.IsTemplate(SceneObject))
            obj = Engine.Current.Get<Templates>().Instantiate(obj, point);
        else
            obj.SetParent(point.SceneObject, worldPositionStays: false);

        var mount = obj.GetComponent<ModelInstance>()?.FindPoint(AttachmentPoints.Mount) ?? obj.Transform;
        var t = obj.Transform;
        // The mount's rotation relative to the object stays; turn the object so the mount matches the point...
        var relative = System.Numerics.Quaternion.Inverse(t.Rotation) * mount.Rotation;
        t.Rotation = point.Rotation * System.Numerics.Quaternion.Inverse(relative);
        // ...then slide it so the mount sits on the point.
        t.Position += point.Position - mount.Position;
        return obj;
    }

    public SceneObject? Attach(string pointName, ModelInstance model) => Attach(pointName, model.SceneObject);

    private static Transform? Find(List<string> names, List<Transform> items, string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name && i < items.Count && items[i] != null && !items[i].SceneObject.IsDestroyed) return items[i];
        return null;
    }

    private Transform? Missing(string what, string name)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(what + ":" + name))
            Log.Warning($"Model '{SceneObject.Name}' has no {what} named '{name}'");
        return null;
    }
}
