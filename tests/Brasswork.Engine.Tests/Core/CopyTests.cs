/*
 * Checks that SceneObject.Instantiate makes an independent copy of an object tree. The tests build
 * a template whose component fields point inside the tree, outside it and at plain data, then
 * compare the copy with the template. References to something inside the tree must lead to its
 * counterpart in the copy, references to outside objects must stay as they are, and mutable data
 * must be duplicated. The private component and data types exist to offer the field shapes that
 * the copier has to handle.
 */
using Brasswork.Engine;

namespace Brasswork.Engine.Tests.Core;

public sealed class CopyTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Covers simple values, direct references into and out of the tree, a reference to a
    /// component, and collections.
    /// </summary>
    private sealed class Holder : Component
    {
        public int Number;
        public string Label = "";
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Holder? Sibling;
        public SceneObject? Outside;
        public List<Transform> Points = [];
        public int[] Values = [];
        /// <summary>
        /// Marked as not serialized, so the copier must skip it: the template holds 9 and the copy
        /// is expected to have the default 0.
        /// </summary>
        [NonSerialized] public int Runtime;
        public int NumberAtAwake = -1;
        protected internal override void Awake() => NumberAtAwake = Number;
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Copy_duplicates_hierarchy_values_and_remaps_inner_references()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("gun");
        var slide = new SceneObject("slide", root);
        var hammer = new SceneObject("hammer", slide);
        // Switched off to show that the copy keeps an object's own active flag, and that
        // Transform.Find still reaches an inactive child.
        hammer.SetActive(false);
        var marker = slide.AddComponent<Marker>();
        var h = root.AddComponent<Holder>(x =>
        {
            x.Number = 5;
            x.Label = "pistol";
            x.Inside = hammer;
            x.InsideTransform = slide.Transform;
            x.Outside = outside;
            // One list mixes an inner and an outer reference, so the elements must be remapped one
            // by one: the first becomes the copied slide, the second stays the same outside
            // transform.
            x.Points = [slide.Transform, outside.Transform];
            x.Values = [1, 2, 3];
            x.Runtime = 9;
        });
        // A component that refers to itself must, in the copy, refer to the copy and not back to
        // the template.
        h.Sibling = h;
        slide.Transform.LocalPosition = new(1, 2, 3);

        var copy = SceneObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Equal("gun(Clone)", copy.Name);
        // Only the root's name gains "(Clone)"; the children keep theirs, which is why these paths
        // still resolve.
        var copiedSlide = copy.Transform.Find("slide")!;
        var copiedHammer = copy.Transform.Find("slide/hammer")!;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copiedSlide.LocalPosition);
        Assert.False(copiedHammer.SceneObject.ActiveSelf);
        Assert.NotNull(copiedSlide.SceneObject.GetComponent<Marker>());
        // Finding a Marker is not enough: it must be a new instance, or both trees would share one
        // component.
        Assert.NotSame(marker, copiedSlide.SceneObject.GetComponent<Marker>());

        Assert.Equal(5, ch.Number);
        Assert.Equal(5, ch.NumberAtAwake); // values are in place before Awake
        Assert.Equal("pistol", ch.Label);
        Assert.Same(copiedHammer.SceneObject, ch.Inside);
        Assert.Same(copiedSlide, ch.InsideTransform);
        Assert.Same(ch, ch.Sibling);
        Assert.Same(outside, ch.Outside);
        Assert.Equal([copiedSlide, outside.Transform], ch.Points);
        Assert.NotSame(h.Points, ch.Points);
        Assert.Equal([1, 2, 3], ch.Values);
        Assert.NotSame(h.Values, ch.Values);
        Assert.Equal(0, ch.Runtime);
        // The original is untouched.
        Assert.Same(hammer, h.Inside);
    }

    /// <summary>
    /// Gives Rich an array whose element type is an interface, so remapping must go by the object
    /// held and not by the declared type.
    /// </summary>
    private interface IMarker { }
    private sealed class Tagged : Component, IMarker { }

    /// <summary>
    /// Plain data, neither component nor scene object, that itself holds a reference and a list, so
    /// the copier has to descend into it.
    /// </summary>
    [Serializable]
    private sealed class PartRecord
    {
        public string Name = "";
        public SceneObject? Model;
        public List<int> Ids = [];
    }

    /// <summary>
    /// A value type with a reference inside: copying the struct as it stands would leave Point
    /// aimed at the template's tree.
    /// </summary>
    private struct Slot
    {
        public Transform? Point;
        public float Weight;
    }

    private sealed class Rich : Component
    {
        public PartRecord Part = new();
        public PartRecord? SameAgain;
        public Slot Main;
        public Slot[] Slots = [];
        public List<Slot> SlotList = [];
        public IMarker[] Markers = [];
        /// <summary>
        /// Mixes a transform, a boxed number and a string; the transform must be remapped while 3
        /// must come through unchanged.
        /// </summary>
        public object[] Anything = [];
        public Dictionary<string, Transform> Named = [];
        /// <summary>
        /// A readonly field cannot be assigned from the init callback, so the template fills the
        /// existing list. The copy must still end up with the remapped content.
        /// </summary>
        public readonly List<Transform> Fixed = [];
        public Color Tint;
    }

    [Fact]
    public void Copy_remaps_references_inside_data_classes_structs_and_collections()
    {
        var root = new SceneObject("gun");
        var barrel = new SceneObject("barrel", root);
        var outside = new SceneObject("outside");
        var marker = barrel.AddComponent<Tagged>();
        var rich = root.AddComponent<Rich>(r =>
        {
            r.Part = new PartRecord { Name = "silencer", Model = barrel, Ids = [1, 2] };
            r.Main = new Slot { Point = barrel.Transform, Weight = 2 };
            r.Slots = [new Slot { Point = barrel.Transform }, new Slot { Point = outside.Transform }];
            r.SlotList = [new Slot { Point = barrel.Transform }];
            r.Markers = [marker];
            r.Anything = [barrel.Transform, 3, "x"];
            r.Named = new() { ["muzzle"] = barrel.Transform };
            r.Fixed.Add(barrel.Transform);
            r.Tint = Color.Red;
        });
        // Two fields share one record. The copier must remember what it has already copied, or the
        // copy would get two separate records.
        rich.SameAgain = rich.Part;

        var copy = SceneObject.Instantiate(root);
        var c = copy.GetComponent<Rich>()!;
        var cb = copy.Transform.Find("barrel")!;

        Assert.NotSame(rich.Part, c.Part);
        Assert.Equal("silencer", c.Part.Name);
        Assert.Same(cb.SceneObject, c.Part.Model);
        Assert.Equal([1, 2], c.Part.Ids);
        Assert.NotSame(rich.Part.Ids, c.Part.Ids);
        Assert.Same(c.Part, c.SameAgain); // shared data stays shared within the copy
        Assert.Same(cb, c.Main.Point);
        Assert.Equal(2, c.Main.Weight);
        Assert.Same(cb, c.Slots[0].Point);
        Assert.Same(outside.Transform, c.Slots[1].Point);
        Assert.Same(cb, c.SlotList[0].Point);
        Assert.Same(cb.SceneObject.GetComponent<Tagged>(), c.Markers[0]);
        Assert.Same(cb, c.Anything[0]);
        Assert.Equal(3, c.Anything[1]);
        Assert.Same(cb, c.Named["muzzle"]);
        Assert.NotSame(rich.Named, c.Named);
        Assert.Equal([cb], c.Fixed);
        Assert.Equal(Color.Red, c.Tint);

        // The template is untouched by changes to the copy.
        c.Part.Name = "changed";
        // Emptying the copy's dictionary must leave the template's single entry in place.
        c.Named.Clear();
        Assert.Equal("silencer", rich.Part.Name);
        Assert.Single(rich.Named);
        Assert.Same(barrel.Transform, rich.Fixed[0]);
    }

    [Fact]
    public void Copy_under_a_parent_keeps_local_pose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new(10, 0, 0);
        var original = new SceneObject("o");
        original.Transform.LocalPosition = new(1, 0, 0);
        var copy = SceneObject.Instantiate(original, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position (1, 0, 0) is kept under a parent at (10, 0, 0), giving 11 in world
        // space. Keeping the world position instead would give 1.
        Assert.Equal(new System.Numerics.Vector3(11, 0, 0), copy.Transform.Position);
    }
}
