/*
 * Checks loading, unloading and searching of scenes through the engine's scene manager. The
 * constructor registers three scenes in a build list, each made by Builder with one active and one
 * hidden probe, and the probes reveal when objects awake. Plain loads made between frames finish
 * before the call returns, while async operations advance as the test calls Step. Single loads
 * replace what is there, and additive ones keep it.
 */
using Brasswork.Engine;
using R3;

namespace Brasswork.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly Engine _engine;

    public SceneTests()
    {
        Probe.Calls.Clear();
        // A scene's build index is its position in BuildList: 0_Loading is 0, 1_Main is 1 and
        // Range is 2.
        _engine = new Engine(new EngineOptions
        {
            ExceptionPolicy = ExceptionPolicy.Throw,
            BuildList =
            [
                Builder("0_Loading"),
                Builder("1_Main"),
                Builder("Range"),
            ],
        });
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The hidden child is deactivated before its probe is added, so that probe stays unawakened. A
    /// loaded scene thus adds two probes, one of them inactive, and the counts in later tests rely
    /// on this.
    /// </summary>
    private static DelegateSceneBuilder Builder(string name) => new(name, scene =>
    {
        var root = new SceneObject(name + "_root");
        root.AddComponent<Probe>();
        var hidden = new SceneObject(name + "_hidden", root);
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
    });

    [Fact]
    public void Scenes_resolve_by_build_index_and_name()
    {
        _engine.Scenes.LoadScene(1);
        Assert.Equal("1_Main", _engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, _engine.Scenes.ActiveScene.BuildIndex);
        _engine.Scenes.LoadScene("Range", LoadSceneMode.Additive);
        Assert.Equal(2, _engine.Scenes.SceneCount);
        Assert.Equal(2, _engine.Scenes.GetSceneByName("Range")!.BuildIndex);
        Assert.Equal(2, _engine.Scenes.BuildIndexOf("Range"));
    }

    [Fact]
    public void Built_scene_awakes_after_it_is_complete()
    {
        _engine.Scenes.LoadScene("1_Main");
        // Awake of the built objects ran once the whole scene existed; the hidden one waits.
        Assert.Equal(["1_Main_root.Awake", "1_Main_root.OnEnable"], Probe.Calls);
    }

    [Fact]
    public void Async_load_progresses_over_frames_and_completes_once()
    {
        // With four frames per operation, the first three steps must leave the load unfinished and
        // the fourth must complete it.
        _engine.Scenes.FramesPerOperation = 4;
        var op = _engine.Scenes.LoadSceneAsync("Range", LoadSceneMode.Additive)!;
        int completed = 0;
        op.Completed += _ => completed++;
        var progress = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            _engine.Step(1 / 60.0);
            progress.Add(op.Progress);
            Assert.False(op.IsDone);
        }
        // Comparing the list with its sorted self proves that progress never went down.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // Before completion, progress must have begun but may not pass 0.9; 1 is reached on the
        // step that finishes the load.
        Assert.All(progress, p => Assert.InRange(p, 0.01f, 0.9f));
        _engine.Step(1 / 60.0);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.NotNull(_engine.Scenes.GetSceneByName("Range"));
    }

    [Fact]
    public void Load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        var op = _engine.Scenes.LoadSceneAsync("Range")!;
        // Ten steps would otherwise be ample to finish, so the flag alone holds the load at 0.9.
        // One step after it is allowed, the load completes.
        op.AllowSceneActivation = false;
        for (int i = 0; i < 10; i++) _engine.Step(1 / 60.0);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        _engine.Step(1 / 60.0);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_kept_objects_survive()
    {
        _engine.Scenes.LoadScene("1_Main");
        var kept = new SceneObject("Setting");
        kept.AddComponent<Probe>();
        // Must come before the next single load, which destroys the objects of the scenes it
        // replaces.
        SceneObject.DontDestroyOnLoad(kept);
        var doomed = _engine.Scenes.FindByName("1_Main_root")!;
        _engine.Scenes.LoadScene("Range");
        Assert.True(doomed.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, SceneObject.Find("Setting"));
        Assert.Equal("Range", _engine.Scenes.ActiveScene.Name);
        // Whatever holds the kept object is not counted as a loaded scene.
        Assert.Equal(1, _engine.Scenes.SceneCount);
    }

    [Fact]
    public void Single_load_during_a_frame_happens_at_its_end()
    {
        _engine.Scenes.LoadScene("1_Main");
        var root = SceneObject.Find("1_Main_root")!;
        // Requests the load from inside an update. Destroying the scene at once would pull objects
        // away from the running frame, so the replacement has to wait until the step ends.
        root.GetComponent<Probe>()!.OnUpdate = p =>
        {
            p.OnUpdate = null;
            _engine.Scenes.LoadScene("Range");
            Assert.False(root.IsDestroyed); // still alive for the rest of this frame
        };
        _engine.Step(1 / 60.0);
        Assert.True(root.IsDestroyed);
        Assert.Equal("Range", _engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Active_scene_change_event_reports_previous_and_current()
    {
        var changes = new List<string>();
        // The additive load does not change the active scene, so three calls give just two
        // entries. "Untitled" is the name of the scene that is active before anything is loaded.
        using var sub = _engine.Scenes.ActiveSceneChanged.Subscribe(c => changes.Add($"{c.Previous?.Name}->{c.Current.Name}"));
        _engine.Scenes.LoadScene("0_Loading");
        _engine.Scenes.LoadScene("Range", LoadSceneMode.Additive);
        Assert.True(_engine.Scenes.SetActiveScene(_engine.Scenes.GetSceneByName("Range")!));
        Assert.Equal(["Untitled->0_Loading", "0_Loading->Range"], changes);
    }

    [Fact]
    public void Async_unload_removes_the_scene_after_frames()
    {
        _engine.Scenes.LoadScene("0_Loading");
        _engine.Scenes.LoadScene("1_Main", LoadSceneMode.Additive);
        // Fetched before unloading, as the test needs the reference afterwards to see that the
        // object was destroyed.
        var root = SceneObject.Find("0_Loading_root")!;
        var op = _engine.Scenes.UnloadSceneAsync("0_Loading")!;
        // One step is too few to finish, and until the operation is done the scene's objects must
        // stay alive.
        _engine.Step(1 / 60.0);
        Assert.False(op.IsDone);
        Assert.False(root.IsDestroyed);
        for (int i = 0; i < 5; i++) _engine.Step(1 / 60.0);
        Assert.True(op.IsDone);
        Assert.True(root.IsDestroyed);
        Assert.Null(_engine.Scenes.GetSceneByName("0_Loading"));
        // 0_Loading was the active scene, so unloading it must hand that role to the remaining
        // one.
        Assert.Equal("1_Main", _engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unloading_the_last_scene_is_refused_and_reported_as_failed()
    {
        _engine.Scenes.LoadScene("1_Main");
        // The refusal does not show as null: the operation is returned, ends with Failed set and
        // still raises Completed, so waiting callers are released.
        var op = _engine.Scenes.UnloadSceneAsync("1_Main")!;
        bool completed = false;
        op.Completed += _ => completed = true;
        for (int i = 0; i < 5; i++) _engine.Step(1 / 60.0);
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.True(completed);
        Assert.NotNull(_engine.Scenes.GetSceneByName("1_Main"));
    }

    [Fact]
    public void Find_by_name_passes_over_an_object_being_destroyed()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("dup", root);
        var second = new SceneObject("dup", root);
        // No step follows, so the first object is merely marked for destruction. Find must already
        // skip it and go on to its sibling of the same name.
        SceneObject.Destroy(first);
        Assert.Same(second, SceneObject.Find("dup"));
    }

    [Fact]
    public void Find_searches_every_loaded_scene_including_hidden_objects()
    {
        _engine.Scenes.LoadScene("0_Loading");
        _engine.Scenes.LoadScene("Range", LoadSceneMode.Additive);
        Assert.NotNull(SceneObject.Find("Range_hidden"));
        // Two scenes with two probes each give 4; leaving out the hidden one in each gives 2.
        Assert.Equal(4, SceneObject.FindObjectsOfType<Probe>().Count);
        Assert.Equal(2, SceneObject.FindObjectsOfType<Probe>(includeInactive: false).Count);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_loads()
    {
        var lines = new List<string>();
        var sink = new ListSink(lines);
        Log.AddSink(sink);
        try
        {
            // An unknown name gives null instead of a failed operation, so callers must check the
            // result.
            Assert.Null(_engine.Scenes.LoadSceneAsync("Nope"));
            Assert.Contains("Scene 'Nope' is not in the build list", lines);
        }
        finally { Log.RemoveSink(sink); }
    }
}
