/*
 * Checks how a gamepad is turned into the same button presses, axes, back key and finger that keys
 * and touches give. A test sets values on FakePad, and Rig.Frame has the driver poll them before
 * the engine steps. Results are read from the kit's event list, from InputState or from the
 * driver's Finger. Since the driver compares one poll with the next, presses and releases each
 * need a frame of their own.
 */
using System.Numerics;
using Brasswork.Desktop.Input;
using Brasswork.Desktop.UI;
using Brasswork.Engine;
using Raylib_cs;

namespace Brasswork.Desktop.Tests.Input;

public class GamepadTests
{
    private static readonly Vector2 Screen = new(1920, 1080);

    private sealed class FakePad : IGamepadState
    {
        public bool IsAvailable { get; set; } = true;
        public readonly HashSet<GamepadButton> Down = [];
        public readonly Dictionary<GamepadAxis, float> Axes = new()
        {
            [GamepadAxis.LeftTrigger] = -1f, [GamepadAxis.RightTrigger] = -1f, // released triggers read -1
        };
        public bool IsButtonDown(GamepadButton button) => Down.Contains(button);
        /// <summary>
        /// An axis that was not set reads 0, which is centred for a stick but half pulled for a
        /// trigger. That is why both triggers are given -1 from the start.
        /// </summary>
        public float Axis(GamepadAxis axis) => Axes.GetValueOrDefault(axis);
    }

    private sealed class Rig : IDisposable
    {
        public readonly InputKit Kit = new();
        public readonly FakePad Pad = new();
        public readonly DesktopInput Input;
        public readonly HelpOverlay Help;

        public Rig()
        {
            var map = ShortcutMap.CreateDefault();
            Help = new HelpOverlay(map);
            Input = new DesktopInput(Kit.Engine, map, Help, gamepad: Pad);
        }

        public InputState State => Kit.Engine.Get<InputState>();

        /// <summary>One frame: the pad is read, then the engine steps.</summary>
        public void Frame()
        {
            // Polling comes first so that what the pad feeds in belongs to the step that follows.
            Input.Gamepad.Poll(1 / 60f, Screen);
            Kit.Step();
        }

        /// <summary>
        /// One frame down and one frame up. Without the second frame, two taps in a row would look
        /// like one long press.
        /// </summary>
        public void Tap(GamepadButton b)
        {
            Pad.Down.Add(b);
            Frame();
            Pad.Down.Remove(b);
            Frame();
        }

        public void Dispose() => Kit.Dispose();
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceLeft, "reload_fire")] // X
    [InlineData(GamepadButton.LeftTrigger1, "aim")]          // left shoulder
    [InlineData(GamepadButton.LeftTrigger2, "aim")]          // left trigger, as a button
    [InlineData(GamepadButton.MiddleRight, "play")]          // Start
    public void A_button_taps_the_named_button_its_key_would(GamepadButton button, string element)
    {
        using var rig = new Rig();
        rig.Kit.Button(element, new Vector2(300, 0));
        // A decoy on the other side of the screen: the tap must go to the element by name and
        // leave this one alone.
        rig.Kit.Button("other", new Vector2(-300, 0));
        rig.Tap(button);
        Assert.Contains($"{element}:click@", string.Join(" ", rig.Kit.Events));
        Assert.DoesNotContain("other:", string.Join(" ", rig.Kit.Events));
    }

    [Fact]
    public void The_right_trigger_holds_shot_until_it_is_let_go_past_its_release_point()
    {
        using var rig = new Rig();
        rig.Kit.Button("shot", new Vector2(300, 0));
        // A trigger runs from -1 to 1, so the pull is (value + 1) / 2: -0.2 gives 0.4 and 0.5
        // gives 0.75. The same 40 % neither presses an idle trigger nor releases a held one, so
        // the press point lies above it and the release point below it.
        rig.Pad.Axes[GamepadAxis.RightTrigger] = -0.2f; // 40 % pulled: not yet
        rig.Frame();
        Assert.Empty(rig.Kit.Events);
        rig.Pad.Axes[GamepadAxis.RightTrigger] = 0.5f; // 75 %
        rig.Frame();
        Assert.Equal(["shot:down@" + ShortcutPointer("shot")], rig.Kit.Events);
        rig.Pad.Axes[GamepadAxis.RightTrigger] = -0.2f; // eased back to 40 %: still held
        rig.Frame();
        // Still the single down event: easing back adds neither an up nor a second down.
        Assert.Single(rig.Kit.Events);
        rig.Pad.Axes[GamepadAxis.RightTrigger] = -1f;
        rig.Frame();
        Assert.Contains(rig.Kit.Events, e => e.StartsWith("shot:up", StringComparison.Ordinal));
    }

    [Fact]
    public void B_and_back_are_the_back_key_and_close_the_key_list_first()
    {
        using var rig = new Rig();
        rig.Help.Visible = true;
        rig.Pad.Down.Add(GamepadButton.RightFaceRight);
        rig.Frame();
        Assert.False(rig.Help.Visible);
        Assert.False(rig.State.GetKeyDown(Key.Escape));
        // B is let go for a frame before Back is tried, so each button is tested as a fresh press.
        rig.Pad.Down.Clear();
        rig.Frame();

        rig.Pad.Down.Add(GamepadButton.MiddleLeft);
        rig.Frame();
        Assert.True(rig.State.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void The_d_pad_steps_through_the_weapons_shown_and_wraps()
    {
        using var rig = new Rig();
        // The gaps in the numbers matter: the steps must go from one shown button to the next, not
        // from one number to the next. The centres land at x = -600, -160 and 500, far enough
        // apart for buttons 200 wide not to overlap.
        foreach (var i in new[] { 0, 2, 5 }) rig.Kit.Button("weapon_" + i, new Vector2(-600 + i * 220, 300), new Vector2(200, 100));
        // Keeps the clicks and cuts each at its colon, so "weapon_2:click@7" becomes "weapon_2".
        string Picks() => string.Join(" ", rig.Kit.Events.Where(e => e.Contains(":click", StringComparison.Ordinal)).Select(e => e[..e.IndexOf(':')]));

        // With no weapon picked yet, the first step to the right lands on the first button shown.
        rig.Tap(GamepadButton.LeftFaceRight);
        rig.Tap(GamepadButton.LeftFaceRight);
        rig.Tap(GamepadButton.LeftFaceRight);
        rig.Tap(GamepadButton.LeftFaceRight); // past the last: back to the first
        // The pick is back on weapon_0 here, so one step left wraps to the last one, weapon_5.
        rig.Tap(GamepadButton.LeftFaceLeft);
        Assert.Equal("weapon_0 weapon_2 weapon_5 weapon_0 weapon_5", Picks());

        rig.Tap(GamepadButton.LeftFaceUp); // no focus to move: nothing
        Assert.Equal(5, Picks().Split(' ').Length);
    }

    [Theory]
    [InlineData(0.15f, 0f, 0f, 0f)]    // inside the dead zone
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)]      // stick up is the axis up
    [InlineData(-0.6f, 0f, -0.5f, 0f)] // rescaled from the dead zone's edge
    public void The_left_stick_drives_the_move_axes_past_a_dead_zone(float x, float y, float horizontal, float vertical)
    {
        using var rig = new Rig();
        rig.Pad.Axes[GamepadAxis.LeftX] = x;
        rig.Pad.Axes[GamepadAxis.LeftY] = y;
        rig.Frame();
        // The -0.6 row fits a dead zone of 0.2: (0.6 - 0.2) / (1 - 0.2) = 0.5, with the sign kept.
        // Rescaling this way lets the axis grow from 0 at the zone's edge instead of jumping. The
        // vertical value also changes sign, as the stick reads -1 when pushed up.
        Assert.Equal(horizontal, rig.State.GetAxis("Horizontal"), 3);
        Assert.Equal(vertical, rig.State.GetAxis("Vertical"), 3);

        rig.Pad.Axes[GamepadAxis.LeftX] = rig.Pad.Axes[GamepadAxis.LeftY] = 0f;
        rig.Frame();
        // Back to exactly 0 after one frame: the stick's axis does not glide down.
        Assert.Equal(0f, rig.State.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_held_key_wins_over_the_stick()
    {
        using var rig = new Rig();
        rig.Pad.Axes[GamepadAxis.LeftX] = 1f;
        rig.Input.OnKey(Key.A, true);
        // Half a second of polling with the stick hard right, which gives it every chance to
        // overwrite the key's -1.
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.Equal(-1f, rig.State.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void The_right_stick_drags_a_finger_from_the_middle_and_lifts_it_when_centred()
    {
        using var rig = new Rig();
        rig.Kit.Button("pad", Vector2.Zero, new Vector2(1200, 800));
        rig.Pad.Axes[GamepadAxis.RightX] = 1f;
        // A third of a second of full deflection has to carry the finger more than 100 pixels from
        // the centre, from x = 960 to beyond 1060.
        for (int i = 0; i < 20; i++) rig.Frame();
        // Read while the stick is still pushed, because Finger turns null once it is centred.
        var finger = rig.Input.Gamepad.Finger!.Value;
        Assert.True(finger.X > Screen.X / 2 + 100, $"the finger moved right only to {finger}");
        Assert.Equal(Screen.Y / 2, finger.Y, 1);

        rig.Pad.Axes[GamepadAxis.RightX] = 0.1f; // back inside the dead zone
        rig.Frame();
        Assert.Null(rig.Input.Gamepad.Finger);
        int id = GamepadDriver.StickPointerId;
        // The finger acts as a real drag: down and begin come first, drags follow, and the end is
        // recorded last, after the up.
        Assert.Equal([$"pad:down@{id}", $"pad:begin@{id}"], rig.Kit.Events.Take(2));
        Assert.Contains($"pad:drag@{id}", rig.Kit.Events);
        Assert.Equal($"pad:end@{id}", rig.Kit.Events[^1]);
        Assert.Contains($"pad:up@{id}", rig.Kit.Events);
    }

    [Fact]
    public void A_pad_going_away_lets_go_of_what_it_held()
    {
        using var rig = new Rig();
        rig.Kit.Button("shot", new Vector2(300, 0));
        rig.Pad.Axes[GamepadAxis.RightTrigger] = 1f;
        rig.Pad.Axes[GamepadAxis.LeftX] = 1f;
        rig.Frame();
        // The fake still reports the trigger and the stick at full, so the releases below can come
        // only from the pad being unavailable.
        rig.Pad.IsAvailable = false;
        rig.Frame();
        Assert.Contains(rig.Kit.Events, e => e.StartsWith("shot:up", StringComparison.Ordinal));
        Assert.Equal(0f, rig.State.GetAxis("Horizontal"));
        Assert.Contains(rig.Kit.Logs, l => l.Message.Contains("Gamepad disconnected"));
    }

    /// <summary>
    /// Works out the pointer id the driver uses for an element: FirstPointerId plus the index of
    /// the first shortcut that lists it. The order of the default map therefore decides the id; -1
    /// means that no shortcut names the element.
    /// </summary>
    private static int ShortcutPointer(string element)
    {
        var all = ShortcutMap.CreateDefault().Shortcuts;
        for (int i = 0; i < all.Count; i++) if (all[i].Elements.Contains(element)) return ShortcutDriver.FirstPointerId + i;
        return -1;
    }
}
