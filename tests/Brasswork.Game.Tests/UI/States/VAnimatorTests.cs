/*
 * Checks the sprite-sequence player VAnimator and the event relay VAnimatorEvent against a
 * simulated clock of 60 frames a second. Make builds an animator over three sprites, and the tests
 * step the host and read back which sprite, colour and active flag result. Watch condenses a run
 * into the list of sprite changes. The relay tests subscribe to a static stream, so each
 * subscription is disposed when its test ends.
 */
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Tests.UI.States;

public sealed class VAnimatorTests : IDisposable
{
    private readonly UiStatesKit _kit = new();
    private readonly Sprite[] _sprites = [UiStatesKit.Sprite("f0"), UiStatesKit.Sprite("f1"), UiStatesKit.Sprite("f2")];

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Equal bounds of 0.1 s by default make each frame last six steps, so results are exact. The
    /// image starts dim and nearly transparent to show that the animator turns it white on start.
    /// </summary>
    private VAnimator Make(int loopCount, float timeMin = 0.1f, float timeMax = 0.1f)
    {
        var image = _kit.Image("sparkle");
        image.Color = new Color(0.3f, 0.3f, 0.3f, 0.1f);
        return image.SceneObject.AddComponent<VAnimator>(a =>
        {
            a.loopCount = loopCount;
            a.frameList = [.. _sprites.Select(s => new VAnimator.Frame(s, timeMin, timeMax))];
        });
    }

    /// <summary>Steps frame by frame and records each sprite the image changes to.</summary>
    private static List<string> Watch(UiStatesKit kit, Image image, int frames)
    {
        // The sprite already showing counts as the first entry, and only changes add more.
        // Neighbouring frames must therefore have different sprite names to be told apart.
        var shown = new List<string> { image.Sprite!.Name };
        for (int i = 0; i < frames; i++)
        {
            kit.Step();
            if (image.Sprite!.Name != shown[^1]) shown.Add(image.Sprite.Name);
        }
        return shown;
    }

    [Fact]
    public void Three_frames_and_two_loops_show_six_frames_then_fade_out_and_hide()
    {
        var a = Make(loopCount: 2);
        var image = a.image!;
        Assert.Equal(Color.White, image.Color);

        var shown = Watch(_kit, image, 36); // six frames of 0.1 s
        Assert.Equal(["f0", "f1", "f2", "f0", "f1", "f2"], shown);
        Assert.True(a.SceneObject.ActiveSelf);

        // Six steps are 0.1 s into the fade, so alpha is partway down. The further 0.2 s completes
        // it, and only then is the object hidden, still holding its last sprite.
        _kit.Step(6);
        Assert.InRange(image.Color.A, 0.05f, 0.95f); // fading
        Assert.True(a.SceneObject.ActiveSelf);
        _kit.Advance(0.2);

        Assert.Equal(0f, image.Color.A, 3);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal("f2", image.Sprite!.Name);
    }

    [Fact]
    public void Loop_count_0_never_stops()
    {
        var a = Make(loopCount: 0);

        // 600 steps are 10 s, which at 0.1 s a frame gives 100 changes.
        var shown = Watch(_kit, a.image!, 600);

        Assert.Equal(101, shown.Count); // the first frame and a hundred more in ten seconds
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(1f, a.image!.Color.A);
    }

    [Fact]
    public void Frame_times_are_drawn_between_their_bounds()
    {
        // A fixed seed on the static generator makes the drawn durations repeatable.
        VAnimator.random = new Random(7);
        var a = Make(loopCount: 0, timeMin: 0.2f, timeMax: 0.5f);
        var image = a.image!;
        var lengths = new List<int>();
        int run = 0;
        var last = image.Sprite;
        for (int i = 0; i < 900; i++)
        {
            _kit.Step();
            // Counts steps since the last sprite change, so each entry in the list is one frame's
            // length in steps.
            run++;
            if (image.Sprite == last) continue;
            lengths.Add(run);
            run = 0;
            last = image.Sprite;
        }

        Assert.True(lengths.Count > 20);
        // 0.2 s is 12 steps and 0.5 s is 30. The upper limit of 31 leaves one step for a duration
        // that ends between two steps.
        Assert.All(lengths, n => Assert.InRange(n, 12, 31)); // 0.2 s .. 0.5 s at 60 frames a second
        Assert.True(lengths.Distinct().Count() > 3, "the frame times do not vary");
    }

    [Fact]
    public void Disabling_stops_the_schedule_and_enabling_starts_over_from_the_first_frame()
    {
        var a = Make(loopCount: 0);
        // Eight steps are about 0.13 s, past the first change at 0.1 s and short of the second at
        // 0.2 s.
        _kit.Step(8);
        Assert.Equal("f1", a.image!.Sprite!.Name);

        a.Enabled = false;
        _kit.Step(30);
        Assert.Equal("f1", a.image.Sprite!.Name);

        a.Enabled = true;
        // The first frame returns on enabling itself, before any step, and its full 0.1 s runs
        // again.
        Assert.Equal("f0", a.image.Sprite!.Name);
        Assert.Equal(0, a.currentFrame);
        _kit.Step(7);
        Assert.Equal("f1", a.image.Sprite!.Name);
    }

    [Fact]
    public void StopAnima_holds_the_current_frame()
    {
        var a = Make(loopCount: 0);
        _kit.Step(8);

        a.StopAnima();
        _kit.Step(60);

        Assert.Equal("f1", a.image!.Sprite!.Name);
    }

    [Fact]
    public void Clip_events_are_published_by_name_on_the_shared_stream()
    {
        // Covers both ways a clip can publish: an event whose own name is the message, and an
        // event naming SendEvent that passes the message as its argument. Both reach the stream as
        // plain strings.
        var clip = new AnimationClip("shot", 0.5f)
            .AddEvent(0.1f, "shell")
            .AddEvent(0.2f, nameof(VAnimatorEvent.SendEvent), "slide");
        var gun = new SceneObject("Gun");
        gun.AddComponent<VAnimatorEvent>();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = new AnimationSet("gun")
            .AddState("idle", null)
            .AddState("shot", clip)
            .AddTrigger("isShot", "shot"));
        var heard = new List<string>();
        using var sub = VAnimatorEvent.eventAnima.Subscribe(heard.Add);

        animator.SetTrigger("isShot");
        _kit.Advance(1.0);

        Assert.Equal(["shell", "slide"], heard);
    }

    [Fact]
    public void SendEvent_publishes_to_every_subscriber_in_order()
    {
        var sender = new SceneObject("Hands").AddComponent<VAnimatorEvent>();
        var heard = new List<string>();
        using var first = VAnimatorEvent.eventAnima.Subscribe(e => heard.Add("1:" + e));
        using var second = VAnimatorEvent.eventAnima.Where(e => e == "shell").Subscribe(e => heard.Add("2:" + e));

        sender.SendEvent("shell");
        sender.SendEvent("magout");

        // Each message reaches both subscribers before the next one is sent, and the filtered one
        // skips "magout".
        Assert.Equal(["1:shell", "2:shell", "1:magout"], heard);
    }
}
