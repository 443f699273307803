using Brasswork.Engine;

namespace Brasswork.Engine.Tests.Core;

public sealed class CopyTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
    public void Dispose() => _engine.Dispose();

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
        hammer.SetActive(false);
        var marker = slide.AddComponent<Marker>();
        var h = root.AddComponent<Holder>(x =>
        {
            x.Number = 5;
            x.Label = "pistol";
            x.Inside = hammer;
            x.InsideTransform = slide.Transform;
            x.Outside = outside;
            x.Points = [slide.Transform, outside.Transform];
            x.Values = [1, 2, 3];
            x.Runtime = 9;
        });
        h.Sibling = h;
        slide.Transform.LocalPosition = new(1, 2, 3);

        var copy = SceneObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Equal("gun(Clone)", copy.Name);
        var copiedSlide = copy.Transform.Find("slide")!;
        var copiedHammer = copy.Transform.Find("slide/hammer")!;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copiedSlide.LocalPosition);
        Assert.False(copiedHammer.SceneObject.ActiveSelf);
        Assert.NotNull(copiedSlide.SceneObject.GetComponent<Marker>());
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

    [Fact]
    public void Copy_under_a_parent_keeps_local_pose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new(10, 0, 0);
        var original = new SceneObject("o");
        original.Transform.LocalPosition = new(1, 0, 0);
        var copy = SceneObject.Instantiate(original, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(11, 0, 0), copy.Transform.Position);
    }
}
