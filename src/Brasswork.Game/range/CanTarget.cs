using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Ranges;

/// <summary>
/// One can of the can range: blinks in, breaks into fragments when hit, blinks out.
/// <para>
/// What a can template must be: a root object carrying this component, its origin at the middle of
/// the can's base and its +Y up (<see cref="Align"/> stands the origin on the "Stand" surface). The
/// can is made of pieces: child objects that each carry their renderer(s) and one collider tagged
/// "target", and no Rigidbody. On a hit every collider's object becomes a free fragment with a
/// body of its own, so keep the pieces side by side under the root: a collider on the root, or a
/// piece nested under another piece, would drag the pieces below it along. Renderers without a
/// collider (a label, a ring) blink with the can but stay put when it breaks. The pieces stay
/// children of the can, so destroying the can clears its fragments too.
/// </para>
/// <para>
/// A can may instead carry a hidden child group named "fragments" (<see cref="FRAGMENTS_GROUP"/>) of
/// torn pieces with renderers only: then the whole can stays one solid piece until hit, and the hit
/// hides it and lets the torn pieces fly, each given a collider and a body of its own.
/// </para>
/// </summary>
public sealed class CanTarget : Component
{
    public const string TARGET_NAME = "10";
    public const string FRAGMENT_NAME = "Fragment";
    public const string FRAGMENTS_GROUP = "fragments";

    public const float FRAGMENT_MASS = 100f;
    /// <summary>
    /// Newtons for one physics step on a 100 kg piece: about 6 m/s at the hit point, fading to
    /// nothing a metre away, so the pieces of a life-size can tumble off the stand and stay in
    /// view for a moment instead of vanishing downrange.
    /// </summary>
    public const float EXPLOSION_FORCE = 30000f;
    public const float EXPLOSION_RADIUS = 1f;

    [NonSerialized] public List<Collider> myCols = [];
    [NonSerialized] public List<Renderer> myRenderers = [];
    [NonSerialized] public Blink? blink;
    [NonSerialized] public bool wasHit;
    [NonSerialized] public int prevTarget, nextTarget;
    [NonSerialized] public bool isMovementAllowed;
    [NonSerialized] public Action<CanTarget>? OnSpawn;
    [NonSerialized] public Action<CanTarget>? OnHit;

    // Waits started by DelayedAction: seconds left and what to run then.
    [NonSerialized] private readonly List<(float left, Action? action)> _delays = [];
    [NonSerialized] private readonly List<Action?> _due = [];
    [NonSerialized] private RaycastHit[] _standHits = new RaycastHit[16];

    // The torn pieces shown in place of the whole can when it breaks, if the can has them.
    [NonSerialized] private Transform? _shards;

    protected override void Awake()
    {
        _shards = Transform.Find(FRAGMENTS_GROUP);
        myCols = GetComponentsInChildren<Collider>(true);
        myRenderers = GetComponentsInChildren<Renderer>(true);
        if (_shards != null)
        {
            // The torn pieces are not part of the whole can: they neither blink with it nor score.
            myCols.RemoveAll(c => c.Transform.IsChildOf(_shards));
            myRenderers.RemoveAll(r => r.Transform.IsChildOf(_shards));
        }
        if (myCols.Count == 0)
            Log.Warning($"CanTarget '{Name}': the can has no colliders, so no shot can break it");
        if (myRenderers.Count == 0)
            Log.Warning($"CanTarget '{Name}': the can has no renderers, so it cannot be seen");
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_delays.Count > 0) RunDelays(dt);
        blink?.Evaluate(dt);
    }

    private void RunDelays(float dt)
    {
        _due.Clear();
        for (int i = _delays.Count - 1; i >= 0; i--)
        {
            var (left, action) = _delays[i];
            left -= dt;
            if (left <= 0f) { _due.Add(action); _delays.RemoveAt(i); }
            else _delays[i] = (left, action);
        }
        // Run in the order the waits were started.
        for (int i = _due.Count - 1; i >= 0; i--) _due[i]?.Invoke();
    }

    /// <summary>
    /// Puts the can on the spawn point's position and rotation, then lowers it along its own down
    /// axis onto the first surface tagged "Stand" below. False (the can left at the spawn point)
    /// when there is none.
    /// </summary>
    public bool Align(Transform spawnTr)
    {
        Transform.SetPositionAndRotation(spawnTr.Position, spawnTr.Rotation);
        var origin = Transform.Position;
        var down = -Transform.Up;
        int n = Physics.RaycastNonAlloc(origin, down, _standHits);
        while (n == _standHits.Length)
        {
            // Full: there may be a nearer stand among the hits left out; cast again with more room.
            _standHits = new RaycastHit[_standHits.Length * 2];
            n = Physics.RaycastNonAlloc(origin, down, _standHits);
            if (n < _standHits.Length) break;
        }
        for (int i = 0; i < n; i++)
        {
            var c = _standHits[i].Collider;
            if (c != null && c.SceneObject.CompareTag("Stand"))
            {
                Transform.Position = _standHits[i].Point;
                return true;
            }
        }
        return false;
    }

    /// <summary>Blinks the fresh can in, untouchable, and makes it solid when the blink ends.</summary>
    public void BlinkIntoSpawn(float blinkPeriod, float timeTotal)
    {
        SetColliders(false);
        blink = new Blink(blinkPeriod, timeTotal, () => SetRenderers(false), () => SetRenderers(true), Spawn);
    }

    /// <summary>Makes the can solid and scoring ("10"), shows it and tells the manager.</summary>
    public void Spawn()
    {
        foreach (var c in myCols)
        {
            if (c == null) continue;
            c.Enabled = true;
            c.SceneObject.Name = TARGET_NAME;
        }
        SetRenderers(true);
        OnSpawn?.Invoke(this);
    }

    /// <summary>Stops the can and its fragments, then blinks it out and destroys it.</summary>
    public void BlinkIntoDestroy(float blinkPeriod, float timeTotal)
    {
        SetColliders(false);
        foreach (var c in myCols)
        {
            var body = c?.SceneObject.GetComponent<Rigidbody>();
            if (body == null) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        SetRenderers(false);
        blink = new Blink(blinkPeriod, timeTotal, () => SetRenderers(true), () => SetRenderers(false),
            () => SceneObject.Destroy(SceneObject));
    }

    /// <summary>
    /// A shot met <paramref name="hitPart"/> at <paramref name="hitPoint"/>. The first hit on one of
    /// this can's colliders breaks the can: every piece is renamed "Fragment" (so it scores no more),
    /// gets a body and is blown away from the hit point. Later hits only push the fragment hit.
    /// </summary>
    public void CheckHit(Collider? hitPart, Vector3 hitPoint)
    {
        if (hitPart == null || !myCols.Contains(hitPart)) return;
        if (wasHit)
        {
            hitPart.SceneObject.GetComponent<Rigidbody>()?.AddExplosionForce(EXPLOSION_FORCE, hitPoint, EXPLOSION_RADIUS);
            return;
        }
        if (_shards != null && Shatter(hitPoint))
        {
            OnHit?.Invoke(this);
            wasHit = true;
            return;
        }
        foreach (var c in myCols)
        {
            if (c == null) continue;
            var piece = c.SceneObject;
            piece.Name = FRAGMENT_NAME;
            var body = piece.GetOrAddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.Mass = FRAGMENT_MASS;
            body.AddExplosionForce(EXPLOSION_FORCE, hitPoint, EXPLOSION_RADIUS);
        }
        OnHit?.Invoke(this);
        wasHit = true;
    }

    // Swaps the whole can for its torn pieces: each piece gets a collider round its own bounds (tagged as
    // the can was, named "Fragment" so it never pays) and a body, blown away from the hit point. From
    // here on the pieces are the can's colliders and renderers, so the blink-out and freeze act on them.
    private bool Shatter(Vector3 hitPoint)
    {
        var shards = _shards!;
        var pieces = new List<Renderer>();
        foreach (var r in shards.SceneObject.GetComponentsInChildren<Renderer>(true)) pieces.Add(r);
        if (pieces.Count == 0)
        {
            Log.Warning($"CanTarget '{Name}': its \"{FRAGMENTS_GROUP}\" group has no pieces; the whole can breaks as one piece");
            _shards = null;
            return false;
        }
        string tag = myCols.Count > 0 && myCols[0] != null ? myCols[0].SceneObject.Tag : "target";
        foreach (var c in myCols)
        {
            if (c == null) continue;
            c.Enabled = false;
            c.SceneObject.Name = FRAGMENT_NAME;
        }
        SetRenderers(false);
        shards.SceneObject.SetActive(true);
        var cols = new List<Collider>(pieces.Count);
        foreach (var r in pieces)
        {
            r.Enabled = true;
            var piece = r.SceneObject;
            piece.Name = FRAGMENT_NAME;
            piece.Tag = tag;
            var b = r.Bounds;
            var col = piece.AddComponent<SphereCollider>(c =>
            {
                c.Center = piece.Transform.InverseTransformPoint(b.Center);
                c.Radius = MathF.Max(0.004f, b.Extents.Length() * 0.6f);
            });
            cols.Add(col);
            var body = piece.GetOrAddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.Mass = FRAGMENT_MASS;
            body.AddExplosionForce(EXPLOSION_FORCE, hitPoint, EXPLOSION_RADIUS);
        }
        myCols = cols;
        myRenderers = pieces;
        return true;
    }

    /// <summary>Runs <paramref name="action"/> (if any) after max(0, delay) seconds of game time, while the can lives.</summary>
    public void DelayedAction(float delay, Action? action)
    {
        if (!float.IsFinite(delay))
        {
            Log.Warning($"CanTarget '{Name}': delay {delay} is not a number of seconds; running the action next frame");
            delay = 0f;
        }
        _delays.Add((Math.Max(0f, delay), action));
    }

    private void SetColliders(bool on)
    {
        foreach (var c in myCols)
            if (c != null) c.Enabled = on;
    }

    private void SetRenderers(bool on)
    {
        foreach (var r in myRenderers)
            if (r != null) r.Enabled = on;
    }

    /// <summary>
    /// Alternates two actions every <see cref="period"/> seconds, A first, then runs a final one when
    /// the total time is up.
    /// </summary>
    public sealed class Blink
    {
        public float period;
        public Action? actionA, actionB, cb;
        public float timer;
        public float nextSwitch;
        public Action? m_action;

        public Blink(float period, float timeTotal, Action? actionA, Action? actionB, Action? cb)
        {
            if (!float.IsFinite(period) || period <= 0f)
            {
                Log.Warning($"CanTarget.Blink: period {period} must be a positive number of seconds; blinking once over the whole time");
                period = float.IsFinite(timeTotal) && timeTotal > 0f ? timeTotal : 1f;
            }
            if (!float.IsFinite(timeTotal) || timeTotal <= 0f)
            {
                // A spent timer would never run the final action and leave the can half made.
                Log.Warning($"CanTarget.Blink: total {timeTotal} must be a positive number of seconds; ending on the next frame");
                timeTotal = 1e-6f;
            }
            this.period = period;
            this.actionA = actionA;
            this.actionB = actionB;
            this.cb = cb;
            timer = timeTotal;
            nextSwitch = timeTotal - period;
        }

        /// <summary>One frame of the sequence, on game time.</summary>
        public void Evaluate() => Evaluate(Time.DeltaTime);

        public void Evaluate(float deltaTime)
        {
            if (timer <= 0f) return;
            timer -= deltaTime;
            if (timer <= 0f)
            {
                cb?.Invoke();
                return;
            }
            if (timer < nextSwitch)
            {
                m_action = ReferenceEquals(m_action, actionA) && m_action != null ? actionB : actionA;
                m_action?.Invoke();
                nextSwitch -= period;
            }
        }
    }
}
