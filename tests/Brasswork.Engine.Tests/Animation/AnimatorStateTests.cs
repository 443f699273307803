/*
 * Checks how an animator moves between states and what it writes to the transforms below its
 * object. Tests build a set of states, clips and triggers, attach it to a gun object, step the
 * engine by fixed amounts and read the state, the normalized time and the local transforms.
 * Triggers and parameters are only noted when set and act in the next step, whereas assigning
 * another set acts at once. Step sizes are chosen so that the expected poses fall on easily
 * computed points of the curves.
 */
using System.Numerics;

namespace Brasswork.Engine.Tests.Animation;

public class AnimatorStateTests
{
    private static readonly Vector3 SlideBack = new(0, 0, -1);

    /// <summary>
    /// The slide travels from 0 to -1 in the first 0.25 seconds and back by 0.5, so after a step of
    /// 0.125 it stands at -0.5. The event at 0.1 falls inside that first step.
    /// </summary>
    private static AnimationClip ShotClip() => new AnimationClip("shot", 0.5f)
        .AddPosition("Slide", (0f, Vector3.Zero), (0.25f, SlideBack), (0.5f, Vector3.Zero))
        .AddEvent(0.1f, "shell");

    /// <summary>
    /// The frame count is the clip's 0.5 seconds divided by both speeds and by the step of 0.125.
    /// State and animator speed multiply, so doubling either gives 2 frames, and a state speed of
    /// 0.5 gives 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(2f, 1f, 2)]
    [InlineData(1f, 2f, 2)]
    [InlineData(0.5f, 1f, 8)]
    public void A_trigger_plays_its_state_which_returns_to_idle_when_the_clip_ends(float stateSpeed, float animatorSpeed, int framesInShot)
    {
        using var engine = AnimFixture.NewEngine();
        var set = new AnimationSet("gun")
            .AddState("idle", new AnimationClip("idle", 1f, AnimationWrap.Loop))
            .AddState("shot", ShotClip(), stateSpeed)
            .AddTrigger("isShot", "shot");
        var gun = AnimFixture.Gun();
        var animator = gun.AddComponent<Animator>(a => { a.AnimationSet = set; a.Speed = animatorSpeed; });
        // Moves "idle" off its start, so the zero normalized time at the end shows that it
        // restarts instead of resuming.
        engine.Step(0.125);

        animator.SetTrigger("isShot");
        Assert.True(animator.IsInState("idle")); // taken by the next update
        // Covers all steps but the last. The first one both takes the trigger and advances the
        // clip, so no frame is lost on entering the state.
        for (int i = 1; i < framesInShot; i++)
        {
            engine.Step(0.125);
            Assert.True(animator.IsInState("shot"), $"frame {i}");
            // The trigger is used up on entry; if it stayed set, the state would be entered again.
            Assert.False(animator.IsTriggerSet("isShot"));
        }
        engine.Step(0.125);

        Assert.True(animator.IsInState("idle"));
        Assert.Equal(0f, animator.NormalizedTime, 4);
        AnimFixture.AssertClose(Vector3.Zero, gun.Child("Slide").LocalPosition);
    }

    /// <summary>
    /// Three steps bring the shot to 0.375 of 0.5 seconds. The second trigger restarts it, so the
    /// fourth step ends at 0.125, a normalized time of 0.25, and passes the event at 0.1 again.
    /// Without the restart, that step would have ended the clip.
    /// </summary>
    [Fact]
    public void A_trigger_during_its_own_state_restarts_it()
    {
        using var engine = AnimFixture.NewEngine();
        var set = new AnimationSet("gun").AddState("idle", null).AddState("shot", ShotClip()).AddTrigger("isShot", "shot");
        var gun = AnimFixture.Gun();
        var recorder = gun.AddComponent<EventRecorder>();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = set);

        animator.SetTrigger("isShot");
        engine.Run(0.125, 3);
        animator.SetTrigger("isShot");
        engine.Step(0.125);

        Assert.True(animator.IsInState("shot"));
        Assert.Equal(0.25f, animator.NormalizedTime, 4);
        Assert.Equal(2, recorder.CountOf("shell"));
    }

    /// <summary>
    /// Assigning a set drops the old state and pending triggers, enters the new set's first state
    /// and applies its pose, all before the next step.
    /// </summary>
    [Fact]
    public void Swapping_the_set_takes_effect_at_once()
    {
        using var engine = AnimFixture.NewEngine();
        var free = new AnimationSet("free")
            .AddState("idle", null)
            .AddState("reload", new AnimationClip("reload", 2f).AddPosition("Mag", (0f, Vector3.Zero), (2f, new Vector3(0, -2, 0))))
            .AddTrigger("isReload", "reload")
            .AddTrigger("isShot", "reload");
        var held = new AnimationSet("hands")
            .AddState("hold", new AnimationClip("hold", 1f, AnimationWrap.Loop).AddEuler("Hammer", (0f, new Vector3(30, 0, 0)), (1f, new Vector3(30, 0, 0))))
            .AddState("shot", ShotClip())
            .AddTrigger("isShot", "shot");
        var gun = AnimFixture.Gun();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = free);
        animator.SetTrigger("isReload");
        engine.Step(0.5);
        Assert.True(animator.IsInState("reload"));
        // Left pending on purpose. The new set has a trigger of the same name, so if it survived
        // the swap, the next step would go to "shot" instead of staying in "hold".
        animator.SetTrigger("isShot");

        animator.AnimationSet = held;

        Assert.True(animator.IsInState("hold"));
        Assert.False(animator.IsTriggerSet("isShot"));
        // Read without a step in between, so the angle can only come from the assignment itself.
        // Both keys hold 30, which makes the result independent of time.
        Assert.Equal(30f, Mathx.ToEuler(gun.Child("Hammer").LocalRotation).X, 2);
        engine.Step(0.5);
        Assert.True(animator.IsInState("hold"));
        Assert.False(animator.HasState("reload"));
    }

    [Fact]
    public void Unscaled_animators_run_while_game_time_stands_still()
    {
        using var engine = AnimFixture.NewEngine();
        var clip = new AnimationClip("move", 1f, AnimationWrap.Loop)
            .AddPosition("Slide", (0f, Vector3.Zero), (1f, new Vector3(1, 0, 0)))
            .AddEvent(0.3f, "tick");
        // One set drives both animators, so playback time has to be kept per animator and not in
        // the set or clip.
        var set = new AnimationSet("pulse").AddState("move", clip);
        var game = AnimFixture.Gun("Game");
        var real = AnimFixture.Gun("Real");
        var gameEvents = game.AddComponent<EventRecorder>();
        var realEvents = real.AddComponent<EventRecorder>();
        var gameAnimator = game.AddComponent<Animator>(a => a.AnimationSet = set);
        real.AddComponent<Animator>(a => { a.AnimationSet = set; a.UpdateMode = AnimatorUpdateMode.UnscaledTime; });

        // Two steps of 0.25 then add no game time but 0.5 seconds of real time, which puts the
        // unscaled slide halfway and passes the event at 0.3 once.
        engine.Time.TimeScale = 0f;
        engine.Run(0.25, 2);

        Assert.Equal(0f, gameAnimator.NormalizedTime);
        AnimFixture.AssertClose(Vector3.Zero, game.Child("Slide").LocalPosition);
        AnimFixture.AssertClose(new Vector3(0.5f, 0, 0), real.Child("Slide").LocalPosition);
        Assert.Empty(gameEvents.Received);
        Assert.Single(realEvents.Received);
    }

    /// <summary>
    /// Linear mode at 0.75 lies midway between the keys at 0.5 and 1, so z goes from 0 to -2 and
    /// reads -1. Step mode holds the last key reached, so 0.25 still shows the key at 0 and 0.75
    /// the key at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, KeyInterpolation.Linear, 0.5f, 1f, 0f)]
    [InlineData(0.75f, KeyInterpolation.Linear, 1f, 2f, -1f)]
    [InlineData(1f, KeyInterpolation.Linear, 1f, 2f, -2f)]
    [InlineData(0.25f, KeyInterpolation.Step, 0f, 0f, 0f)]
    [InlineData(0.75f, KeyInterpolation.Step, 1f, 2f, 0f)]
    public void Positions_blend_between_keys(float normalizedTime, KeyInterpolation mode, float x, float y, float z)
    {
        using var engine = AnimFixture.NewEngine();
        var clip = new AnimationClip("move", 1f)
            .AddPosition("Mag/Bullet", mode, (1f, new Vector3(1, 2, -2)), (0f, Vector3.Zero), (0.5f, new Vector3(1, 2, 0)));
        var gun = AnimFixture.Gun();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = new AnimationSet("s").AddState("move", clip));

        animator.Play("move", normalizedTime);
        // A step of zero length makes the animator write its pose without moving on from the
        // requested time.
        engine.Step(0);

        AnimFixture.AssertClose(new Vector3(x, y, z), gun.Child("Mag/Bullet").LocalPosition);
    }

    /// <summary>
    /// Quaternion keys from 0 to 90 degrees give 45 at half time. Euler keys blend the angles
    /// themselves, so 0 to 270 gives 135 at half and 90 at a third, where a shortest-path blend of
    /// the same end rotations would turn the other way.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 45f)]
    [InlineData(false, 0.25f, 22.5f)]
    [InlineData(true, 0.5f, 135f)]  // Euler keys turn the long way: 0 to 270 passes 135
    [InlineData(true, 1f / 3, 90f)]
    public void Rotations_blend_between_keys(bool euler, float normalizedTime, float expectedYaw)
    {
        using var engine = AnimFixture.NewEngine();
        var clip = new AnimationClip("turn", 1f);
        if (euler) clip.AddEuler("Hammer", (0f, Vector3.Zero), (1f, new Vector3(0, 270, 0)));
        else clip.AddRotation("Hammer", (0f, Quaternion.Identity), (1f, Mathx.Euler(0, 90, 0)));
        var gun = AnimFixture.Gun();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = new AnimationSet("s").AddState("turn", clip));

        animator.Play("turn", normalizedTime);
        engine.Step(0);

        // Compares the angle between the two rotations, not Euler values, since different Euler
        // triples can describe one rotation.
        Assert.True(Mathx.Angle(Mathx.Euler(0, expectedYaw, 0), gun.Child("Hammer").LocalRotation) < 0.05f);
    }

    /// <summary>
    /// The curve scales the object that carries the animator: halfway from 1 to 1.4 is 1.2. No
    /// curve names the slide, so its position must survive.
    /// </summary>
    [Fact]
    public void Scale_and_root_path_are_animated_and_other_transforms_are_left_alone()
    {
        using var engine = AnimFixture.NewEngine();
        var clip = new AnimationClip("pulse", 1f)
            .AddScale("", (0f, Vector3.One), (1f, new Vector3(1.4f, 1.4f, 1.4f)));
        var gun = AnimFixture.Gun();
        // Moved away from the origin so that an unwanted write of a default position would be
        // noticed.
        gun.Child("Slide").LocalPosition = new Vector3(5, 0, 0);
        gun.AddComponent<Animator>(a => a.AnimationSet = new AnimationSet("s").AddState("pulse", clip));

        engine.Step(0.5);

        AnimFixture.AssertClose(new Vector3(1.2f, 1.2f, 1.2f), gun.Transform.LocalScale);
        AnimFixture.AssertClose(new Vector3(5, 0, 0), gun.Child("Slide").LocalPosition);
    }

    /// <summary>
    /// A path that finds no transform must not stop the other curves of the clip, and it is
    /// reported once per set however often the animator binds again.
    /// </summary>
    [Fact]
    public void Missing_paths_are_skipped_with_one_warning_per_path_and_set()
    {
        using var engine = AnimFixture.NewEngine();
        // Starts before the animator exists, so warnings raised while it first binds are caught as
        // well.
        using var log = new LogCapture();
        var clip = new AnimationClip("move", 1f, AnimationWrap.Loop)
            .AddPosition("Slide", (0f, Vector3.Zero), (1f, Vector3.One))
            .AddPosition("Ghost", (0f, Vector3.Zero), (1f, Vector3.One))
            .AddPosition("Mag/Nope", (0f, Vector3.Zero), (1f, Vector3.One));
        var first = new AnimationSet("first").AddState("move", clip);
        var second = new AnimationSet("second").AddState("move", clip);
        var gun = AnimFixture.Gun();
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = first);

        engine.Run(0.25, 2);
        // Disabling, enabling and rebinding give the animator several chances to repeat its
        // warnings. They also restart the clip: the slide then stands at 0.25 after one step, not
        // at 0.75.
        animator.Enabled = false;
        animator.Enabled = true;
        animator.Rebind();
        engine.Step(0.25);

        AnimFixture.AssertClose(new Vector3(0.25f), gun.Child("Slide").LocalPosition);
        Assert.Equal(1, log.Count(LogLevel.Warning, "'Ghost'"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "'Mag/Nope'"));

        // The second set shares the same clip, so the new warning shows that the count is kept per
        // set and not per clip. It appears on assignment, without a step.
        animator.AnimationSet = second;
        Assert.Equal(2, log.Count(LogLevel.Warning, "'Ghost'"));
    }

    /// <summary>
    /// "shot" has no curve for the magazine, so the reload pose would stay visible if entering a
    /// state didn't restore what the previous one had moved.
    /// </summary>
    [Fact]
    public void Starting_a_state_puts_paths_it_does_not_animate_back_to_rest()
    {
        using var engine = AnimFixture.NewEngine();
        var rest = new Vector3(0, 0.1f, 0);
        var set = new AnimationSet("gun")
            .AddState("idle", null)
            .AddState("reload", new AnimationClip("reload", 1f).AddPosition("Mag", (0f, rest), (1f, new Vector3(0, -1, 0))))
            .AddState("shot", ShotClip())
            .AddTrigger("isReload", "reload")
            .AddTrigger("isShot", "shot");
        var gun = AnimFixture.Gun();
        // Placed before the animator is added, so that this off-zero position is the rest pose it
        // has to return to; a plain reset to zero would fail the test.
        gun.Child("Mag").LocalPosition = rest;
        var animator = gun.AddComponent<Animator>(a => a.AnimationSet = set);

        animator.SetTrigger("isReload");
        engine.Run(0.25, 2);
        // Half of the reload blends y from 0.1 to -1 and gives -0.45, which proves that the
        // magazine had really left its rest pose.
        Assert.True(gun.Child("Mag").LocalPosition.Y < 0);
        animator.SetTrigger("isShot");
        engine.Step(0.125);

        AnimFixture.AssertClose(rest, gun.Child("Mag").LocalPosition);
        AnimFixture.AssertClose(new Vector3(0, 0, -0.5f), gun.Child("Slide").LocalPosition);
    }

    /// <summary>
    /// The copy must find its transforms under its own root. If it kept the original's bindings,
    /// the original's slide would move instead.
    /// </summary>
    [Fact]
    public void A_copied_object_animates_its_own_children()
    {
        using var engine = AnimFixture.NewEngine();
        var clip = new AnimationClip("move", 1f, AnimationWrap.Loop).AddPosition("Slide", (0f, Vector3.Zero), (1f, Vector3.One));
        var gun = AnimFixture.Gun();
        var original = gun.AddComponent<Animator>(a => { a.AnimationSet = new AnimationSet("s").AddState("move", clip); a.UpdateMode = AnimatorUpdateMode.UnscaledTime; });
        var copy = SceneObject.Instantiate(gun);
        // Switched off only after copying, so the copy stays enabled and is the only one that can
        // move a slide.
        original.Enabled = false;

        engine.Step(0.5);

        var copied = copy.GetComponent<Animator>()!;
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, copied.UpdateMode);
        AnimFixture.AssertClose(new Vector3(0.5f), copy.Child("Slide").LocalPosition);
        AnimFixture.AssertClose(Vector3.Zero, gun.Child("Slide").LocalPosition);
    }

    /// <summary>
    /// Both transitions depend on "raised" alone, which starts as true. Each change of the flag is
    /// seen by the next step, and the first step shows that "up" stays put while its condition is
    /// unmet.
    /// </summary>
    [Fact]
    public void Condition_transitions_follow_parameters()
    {
        using var engine = AnimFixture.NewEngine();
        var set = new AnimationSet("target")
            .AddBool("raised", true)
            .AddState("up", null)
            .AddState("down", null, configure: s => s.HoldAtEnd = true)
            .AddTransition("up", null, "down", new AnimationCondition("raised", AnimationConditionMode.IfNot))
            .AddTransition("down", null, "up", new AnimationCondition("raised", AnimationConditionMode.If));
        var o = AnimFixture.Gun();
        var animator = o.AddComponent<Animator>(a => a.AnimationSet = set);

        engine.Step(0.1);
        Assert.True(animator.IsInState("up"));
        animator.SetBool("raised", false);
        engine.Step(0.1);
        Assert.True(animator.IsInState("down"));
        animator.SetBool("raised", true);
        engine.Step(0.1);
        Assert.True(animator.IsInState("up"));
    }

    /// <summary>
    /// Registers through the engine's instance and loads through the static call, so both must
    /// reach the same store. The check is on identity, so a copy of the set would fail.
    /// </summary>
    [Fact]
    public void Resources_hand_out_a_registered_set()
    {
        using var engine = AnimFixture.NewEngine();
        var set = new AnimationSet("ButtonScale").AddState("pulse", new AnimationClip("pulse", 1f, AnimationWrap.Loop));
        engine.Resources.Register("My/Animations/Controller/ButtonScale", () => set);

        Assert.Same(set, Resources.Load<AnimationSet>("My/Animations/Controller/ButtonScale"));
    }
}
