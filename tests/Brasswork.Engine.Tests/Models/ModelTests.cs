/*
 * Checks how model definitions become scene objects and how the resulting instances are copied and
 * joined. Pistol and Silencer build small definitions, Instantiate turns them into objects, and
 * the tests look up parts and points by name to compare poses, materials and renderers. The
 * engine's render registry shows what would be drawn, so several tests count or search it. The
 * last test feeds in broken definitions and expects log entries and usable defaults.
 */
using System.Numerics;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Tests.Rendering;

namespace Brasswork.Engine.Tests.Models;

public sealed class ModelTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each starts with its
    /// own engine and an empty registry, and Dispose shuts that engine down afterwards. The throw
    /// policy is meant to let an exception fail the test.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Compares vectors with a tolerance of 1e-4, enough for the rounding of chained transforms.
    /// </summary>
    private static readonly VecEq Close = new(1e-4f);

    // Shared by both pistols: one definition, two models.
    private static readonly PartDefinition Sight =
        new PartDefinition("sight") { Mesh = Primitives.Box(0.004f, 0.006f, 0.004f), MaterialName = MaterialNames.BluedSteel };

    /// <summary>
    /// The tests rely on this layout: three parts nested as frame, slide and sight, and four
    /// points, two on the frame and two on the slide. The barrel length moves the muzzle and the
    /// sight. At 0.12 the muzzle sits 0.06 ahead of the slide's centre, and with the slide's own
    /// offset of 0.01 that is 0.07 ahead of the frame.
    /// </summary>
    private static ModelDefinition Pistol(string name, float barrel) =>
        new ModelDefinition(name)
            .Part("frame", Primitives.Box(0.03f, 0.12f, 0.18f), MaterialNames.Polymer, frame => frame
                .Point(AttachmentPoints.GripPoint, new Vector3(0, -0.05f, -0.04f), new Vector3(-15, 0, 0))
                .Point(AttachmentPoints.MagazineWell, new Vector3(0, -0.06f, -0.03f))
                .Part("slide", Primitives.Box(0.028f, 0.03f, barrel), MaterialNames.BluedSteel, slide => slide
                    .At(0, 0.045f, 0.01f)
                    .Part(Sight.PlacedAt(new Vector3(0, 0.018f, barrel * 0.45f)))
                    .Point(AttachmentPoints.Muzzle, new Vector3(0, 0, barrel * 0.5f))
                    .Point(AttachmentPoints.ShellPort, new Vector3(0.014f, 0.005f, 0.01f), new Vector3(0, 90, 0))));

    /// <summary>
    /// The cylinder is turned to lie along Z and moved forward by half its 0.15 length, so its rear
    /// end meets the mount point at the origin and the tube extends ahead of it.
    /// </summary>
    private static ModelDefinition Silencer() =>
        new ModelDefinition("silencer")
            .Part("tube", Primitives.Cylinder(0.016f, 0.15f), MaterialNames.AnodisedAluminium, t => t.Rotated(90, 0, 0).At(0, 0, 0.075f))
            .Point(AttachmentPoints.Mount, Vector3.Zero);

    [Fact]
    public void A_hidden_part_is_built_inactive_with_its_children_and_is_still_found_to_switch_on()
    {
        var laser = new ModelDefinition("laser")
            .Part("body", Primitives.Box(0.02f, 0.02f, 0.04f), MaterialNames.Polymer, b => b
                .Part("beam", Primitives.Box(0.001f, 0.001f, 1f), MaterialNames.Polymer, beam => beam
                    .At(0, 0, 0.52f).Hidden()
                    .Part("glow", Primitives.Box(0.002f, 0.002f, 0.002f), MaterialNames.Polymer)
                    .Point("beam_end", new Vector3(0, 0, 0.5f))));
        var model = laser.Instantiate();
        // The registry is used below to tell whether a part is drawn, not just whether its flag is
        // set.
        var registry = _engine.Get<RenderRegistry>();
        var beam = model.Part("beam")!;
        var glow = model.Part("glow")!.SceneObject.GetComponent<MeshRenderer>()!;

        Assert.False(beam.SceneObject.ActiveInHierarchy);
        // The glow is not marked hidden itself; it is off because its parent is.
        Assert.False(glow.SceneObject.ActiveInHierarchy);
        Assert.True(model.Part("body")!.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(beam.SceneObject.GetComponent<MeshRenderer>()!, registry.Renderers.ToArray());
        Assert.NotNull(model.Point("beam_end"));
        // A copy keeps it off; switching it on draws it.
        var copy = SceneObject.Instantiate(model.SceneObject).GetComponent<ModelInstance>()!;
        // ActiveSelf looks at the beam's own flag, so this shows the copy kept the setting rather
        // than being off through a parent.
        Assert.False(copy.Part("beam")!.SceneObject.ActiveSelf);
        // Switching on the beam alone must also bring its child into the registry.
        beam.SceneObject.SetActive(true);
        Assert.Contains(glow, registry.Renderers.ToArray());
    }

    [Fact]
    public void Instantiate_builds_one_object_per_part_and_point_with_its_mesh_material_and_pose()
    {
        var parent = new SceneObject("hands");
        // A parent away from the origin shows that part poses are local to it and add up.
        parent.Transform.Position = new Vector3(1, 2, 3);
        var pistol = Pistol("p1", 0.12f).Instantiate(parent);

        Assert.Same(parent.Transform, pistol.Transform.Parent);
        var slide = pistol.Part("slide")!;
        Assert.Equal("frame", slide.Parent!.Name);
        // The parent at (1, 2, 3) plus the slide's offset (0, 0.045, 0.01); the frame itself adds
        // nothing.
        Assert.Equal(new Vector3(1, 2.045f, 3.01f), slide.Position, Close);
        var renderer = slide.SceneObject.GetComponent<MeshRenderer>()!;
        // The renderer must hold the library's own material object, not an equal copy.
        Assert.Same(_engine.Get<MaterialLibrary>().Get(MaterialNames.BluedSteel), renderer.Material);
        Assert.NotNull(renderer.Mesh);
        Assert.Contains(renderer, _engine.Get<RenderRegistry>().Renderers.ToArray());

        var muzzle = pistol.Point(AttachmentPoints.Muzzle)!;
        Assert.Same(slide, muzzle.Parent);
        // The muzzle is half the 0.12 barrel ahead of the slide: 3.01 + 0.06 = 3.07.
        Assert.Equal(new Vector3(1, 2.045f, 3.07f), muzzle.Position, Close);
        // A point is only a place to attach to, so it draws nothing.
        Assert.Null(muzzle.SceneObject.GetComponent<MeshRenderer>());
        Assert.Equal(["frame", "slide", "sight"], pistol.PartNames);
        Assert.Equal(4, pistol.Points.Count);
        Assert.Equal(90f, pistol.Point(AttachmentPoints.ShellPort)!.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Parts_marked_static_and_without_shadows_carry_that_to_their_renderers()
    {
        // Each part changes one setting and leaves the other alone, so the checks also show that
        // neither setting affects the other or the neighbouring part.
        var model = new ModelDefinition("bench")
            .Part("top", Primitives.Box(1.2f, 0.05f, 0.6f), MaterialNames.Birch, p => p.MarkStatic())
            .Part("lamp", Primitives.Sphere(0.05f), MaterialNames.Brass, p => p.CastShadows = false)
            .Instantiate();

        Assert.True(model.Renderer("top")!.Static);
        Assert.True(model.Renderer("top")!.CastShadows);
        Assert.False(model.Renderer("lamp")!.Static);
        Assert.False(model.Renderer("lamp")!.CastShadows);
    }

    /// <summary>
    /// There are two ways to copy a model, and both must point the copy's lookups at its own
    /// objects.
    /// </summary>
    public static TheoryData<string> CopyWays => ["SceneObject.Instantiate", "template copy"];

    [Theory]
    [MemberData(nameof(CopyWays))]
    public void Points_and_parts_of_a_copy_belong_to_the_copy_and_follow_it(string way)
    {
        var templates = _engine.Get<Templates>();
        templates.Register("pistol", () => Pistol("pistol", 0.12f).Instantiate().SceneObject);
        // In the template case the original is the registered template itself; otherwise it is an
        // ordinary instance in the scene.
        var original = way == "template copy"
            ? templates.Get("pistol")!.GetComponent<ModelInstance>()!
            : Pistol("pistol", 0.12f).Instantiate();
        var originalMuzzle = original.Point(AttachmentPoints.Muzzle)!.Position;

        var copyObject = way == "template copy" ? templates.Instantiate("pistol")! : SceneObject.Instantiate(original.SceneObject);
        var copy = copyObject.GetComponent<ModelInstance>()!;
        copy.Transform.Position = new Vector3(0, 1, 0);
        copy.Transform.Rotation = Mathx.Euler(0, 90, 0);

        var muzzle = copy.Point(AttachmentPoints.Muzzle)!;
        Assert.True(muzzle.IsChildOf(copy.Transform));
        // If the copy had kept the original's lookup table, this would return the original's
        // muzzle and anything attached would land on the wrong pistol.
        Assert.NotSame(original.Point(AttachmentPoints.Muzzle), muzzle);
        Assert.True(copy.Part("slide")!.IsChildOf(copy.Transform));
        // The definition only describes the model, so the copy shares it.
        Assert.Same(original.Definition, copy.Definition);
        // Turned a quarter to the right, the muzzle 7 cm ahead of the frame now points along +X.
        Assert.Equal(new Vector3(0.07f, 1.045f, 0), muzzle.Position, Close);
        Assert.Equal(Vector3.UnitX, muzzle.Forward, Close);
        // Moving and turning the copy must leave the original where it was.
        Assert.Equal(originalMuzzle, original.Point(AttachmentPoints.Muzzle)!.Position, Close);
        // A pistol has three renderers. A template's own are not registered, so only the copy
        // counts there; otherwise the original and the copy are both drawn.
        Assert.Equal(way == "template copy" ? 3 : 6, _engine.Get<RenderRegistry>().Renderers.Length);
    }

    /// <summary>
    /// Columns are barrel length, position, rotation in degrees and uniform scale. The poses go
    /// from none at all to one that is turned about three axes and enlarged.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3, float> PistolPoses => new()
    {
        { 0.12f, Vector3.Zero, Vector3.Zero, 1f },
        { 0.16f, new Vector3(2, 1.4f, -3), new Vector3(10, 35, 0), 1f },
        { 0.09f, new Vector3(-1, 0.9f, 4), new Vector3(-20, -120, 15), 1.5f },
    };

    [Theory]
    [MemberData(nameof(PistolPoses))]
    public void A_silencer_goes_on_any_pistol_by_its_muzzle(float barrel, Vector3 position, Vector3 euler, float scale)
    {
        var pistol = Pistol("pistol", barrel).Instantiate();
        pistol.Transform.Position = position;
        pistol.Transform.EulerAngles = euler;
        pistol.Transform.LocalScale = new Vector3(scale);
        var silencer = Silencer().Instantiate();
        // The silencer starts far away and rolled by 70°, so the checks below pass only if Attach
        // replaces its pose completely.
        silencer.Transform.Position = new Vector3(5, 5, 5);
        silencer.Transform.EulerAngles = new Vector3(0, 0, 70);

        var attached = pistol.Attach(AttachmentPoints.Muzzle, silencer)!;

        var muzzle = pistol.Point(AttachmentPoints.Muzzle)!;
        var mount = silencer.Point(AttachmentPoints.Mount)!;
        // A silencer that is already in the scene is moved, not copied, so the same object comes
        // back.
        Assert.Same(silencer.SceneObject, attached);
        Assert.Same(muzzle, silencer.Transform.Parent);
        Assert.Equal(muzzle.Position, mount.Position, Close);
        Assert.Equal(muzzle.Forward, mount.Forward, Close);
        // Position and forward alone would let the silencer spin around the bore; matching up
        // fixes the roll as well.
        Assert.Equal(muzzle.Up, mount.Up, Close);
        // The tube lies ahead of the muzzle, along the bore.
        var tube = silencer.Part("tube")!.Position - muzzle.Position;
        // The tube's centre is 0.075 ahead of the mount and takes on the pistol's scale, so at 1.5
        // it lies 0.1125 ahead.
        Assert.Equal(0.075f * scale, Vector3.Dot(tube, muzzle.Forward), 3);
        // Moving the pistol carries the silencer along.
        pistol.Transform.Position += new Vector3(0, 0, 1);
        Assert.Equal(muzzle.Position, mount.Position, Close);
    }

    [Fact]
    public void Attach_puts_an_object_without_a_mount_point_by_its_origin_and_copies_templates()
    {
        var pistol = Pistol("pistol", 0.12f).Instantiate();
        pistol.Transform.EulerAngles = new Vector3(0, 45, 0);
        var light = new SceneObject("flashlight");
        light.Transform.Position = new Vector3(3, 0, 0);
        // The flashlight has no mount point, so its own origin and axes are laid on the magazine
        // well.
        pistol.Attach(AttachmentPoints.MagazineWell, light);
        var well = pistol.Point(AttachmentPoints.MagazineWell)!;
        Assert.Equal(well.Position, light.Transform.Position, Close);
        Assert.Equal(well.Forward, light.Transform.Forward, Close);

        var templates = _engine.Get<Templates>();
        templates.Register("silencer", () => Silencer().Instantiate().SceneObject);
        // Handing over a template makes Attach place a new copy, so the template stays unused and
        // can serve again.
        var attached = pistol.Attach(AttachmentPoints.Muzzle, templates.Get("silencer")!)!;
        Assert.NotSame(templates.Get("silencer"), attached);
        Assert.True(Templates.IsTemplate(templates.Get("silencer")));
        // The copy must have lost its template status, or its renderers would stay out of the
        // registry checked below.
        Assert.False(Templates.IsTemplate(attached));
        Assert.Equal(pistol.Point(AttachmentPoints.Muzzle)!.Position,
            attached.GetComponent<ModelInstance>()!.Point(AttachmentPoints.Mount)!.Position, Close);
        Assert.Contains(attached.GetComponent<ModelInstance>()!.Renderer("tube")!, _engine.Get<RenderRegistry>().Renderers.ToArray());
    }

    [Fact]
    public void A_shared_part_definition_builds_in_every_model_that_uses_it()
    {
        var a = Pistol("a", 0.12f).Instantiate();
        var b = Pistol("b", 0.16f).Instantiate();

        // The sight sits at 0.45 of the barrel length: 0.054 for 0.12 and 0.072 for 0.16.
        Assert.Equal(0.054f, a.Part("sight")!.LocalPosition.Z, 4);
        Assert.Equal(0.072f, b.Part("sight")!.LocalPosition.Z, 4);
        // Both models use the very same mesh object, so sharing a definition does not duplicate
        // its geometry.
        Assert.Same(a.Renderer("sight")!.SceneObject.GetComponent<MeshFilter>()!.Mesh, b.Renderer("sight")!.SceneObject.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(Vector3.Zero, Sight.Position); // placing a shared part elsewhere leaves it as it was
    }

    [Fact]
    public void Broken_definitions_are_logged_and_built_with_safe_stand_ins()
    {
        using var log = new CaptureLog();
        var loop = new PartDefinition("loop") { Mesh = Primitives.Quad(), MaterialName = MaterialNames.Polymer };
        // The part is made its own child, which would recurse without end if the builder did not
        // notice.
        loop.Parts.Add(loop);
        // Each entry is broken in its own way: a position that is not a number with an unknown
        // material, a zero scale with no material, a repeated name, an empty name and the loop.
        // They share one model to show that one bad part does not stop the rest from being built.
        var model = new ModelDefinition("broken")
        {
            Parts =
            {
                new PartDefinition("nan") { Mesh = Primitives.Quad(), MaterialName = "unobtainium", Position = new Vector3(float.NaN, 0, 0) },
                new PartDefinition("bare") { Mesh = Primitives.Quad(), Scale = new Vector3(1, 0, 1) },
                new PartDefinition("bare") { Mesh = Primitives.Quad(), Material = new Material("x") },
                new PartDefinition(""),
                loop,
            },
            Points = { new PointDefinition("muzzle"), new PointDefinition("muzzle", Vector3.UnitZ) },
        }.Instantiate();

        var library = _engine.Get<MaterialLibrary>();
        // A position with any part that is not a number falls back to the origin as a whole.
        Assert.Equal(Vector3.Zero, model.Part("nan")!.LocalPosition);
        Assert.Same(library.Fallback, model.Renderer("nan")!.Material);
        Assert.Same(library.Fallback, model.Renderer("bare")!.Material); // the first of the two
        // One zero component is enough to have the whole scale replaced by one.
        Assert.Equal(Vector3.One, model.Part("bare")!.LocalScale);
        // When names repeat, the first point wins; the second would have been at UnitZ.
        Assert.Equal(Vector3.Zero, model.Point("muzzle")!.LocalPosition);
        Assert.Empty(model.Part("loop")!.Children); // the part is built once, not inside itself
        Assert.Null(model.Point("optic_rail"));
        Assert.Null(model.Point("optic_rail"));
        // Attaching to a missing point returns null instead of throwing, so callers need to check
        // the result.
        Assert.Null(model.Attach("optic_rail", new SceneObject("scope")));

        Assert.Contains(log.Warnings, w => w.Contains("'nan'") && w.Contains("position"));
        Assert.Contains(log.Warnings, w => w.Contains("unobtainium"));
        Assert.Contains(log.Warnings, w => w.Contains("'bare'") && w.Contains("no material"));
        Assert.Contains(log.Warnings, w => w.Contains("'bare'") && w.Contains("scale"));
        Assert.Contains(log.Warnings, w => w.Contains("two parts are named 'bare'"));
        Assert.Contains(log.Warnings, w => w.Contains("no name"));
        Assert.Contains(log.Warnings, w => w.Contains("two points are named 'muzzle'"));
        // Self-containment is logged as an error, while the other faults are warnings.
        Assert.Contains(log.Errors, e => e.Contains("'loop' contains itself"));
        // The missing point was asked for three times above, twice directly and once through
        // Attach, yet it is reported once, so repeated lookups do not flood the log.
        Assert.Single(log.Warnings, w => w.Contains("no point named 'optic_rail'"));
    }
}
