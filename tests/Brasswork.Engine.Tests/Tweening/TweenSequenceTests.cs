/*
 * Tests sequences: tweens, intervals and callbacks laid on one timeline that plays, loops, pauses
 * and ends as a unit. A test builds a sequence through the static Tweens, steps the engine with
 * Run, and compares a log of callback names or the last value a setter received. Many runs use
 * 0.25 s frames, so that the expected values fall on exact points of the timeline.
 */
using System.Numerics;

namespace Brasswork.Engine.Tests.Tweening;

public class TweenSequenceTests : TweenTestBase
{
    /// <summary>
    /// Timeline: A runs 0 to 0.5 and B joins it at 0, the interval fills 0.5 to 0.75, "cb" fires at
    /// 0.75 and C runs from there to 1. The inserted callback sits at 0.1 without lengthening the
    /// sequence. The window for C's start allows for about one 1/60 s frame.
    /// </summary>
    [Fact]
    public void Items_run_in_timeline_order()
    {
        var log = new List<string>();
        float c = -1;
        double cStartedAt = -1;
        var seq = Tweens.Sequence()
            .Append(Tweens.Float(0, 1, 0.5f, _ => { }).OnComplete(() => log.Add("A")))
            .Join(Tweens.Float(0, 1, 0.25f, _ => { }).OnComplete(() => log.Add("B")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("cb"))
            .Append(Tweens.Float(0, 1, 0.25f, x => { if (cStartedAt < 0) cStartedAt = Time.Now; c = x; }).OnComplete(() => log.Add("C")))
            .InsertCallback(0.1f, () => log.Add("inserted"))
            .OnComplete(() => log.Add("done"));

        Assert.Equal(1, Tweens.Count); // the children belong to the sequence
        Assert.Equal(1f, seq.Duration, 5);
        Run(2);

        Assert.Equal(["inserted", "B", "A", "cb", "C", "done"], log);
        Assert.InRange(cStartedAt, 0.74, 0.78);
        Assert.Equal(1f, c);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// After 0.375 s the second move is halfway, so X must still be the 4 left by the first. A
    /// start value read while the sequence was being built would be 0 and would lose it.
    /// </summary>
    [Fact]
    public void A_later_tween_starts_from_where_the_earlier_one_left_the_value()
    {
        var o = new SceneObject("card");
        Tweens.Sequence()
            .Append(o.Transform.LocalMoveTo(new Vector3(4, 0, 0), 0.25f))
            .Append(o.Transform.LocalMoveBy(new Vector3(0, 1, 0), 0.25f))
            .Append(o.Transform.LocalMoveXTo(0, 0.25f));
        Run(0.375, 0.125);
        Assert.Equal(4f, o.Transform.LocalPosition.X, 4);
        Run(1);
        Assert.Equal(new Vector3(0, 1, 0), o.Transform.LocalPosition);
    }

    /// <summary>
    /// Three cycles of 0.5 s: at 0.75 s the second is halfway, giving 0.5. The run ends at 2 s,
    /// past the total of 1.5, and "done" must still appear once while "start" appears per cycle.
    /// </summary>
    [Fact]
    public void Restart_loops_rewind_the_children_and_repeat_the_callbacks()
    {
        var log = new List<string>();
        float v = -1;
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(Tweens.Float(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => log.Add("done"));
        Run(0.75, 0.25);
        Assert.Equal(0.5f, v, 5);
        Run(1.25, 0.25);
        Assert.Equal(["start", "start", "start", "done"], log);
        Assert.Equal(1f, v);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The cycle is 1 s including the interval, which is also played backwards. At 1.75 s the
    /// timeline stands at 0.25, where the tween is at 0.5; at 2 s it is back at 0.
    /// </summary>
    [Fact]
    public void Yoyo_loops_play_the_timeline_back()
    {
        float v = -1;
        var seq = Tweens.Sequence()
            .Append(Tweens.Float(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .SetLoops(-1, LoopType.Yoyo);
        Run(1.75, 0.25); // 0.75 s into the way back
        Assert.Equal(0.5f, v, 5);
        Run(0.25, 0.25);
        Assert.Equal(0f, v, 5);
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void Killing_the_sequence_stops_its_tweens_and_runs_its_kill_callback()
    {
        float v = 0;
        var log = new List<string>();
        var child = Tweens.Float(0, 1, 1f, x => v = x).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().Append(child).AppendCallback(() => log.Add("cb"))
            .OnComplete(() => log.Add("done")).OnKill(() => log.Add("killed"));
        Run(0.5, 0.25);
        seq.Kill();
        Run(2, 0.25);
        Assert.Equal(0.5f, v, 5);
        Assert.Equal(["killed"], log);
        Assert.False(child.IsActive);
    }

    /// <summary>
    /// Complete is called at 0.25 s, inside the first tween, so the callback and the second tween
    /// have not started yet and must still run in order.
    /// </summary>
    [Fact]
    public void Completing_the_sequence_runs_everything_to_its_end_in_order()
    {
        var log = new List<string>();
        float a = 0, b = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.Float(0, 1, 1f, x => a = x))
            .AppendCallback(() => log.Add("cb"))
            .Append(Tweens.Float(5, 7, 1f, x => b = x).OnComplete(() => log.Add("b")))
            .OnComplete(() => log.Add("done"));
        Run(0.25, 0.25);
        seq.Complete();
        Assert.Equal((1f, 7f), (a, b));
        Assert.Equal(["cb", "b", "done"], log);
    }

    /// <summary>
    /// Destroying the target ends the move, but its slot in the timeline stays passable: "after"
    /// fires once the sequence plays again, and not while it is paused.
    /// </summary>
    [Fact]
    public void Paused_sequence_holds_and_a_destroyed_child_target_does_not_stop_the_rest()
    {
        var o = new SceneObject("copy");
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(o.Transform.LocalMoveTo(new Vector3(-100, 0, 0), 0.5f))
            .AppendCallback(() => log.Add("after"));
        Run(0.25, 0.25);
        seq.Pause();
        SceneObject.Destroy(o);
        Run(1, 0.25);
        Assert.Empty(log);
        seq.Play();
        Run(1, 0.25);
        Assert.Equal(["after"], log);
    }

    /// <summary>
    /// One frame is enough to lock the sequence. The rejected Append must leave its duration at 1
    /// and must not take ownership of the late tween.
    /// </summary>
    [Fact]
    public void Nothing_can_be_added_once_the_sequence_plays()
    {
        var seq = Tweens.Sequence().AppendInterval(1f);
        Run(0.25, 0.25);
        var late = Tweens.Float(0, 1, 1f, _ => { });
        seq.Append(late);
        Assert.Equal(1f, seq.Duration);
        Assert.Equal(2, Tweens.Count); // the late tween runs on its own
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning);
    }
}
