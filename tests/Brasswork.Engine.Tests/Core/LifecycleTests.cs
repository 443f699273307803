/*
 * Pins down the order and timing of component life-cycle calls. Probe writes its calls to one
 * static list; a test changes objects, advances the engine with Frame or Step, and compares what
 * Take returns with the exact expected sequence. Take empties the list, so each comparison covers
 * just the calls since the previous one. Activation changes take effect at once, whereas starts,
 * updates and the teardown of destroyed objects happen inside a step.
 */
using Brasswork.Engine;

namespace Brasswork.Engine.Tests.Core;

/// <summary>Records every life-cycle call as "name.Call".</summary>
public class Probe : Component
{
    /// <summary>
    /// Static and so shared by all probes, including those in SceneTests. The constructors of both
    /// test classes clear it so that no calls carry over from an earlier test.
    /// </summary>
    public static readonly List<string> Calls = [];
    /// <summary>
    /// Lets a test act in the middle of a frame. Callbacks that should run once set this to null
    /// themselves.
    /// </summary>
    public Action<Probe>? OnUpdate;

    private void Note(string call) => Calls.Add($"{Name}.{call}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// The call is noted before the callback runs, so anything the callback triggers appears after
    /// "Update" in the list.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly Engine _engine;

    public LifecycleTests()
    {
        Probe.Calls.Clear();
        // With a fixed step of 1.0 and frames of 0.1, a test would need ten frames of game time
        // before FixedUpdate ran, which keeps it out of the expected lists.
        _engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw, FixedDeltaTime = 1.0 });
    }

    public void Dispose() => _engine.Dispose();

    private static List<string> Take()
    {
        // A copy is needed because the next line empties the shared list.
        var copy = Probe.Calls.ToList();
        Probe.Calls.Clear();
        return copy;
    }

    private void Frame() => _engine.Step(0.1);

    [Fact]
    public void Runtime_component_awakes_at_once_and_starts_before_its_first_update()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Take());
        Frame();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Take());
        Frame();
        Assert.Equal(["a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Authored_values_set_in_init_are_visible_in_awake()
    {
        int seen = -1;
        var o = new SceneObject("o");
        // AddComponent runs the init callback, then Awake, and only then returns, so this handler
        // comes too late and seen stays at -1.
        o.AddComponent<ValueProbe>(c => c.Value = 7).Awoken += v => seen = v;
        // The event is attached after Awake ran; check the recorded value instead.
        Assert.Equal(7, o.GetComponent<ValueProbe>()!.ValueAtAwake);
        Assert.Equal(-1, seen);
    }

    private sealed class ValueProbe : Component
    {
        public int Value;
        public int ValueAtAwake = -1;
        public event Action<int>? Awoken;
        protected internal override void Awake() { ValueAtAwake = Value; Awoken?.Invoke(Value); }
    }

    [Fact]
    public void Object_created_inactive_awakes_only_when_activated()
    {
        var a = new SceneObject("a");
        // The object must be inactive before the component is added, or Awake would run straight
        // away.
        a.SetActive(false);
        a.AddComponent<Probe>();
        Frame();
        Assert.Empty(Take());
        a.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Take());
        Frame();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var a = new SceneObject("a");
        var probe = a.AddComponent<Probe>();
        Frame();
        Take();
        // Creates b while a is updating. Its Awake and OnEnable run on the spot, but it gets no
        // Start, Update or LateUpdate in that frame. In the next frame b starts before a updates,
        // because pending starts come ahead of all updates.
        probe.OnUpdate = p =>
        {
            p.OnUpdate = null;
            new SceneObject("b").AddComponent<Probe>();
        };
        Frame();
        Assert.Equal(["a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], Take());
        Frame();
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Take());
    }

    /// <summary>
    /// Asks for its own object's destruction from inside Awake, the earliest call it receives.
    /// </summary>
    private sealed class SelfDestroyer : Component
    {
        protected internal override void Awake() => SceneObject.Destroy(SceneObject);
    }

    [Fact]
    public void An_object_destroyed_before_its_first_frame_never_starts()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        // Added after the probe, so the probe is already awake and enabled when destruction is
        // requested. It therefore still gets OnDisable and OnDestroy, but no Start or Update.
        a.AddComponent<SelfDestroyer>();
        Take();
        Frame();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Take());
    }

    [Fact]
    public void Destroy_during_update_is_deferred_to_end_of_frame_and_stops_updates()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var pa = a.AddComponent<Probe>();
        b.AddComponent<Probe>();
        Frame();
        Take();
        // a updates ahead of b, so the request arrives before b's turn: b gets no Update in this
        // frame, and its teardown follows a's LateUpdate.
        pa.OnUpdate = _ => SceneObject.Destroy(b);
        Frame();
        Assert.Equal(["a.Update", "a.LateUpdate", "b.OnDisable", "b.OnDestroy"], Take());
        Assert.True(b.IsDestroyed);
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void Destroying_a_hierarchy_disables_all_then_destroys_all_parents_first()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var grandchild = new SceneObject("grandchild", child);
        foreach (var o in new[] { root, child, grandchild }) o.AddComponent<Probe>();
        Frame();
        Take();
        // Called between frames, so the objects are just marked here; their OnDisable and
        // OnDestroy calls wait for the next Frame.
        SceneObject.Destroy(root);
        Assert.True(grandchild.IsDestroyed); // requested: reads as gone at once
        Frame();
        Assert.Equal([
            "root.OnDisable", "child.OnDisable", "grandchild.OnDisable",
            "root.OnDestroy", "child.OnDestroy", "grandchild.OnDestroy"], Take());
    }

    [Fact]
    public void Disabled_parent_disables_children_and_reactivation_does_not_restart()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        root.AddComponent<Probe>();
        child.AddComponent<Probe>();
        Frame();
        Take();
        // Outside a frame too, OnDisable runs immediately, parent before child.
        root.SetActive(false);
        Assert.Equal(["root.OnDisable", "child.OnDisable"], Take());
        // ActiveSelf is the child's own flag and is unaffected by the parent; ActiveInHierarchy
        // also depends on the ancestors.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Frame();
        Assert.Empty(Take());
        // Enabling again brings OnEnable but no second Awake or Start, since those run once per
        // component.
        root.SetActive(true);
        Frame();
        Assert.Equal(["root.OnEnable", "child.OnEnable", "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate"], Take());
    }

    [Fact]
    public void Child_of_inactive_parent_awakes_when_parent_activates()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        var child = new SceneObject("child", root);
        // The child's own flag is on, but the inactive parent holds its Awake back. The root has
        // no probe, so just the child's calls appear later.
        child.AddComponent<Probe>();
        Assert.Empty(Take());
        root.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], Take());
    }

    [Fact]
    public void Component_enabled_flag_switches_calls()
    {
        var a = new SceneObject("a");
        var p = a.AddComponent<Probe>();
        Frame();
        Take();
        // Disabling one component stops its updates while its object stays active.
        p.Enabled = false;
        Frame();
        Assert.Equal(["a.OnDisable"], Take());
        p.Enabled = true;
        Frame();
        Assert.Equal(["a.OnEnable", "a.Update", "a.LateUpdate"], Take());
    }

    [Fact]
    public void Fixed_steps_run_by_game_time_before_update()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        Take();
        // Replaces the 1.0 set in the constructor. A step of 0.25 then holds two fixed steps of
        // 0.1 and carries 0.05 over.
        _engine.Time.FixedDeltaTime = 0.1f;
        _engine.Step(0.25);
        var calls = Take();
        Assert.Equal(2, calls.Count(c => c == "a.FixedUpdate"));
        Assert.True(calls.IndexOf("a.FixedUpdate") < calls.IndexOf("a.Update"));
        _engine.Step(0.05); // the 0.05 left over plus this completes one more step
        Assert.Equal(1, Take().Count(c => c == "a.FixedUpdate"));
        // With a time scale of 0 no game time passes, so even half a second of real time yields no
        // fixed step.
        _engine.Time.TimeScale = 0;
        _engine.Step(0.5);
        Assert.Equal(0, Take().Count(c => c == "a.FixedUpdate"));
    }

    [Fact]
    public void Destroy_after_delay_waits_for_game_time()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        // Two frames bring game time to 0.2, short of 0.25. The ten frames at time scale 0 add
        // nothing, and one more normal frame reaches 0.3, which triggers the destruction.
        SceneObject.Destroy(a, 0.25f);
        Frame();
        Frame();
        Assert.False(a.IsDestroyed);
        _engine.Time.TimeScale = 0;
        for (int i = 0; i < 10; i++) Frame();
        Assert.False(a.IsDestroyed);
        _engine.Time.TimeScale = 1;
        Frame();
        Assert.True(a.IsDestroyed);
        Assert.Contains("a.OnDestroy", Take());
    }

    [Fact]
    public void Pause_and_quit_reach_every_awakened_component()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Probe>();
        // Deactivated after its component awoke, so it must still hear pause and quit. The next
        // object is deactivated before its component is added, never awakes and must hear neither.
        hidden.SetActive(false);
        var never = new SceneObject("never");
        never.SetActive(false);
        never.AddComponent<Probe>();
        Take();
        _engine.SetPaused(true);
        // Repeating the same pause state must not produce a second round of calls.
        _engine.SetPaused(true);
        _engine.Quit();
        Assert.Equal(["a.Pause(True)", "hidden.Pause(True)", "a.Quit", "hidden.Quit"], Take());
    }

    [Fact]
    public void Exceptions_are_logged_and_the_frame_goes_on_under_the_log_policy()
    {
        // Overrides the Throw policy from the constructor, under which the exception would not
        // just be logged.
        _engine.ExceptionPolicy = ExceptionPolicy.Log;
        var lines = new List<string>();
        var sink = new ListSink(lines);
        Log.AddSink(sink);
        try
        {
            var bad = new SceneObject("bad");
            bad.AddComponent<Probe>().OnUpdate = _ => throw new InvalidOperationException("boom");
            // Created after the failing object, so its update comes later in the frame and proves
            // that the loop went on.
            var good = new SceneObject("good");
            good.AddComponent<Probe>();
            Frame();
            Assert.Contains("good.Update", Take());
            Assert.Contains(lines, l => l.Contains("InvalidOperationException in Probe.Update on 'bad': boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Find_by_type_and_name_includes_hidden_objects()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("deep", new SceneObject("mid", root));
        hidden.AddComponent<Probe>();
        // Turns off the top of the tree, which makes "deep" inactive in the hierarchy although its
        // own flag is still on.
        root.SetActive(false);
        Assert.Same(hidden, SceneObject.Find("deep"));
        Assert.Same(hidden, SceneObject.FindObjectOfType<Probe>()!.SceneObject);
        Assert.Null(SceneObject.FindObjectOfType<Probe>(includeInactive: false));
    }
}

/// <summary>
/// Adds to the caller's own list, so a test sees messages as they arrive. Only the text is kept, so
/// level checks are not possible with it.
/// </summary>
internal sealed class ListSink(List<string> lines) : ILogSink
{
    public void Write(in LogEntry entry) => lines.Add(entry.Message);
}
