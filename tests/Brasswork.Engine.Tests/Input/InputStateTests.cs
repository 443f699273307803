/*
 * Checks how key, pointer and wheel events from the host turn into the per-frame state that game
 * code reads through the static Input class. Events go into the engine's InputState and show only
 * after the next Step, so the tests send events, step, then assert. Down and up edges and the
 * wheel delta last a single frame, while held keys and touches stay until they are released or
 * cancelled.
 */
using System.Numerics;

namespace Brasswork.Engine.Tests.InputModel;

public class InputStateTests
{
    /// <summary>
    /// The engine is returned running and the caller owns it, so each test puts it in a using
    /// variable.
    /// </summary>
    private static (Engine engine, InputState input) Make()
    {
        var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        return (engine, engine.Get<InputState>());
    }

    [Fact]
    public void Key_down_and_up_are_true_for_exactly_one_frame()
    {
        var (engine, input) = Make();
        using var _ = engine;
        input.KeyDown(Key.Space);
        Assert.False(Input.GetKey(Key.Space)); // not before the next frame
        engine.Step(0.016);
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        input.KeyDown(Key.Space); // key repeat from the host
        engine.Step(0.016);
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));

        input.KeyUp(Key.Space);
        engine.Step(0.016);
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        engine.Step(0.016);
        Assert.False(Input.GetKeyUp(Key.Space));
    }

    /// <summary>
    /// Counts the edges from inside Update, where each frame gets one look at the input.
    /// </summary>
    private sealed class BackWatcher : Component
    {
        public int Pressed, Released;
        protected internal override void Update()
        {
            if (Input.BackPressed) Pressed++;
            if (Input.BackReleased) Released++;
        }
    }

    [Fact]
    public void Back_key_is_seen_once_by_per_frame_code()
    {
        var (engine, input) = Make();
        using var _ = engine;
        var w = new SceneObject("w").AddComponent<BackWatcher>();
        engine.Step(0.016);
        input.KeyDown(Key.Escape);
        // Three frames for each half: an edge that lasted longer than one frame would be counted
        // more than once.
        for (int i = 0; i < 3; i++) engine.Step(0.016);
        input.KeyUp(Key.Escape);
        for (int i = 0; i < 3; i++) engine.Step(0.016);
        Assert.Equal((1, 1), (w.Pressed, w.Released));
    }

    // Frames of 0.1 s: sensitivity and gravity 3 move the axis 0.3 per frame.
    [Theory]
    [InlineData(new[] { "D", "D", "D" }, new[] { 0.3f, 0.6f, 0.9f })]
    [InlineData(new[] { "D", "D", "D", "D", "D" }, new[] { 0.3f, 0.6f, 0.9f, 1f, 1f })]
    [InlineData(new[] { "D", "D", "-", "-", "-" }, new[] { 0.3f, 0.6f, 0.3f, 0f, 0f })]
    [InlineData(new[] { "D", "D", "A" }, new[] { 0.3f, 0.6f, -0.3f })] // reversing snaps through 0
    [InlineData(new[] { "Left", "Left", "-" }, new[] { -0.3f, -0.6f, -0.3f })]
    [InlineData(new[] { "AD", "AD" }, new[] { 0f, 0f })] // both ways cancel
    public void Horizontal_axis_eases_in_and_out_and_snaps_on_reversal(string[] held, float[] expected)
    {
        var (engine, input) = Make();
        using var _ = engine;
        var down = new HashSet<Key>();
        for (int f = 0; f < held.Length; f++)
        {
            var want = new HashSet<Key>();
            // "-" stands for no key held and "AD" for both keys; other entries are parsed as the
            // name of a single key.
            if (held[f] != "-")
                foreach (var k in held[f] == "AD" ? new[] { "A", "D" } : new[] { held[f] }) want.Add(Enum.Parse<Key>(k));
            // Only the difference from the last frame is sent. Going from D to A releases one and
            // presses the other before the same step, so the axis sees a direct reversal.
            foreach (var k in down.Except(want)) input.KeyUp(k);
            foreach (var k in want.Except(down)) input.KeyDown(k);
            down = want;
            engine.Step(0.1);
            // The fourth frame of D would reach 1.2 and is held at 1. On reversal 0.6 drops to 0
            // and moves on to -0.3 within one frame, where easing alone would only get back to
            // 0.3.
            Assert.Equal(expected[f], Input.GetAxis("Horizontal"), 4);
        }
    }

    [Theory]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.Up, 1f)]
    [InlineData(Key.S, -1f)]
    [InlineData(Key.Down, -1f)]
    public void Raw_vertical_axis_jumps_at_once(Key key, float raw)
    {
        var (engine, input) = Make();
        using var _ = engine;
        input.KeyDown(key);
        engine.Step(0.1);
        Assert.Equal(raw, Input.GetAxisRaw("Vertical"));
        // The smoothed axis has moved one frame's worth, 3 × 0.1 = 0.3, while the raw one is
        // already at its end.
        Assert.Equal(raw * 0.3f, Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void Unknown_axis_reads_zero_and_is_reported_once()
    {
        var (engine, _) = Make();
        using var __ = engine;
        // Capture starts before the first read, so the single error is caught. Both getters share
        // that one report.
        var logs = new UI.LogCapture();
        using var ___ = logs;
        Assert.Equal(0f, Input.GetAxis("Fire1"));
        Assert.Equal(0f, Input.GetAxisRaw("Fire1"));
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Fire1"));
    }

    [Fact]
    public void Touches_mouse_buttons_and_wheel_follow_pointer_events()
    {
        var (engine, input) = Make();
        using var _ = engine;
        input.QueuePointer(PointerInput.Down(0, PointerButton.Left, new Vector2(10, 20)));
        input.QueuePointer(PointerInput.Down(1, PointerButton.Left, new Vector2(300, 20)));
        input.Scroll(new Vector2(0, 2));
        engine.Step(0.016);
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(1, Input.GetTouch(1).FingerId);
        // Both fingers press the left button, so they act together as mouse button 0.
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);

        input.QueuePointer(PointerInput.Move(1, new Vector2(320, 40)));
        input.QueuePointer(PointerInput.Up(0, new Vector2(10, 20)));
        engine.Step(0.016);
        Assert.Equal(1, Input.TouchCount);
        // Finger 1 is now at index 0, because the touch list closes up when finger 0 lifts. An
        // index is not a finger id.
        Assert.Equal(new Vector2(320, 40), Input.GetTouch(0).Position);
        Assert.True(Input.GetMouseButton(0)); // the second finger still holds it
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);

        // A cancel ends the touch as a lift does, and with the last finger gone the mouse button
        // reports its release.
        input.QueuePointer(PointerInput.Cancel(1));
        engine.Step(0.016);
        Assert.Equal(0, Input.TouchCount);
        Assert.True(Input.GetMouseButtonUp(0));
    }
}
