/*
 * Checks the template store of the engine: named objects that are built once, kept out of the live
 * world, and copied into scenes on request. The constructor makes a fresh engine with three scene
 * builders and registers "can"; each test then asks for templates or copies, steps frames and
 * looks at the result through Probe, the render registry and scene lookups. Probe.Calls is shared
 * by all engines in the process, so the constructor clears it before anything can be recorded. The
 * engine rethrows exceptions here, except in the test that switches the policy to logging.
 */
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Tests.Core;
using Brasswork.Engine.Tests.Rendering;

namespace Brasswork.Engine.Tests.Scenes;

public sealed class TemplateTests : IDisposable
{
    private readonly Engine _engine;
    private readonly Templates _templates;
    /// <summary>
    /// Both are filled by the "Workshop" builder, so they stay null until a test loads that scene.
    /// </summary>
    private SceneObject? _madeDuringBuild, _afterTemplate;

    public TemplateTests()
    {
        Probe.Calls.Clear();
        _engine = new Engine(new EngineOptions
        {
            ExceptionPolicy = ExceptionPolicy.Throw,
            BuildList =
            [
                new DelegateSceneBuilder("Range", _ => new SceneObject("bench")),
                new DelegateSceneBuilder("Shop", _ => new SceneObject("counter")),
                new DelegateSceneBuilder("Workshop", _ =>
                {
                    // The lambda reads the field when the scene is built, not when the lambda is
                    // made, so it sees the value assigned after the engine's constructor returns.
                    _madeDuringBuild = _templates!.Get("rack");
                    // Made right after the nested template build returns, to show that new objects
                    // land in the scene being built again.
                    _afterTemplate = new SceneObject("bench");
                }),
            ],
        });
        _templates = _engine.Get<Templates>();
        _templates.Register("can", BuildCan);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives one component for each way a template could leak into the world: Probe for lifecycle
    /// calls, a renderer and a light for drawing, a collider for physics. The light sits on a
    /// child, so tests also cover objects below the root.
    /// </summary>
    private static SceneObject BuildCan()
    {
        var can = new SceneObject("can");
        can.AddComponent<Probe>();
        can.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Cylinder(0.033f, 0.12f));
        can.AddComponent<MeshRenderer>(r => r.Material = new Material("tin", Color.Gray));
        can.AddComponent<BoxCollider>();
        var glint = new SceneObject("glint", can);
        glint.AddComponent<Light>();
        return can;
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _engine.Step(1 / 60.0);
    }

    [Fact]
    public void A_template_is_never_awakened_updated_drawn_or_found()
    {
        var can = _templates.Get("can")!;
        // Changing it after the build does not wake it either.
        can.AddComponent<Probe>();
        // Each toggle would produce OnEnable or OnDisable calls on a live object; the empty call
        // list below proves that neither the object nor the component reacts.
        can.SetActive(false);
        can.SetActive(true);
        can.GetComponent<Probe>()!.Enabled = false;
        can.GetComponent<Probe>()!.Enabled = true;
        Step(3);

        Assert.True(Templates.IsTemplate(can));
        Assert.Empty(Probe.Calls);
        var registry = _engine.Get<RenderRegistry>();
        Assert.Equal(0, registry.Renderers.Length);
        Assert.Equal(0, registry.Lights.Length);
        Assert.Null(SceneObject.Find("can"));
        Assert.Null(SceneObject.Find("glint"));
        Assert.Null(SceneObject.FindObjectOfType<Probe>());
        Assert.Empty(SceneObject.FindObjectsOfType<MeshRenderer>());
        Assert.Null(NamedLookup.Find<Probe>("can"));
        // The ray starts at z = -5 and runs 10 units along z, so it passes through the origin,
        // where the can's collider would be.
        Assert.Empty(Brasswork.Engine.Physics.RaycastAll(new System.Numerics.Vector3(0, 0, -5), System.Numerics.Vector3.UnitZ, 10f));
        Assert.DoesNotContain(_engine.Scenes.LoadedScenes, s => s.IsTemplateHome);
    }

    [Fact]
    public void A_copy_is_a_normal_live_object_of_the_target_scene()
    {
        _engine.Scenes.LoadScene("Range");
        var copy = _templates.Instantiate("can")!;
        // Checked before the first step: Awake and OnEnable run inside Instantiate, while Start
        // and Update are looked for only after a frame.
        Assert.Equal(["can.Awake", "can.OnEnable"], Probe.Calls);
        Step();

        Assert.Equal("can", copy.Name);
        Assert.Equal("Range", copy.Scene!.Name);
        Assert.Contains("can.Start", Probe.Calls);
        Assert.Contains("can.Update", Probe.Calls);
        var registry = _engine.Get<RenderRegistry>();
        // The list must hold the copy's renderer alone, which also shows that the template's own
        // renderer stays out.
        Assert.Equal([copy.GetComponent<MeshRenderer>()!], registry.Renderers.ToArray());
        Assert.Single(registry.Lights.ToArray());
        Assert.Same(copy, SceneObject.Find("can"));
        Assert.Same(copy.GetComponent<Probe>(), SceneObject.FindObjectOfType<Probe>());
        // A height of 0.06 is half of the 0.12 can, so the ray crosses the collider well away from
        // its ends.
        Assert.NotEmpty(Brasswork.Engine.Physics.RaycastAll(new System.Numerics.Vector3(0, 0.06f, -5), System.Numerics.Vector3.UnitZ, 10f));
        Assert.True(Templates.IsTemplate(_templates.Get("can")));
    }

    [Fact]
    public void Templates_survive_single_loads_and_unloads_while_their_copies_go_with_the_scene()
    {
        _engine.Scenes.LoadScene("Range");
        var template = _templates.Get("can")!;
        var copy = _templates.Instantiate("can")!;
        // A single load replaces "Range", which must take the first copy with it but leave the
        // template.
        _engine.Scenes.LoadScene("Shop");
        Step();
        _engine.Scenes.LoadScene("Range", LoadSceneMode.Additive);
        var range = _engine.Scenes.GetSceneByName("Range")!;
        var inRange = _templates.Instantiate("can", range)!;
        _engine.Scenes.UnloadSceneAsync(range);
        // The unload is not awaited, so these frames give it time to finish before the checks.
        Step(5);

        Assert.True(copy.IsDestroyed);
        Assert.True(inRange.IsDestroyed);
        Assert.False(template.IsDestroyed);
        Assert.Same(template, _templates.Get("can"));
        // One call comes from the copy lost with the first "Range" and one from the copy in the
        // additive "Range"; a third would mean the template had been woken and destroyed.
        Assert.Equal(2, Probe.Calls.Count(c => c == "can.OnDestroy"));
        var again = _templates.Instantiate("can")!;
        Assert.Equal("Shop", again.Scene!.Name);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void Objects_made_while_building_a_template_go_home_even_in_the_middle_of_a_scene_build()
    {
        SceneObject? nested = null;
        _templates.Register("rack", () =>
        {
            var rack = new SceneObject("rack");
            // Neither parented to the rack nor returned, so only the rule for objects made during
            // a template build can keep it out of the live scene.
            new SceneObject("shelf");
            // A copy made while building a template is a template too.
            nested = _templates.Instantiate("can", rack.Transform);
            return rack;
        });

        _engine.Scenes.LoadScene("Workshop");

        Assert.True(Templates.IsTemplate(_madeDuringBuild));
        Assert.True(Templates.IsTemplate(nested));
        // Get hands back the very object the builder returned, with the nested can still its
        // child.
        Assert.Same(_madeDuringBuild!.Transform, nested!.Transform.Parent);
        Assert.Null(SceneObject.Find("shelf"));
        Assert.Equal("Workshop", _afterTemplate!.Scene!.Name);
        Assert.Empty(Probe.Calls);

        var copy = _templates.Instantiate("rack")!;
        // Only the can inside the new rack wakes; the nested template it was copied from stays
        // silent.
        Assert.Equal(["can.Awake", "can.OnEnable"], Probe.Calls);
        Assert.Equal("Workshop", copy.Scene!.Name);
        Assert.Equal("can", copy.Transform.GetChild(0).Name);
    }

    [Fact]
    public void A_live_object_made_a_template_goes_quiet_and_its_copies_wake()
    {
        var live = BuildCan();
        // Probe entries start with the object's name, so renaming makes later calls read "shell."
        // instead of "can.".
        live.Name = "shell";
        Step();
        // Drops the calls from the object's live phase, leaving only what Add causes.
        Probe.Calls.Clear();

        _templates.Add("shell", live);
        Step(2);

        // Going quiet means one OnDisable and no OnDestroy, and two more frames add no Update.
        Assert.Equal(["shell.OnDisable"], Probe.Calls);
        Assert.Equal(0, _engine.Get<RenderRegistry>().Renderers.Length);
        Assert.Null(SceneObject.Find("shell"));
        var copy = _templates.Instantiate("shell")!;
        Assert.Single(_engine.Get<RenderRegistry>().Renderers.ToArray());
        Assert.Same(copy, SceneObject.Find("shell"));
    }

    [Fact]
    public void Unknown_names_and_broken_builders_give_null_with_one_error_line()
    {
        using var log = new CaptureLog();
        // With the Throw policy from the constructor the builder's exception would reach the test
        // instead of the log.
        _engine.ExceptionPolicy = ExceptionPolicy.Log;
        _templates.Register("broken", () => throw new InvalidOperationException("no mesh"));
        _templates.Register("nothing", () => null!);

        Assert.Null(_templates.Instantiate("nope"));
        Assert.Null(_templates.Get("nope"));
        Assert.Null(_templates.Instantiate("broken"));
        Assert.Null(_templates.Instantiate("broken"));
        Assert.Null(_templates.Get("nothing"));

        // Five requests give three lines, because "nope" and "broken" are each asked for twice but
        // reported once.
        Assert.Equal(3, log.Errors.Count);
        Assert.Contains(log.Errors, e => e.Contains("'nope'"));
        Assert.Contains(log.Errors, e => e.Contains("'broken'") && e.Contains("no mesh"));
        Assert.Contains(log.Errors, e => e.Contains("'nothing'"));
    }

    [Fact]
    public void Removing_a_template_destroys_it_but_not_its_copies()
    {
        var copy = _templates.Instantiate("can")!;
        var template = _templates.Get("can")!;

        Assert.True(_templates.Remove("can"));

        Assert.True(template.IsDestroyed);
        Assert.False(copy.IsDestroyed);
        Assert.False(_templates.Contains("can"));
        Assert.DoesNotContain("can.OnDestroy", Probe.Calls); // the copy stays, and the template never woke
    }
}
