/*
 * Plays the can range through simulated time and checks the life of a can: blinking in, becoming a
 * target, breaking when shot, blinking out and being replaced. InitMode puts the cans up, Seconds
 * moves the clock, Shoot returns the name of what was hit, and Paid counts the payments. Later
 * tests cover what differs between the static, random and moving modes. Spawn points are known by
 * their index in the row, and a can's prevTarget and nextTarget hold the points it occupies or
 * heads for. Waits of 0.6 s recur because a new can is untouchable for its first half second.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.Ranges;
using static Brasswork.Game.Tests.Ranges.CanRangeKit;

namespace Brasswork.Game.Tests.Ranges;

public sealed class CansTests : IDisposable
{
    private CanRangeKit _kit;

    public CansTests() => _kit = new CanRangeKit();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Replaces the kit built by the constructor; the old one is disposed before the new host
    /// starts.
    /// </summary>
    private void Rebuild(int spawnCount, Func<int, bool>? standUnder = null, int seed = 7)
    {
        _kit.Dispose();
        _kit = new CanRangeKit(spawnCount, seed, standUnder);
    }

    /// <summary>
    /// Sorting first means only neighbours need comparing: 0, 2, 5, 9 passes, while 0, 2, 3, 9
    /// fails at the pair 2 and 3.
    /// </summary>
    private static void AssertApart(IEnumerable<CanTarget> cans)
    {
        var idx = cans.Select(c => c.prevTarget).Order().ToArray();
        for (int i = 1; i < idx.Length; i++)
            Assert.True(idx[i] - idx[i - 1] >= 2, $"spawn points {string.Join(",", idx)} are not two apart");
    }

    [Fact]
    public void Static_mode_stands_four_cans_on_the_stand_at_points_two_apart()
    {
        // InitMode is repeated on the same kit, so cans left over from an earlier round would
        // break the count of four.
        for (int round = 0; round < 5; round++)
        {
            _kit.Manager.InitMode(CansManager.MODE_STATIC);
            _kit.Seconds(0.6);

            Assert.Equal(4, _kit.Present.Count);
            AssertApart(_kit.Present);
            foreach (var can in _kit.Present)
            {
                var spawn = _kit.Spawns.Transform.GetChild(can.prevTarget).Position;
                Assert.Equal(spawn.X, can.Transform.Position.X, 4);
                Assert.Equal(StandTop, can.Transform.Position.Y, 4);
                Assert.True(Solid(can) && Visible(can));
            }
        }
        // Counts in the scene as well as in the kit's list, which would not show cans that were
        // dropped from the list but not destroyed.
        Assert.Equal(4, _kit.LiveCansInScene().Count);
    }

    /// <summary>
    /// The sample times sit in the middle of the 0.1 s periods. The can starts visible, is hidden
    /// from 0.1 s, shown again from 0.2 s and so on, so 0.15 s finds it hidden.
    /// </summary>
    [Theory]
    [InlineData(0.05, true)]
    [InlineData(0.15, false)]
    [InlineData(0.25, true)]
    [InlineData(0.35, false)]
    [InlineData(0.45, true)]
    public void A_fresh_can_blinks_in_untouchable(double at, bool visible)
    {
        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        var can = _kit.Can(0);
        _kit.Seconds(at);

        Assert.Equal(visible, Visible(can));
        Assert.Equal(!visible, Hidden(can));
        Assert.True(can.myCols.All(c => !c.Enabled));
        // With its colliders off the can gives the ray nothing to hit, even at the moments when it
        // is visible.
        Assert.Null(_kit.Shoot(Piece(can, 1)));
        Assert.Equal(0, _kit.Paid);
    }

    [Fact]
    public void A_can_becomes_a_bullseye_at_half_a_second()
    {
        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        var can = _kit.Can(0);
        // Just past the end of the 0.5 s blink, when the colliders come on and carry the name that
        // marks a paying hit.
        _kit.Seconds(0.55);

        Assert.True(Solid(can) && Visible(can));
        Assert.All(can.myCols, c => Assert.Equal(CanTarget.TARGET_NAME, c.SceneObject.Name));
        Assert.Equal(CanTarget.TARGET_NAME, _kit.Shoot(Piece(can, 1)));
    }

    [Fact]
    public void A_shot_can_pays_once_and_breaks_into_fragments_that_fly_apart()
    {
        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        _kit.Seconds(0.6);
        var can = _kit.Can(0);
        var top = Piece(can, 1);
        var bottom = Piece(can, 0);
        // The offset between the two pieces, not their positions, is kept: a can flying off in one
        // lump would leave it unchanged.
        var before = top.Transform.Position - bottom.Transform.Position;

        Assert.Equal(CanTarget.TARGET_NAME, _kit.Shoot(top));
        // No time passes between the two shots, so the pieces must be renamed within the first
        // shot itself. If that waited for the next frame, the second shot would pay again.
        Assert.Equal(CanTarget.FRAGMENT_NAME, _kit.Shoot(bottom)); // same frame, still in place
        _kit.Seconds(0.1);

        Assert.Equal(1, _kit.Paid);
        Assert.True(can.wasHit);
        Assert.All(can.myCols, c =>
        {
            Assert.Equal(CanTarget.FRAGMENT_NAME, c.SceneObject.Name);
            Assert.Equal("target", c.SceneObject.Tag);
            Assert.NotNull(c.SceneObject.GetComponent<Rigidbody>());
        });
        var after = top.Transform.Position - bottom.Transform.Position;
        // More than 0.2 m in 0.1 s means the pieces part at over 2 m/s on average.
        Assert.True((after - before).Length() > 0.2f, $"pieces moved only {(after - before).Length()} m apart");
        Assert.True(top.Transform.Position.Z > RowZ + 0.2f, "the hit piece is not blown away from the shooter");
    }

    [Fact]
    public void A_shot_at_a_flying_fragment_pushes_it_and_pays_nothing()
    {
        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        _kit.Seconds(0.6);
        var can = _kit.Can(0);
        var bottom = Piece(can, 0);
        _kit.Shoot(Piece(can, 1));
        // Lets the pieces start flying, so the velocity read next already holds the first shot's
        // push and the difference measures the second one alone.
        _kit.Seconds(0.05);
        var body = bottom.GetComponent<Rigidbody>()!;
        var v = body.Velocity;

        var name = _kit.Shoot(bottom);
        // The velocity is read only after a step, which gives the physics a chance to apply the
        // push.
        _kit.Host.Step();

        Assert.Equal(CanTarget.FRAGMENT_NAME, name);
        Assert.Equal(1, _kit.Paid);
        Assert.True((body.Velocity - v).Length() > 2f, $"the fragment's speed changed by {(body.Velocity - v).Length()} m/s only");
    }

    /// <summary>
    /// The waits add up from the shot: 2.9, 3.05, 3.15, 3.35 and 3.6 s. Unlike a blink in, the
    /// blink out begins hidden: the can is gone from view at 3.05 s and back at 3.15 s.
    /// </summary>
    [Fact]
    public void A_broken_can_blinks_out_after_three_seconds_and_is_replaced_at_three_and_a_half()
    {
        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        _kit.Seconds(0.6);
        var can = _kit.Can(2);
        // Taken before the shot, so the piece can still be asked about after its can has been
        // destroyed.
        var fragment = Piece(can, 0);
        _kit.Shoot(Piece(can, 1));

        _kit.Seconds(2.9);
        Assert.True(Visible(can));
        Assert.True(Solid(can));

        _kit.Seconds(0.15); // 3.05 s: blinking out, frozen and untouchable
        var body = fragment.GetComponent<Rigidbody>()!;
        Assert.True(Hidden(can));
        Assert.True(can.myCols.All(c => !c.Enabled));
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        var frozenAt = fragment.Transform.Position;

        _kit.Seconds(0.1); // 3.15 s
        Assert.True(Visible(can));
        // Compared exactly: a frozen piece may not drift at all while it blinks.
        Assert.Equal(frozenAt, fragment.Transform.Position);

        _kit.Seconds(0.2); // 3.35 s: still there, still one of the four
        Assert.False(can.IsDestroyed);
        // The dying can still counts towards the four, so no replacement may appear before it is
        // gone.
        Assert.Contains(can, _kit.Present);

        _kit.Seconds(0.25); // 3.6 s: gone, and a new can stands in for it
        Assert.True(can.IsDestroyed);
        Assert.True(fragment.IsDestroyed);
        Assert.DoesNotContain(can, _kit.Present);
        Assert.Equal(4, _kit.Present.Count);
        AssertApart(_kit.Present);
        Assert.Equal(4, _kit.LiveCansInScene().Count);
    }

    [Fact]
    public void Changing_mode_removes_the_cans_at_once()
    {
        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        // A copy, because the list itself changes when InitMode runs.
        var old = _kit.Present.ToList();

        _kit.Manager.InitMode(CansManager.MODE_MOVING);

        // Checked before any step: a change of mode skips the blink out and destroys the old cans
        // within the call.
        Assert.All(old, c => Assert.True(c.IsDestroyed));
        Assert.Equal(4, _kit.Present.Count);
        Assert.DoesNotContain(_kit.Present, old.Contains);
        _kit.Host.Step();
        Assert.Equal(4, _kit.LiveCansInScene().Count);
    }

    [Fact]
    public void Random_mode_replaces_a_broken_can_only_when_the_mode_is_applied_again()
    {
        _kit.Manager.InitMode(CansManager.MODE_RANDOM);
        Assert.Single(_kit.Present);
        _kit.Seconds(0.6);
        _kit.Shoot(Piece(_kit.Can(0), 1));

        // Four seconds outlast the 3.5 s after which static mode would have put up a replacement;
        // here the range stays empty.
        _kit.Seconds(4);
        Assert.Empty(_kit.Present);
        Assert.Empty(_kit.LiveCansInScene());

        _kit.Manager.InitMode(CansManager.MODE_RANDOM);
        _kit.Seconds(0.6);
        var fresh = Assert.Single(_kit.Present);
        Assert.True(Solid(fresh));
    }

    /// <summary>
    /// For a moment two cans are present: the old one, already hidden and untouchable when InitMode
    /// returns, and the new one behind it in the list. The old can still holds its point, so the
    /// new one must keep two points away. In the next round the new can takes the part of the old
    /// one.
    /// </summary>
    [Fact]
    public void Reapplying_random_mode_blinks_the_old_can_out_and_puts_the_new_one_away_from_it()
    {
        _kit.Manager.InitMode(CansManager.MODE_RANDOM);
        _kit.Seconds(0.6);
        for (int round = 0; round < 8; round++)
        {
            var old = Assert.Single(_kit.Present);

            _kit.Manager.InitMode(CansManager.MODE_RANDOM);

            Assert.Equal(2, _kit.Present.Count);
            Assert.False(old.IsDestroyed);
            Assert.True(Hidden(old) && old.myCols.All(c => !c.Enabled));
            var fresh = _kit.Present[1];
            Assert.True(Math.Abs(fresh.prevTarget - old.prevTarget) >= 2, $"new can at {fresh.prevTarget}, old at {old.prevTarget}");

            _kit.Seconds(0.6);
            Assert.True(old.IsDestroyed);
            Assert.Same(fresh, Assert.Single(_kit.Present));
        }
    }

    /// <summary>Standing cans put in moving mode by hand, so each test sets the row up itself.</summary>
    private void StandingCansInMovingMode()
    {
        // The cans are put up in static mode and the mode field is then set directly, because
        // InitMode would replace them with cans that move by themselves. Movement is held back
        // until a test has placed the cans and releases one.
        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        _kit.Seconds(0.6);
        _kit.Manager.currentMode = CansManager.MODE_MOVING;
        foreach (var c in _kit.Present) c.isMovementAllowed = false;
    }

    /// <summary>
    /// The row's ends are points 0 and 9, and way is the only direction left. From 9 the can heads
    /// for 8, and after 1.3 s it has passed 7 and heads for 6; from 0 it goes through 1 and 2
    /// towards 3.
    /// </summary>
    [Theory]
    [InlineData(9, -1)]
    [InlineData(0, +1)]
    public void A_moving_can_at_the_end_of_the_row_turns_back(int end, int way)
    {
        StandingCansInMovingMode();
        var can = _kit.Can(0);
        int far = 9 - end;
        foreach (var other in _kit.Present.Skip(1)) _kit.Place(other, far, far, far); // out of the way
        _kit.Place(can, end, end, end);
        can.isMovementAllowed = true;
        var startX = can.Transform.Position.X;
        var startYaw = can.Transform.EulerAngles.Y;

        _kit.Seconds(0.5);

        Assert.Equal(end + way, can.nextTarget);
        // X grows with the index, so multiplying by way makes the distance positive in both cases.
        Assert.True((can.Transform.Position.X - startX) * way > 0.1f, "the can did not slide back along the row");
        Assert.NotEqual(startYaw, can.Transform.EulerAngles.Y, 1);

        _kit.Seconds(0.8); // 1.3 s, past the neighbour: it goes on the same way
        Assert.Equal((end + 2 * way, end + 3 * way), (can.prevTarget, can.nextTarget));
    }

    /// <summary>
    /// The can stands at point 5 with points 4 and 6 taken. Both cases stop there; they differ in
    /// what happens when 6 becomes free.
    /// </summary>
    [Theory]
    [InlineData(false, true)] // stopped at its point: moves on once a neighbour is free
    [InlineData(true, false)] // stopped left of its point, having come from the right: stays
    public void A_can_between_two_taken_neighbours_waits(bool comesFromTheRight, bool movesOn)
    {
        StandingCansInMovingMode();
        var (can, left, right) = (_kit.Can(0), _kit.Can(1), _kit.Can(2));
        _kit.Place(_kit.Can(3), 0, 0, 0);
        _kit.Place(left, 4, 4, 4);
        _kit.Place(right, 6, 6, 6);
        if (comesFromTheRight) _kit.Place(can, 6, 5, 5, dx: 0.05f);
        else _kit.Place(can, 5, 5, 5);
        can.isMovementAllowed = true;

        _kit.Seconds(0.5);
        var stopX = can.Transform.Position.X;
        Assert.Equal((5, 5), (can.prevTarget, can.nextTarget));
        _kit.Seconds(0.3);
        // Exact equality: a waiting can must not creep.
        Assert.Equal(stopX, can.Transform.Position.X);

        // Only the claims move to 8 while the neighbour's object stays where it is, so the way is
        // opened by the indices and not by the positions.
        right.prevTarget = right.nextTarget = 8; // the right neighbour frees up
        _kit.Seconds(0.5);

        Assert.Equal(movesOn, can.Transform.Position.X > stopX + 0.1f);
        Assert.Equal(movesOn ? 6 : 5, can.nextTarget);
    }

    [Fact]
    public void Moving_mode_keeps_four_cans_sliding_along_the_row_without_two_heading_for_one_point()
    {
        _kit.Manager.InitMode(CansManager.MODE_MOVING);
        var cans = _kit.Present.ToList();
        var start = cans.Select(c => c.Transform.Position.X).ToArray();
        var travelled = new float[cans.Count];
        // The outermost point plus 5 cm of tolerance; no can may slide off the row.
        float ends = SpawnPosition(9, 10).X + 0.05f;
        for (int k = 0; k < 40; k++)
        {
            _kit.Seconds(0.25);
            // A can claims the point it left and the one it heads for. Distinct drops the double
            // when a waiting can holds one point as both, so any double left in the whole list
            // means two cans share a point.
            var claims = cans.SelectMany(c => new[] { c.prevTarget, c.nextTarget }.Distinct()).ToList();
            Assert.Equal(claims.Count, claims.Distinct().Count());
            for (int i = 0; i < cans.Count; i++)
            {
                float x = cans[i].Transform.Position.X;
                Assert.InRange(x, -ends, ends);
                travelled[i] = MathF.Max(travelled[i], MathF.Abs(x - start[i]));
            }
        }
        // The same cans in the same order: moving does not replace them.
        Assert.Equal(cans, _kit.Present);
        // Measures the greatest distance from the start, not the final one, so a can that has slid
        // back by the end still counts. Each must have covered nearly one gap between points.
        Assert.All(travelled, t => Assert.True(t >= Spacing * 0.9f, $"a can travelled at most {t} m"));
    }
}
