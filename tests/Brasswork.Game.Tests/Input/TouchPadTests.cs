/*
 * Drives a TouchPad with simulated pointers and checks the camera pose, field of view and press
 * streams that come out. PadKit builds the scene and ends its constructor with one frame, so a
 * test starts on an enabled pad. A test then feeds input through the injector, lets time pass with
 * Host.Step or Host.Advance, and reads the pad's angles, the view camera or Stream. Injected
 * events take effect at once, while tweens, spins and the idle return need frames, so the order of
 * input and steps decides the outcome. A using declaration disposes the kit's host when the test
 * ends.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.Controls;
using Brasswork.Game.Progress;
using R3;

namespace Brasswork.Game.Tests.Input;

/// <summary>
/// A 1920×1080 screen covered by the pad's image; an orthographic pointer camera 10 units high (so a
/// pixel is 1/108 unit, and with kSensitivity 5 a pixel of drag turns 5/108°), a perspective view
/// camera that orbits a pivot at the origin, starting 18 units behind it.
/// </summary>
internal sealed class PadKit : IDisposable
{
    public const float DegPerPixel = 5f / 108f;
    public static readonly Vector2 Centre = new(960, 540);

    public readonly TestHost Host = new();
    public readonly UiSystem Ui;
    public readonly Camera View;
    public readonly Transform Pivot;
    public readonly TouchPad Pad;
    public readonly Button ZoomIn, ZoomOut;
    /// <summary>
    /// Press events in order of arrival, written as "down" or "up" plus the pointer id, such as
    /// "down0". Tests clear it between phases so that an assertion sees only the events of its own
    /// phase.
    /// </summary>
    public readonly List<string> Stream = [];

    /// <summary>
    /// The setup callback runs last among the pad's assignments, so a test can override a default
    /// before the pad is enabled.
    /// </summary>
    public PadKit(int weapon = 0, Action<TouchPad>? setup = null)
    {
        Ui = Host.Engine.Get<UiSystem>();
        Ui.ScreenSize = new Vector2(1920, 1080);
        Host.Engine.Get<ScreenState>().SetSize(1920, 1080);
        new SceneObject("Setting").AddComponent<Setting>();
        // The chosen weapon decides the field of view that the pad tweens to when it is enabled,
        // so it has to be set before the surface is activated below. The Setting component must
        // exist first, because Instance is read here.
        Setting.Instance!.gb.choose = weapon;

        var pointer = new SceneObject("PointerCam").AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 5f; });
        View = new SceneObject("ViewCam").AddComponent<Camera>();
        Pivot = new SceneObject("Pivot").Transform;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Builds a child of the canvas. Anchors from zero to one with no size delta stretch it
        // over the canvas, as for the pad; equal anchors at 0.5 make a box of the given size
        // placed from the centre, as for the zoom buttons.
        RectTransform Rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos) =>
            RectTransform.Create(name, canvas.RectTransform, r =>
            {
                r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.SizeDelta = size; r.AnchoredPosition = pos;
            });
        var surface = Rect("pad", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
        surface.AddComponent<Image>();
        ZoomIn = MakeButton(Rect("zoom_up", new(0.5f), new(0.5f), new(60), new(800, 400)));
        ZoomOut = MakeButton(Rect("zoom_down", new(0.5f), new(0.5f), new(60), new(800, 300)));

        // The surface is switched off while the pad is added, so the pad becomes active only after
        // its cameras, buttons and start pose are assigned and the streams have their subscribers.
        surface.SetActive(false);
        Pad = surface.AddComponent<TouchPad>(p =>
        {
            p.cam = pointer;
            p.trans = View.Transform;
            p.pointViewTrans = Pivot;
            p.startPos = new Vector3(0, 0, -18);
            p.startRot = Vector3.Zero;
            p.zoomUpBtn = ZoomIn;
            p.zoomDownBtn = ZoomOut;
            setup?.Invoke(p);
        });
        // The streams are static members of TouchPad, so they can be subscribed before the pad has
        // been enabled.
        TouchPad.onDownPointer.Subscribe(e => Stream.Add($"down{e.PointerId}"));
        TouchPad.onUpPointer.Subscribe(e => Stream.Add($"up{e.PointerId}"));
        surface.SetActive(true);
        // One frame runs here, so tests start one frame into the field of view tween.
        Host.Step();
    }

    private static Button MakeButton(RectTransform r)
    {
        r.SceneObject.AddComponent<Image>();
        return r.SceneObject.AddComponent<Button>();
    }

    public UiInjector Inject => Ui.Injector;
    public Transform Cam => View.Transform;

    /// <summary>Press, even moves a frame apart, and (unless <paramref name="release"/> is false) a release in the instant of the last move.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true, int id = 0)
    {
        Inject.Press(from, id);
        for (int i = 1; i <= steps; i++)
        {
            Host.Step();
            Inject.Move(Vector2.Lerp(from, to, i / (float)steps), id);
        }
        if (release) Inject.Release(to, id);
    }

    /// <summary>The camera sits at the orbit radius from the pivot and looks straight at it.</summary>
    public void AssertOnOrbit(float radius)
    {
        var toPivot = Pivot.Position - Cam.Position;
        Assert.Equal(radius, toPivot.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(toPivot), Cam.Rotation.Forward()) > 0.9999f, "the camera does not look at the pivot");
    }

    /// <summary>
    /// Pitch measured from the camera's real forward vector, positive when looking down, as a check
    /// independent of the pad's own rotXAxis. The clamp keeps a rounding error just beyond 1 from
    /// turning Asin into NaN.
    /// </summary>
    public float Pitch => MathF.Asin(Math.Clamp(-Cam.Rotation.Forward().Y, -1f, 1f)) * Mathx.Rad2Deg;

    public void Dispose() => Host.Dispose();
}

public sealed class TouchPadTests
{
    [Theory]
    [InlineData(400f, 0f)]
    [InlineData(-400f, 0f)]
    [InlineData(0f, 200f)]
    public void A_drag_orbits_the_camera_around_the_pivot_by_the_scaled_step(float dx, float dy)
    {
        // A limit of 89° keeps the clamp out of play. The vertical row turns 180 of its 200 px,
        // about 8.3°, which lifts the camera by 18 × sin 8.3°, roughly 2.6 units.
        using var kit = new PadKit(setup: p => p.constraints = new Vector2(0, 89));
        var end = PadKit.Centre + new Vector2(dx, dy);

        kit.Drag(PadKit.Centre, end, steps: 10, release: false);

        // The begin-drag is taken at the first move, so that step does not turn.
        float yaw = dx * 0.9f * PadKit.DegPerPixel;
        // For 400 px in ten steps, nine steps of 40 px count: 360 × 5/108 is about 16.67°. The
        // angle is checked both in the pad's field and on the camera, so a value that is stored
        // but not applied would fail.
        Assert.Equal(yaw, kit.Pad.rotYAxis, 2);
        Assert.Equal(yaw, Mathx.DeltaAngle(0, kit.Cam.EulerAngles.Y), 2);
        // Screen y grows downwards: dragging down pitches up, so the camera rises and looks down at the weapon.
        if (dy != 0) Assert.True(kit.Pad.rotXAxis > 5f && kit.Cam.Position.Y > 1f, $"pitch {kit.Pad.rotXAxis}, height {kit.Cam.Position.Y}");
        kit.AssertOnOrbit(18f);
    }

    [Theory]
    [InlineData(30f, -1000f)]
    [InlineData(30f, 1000f)]
    [InlineData(60f, 1000f)]
    public void The_pitch_never_leaves_the_limit_while_yaw_is_free(float limit, float dy)
    {
        using var kit = new PadKit(setup: p => p.constraints = new Vector2(0, limit));
        // One drag of 900 px in 20 steps turns 855 px, about 39.6° of yaw, so four drags pass 150°
        // even without spin. The vertical part asks for about 44° a drag, which exceeds a limit of
        // 30° in the first drag and 60° in the second.
        for (int i = 0; i < 4; i++)
        {
            kit.Drag(PadKit.Centre, PadKit.Centre + new Vector2(900, dy), steps: 20);
            Assert.InRange(kit.Pad.rotXAxis, -limit, limit);
            Assert.InRange(kit.Pitch, -limit - 0.01f, limit + 0.01f);
            // The wait lets the spin after the release run out, so the next round also proves that
            // the spin respected the limit.
            kit.Host.Advance(1.5);
        }
        Assert.True(kit.Pad.rotYAxis > 150f, $"yaw {kit.Pad.rotYAxis}");
        Assert.True(MathF.Abs(kit.Pad.rotXAxis) > limit * 0.8f, "the pitch reaches towards the limit");
        kit.AssertOnOrbit(18f);
    }

    [Fact]
    public void A_pitch_limit_of_zero_is_reported_and_keeps_the_view_level()
    {
        // Zero is the edge case of the limit: pitch has to stay exactly 0, while yaw still turns
        // and stays finite. The drag alone gives 270 px, or 12.5° of yaw.
        using var kit = new PadKit(setup: p => p.constraints = Vector2.Zero);
        kit.Drag(PadKit.Centre, PadKit.Centre + new Vector2(300, 300));
        kit.Host.Advance(1.5);

        Assert.Equal(0f, kit.Pad.rotXAxis);
        Assert.True(float.IsFinite(kit.Pad.rotYAxis) && kit.Pad.rotYAxis > 5f);
        Assert.True(kit.Host.LogContains("pitch limit 0 is not a positive angle"));
    }

    [Theory]
    [InlineData("zoom_up", 10, 8f)]   // one step closer
    [InlineData("zoom_up", 30, 7f)]   // held at minZoom
    [InlineData("zoom_down", 3, 21f)]
    [InlineData("zoom_down", 30, 30f)] // held at maxZoom
    public void Zoom_buttons_step_the_distance_within_the_limits(string button, int clicks, float expected)
    {
        // The pad starts at distance 18 and a click moves it by 1, so 10 clicks closer give 8 and
        // 3 clicks away give 21. Thirty clicks would reach -12 or 48 and are held at 7 or 30.
        using var kit = new PadKit();
        for (int i = 0; i < clicks; i++)
        {
            Assert.True(kit.Inject.Click(button));
            kit.Host.Advance(0.3); // the 0.2 s move ends before the next click
        }
        Assert.Equal(expected, kit.Pad.distance, 3);
        kit.AssertOnOrbit(expected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pinch_zooms_closer_apart_and_away_together_and_stays_within_the_limits(bool apart)
    {
        using var kit = new PadKit();
        float last = kit.Pad.GetDistance();
        // The first round has to change the distance by more than 1 in the right direction. The
        // later rounds push against the limit, and the result must rest exactly on it.
        for (int round = 0; round < 6; round++)
        {
            float from = apart ? 60 : 700, to = apart ? 700 : 60;
            Pinch(kit, from, to);
            float d = kit.Pad.GetDistance();
            if (round == 0) Assert.True(apart ? d < last - 1f : d > last + 1f, $"distance {last} -> {d}");
            Assert.InRange(d, 7f - 1e-3f, 30f + 1e-3f);
            last = d;
        }
        Assert.Equal(apart ? 7f : 30f, last, 3);
        Assert.Empty(kit.Stream.Where(s => s == "down1" || s == "up1")); // two fingers are no press
    }

    /// <summary>
    /// Moves two fingers symmetrically about the centre, one step a frame, where the arguments are
    /// half the gap between them. From 60 to 700 a step is 80 px for each finger, ending at x 260
    /// and 1660, still on the screen.
    /// </summary>
    private static void Pinch(PadKit kit, float fromHalf, float toHalf)
    {
        var c = PadKit.Centre;
        kit.Inject.Press(c - new Vector2(fromHalf, 0), 0);
        kit.Inject.Press(c + new Vector2(fromHalf, 0), 1);
        for (int i = 1; i <= 8; i++)
        {
            float r = fromHalf + (toHalf - fromHalf) * i / 8f;
            kit.Host.Step();
            kit.Inject.Move(c - new Vector2(r, 0), 0);
            kit.Inject.Move(c + new Vector2(r, 0), 1);
        }
        kit.Inject.Release(1);
        kit.Inject.Release(0);
        kit.Host.Step();
    }

    [Fact]
    public void A_pinch_played_within_one_frame_zooms_as_the_desktop_wheel_plays_it()
    {
        using var kit = new PadKit();
        // Events go into the input queue and not through the injector, so nothing is handled until
        // the single Step below plays them in order. The half gap grows from 40 to 104 px within
        // that frame.
        var input = kit.Host.Engine.Get<InputState>();
        var c = PadKit.Centre;
        // As the desktop's wheel notch: two fingers down, four spreading steps, both cancelled, all queued for one frame.
        input.QueuePointer(PointerInput.Down(0, c - new Vector2(40, 0)));
        input.QueuePointer(PointerInput.Down(1, c + new Vector2(40, 0)));
        for (int i = 1; i <= 4; i++)
        {
            input.QueuePointer(PointerInput.Move(0, c - new Vector2(40 + 16 * i, 0)));
            input.QueuePointer(PointerInput.Move(1, c + new Vector2(40 + 16 * i, 0)));
        }
        input.QueuePointer(PointerInput.Cancel(0));
        input.QueuePointer(PointerInput.Cancel(1));

        kit.Host.Step();

        Assert.True(kit.Pad.distance < 18f - 0.2f, $"distance {kit.Pad.distance}");
        Assert.Equal(0f, kit.Pad.rotYAxis); // no orbit from a pinch
        kit.AssertOnOrbit(kit.Pad.distance);
    }

    [Fact]
    public void A_flick_keeps_turning_for_a_second_and_slows_down()
    {
        using var kit = new PadKit();
        // Release comes in the same instant as the last 50 px step, so the finger still counts as
        // moving and the spin starts strong.
        kit.Drag(PadKit.Centre, PadKit.Centre + new Vector2(400, 0), steps: 8);
        float atRelease = kit.Pad.rotYAxis;

        var steps = new List<float>();
        float prev = atRelease;
        // Records the turn of one frame at a time. A second is 60 frames, so 70 frames cover the
        // whole spin, and the entries from index 62 on lie past its end with a small margin.
        for (int i = 0; i < 70; i++)
        {
            kit.Host.Step();
            steps.Add(kit.Pad.rotYAxis - prev);
            prev = kit.Pad.rotYAxis;
        }

        Assert.True(prev - atRelease > 10f, $"spin {prev - atRelease}°");
        Assert.True(steps[2] > steps[40] && steps[40] > steps[58], "the spin slows down");
        Assert.All(steps.Skip(62), s => Assert.Equal(0f, s, 4)); // over after a second
    }

    [Fact]
    public void A_finger_that_rests_before_lifting_gives_almost_no_spin()
    {
        using var kit = new PadKit();
        kit.Drag(PadKit.Centre, PadKit.Centre + new Vector2(400, 0), steps: 8, release: false);
        // The finger rests for half a second while still down. The pause before the lift weakens
        // the spin, so the same drag that flicks by more than 10° elsewhere may add at most 0.5°
        // here.
        kit.Host.Advance(0.5);
        kit.Inject.Release(PadKit.Centre + new Vector2(400, 0));
        float atRelease = kit.Pad.rotYAxis;
        kit.Host.Advance(1.2);
        Assert.InRange(kit.Pad.rotYAxis - atRelease, 0f, 0.5f);
    }

    /// <summary>
    /// The last movement before the lift, in pixels. Each row moves along one axis only, so the
    /// share of the other axis is zero.
    /// </summary>
    public static TheoryData<float, float> LastSteps => new()
    {
        { 50f, 0f },  // level: the pitch part would be 0/0
        { 0f, 50f },  // straight up: the yaw part would be 0/0
        { -50f, 0f },
    };

    [Theory]
    [MemberData(nameof(LastSteps))]
    public void A_release_in_the_same_instant_as_the_last_step_keeps_every_angle_finite(float dx, float dy)
    {
        using var kit = new PadKit();
        var mid = PadKit.Centre + new Vector2(200, 0);
        kit.Drag(PadKit.Centre, mid, steps: 4, release: false);
        kit.Host.Step();
        kit.Inject.Move(mid + new Vector2(dx, dy));
        kit.Inject.Release(mid + new Vector2(dx, dy)); // no time passes between the step and the lift
        Assert.Equal(0f, kit.Pad.dragTime);

        // A NaN would spread from the angles to the camera position, so the angles are checked in
        // each frame of the spin and the position after it.
        for (int i = 0; i < 70; i++)
        {
            kit.Host.Step();
            Assert.True(float.IsFinite(kit.Pad.rotXAxis) && float.IsFinite(kit.Pad.rotYAxis),
                $"angles {kit.Pad.rotXAxis}, {kit.Pad.rotYAxis}");
        }
        var p = kit.Cam.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p}");
        kit.AssertOnOrbit(18f);
        // The quickest release spins at full strength (at most 1° a frame) on the axes that moved.
        Assert.InRange(MathF.Abs(kit.Pad.rotYAxis), 0f, 200 * 0.75f * PadKit.DegPerPixel + 61f);
    }

    [Fact]
    public void The_camera_springs_back_after_the_idle_time_and_a_new_drag_cancels_the_return()
    {
        using var kit = new PadKit();
        var far = PadKit.Centre + new Vector2(500, 150);
        kit.Drag(PadKit.Centre, far);
        kit.Host.Advance(6);
        kit.Drag(PadKit.Centre, far); // restarts the ten seconds
        kit.Host.Advance(6);          // twelve after the first drag: still away
        Assert.True(Vector3.Distance(kit.Cam.Position, new Vector3(0, 0, -18)) > 1f, "returned though a new drag came");

        kit.Host.Advance(4.6);        // 10.6 after the second drag: the 0.5 s return is done
        Assert.True(Vector3.Distance(kit.Cam.Position, new Vector3(0, 0, -18)) < 1e-3f, $"camera at {kit.Cam.Position}");
        Assert.True(Mathx.Angle(kit.Cam.Rotation, Quaternion.Identity) < 0.01f);
        // The angles must return to zero together with the camera. If they kept their old values,
        // the next drag would continue from them and make the view jump.
        Assert.Equal(0f, kit.Pad.rotYAxis);
        Assert.Equal(0f, kit.Pad.rotXAxis);

        kit.Drag(PadKit.Centre, PadKit.Centre + new Vector2(100, 0), release: false); // the next drag starts from the start pose
        kit.AssertOnOrbit(18f);
    }

    [Fact]
    public void The_shop_offset_moves_the_view_aside_and_taking_it_off_keeps_the_turned_view()
    {
        var offset = new Vector3(3f, 0.5f, 0f);
        using var kit = new PadKit(setup: p => p.offset = offset);
        // The flag is set before GoStart, which then moves the camera to the start position plus
        // the offset, here (3, 0.5, -18). The wait of 0.6 s outlasts the 0.5 s move.
        kit.Pad.isOffset = true;
        kit.Pad.GoStart(true, 0.5f);
        kit.Host.Advance(0.6);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -18) + offset, kit.Cam.Position) < 1e-3f, $"camera at {kit.Cam.Position}");

        // Turned while aside: the orbit runs round the shifted point.
        kit.Drag(PadKit.Centre, PadKit.Centre + new Vector2(300, 100), release: false);
        Assert.Equal(18f, Vector3.Distance(kit.Cam.Position, kit.Pivot.Position + offset), 3);
        var turned = kit.Cam.Rotation;

        kit.Pad.isOffset = false;
        // With false the camera glides back to the orbit round the pivot itself and keeps its
        // turned rotation, instead of going to the start pose.
        kit.Pad.GoStart(false, 0.5f);
        kit.Host.Advance(0.6);
        kit.AssertOnOrbit(18f);
        Assert.True(Mathx.Angle(turned, kit.Cam.Rotation) < 0.05f, "taking the offset off turned the view");
    }

    /// <summary>
    /// The rows sit at the edges of the weapon groups: up to 2 gives 30°, 3 to 5 gives 35°, and 6
    /// and 7 give 40°.
    /// </summary>
    [Theory]
    [InlineData(0, 30f)]
    [InlineData(2, 30f)]
    [InlineData(3, 35f)]
    [InlineData(5, 35f)]
    [InlineData(6, 40f)]
    [InlineData(7, 40f)]
    public void Enabling_shows_fov_25_springing_past_the_weapon_value_and_settling(int weapon, float fov)
    {
        using var kit = new PadKit(weapon);
        Assert.InRange(kit.View.FieldOfView, 25f, 26.5f); // one frame into the tween

        // The highest value seen is kept over 70 frames, because the overshoot is gone once the
        // tween has settled and the final value alone could not show it.
        float max = 0;
        for (int i = 0; i < 70; i++)
        {
            kit.Host.Step();
            max = MathF.Max(max, kit.View.FieldOfView);
        }
        Assert.True(max > fov + 0.2f, $"no overshoot: max {max}");
        Assert.Equal(fov, kit.View.FieldOfView, 3);
    }

    [Fact]
    public void A_press_and_a_release_go_out_and_a_real_drag_ends_the_press()
    {
        using var kit = new PadKit();
        kit.Inject.Tap(PadKit.Centre);
        Assert.Equal(["down0", "up0"], kit.Stream);

        kit.Stream.Clear();
        kit.Inject.Press(PadKit.Centre);
        kit.Inject.Move(PadKit.Centre + new Vector2(20, 0));  // begin drag: a step of 0
        kit.Inject.Move(PadKit.Centre + new Vector2(30, 0));  // 10 px: 0.46 scaled, the press holds
        Assert.Equal(["down0"], kit.Stream);
        kit.Inject.Move(PadKit.Centre + new Vector2(80, 0));  // 50 px: 2.3 scaled
        Assert.Equal(["down0", "up0"], kit.Stream);

        kit.Stream.Clear();
        // Finger 0 is still down from the previous phase, which is what makes this the second
        // finger.
        kit.Inject.Press(PadKit.Centre + new Vector2(0, 200), 1); // a second finger is no press
        Assert.Empty(kit.Stream);
    }

    [Fact]
    public void Disabling_stops_the_flick_the_return_and_the_streams()
    {
        using var kit = new PadKit();
        // The release starts both the spin and the idle countdown, so there is something for the
        // disabling to stop. Twelve seconds outlast the ten of idle time and the return move.
        kit.Drag(PadKit.Centre, PadKit.Centre + new Vector2(400, 0), steps: 8);
        kit.Pad.SceneObject.SetActive(false);
        var pos = kit.Cam.Position;
        kit.Host.Advance(12);
        Assert.Equal(pos, kit.Cam.Position);

        kit.Stream.Clear();
        kit.Inject.Tap(PadKit.Centre);
        Assert.Empty(kit.Stream);
        Assert.Equal(0, kit.Pad.disTimer.Count);
    }

    /// <summary>
    /// An angle beyond a full turn is moved by 360° once, so -370 becomes -10 and 370 becomes 10.
    /// An angle of 350 is not folded to -10 but clamped to 30.
    /// </summary>
    [Fact]
    public void Clamp_angle_folds_one_turn_then_clamps()
    {
        Assert.Equal(-10f, TouchPad.ClampAngle(-370f, -30f, 30f));
        Assert.Equal(10f, TouchPad.ClampAngle(370f, -30f, 30f));
        Assert.Equal(30f, TouchPad.ClampAngle(350f, -30f, 30f)); // within one turn nothing folds
        Assert.Equal(-30f, TouchPad.ClampAngle(-45f, -30f, 30f));
    }
}
