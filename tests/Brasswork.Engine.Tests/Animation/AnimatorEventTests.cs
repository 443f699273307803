/*
 * Checks when an animator fires the events of a clip, in which order and to whom. Each test builds
 * a clip with timed events, puts recorders and an animator on a gun object, steps the engine by
 * chosen amounts and compares the recorded names or frame numbers. The rule under test is that a
 * frame fires the events from its start time up to, but not including, its end time, while an
 * event at the clip's end fires in the frame that reaches it.
 */
using R3;

namespace Brasswork.Engine.Tests.Animation;

public class AnimatorEventTests
{
    /// <summary>
    /// The state added first is the one the animator starts in, so "idle" must come before "shot".
    /// The trigger is the way in, and the animator goes back to "idle" when the clip ends.
    /// </summary>
    private static AnimationSet ShotSet(AnimationClip shot) => new AnimationSet("gun")
        .AddState("idle", null)
        .AddState("shot", shot)
        .AddTrigger("isShot", "shot");

    /// <summary>
    /// With steps of 0.25 the event at 0.25 belongs to frame 2, not frame 1, because a frame's end
    /// time is left to the next frame. The event at 1 still fires in frame 4, as no later frame of
    /// the clip could take it. Rows with null check order and count only.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, null)]
    [InlineData(0.1, null)]
    [InlineData(0.25, "1,2,3,3,4")]  // frames end exactly on event times
    [InlineData(0.3, "1,1,2,2,4")]   // the second frame jumps over two events
    [InlineData(0.7, "1,1,1,1,2")]
    [InlineData(2.0, "1,1,1,1,1")]   // one frame covers the whole clip
    public void Each_event_of_a_clip_fires_once_at_its_time(double dt, string? expectedFrames)
    {
        using var engine = AnimFixture.NewEngine();
        var clip = new AnimationClip("shot", 1f)
            .AddEvent(0f, "start").AddEvent(0.25f, "quarter").AddEvent(0.5f, "a").AddEvent(0.55f, "b").AddEvent(1f, "end");
        var gun = AnimFixture.Gun();
        var recorder = gun.AddComponent<EventRecorder>();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = ShotSet(clip));
        var streamed = new List<string>();
        using var sub = animator.Events.Subscribe(e => streamed.Add(e.Name));
        // Frame numbers are compared relative to this count, so the first step after it is frame
        // 1.
        long before = engine.Time.FrameCount;

        animator.SetTrigger("isShot");
        // Runs well past the one-second clip so that a repeated event would show: a step of 0.25
        // gives 6 + 2 = 8 frames, or 2 seconds.
        engine.Run(dt, (int)Math.Ceiling(1.5 / dt) + 2);

        string[] expected = ["start", "quarter", "a", "b", "end"];
        Assert.Equal(expected, recorder.Received.Select(r => r.Name));
        Assert.Equal(expected, streamed);
        Assert.True(animator.IsInState("idle"));
        if (expectedFrames != null)
            Assert.Equal(expectedFrames, string.Join(",", recorder.Received.Select(r => r.Frame - before)));
    }

    /// <summary>
    /// Each row's total time is a whole number of 0.5 second passes, 2 or 3 seconds, so the run
    /// stops exactly on a wrap and tests which side of it the events fall on.
    /// </summary>
    [Theory]
    [InlineData(0.0625, 32)]
    [InlineData(0.125, 16)]
    [InlineData(0.375, 8)]  // frames straddle the wrap
    [InlineData(0.75, 4)]   // one frame covers one and a half passes
    [InlineData(0.5, 6)]    // frames end exactly on the wrap
    public void A_looping_clip_fires_each_event_once_per_pass(double dt, int frames)
    {
        using var engine = AnimFixture.NewEngine();
        const float len = 0.5f;
        var spin = new AnimationClip("spin", len, AnimationWrap.Loop)
            .AddEvent(0f, "start").AddEvent(0.2f, "mid").AddEvent(len, "end");
        var gun = AnimFixture.Gun();
        var recorder = gun.AddComponent<EventRecorder>();
        gun.AddComponent<Animator>(a => a.AnimationSet = new AnimationSet("s").AddState("spin", spin));

        engine.Run(dt, frames);

        double total = dt * frames;
        // Counts the passes whose event time lies inside the run. For a total of 3 seconds,
        // "start" is due at 0, 0.5 and so on to 2.5, which is 6; the one at 3 belongs to the next
        // frame and is excluded. "end" is due at 0.5 to 3 inclusive, also 6.
        int Passes(double at, bool inclusive) => Enumerable.Range(0, 100).Count(p => inclusive ? p * len + at <= total : p * len + at < total);
        Assert.Equal(Passes(0, false), recorder.CountOf("start"));
        Assert.Equal(Passes(0.2, false), recorder.CountOf("mid"));
        Assert.Equal(Passes(len, true), recorder.CountOf("end"));
        string[] cycle = ["start", "mid", "end"];
        // At a wrap "end" and the next "start" share one moment, so this also checks that the old
        // pass finishes before the new one begins.
        Assert.Equal(recorder.Received.Select((_, i) => cycle[i % 3]), recorder.Received.Select(r => r.Name));
    }

    [Fact]
    public void A_receiver_that_leaves_the_state_stops_the_rest_of_that_pass()
    {
        using var engine = AnimFixture.NewEngine();
        var clip = new AnimationClip("shot", 1f).AddEvent(0.2f, "a").AddEvent(0.3f, "b").AddEvent(1f, "end");
        var gun = AnimFixture.Gun();
        var recorder = gun.AddComponent<EventRecorder>();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = ShotSet(clip));
        // Changes state from inside the event call, while the animator is still working through
        // the events of that frame.
        recorder.OnEvent = e => { if (e.Name == "a") animator.Play("idle"); };

        animator.SetTrigger("isShot");
        // This single step reaches past all three events, so "b" and "end" are missing only if the
        // state change cuts the pass short. The steps after it show that they don't arrive late
        // either.
        engine.Step(2.0);
        engine.Run(0.25, 8);

        Assert.Equal(["a"], recorder.Received.Select(r => r.Name));
        Assert.True(animator.IsInState("idle"));
    }

    [Fact]
    public void Events_carry_their_parameters_and_reach_every_receiver_on_the_object()
    {
        using var engine = AnimFixture.NewEngine();
        var clip = new AnimationClip("reload", 1f)
            .AddEvent(new AnimationEvent(0.1f, "magout", "pist"))
            .AddEvent(new AnimationEvent(0.2f, "count", 3))
            .AddEvent(new AnimationEvent(0.3f, "pitch", 1.5f));
        var gun = AnimFixture.Gun();
        var first = gun.AddComponent<EventRecorder>();
        var second = gun.AddComponent<EventRecorder>();
        // Sits on a child of the animated object and must stay empty: events go to components on
        // the animator's own object and not down the hierarchy.
        var child = gun.Child("Slide").SceneObject.AddComponent<EventRecorder>();
        var got = new List<AnimationEvent>();
        // The recorder's own list keeps only name and frame, so the hook saves the whole event for
        // the parameter checks.
        first.OnEvent = got.Add;
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = new AnimationSet("s").AddState("reload", clip));

        engine.Run(0.25, 4);

        Assert.Equal(3, second.Received.Count);
        Assert.Empty(child.Received);
        Assert.Equal("pist", got[0].StringParameter);
        Assert.Equal(3, got[1].IntParameter);
        Assert.Equal(1.5f, got[2].FloatParameter);
    }
}
