/*
 * Turns a point in time into values written to a transform property or through a setter delegate,
 * or into the state of a sequence's items. Advance adds time, Render splits it into delay, loop
 * and position, and RenderAt eases and applies the value or drives the sequence. Begin runs on the
 * first RenderAt and reads the start values there, so the inputs, delay, loops and items must be
 * set before that. A sequence renders its children through the same Render, passing absolute times
 * that may also run backwards. Kill ends a tween, and Reset readies the pooled object for another
 * use under a new generation.
 */
using System.Numerics;

namespace Brasswork.Engine;

/// <summary>
/// Picks the delegate type that Getter and Setter are cast to in ReadV and WriteV. An Empty tween
/// writes no value, yet still runs its time and callbacks.
/// </summary>
internal enum TweenKind : byte { Empty, Float, Vector2, Vector3, Color, Quaternion, Sequence }

/// <summary>
/// None sends reads and writes through the Getter and Setter delegates instead of the transform.
/// </summary>
internal enum TransformProperty : byte { None, Position, LocalPosition, LocalScale, Rotation, LocalRotation }

/// <summary>Offsets added by relative moves of one transform property, so absolute moves keep them.</summary>
internal sealed class TweenChannel
{
    /// <summary>
    /// Running total of the changes relative moves have written. An absolute move compares it with
    /// its own ChannelStart to see what was added since it began.
    /// </summary>
    public Vector3 RelativeSum;
    public int Users;
}

/// <summary>
/// Holds either a callback or a child tween; Drive tests the callback first. As a struct it is
/// copied out of the list, so a change to Fired must be stored back.
/// </summary>
internal struct SequenceItem
{
    public double Start;
    public Tween? Tween;
    /// <summary>
    /// Compared with the tween's own generation in Child, so an item stops matching once its tween
    /// has been recycled.
    /// </summary>
    public int Generation;
    public Action? Callback;
    public bool Fired;
}

/// <summary>
/// One pooled tween (or sequence). Reached from outside only through <see cref="TweenHandle"/>, whose
/// generation must match; recycling bumps the generation so old handles go stale.
/// Time model: <see cref="Time"/> runs from 0 through the delay and then through the loops.
/// </summary>
internal sealed class Tween
{
    internal readonly TweenManager Manager;
    internal int Generation = 1;
    internal int ListIndex = -1;
    /// <summary>
    /// AtStart means the start state is already on show, which stops Render from repeating it
    /// during the delay. CompletedPass keeps a child's completion callback to one call per pass of
    /// its sequence.
    /// </summary>
    internal bool Alive, Killed, Playing, Started, CompletedPass, AtStart;
    internal Tween? Parent;

    internal float Delay, Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease = Easing.Default;
    internal TweenClock Clock;
    internal double Time;
    /// <summary>
    /// The loop rendered last, or -1 before the first render; RenderSequence compares it with the
    /// new loop to notice a change of pass.
    /// </summary>
    internal int LastLoop = -1;
    internal bool Relative;

    internal Action? OnCompleteAction, OnUpdateAction, OnKillAction;
    internal object? Target, Id;
    internal SceneObject? Link;
    internal Component? LinkComponent;

    internal TweenKind Kind;
    internal Delegate? Getter, Setter;
    internal bool FixedFrom;
    /// <summary>
    /// Input keeps the value as given, while From and To are worked out from it in Begin. Last is
    /// the value of the previous step, from which a relative tween takes its change.
    /// </summary>
    internal Vector4 From, To, Input, Last;
    internal Quaternion QFrom, QTo, QInput, QLast;
    internal bool EulerRelative;
    internal Vector3 EulerDelta;
    internal Transform? Transform;
    internal TransformProperty Property;
    internal int Axis = -1;
    internal TweenChannel? Channel;
    internal Vector3 ChannelStart;

    internal readonly List<SequenceItem> Items = [];
    internal double LastAddedStart;
    internal bool Locked;

    internal Tween(TweenManager manager) => Manager = manager;

    internal bool IsSequence => Kind == TweenKind.Sequence;

    /// <summary>
    /// Delay 0.5, duration 2 and 3 loops give 6.5: the delay is counted once, not per loop. A
    /// negative loop count means endless.
    /// </summary>
    internal double Length => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal bool LinkDestroyed =>
        (Link != null && Link.IsDestroyed) || (LinkComponent != null && LinkComponent.IsDestroyed);

    internal void Reset()
    {
        // Bumped rather than restored, since this is what makes old handles and sequence items
        // stale. The other fields go back to defaults so nothing leaks into the next use, and
        // dropping the delegates and targets lets them be collected.
        Generation++;
        ListIndex = -1;
        Alive = Killed = Playing = Started = CompletedPass = AtStart = false;
        Parent = null;
        Delay = Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Easing.Default;
        Clock = TweenClock.Game;
        Time = 0;
        LastLoop = -1;
        Relative = false;
        OnCompleteAction = OnUpdateAction = OnKillAction = null;
        Target = Id = null;
        Link = null;
        LinkComponent = null;
        Kind = TweenKind.Empty;
        Getter = Setter = null;
        FixedFrom = false;
        From = To = Input = Last = default;
        QFrom = QTo = QInput = QLast = Quaternion.Identity;
        EulerRelative = false;
        EulerDelta = default;
        Transform = null;
        Property = TransformProperty.None;
        Axis = -1;
        Channel = null;
        ChannelStart = default;
        Items.Clear();
        LastAddedStart = 0;
        Locked = false;
    }

    // ------------------------------------------------------------------ time

    /// <summary>Moves the clock on; true when the last loop has ended.</summary>
    internal bool Advance(double dt)
    {
        Time += dt;
        return Render(Time);
    }

    /// <summary>Shows the state at <paramref name="time"/>; true when that is past the last loop.</summary>
    internal bool Render(double time)
    {
        if (time < Delay)
        {
            // Rewound into the delay by a sequence: show the start again.
            if (Started && !AtStart) RenderAt(0, 0, false);
            // With delay 1, duration 2 and 3 loops, time 4 gives t = 3, so loop 1 at position 1;
            // time 7 gives k = 3 and ends the tween.
            return false;
        }
        double t = time - Delay;
        // Handled before the division below. A tween without duration shows its end state and
        // reports that it is done, even when set to loop forever.
        if (Duration <= 0f)
        {
            RenderAt(Loops < 0 ? 0 : Loops - 1, 0, true);
            return true;
        }
        double k = Math.Floor(t / Duration);
        if (Loops >= 0 && k >= Loops)
        {
            RenderAt(Loops - 1, Duration, true);
            return true;
        }
        // An endless tween can push k past the int range, so it is capped before the cast. The
        // position still uses the uncapped k.
        int loop = (int)Math.Min(k, int.MaxValue - 1);
        RenderAt(loop, t - k * Duration, false);
        return false;
    }

    /// <summary>Jumps to the end (the end of the current cycle when looping forever).</summary>
    internal void RenderEnd()
    {
        // An endless tween ends the cycle it is in, or the first if it has not rendered yet. With
        // delay 1, duration 2 and LastLoop 3, the time becomes 9.
        int loop = Loops < 0 ? Math.Max(LastLoop, 0) : Loops - 1;
        Time = Delay + (double)Duration * (loop + 1);
        RenderAt(loop, Duration, true);
    }

    private void RenderAt(int loop, double pos, bool end)
    {
        // Starting here rather than at creation means the current value is read after the delay,
        // including whatever other code wrote in the meantime.
        if (!Started) Begin();
        if (Kind == TweenKind.Sequence)
        {
            RenderSequence(loop, pos);
        }
        else if (Kind != TweenKind.Empty)
        {
            float p = Duration > 0f ? (float)(pos / Duration) : 1f;
            if (end) p = 1f;
            // Odd loops run backwards, so a yoyo with 2 loops finishes at p = 0, back on its start
            // value.
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
            // The ends bypass the curve, so rounding inside it cannot keep the tween from landing
            // on its exact start or end value.
            float e = p <= 0f ? 0f : p >= 1f ? 1f : Easing.Evaluate(Ease, p);
            Apply(e, LoopType == LoopType.Incremental ? loop : 0);
        }
        // Set after rendering, because RenderSequence needs the previous loop's number.
        LastLoop = loop;
        AtStart = loop == 0 && pos == 0 && !end;
        OnUpdateAction?.Invoke();
    }

    // ------------------------------------------------------------------ values

    private void Begin()
    {
        Started = true;
        switch (Kind)
        {
            case TweenKind.Sequence:
                Locked = true;
                SortItems();
                break;
            case TweenKind.Quaternion:
                // A relative turn starts with an identity QLast, since it has added no offset yet.
                QFrom = QLast = ReadQ();
                if (Relative) QLast = Quaternion.Identity;
                else QTo = QInput;
                break;
            case TweenKind.Empty:
                break;
            default:
                // With a given start nothing is read, and a relative input becomes an absolute
                // end: from 2 by 3 runs to 5. Leaving the switch here also skips the channel, so
                // offsets from relative moves are not added in.
                if (FixedFrom)
                {
                    To = Relative ? From + Input : Input;
                    Last = From;
                    break;
                }
                var cur = ReadV();
                if (Relative)
                {
                    // Delta mode: the eased offset's change is added each frame, so relative moves sum.
                    From = Vector4.Zero;
                    To = Input;
                    Last = Vector4.Zero;
                }
                else
                {
                    From = cur;
                    To = Input;
                    if (Axis >= 0)
                    {
                        // Only the chosen axis gets a new end value; the others start and end at
                        // the current one.
                        To = cur;
                        Set(ref To, Axis, Get(Input, Axis));
                    }
                    Last = From;
                }
                // Taken after the current value is read: From already contains the offsets so far,
                // and ChannelStart marks them as counted.
                if (Transform != null) AcquireChannel();
                break;
        }
    }

    private void Apply(float e, int cycle)
    {
        if (Kind == TweenKind.Quaternion)
        {
            ApplyRotation(e, cycle);
            return;
        }
        // Incremental loops shift the value by whole ranges: from 0 to 10 at e = 0.5 in cycle 2
        // gives 5 + 20 = 25.
        var v = From * (1f - e) + To * e;
        if (cycle != 0) v += (To - From) * cycle;
        if (Relative && !FixedFrom)
        {
            // With an input of 10, going from e = 0.2 to 0.5 adds 3 to whatever the property now
            // holds. When a Restart loop drops from e = 1 to 0.1 the change is -9, which takes the
            // earlier offset back.
            var delta = v - Last;
            Last = v;
            WriteV(ReadV() + delta);
            if (Channel != null) Channel.RelativeSum += new Vector3(delta.X, delta.Y, delta.Z);
            return;
        }
        Last = v;
        if (Channel != null)
        {
            // If a relative move has added 2 since this tween began, a value of 5 is written as 7.
            var offset = Channel.RelativeSum - ChannelStart;
            v += new Vector4(offset, 0f);
        }
        if (Axis >= 0)
        {
            // Reads the property again so that the other axes keep what other tweens or code have
            // written to them.
            var cur = ReadV();
            Set(ref cur, Axis, Get(v, Axis));
            v = cur;
        }
        WriteV(v);
    }

    private void ApplyRotation(float e, int cycle)
    {
        if (!Relative)
        {
            WriteQ(Quaternion.Slerp(QFrom, QTo, e));
            return;
        }
        // Scaling the angles keeps full turns: 360° at e = 0.5 is 180°, whereas the quaternion for
        // 360° is no turn at all and a slerp to it would not move. The slerp branch ignores the
        // cycle.
        var rel = EulerRelative
            ? Mathx.Euler(EulerDelta * (e + cycle))
            : Quaternion.Slerp(Quaternion.Identity, QInput, e);
        // Take back the last step's offset and add the new one, in local axes.
        var next = ReadQ() * Quaternion.Inverse(QLast) * rel;
        QLast = rel;
        WriteQ(next);
    }

    private void AcquireChannel()
    {
        // The properties that are summed as vectors get a channel; for others Channel stays null
        // and Apply adds no offset.
        if (Property is not (TransformProperty.Position or TransformProperty.LocalPosition or TransformProperty.LocalScale)) return;
        Channel = Manager.AcquireChannel(Transform!, Property);
        ChannelStart = Channel.RelativeSum;
    }

    private static float Get(Vector4 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };

    private static void Set(ref Vector4 v, int axis, float x)
    {
        switch (axis)
        {
            case 0: v.X = x; break;
            case 1: v.Y = x; break;
            case 2: v.Z = x; break;
            default: v.W = x; break;
        }
    }

    /// <summary>
    /// Packs each kind into a Vector4, padding unused parts with 0, so Apply can use the same
    /// arithmetic for them. WriteV unpacks it in the same order.
    /// </summary>
    private Vector4 ReadV()
    {
        switch (Kind)
        {
            case TweenKind.Float: return new Vector4(((Func<float>)Getter!)(), 0, 0, 0);
            case TweenKind.Vector2: var v2 = ((Func<Vector2>)Getter!)(); return new Vector4(v2, 0, 0);
            case TweenKind.Color: return ((Func<Color>)Getter!)().ToVector4();
            default:
                var v3 = Property switch
                {
                    TransformProperty.Position => Transform!.Position,
                    TransformProperty.LocalPosition => Transform!.LocalPosition,
                    TransformProperty.LocalScale => Transform!.LocalScale,
                    _ => ((Func<Vector3>)Getter!)(),
                };
                return new Vector4(v3, 0);
        }
    }

    private void WriteV(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Float: ((Action<float>)Setter!)(v.X); break;
            case TweenKind.Vector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Color: ((Action<Color>)Setter!)(new Color(v.X, v.Y, v.Z, v.W)); break;
            default:
                var v3 = new Vector3(v.X, v.Y, v.Z);
                switch (Property)
                {
                    case TransformProperty.Position: Transform!.Position = v3; break;
                    case TransformProperty.LocalPosition: Transform!.LocalPosition = v3; break;
                    case TransformProperty.LocalScale: Transform!.LocalScale = v3; break;
                    default: ((Action<Vector3>)Setter!)(v3); break;
                }
                break;
        }
    }

    private Quaternion ReadQ() => Property switch
    {
        TransformProperty.Rotation => Transform!.Rotation,
        TransformProperty.LocalRotation => Transform!.LocalRotation,
        _ => ((Func<Quaternion>)Getter!)(),
    };

    private void WriteQ(Quaternion q)
    {
        switch (Property)
        {
            case TransformProperty.Rotation: Transform!.Rotation = q; break;
            case TransformProperty.LocalRotation: Transform!.LocalRotation = q; break;
            default: ((Action<Quaternion>)Setter!)(q); break;
        }
    }

    // ------------------------------------------------------------------ sequences

    private void SortItems()
    {
        // Stable insertion sort by start time; sequences are short.
        for (int i = 1; i < Items.Count; i++)
        {
            var item = Items[i];
            int j = i - 1;
            // The strict comparison leaves items with equal starts in the order they were added,
            // so callbacks at the same time fire in that order.
            while (j >= 0 && Items[j].Start > item.Start)
            {
                Items[j + 1] = Items[j];
                j--;
            }
            Items[j + 1] = item;
        }
    }

    private bool Forward(int loop) => LoopType != LoopType.Yoyo || (loop & 1) == 0;

    private void RenderSequence(int loop, double pos)
    {
        bool forward = Forward(loop);
        if (LastLoop >= 0 && LastLoop != loop)
        {
            // Finish the pass that was running, then set up the next one.
            bool lastForward = Forward(LastLoop);
            // A frame rarely lands exactly on the end of a pass. Driving to it first fires the
            // callbacks and completions that lie between the last frame and that end.
            Drive(lastForward ? Duration : 0, lastForward);
            if (Killed) return;
            // Rewinds the started children to their beginnings before the next pass. A yoyo skips
            // this because its next pass sets out from the end just reached.
            if (LoopType != LoopType.Yoyo) Drive(0, false);
            ResetPass();
        }
        // Positions count from the start of the pass, so a backward yoyo pass is mirrored: with
        // duration 4, position 1 drives the items to time 3.
        Drive(forward ? pos : Duration - pos, forward);
    }

    /// <summary>A new pass of the enclosing loop: callbacks and completions may run again.</summary>
    private void ResetPass()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            item.Fired = false;
            Items[i] = item;
            if (Child(item) is { } c)
            {
                c.CompletedPass = false;
                // Nested sequences are reset too, or their callbacks would stay marked as fired in
                // the next pass.
                if (c.IsSequence) c.ResetPass();
            }
        }
    }

    /// <summary>
    /// Gives null for callback items, recycled tweens and killed ones, so callers can simply pass
    /// over them.
    /// </summary>
    private Tween? Child(in SequenceItem item) =>
        item.Tween != null && item.Tween.Generation == item.Generation && !item.Tween.Killed ? item.Tween : null;

    /// <summary>Brings every item to sequence time <paramref name="at"/>; callbacks fire only going forward.</summary>
    private void Drive(double at, bool forward)
    {
        int n = Items.Count;
        for (int k = 0; k < n; k++)
        {
            // Going backwards visits later items first, so where items share a property the
            // earliest one visited writes last.
            int i = forward ? k : n - 1 - k;
            var item = Items[i];
            if (item.Callback != null)
            {
                if (!forward || item.Fired || item.Start > at) continue;
                item.Fired = true;
                // Stored before the call, so the item stays marked as fired even if the callback
                // throws.
                Items[i] = item;
                item.Callback();
                // The callback may have killed this sequence, in which case no further items may
                // be driven.
                if (Killed) return;
                continue;
            }
            var child = Child(item);
            if (child == null) continue;
            if (child.LinkDestroyed)
            {
                // Ends just this child; the remaining items play on.
                child.Kill();
                continue;
            }
            double rel = at - item.Start;
            if (rel < 0 && !child.Started) continue; // not begun: its start values are read when it begins
            // A child at start 2 with length 1 gets 0.5 at time 2.5 and 1 at time 5. The clamp
            // thus shows its final state even when a frame jumps past it, and the check below
            // skips it while its time stays the same.
            double ct = Math.Clamp(rel, 0, child.Length);
            if (child.Started && ct == child.Time) continue;
            child.Time = ct;
            bool done = child.Render(ct);
            // A child that is done is not killed, because a later loop or a rewind may have to
            // render it again.
            if (done && forward && !child.CompletedPass && !child.Killed)
            {
                child.CompletedPass = true;
                child.OnCompleteAction?.Invoke();
            }
            if (Killed) return;
        }
    }

    // ------------------------------------------------------------------ ending

    /// <summary>Reached the end: completion callback, then the tween ends.</summary>
    internal void Finish()
    {
        if (Killed) return;
        CompletedPass = true;
        // Runs while the tween is still alive. If the callback kills it, the Kill below returns at
        // once.
        OnCompleteAction?.Invoke();
        Kill();
    }

    internal void Kill()
    {
        if (!Alive || Killed) return;
        // Set before any callback runs, so a nested Kill does nothing and the loops in Drive see
        // the flag and stop.
        Killed = true;
        Playing = false;
        // Only a tween without a parent is reported to the manager; children are killed by the
        // loop below.
        if (Parent == null) Manager.OnKilled(this);
        for (int i = 0; i < Items.Count; i++)
            if (Child(Items[i]) is { } c) c.Kill();
        var onKill = OnKillAction;
        // Cleared before the call, so the callback cannot run a second time.
        OnKillAction = null;
        if (onKill != null)
        {
            try { onKill(); }
            catch (Exception ex)
            {
                // The exception is reported in either case, and passed on to the caller only if
                // the manager asks for that.
                Manager.Report(this, ex);
                if (Manager.Rethrow) throw;
            }
        }
    }
}
