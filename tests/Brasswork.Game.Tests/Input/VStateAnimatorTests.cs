/*
 * Checks how a VStateAnimator turns its stateValue into a local pose, and how the static calls
 * reach animators by name. The whole part of the value picks a pose in stateList and the fraction
 * blends towards the next one. Most of the timing relies on the host, whose steps advance the
 * tweens by 1/60 s. The test framework creates a new instance of the class for each test, so the
 * host and its scene are not shared between tests.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.Controls;
using State = Brasswork.Game.Controls.VStateAnimator.State;

namespace Brasswork.Game.Tests.Input;

public sealed class VStateAnimatorTests : IDisposable
{
    private static readonly State Rest = new(new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 1));
    private static readonly State Pulled = new(new Vector3(0, 0, -2), new Vector3(0, 0, 90), new Vector3(2, 2, 2));
    private static readonly State Far = new(new Vector3(4, 0, -2), new Vector3(0, 0, 180), new Vector3(3, 3, 3));
    /// <summary>
    /// A position that none of the poses has. An object still standing here was not moved by its
    /// animator.
    /// </summary>
    private static readonly Vector3 Untouched = new(9, 9, 9);

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scene object gets a different name from nameObj, so a lookup that finds the animator
    /// must go by nameObj. An inactive object is switched off before the component is added, so the
    /// animator starts out hidden.
    /// </summary>
    private static VStateAnimator Make(string name, bool active = true, params State[] poses)
    {
        var o = new SceneObject(name + "_part");
        o.Transform.LocalPosition = Untouched;
        if (!active) o.SetActive(false);
        return o.AddComponent<VStateAnimator>(a =>
        {
            a.nameObj = name;
            a.stateList = [.. poses];
        });
    }

    private static void AssertPose(VStateAnimator a, Vector3 pos, float zAngle, Vector3 scale)
    {
        var t = a.Transform;
        Assert.True(Vector3.Distance(pos, t.LocalPosition) < 1e-4f, $"position {t.LocalPosition}, expected {pos}");
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 passes. Comparing Euler angles could fail on equal rotations written
        // differently.
        Assert.True(Quaternion.Dot(Mathx.Euler(0, 0, zAngle), t.LocalRotation) is > 0.99999f or < -0.99999f,
            $"rotation {t.LocalEulerAngles}, expected z {zAngle}");
        Assert.True(Vector3.Distance(scale, t.LocalScale) < 1e-4f, $"scale {t.LocalScale}, expected {scale}");
    }

    /// <summary>
    /// At 0.25 the object is a quarter of the way from Rest to Pulled: z is -0.5, the angle 22.5°
    /// and the scale 1.25. The row for 0 also shows that the first pose replaces the Untouched
    /// position.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.25f, -0.5f, 22.5f, 1.25f)]
    [InlineData(0.5f, -1f, 45f, 1.5f)]
    [InlineData(0.99f, -1.98f, 89.1f, 1.99f)]
    [InlineData(1f, -2f, 90f, 2f)] // exactly the end shows the last pose
    public void Two_poses_blend_linearly(float value, float z, float angle, float scale)
    {
        var a = Make("trigger", true, Rest, Pulled);

        a.stateValue.Value = value;

        AssertPose(a, new Vector3(0, 0, z), angle, new Vector3(scale));
    }

    /// <summary>
    /// At 1.5 the pair is Pulled and Far, half blended: x is 2, the angle 135° and the scale 2.5.
    /// The value 2 is the last index and has no next pose to blend with.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, -1f, 45f, 1.5f)]
    [InlineData(1f, 0f, -2f, 90f, 2f)]   // exactly the middle pose
    [InlineData(1.5f, 2f, -2f, 135f, 2.5f)]
    [InlineData(1.75f, 3f, -2f, 157.5f, 2.75f)]
    [InlineData(2f, 4f, -2f, 180f, 3f)]  // exactly the end: the last pose
    public void Three_poses_blend_between_neighbours(float value, float x, float z, float angle, float scale)
    {
        var a = Make("target", true, Rest, Pulled, Far);

        a.stateValue.Value = value;

        AssertPose(a, new Vector3(x, 0, z), angle, new Vector3(scale));
    }

    /// <summary>
    /// Two poses cover values from 0 to 1. NaN belongs here too, since it fails every range
    /// comparison. The value 0.5 is set first so that the object has a known pose to keep.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(1.0001f)]
    [InlineData(2.5f)]
    [InlineData(float.NaN)]
    public void Values_outside_the_poses_leave_the_object_where_it_was(float value)
    {
        var a = Make("hammer", true, Rest, Pulled);
        a.stateValue.Value = 0.5f;

        a.stateValue.Value = value;

        AssertPose(a, new Vector3(0, 0, -1), 45f, new Vector3(1.5f));
    }

    [Fact]
    public void An_empty_pose_list_changes_nothing()
    {
        var a = Make("hammer", true);

        a.stateValue.Value = 0.5f;
        a.stateValue.Value = 0f;

        Assert.Equal(Untouched, a.Transform.LocalPosition);
    }

    [Fact]
    public void A_tween_to_the_end_rests_on_the_last_pose()
    {
        var a = Make("trigger", true, Rest, Pulled);

        VStateAnimator.PlayAnima("trigger", 0.5f, 0f, 1f, Ease.Linear, false);
        // Fifteen frames are 0.25 s, half of the tween, so z is near -1.
        _host.Step(15);
        Assert.InRange(a.Transform.LocalPosition.Z, -1.1f, -0.9f);
        _host.Advance(0.5);

        Assert.Equal(1f, a.stateValue.Value);
        AssertPose(a, Pulled.pos, 90f, Pulled.scale);
    }

    [Fact]
    public void PlayAnima_drives_every_animator_of_the_name_hidden_ones_too_and_a_second_call_replaces_the_tweens()
    {
        var shown = Make("hammer", true, Rest, Pulled);
        var hidden = Make("hammer", false, Rest, Pulled);
        var other = Make("hammer_2", true, Rest, Pulled);

        VStateAnimator.PlayAnima("hammer", 1f, 0f, 1f, Ease.Linear, false);
        Assert.Equal(2, Tweens.Count);
        _host.Step(30);
        Assert.Equal(0f, other.stateValue.Value);
        // The start argument is 0, but the last argument makes the tween begin at the current
        // value, about 0.5. The count stays at 2 because the new tweens take the place of the old
        // ones.
        VStateAnimator.PlayAnima("hammer", 0.5f, 0f, 0f, Ease.Linear, true); // from where each stands, back to 0
        Assert.Equal(2, Tweens.Count);
        Assert.InRange(shown.stateValue.Value, 0.45f, 0.55f);
        // The first tweens had half a second left and would have ended at 1 within this wait, so a
        // final 0 proves that they are gone.
        _host.Advance(1.0);

        Assert.Equal(0f, shown.stateValue.Value);
        Assert.Equal(0f, hidden.stateValue.Value);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// The start argument counts only when isCurrentPos is false; otherwise the current 0.6 is
    /// used. One frame of a one second tween adds at most 1.8/60, or 0.03, which fits the 0.05
    /// margin.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f, 0.2f)]
    [InlineData(true, 0.2f, 0.6f)]
    public void The_tween_starts_from_the_given_value_or_the_current_one(bool isCurrentPos, float start, float expectedStart)
    {
        var a = Make("target_0", true, Rest, Pulled, Far);
        a.stateValue.Value = 0.6f;

        VStateAnimator.PlayAnima("target_0", 1f, start, 2f, Ease.Linear, isCurrentPos);
        _host.Step(1);

        Assert.InRange(a.stateValue.Value, expectedStart, expectedStart + 0.05f);
    }

    [Fact]
    public void SetStateValue_skips_hidden_animators_but_PlayAnima_reaches_them_and_the_pose_catches_up_on_enable()
    {
        var shown = Make("target_1", true, Rest, Pulled);
        var hidden = Make("target_1", false, Rest, Pulled);
        // The longer name begins with the searched one, so this animator would move if names were
        // matched by prefix.
        var longer = Make("target_10", true, Rest, Pulled);

        VStateAnimator.SetStateValue("target_1", 0.5f);
        Assert.Equal(0.5f, shown.stateValue.Value);
        Assert.Equal(0f, hidden.stateValue.Value);
        Assert.Equal(0f, longer.stateValue.Value);

        VStateAnimator.PlayAnima("target_1", 0.25f, 0f, 1f, Ease.Linear, false);
        _host.Advance(0.5);
        // The value of a hidden animator runs to the end, but its transform waits until the object
        // is enabled.
        Assert.Equal(1f, hidden.stateValue.Value);
        Assert.Equal(Untouched, hidden.Transform.LocalPosition);

        hidden.SceneObject.SetActive(true);
        AssertPose(hidden, Pulled.pos, 90f, Pulled.scale);
    }

    [Fact]
    public void SetStateValue_does_not_stop_a_running_tween()
    {
        var a = Make("trigger", true, Rest, Pulled);
        VStateAnimator.PlayAnima("trigger", 1f, 0f, 1f, Ease.Linear, false);
        _host.Step(10);

        VStateAnimator.SetStateValue("trigger", 0f);
        _host.Step(1);

        // After 11 of 60 frames the tween writes about 0.18. Had the set value of 0 stopped it,
        // the value would still be 0.
        Assert.True(a.stateValue.Value > 0.15f, "the tween went on writing the value");
    }

    [Fact]
    public void A_tween_goes_on_while_the_object_is_hidden()
    {
        var a = Make("trigger", true, Rest, Pulled);
        a.stateValue.Value = 0.25f;
        VStateAnimator.PlayAnima("trigger", 0.5f, 0f, 0.75f, Ease.Linear, true);

        a.SceneObject.SetActive(false);
        _host.Advance(1.0);
        AssertPose(a, new Vector3(0, 0, -0.5f), 22.5f, new Vector3(1.25f)); // as it was when hidden

        a.SceneObject.SetActive(true);
        // The tween ended at 0.75 while the object was hidden, so enabling it jumps straight to
        // that pose: z -1.5, angle 67.5° and scale 1.75.
        AssertPose(a, new Vector3(0, 0, -1.5f), 67.5f, new Vector3(1.75f));
    }

    [Fact]
    public void The_finder_drops_destroyed_animators()
    {
        var a = Make("hammer", true, Rest, Pulled);
        var b = Make("hammer", false, Rest, Pulled);
        // Hidden animators are found as well, here in the order they were made.
        Assert.Equal([a, b], VStateAnimator.FindAll("hammer"));

        SceneObject.Destroy(a.SceneObject);
        // A frame runs after Destroy before the finder is asked again. The tween count of 1 then
        // shows that PlayAnima no longer reaches the destroyed animator.
        _host.Step();

        Assert.Equal([b], VStateAnimator.FindAll("hammer"));
        VStateAnimator.PlayAnima("hammer", 0.1f, 0f, 1f, Ease.Linear, false);
        Assert.Equal(1, Tweens.Count);
    }
}
