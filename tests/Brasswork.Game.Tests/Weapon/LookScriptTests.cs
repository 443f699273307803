/*
 * Tests how look input becomes a sway of the view: samples enter a buffer, their average moves a
 * target within one, and the transform eases towards the pose blended for that target. Look builds
 * a component with known poses and steps it once; tests then feed input or set the target
 * directly. UpdateTransform(true) applies the pose at once, so poses can be checked without
 * waiting for the easing. Frame counts matter throughout, because the buffer, the idle timer and
 * the damping all advance per host step.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.Tests.Weapons;

public sealed class LookScriptTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    private const float Dt = 1f / 60f;

    private static readonly Vector3 Normal = new(0.1f, -0.2f, 0.3f), NormalAngles = new(2, 3, 1);

    /// <summary>
    /// The default idle time of 100 s is 6000 frames, far longer than these tests run, so the
    /// target returns to neutral only where a test shortens it.
    /// </summary>
    private LookScript Look(float resetLookTime = 100f, float damping = 0.25f, float sensitivity = 1f)
    {
        // Each extreme lies 0.2 from the neutral position on one axis, X for horizontal and Y for
        // vertical, so an error shows which axis it came from.
        var look = new SceneObject("Look").AddComponent<LookScript>(l =>
        {
            l.positionNormal = Normal;
            l.eulerAnglesNormal = NormalAngles;
            l.positionHorizMax = new(0.3f, -0.2f, 0.3f);
            l.eulerAnglesHorizMax = new(0, 12, 0);
            l.positionHorizMin = new(-0.1f, -0.2f, 0.3f);
            l.eulerAnglesHorizMin = new(0, -12, 0);
            l.positionVertMax = new(0.1f, 0f, 0.3f);
            l.eulerAnglesVertMax = new(-9, 0, 0);
            l.positionVertMin = new(0.1f, -0.4f, 0.3f);
            l.eulerAnglesVertMin = new(9, 0, 0);
            l.resetLookTime = resetLookTime;
            l.damping = damping;
            l.sensitivity = sensitivity;
        });
        _host.Step();
        return look;
    }

    [Fact]
    public void After_the_idle_time_the_target_returns_to_neutral_and_the_view_eases_back_at_damping_per_frame()
    {
        var look = Look(resetLookTime: 0.49f, damping: 0.25f);
        // Clears the idle time from the step inside Look. Otherwise the 29 steps below would make
        // 30 frames, 0.5 s, and the target would return too early.
        look.ResetTargetLook();
        look.targetLook = new Vector2(0.6f, -0.5f);
        look.UpdateTransform(true);
        var swayed = look.Transform.LocalPosition;
        Assert.True(Vector3.Distance(swayed, Normal) > 0.05f);

        _host.Step(29); // 29 idle frames: 0.483 s, not yet
        Assert.Equal(new Vector2(0.6f, -0.5f), look.targetLook);
        _host.Step(); // 0.5 s > 0.49 s
        Assert.Equal(Vector2.Zero, look.targetLook);
        Assert.Equal(0f, look.resetLookTimer);

        // From now on each frame covers a quarter of what is left to the neutral pose.
        var before = look.Transform.LocalPosition - Normal;
        _host.Step();
        var after = look.Transform.LocalPosition - Normal;
        Assert.True(after.Length() > 1e-4f, "eases, does not jump");
        Assert.Equal(0.75f * before.X, after.X, 1e-5f);
        Assert.Equal(0.75f * before.Y, after.Y, 1e-5f);
        // After 120 frames 0.75^120 of the offset is left, about 1e-15, so only rounding remains.
        _host.Step(120);
        Assert.True(Vector3.Distance(look.Transform.LocalPosition, Normal) < 1e-4f);
        // The neutral rotation is twice NormalAngles, here (4, 6, 2), because the horizontal and
        // vertical poses each contribute the neutral angles and are added.
        Assert.True(Mathx.Angle(look.Transform.LocalRotation, Mathx.Euler(NormalAngles * 2)) < 0.05f);
    }

    [Fact]
    public void A_single_fake_sample_moves_the_target_for_the_next_nine_frames_only()
    {
        var look = Look(sensitivity: 1f);
        _host.Step(12); // the buffer is full of idle samples
        look.AddFakeInput(new Vector2(1f, -0.5f));
        var steps = new List<Vector2>();
        for (int i = 0; i < 11; i++)
        {
            var was = look.targetLook;
            _host.Step();
            steps.Add(look.targetLook - was);
        }
        for (int i = 0; i < 9; i++)
        {
            // A sample of 1 averaged over ten gives 0.1, times sensitivity 1 and the frame time.
            // Each step adds an idle sample, so the tenth step pushes the fake one out and the
            // target stops.
            Assert.Equal(0.1f * Dt, steps[i].X, 1e-6f);
            Assert.Equal(-0.05f * Dt, steps[i].Y, 1e-6f);
        }
        Assert.Equal(Vector2.Zero, steps[9]);
        Assert.Equal(Vector2.Zero, steps[10]);
        Assert.Equal(LookScript.INPUT_BUFFER_CAPACITY, look.inputBuffer.Count);
    }

    [Fact]
    public void The_horizontal_axis_turns_the_target_and_the_target_stays_within_one()
    {
        var look = Look(sensitivity: 3f);
        _host.Engine.Get<InputState>().SetAnalogAxis("Horizontal", 1f);
        _host.Step(10);
        Assert.True(look.targetLook.X > 0.1f);
        Assert.Equal(0f, look.targetLook.Y);
        // With a full buffer the target gains 3/60 = 0.05 a frame, so 120 steps would add 6;
        // exactly 1 shows the limit.
        _host.Step(120);
        Assert.Equal(1f, look.targetLook.X);
    }

    public static TheoryData<float, float, Vector3, Vector3> Blends => new()
    {
        // x = 1, y = 0: blend factor 0, all horizontal; the angles are the plain sum with the neutral ones.
        { 1f, 0f, new(0.3f, -0.2f, 0.3f), new Vector3(0, 12, 0) + NormalAngles },
        // x = 0, y = 0: halfway between two neutral positions; twice the neutral angles.
        { 0f, 0f, Normal, NormalAngles * 2 },
        // x = 0, y = 1: blend factor 1, all vertical.
        { 0f, 1f, new(0.1f, 0f, 0.3f), new Vector3(-9, 0, 0) + NormalAngles },
        // x = -1, y = -1: factor 0.5 between the left and the down pose.
        { -1f, -1f, new(0f, -0.3f, 0.3f), new Vector3(9, -12, 0) },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void The_target_pose_blends_the_horizontal_and_vertical_poses(float x, float y, Vector3 position, Vector3 angles)
    {
        var look = Look();
        look.targetLook = new Vector2(x, y);
        look.UpdateTransform(true);
        Assert.True(Vector3.Distance(position, look.Transform.LocalPosition) < 1e-5f, $"position {look.Transform.LocalPosition}");
        Assert.True(Mathx.Angle(Mathx.Euler(angles), look.Transform.LocalRotation) < 0.01f, $"angles {look.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void A_non_finite_sample_is_reported_and_left_out()
    {
        var look = Look();
        look.AddFakeInput(new Vector2(float.NaN, 0));
        Assert.True(_host.LogContains("not finite"));
        _host.Step();
        // One NaN in the average would make the target NaN, and adding later samples could not
        // bring it back.
        Assert.True(float.IsFinite(look.targetLook.X));
    }
}
