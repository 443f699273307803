/*
 * Covers what happens when user callbacks throw or a setter is missing, with the engine set to log
 * exceptions rather than throw them. Each test steps the engine through the base class and then
 * reads the captured errors beside the state of the handles.
 */
namespace Brasswork.Engine.Tests.Tweening;

public class TweenFailureTests() : TweenTestBase(ExceptionPolicy.Log)
{
    /// <summary>
    /// The good tween shares the manager and the frames with the bad one, so its reaching 1 shows
    /// that the exception did not cut the update short.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_kills_only_its_tween()
    {
        float good = 0;
        int killed = 0;
        var bad = Tweens.Float(0, 1, 1f, _ => { }).SetId("bad")
            .OnUpdate(() => throw new InvalidOperationException("boom")).OnKill(() => killed++);
        var fine = Tweens.Float(0, 1, 0.5f, x => good = x);

        Run(1);

        Assert.False(bad.IsActive);
        Assert.Equal(1, killed);
        Assert.Equal(1f, good);
        Assert.False(fine.IsActive);
        Assert.Contains(Logs.Errors, m => m.Contains("'bad'") && m.Contains("boom"));
    }

    [Fact]
    public void A_throwing_completion_inside_a_sequence_stops_the_sequence()
    {
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.Float(0, 1, 0.25f, _ => { }).OnComplete(() => throw new InvalidOperationException("bad end")))
            .AppendCallback(() => log.Add("after"));
        Run(1);
        Assert.False(seq.IsActive);
        Assert.Empty(log);
        Assert.Contains(Logs.Errors, m => m.Contains("bad end"));
    }

    /// <summary>
    /// The last steps show that the rejected tween left nothing behind that throws later.
    /// </summary>
    [Fact]
    public void A_missing_setter_is_logged_and_gives_an_empty_handle()
    {
        var h = Tweens.Float(0, 1, 1f, null!);
        Assert.False(h.IsActive);
        Assert.Single(Logs.Errors);
        Run(0.5);
    }
}
