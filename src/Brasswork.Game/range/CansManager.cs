using Brasswork.Engine;
using Brasswork.Game.App;

namespace Brasswork.Game.Ranges;

/// <summary>
/// Keeps cans standing at the spawn points of the can range, in the target mode chosen: four still
/// cans, four cans sliding along the row, or one can at a time. Broken cans are replaced once they
/// are gone, except in the one-at-a-time mode, where the aiming pad re-applies the mode instead.
/// <para>
/// Scene contract: <see cref="canSpawns"/>' children are the spawn points, in rising world x, a few
/// centimetres above a surface whose collider is tagged "Stand" (the can is lowered onto it); the
/// cans are made under <see cref="canSpawns"/>' parent. Each of <see cref="canTemplates"/> has a
/// <see cref="CanTarget"/> (its doc comment says how a can is put together). Four cans need ten
/// spawn points to always find room (each blocks its own index and both neighbours).
/// </para>
/// </summary>
public sealed class CansManager : Component
{
    public const int MODE_STATIC = 0, MODE_MOVING = 1, MODE_RANDOM = 2;

    /// <summary>Sliding speed of moving cans along world x, m/s: one 0.4 m hop in half a second, a ten-point row in about five.</summary>
    public const float MOVE_SPEED = 0.8f;
    /// <summary>Spin of moving cans about their own up axis, degrees per second.</summary>
    public const float ROTATE_SPEED = 100f;
    public const int MAX_CANS = 4;

    public const float BLINK_PERIOD = 0.1f;
    public const float BLINK_TIME = 0.5f;
    /// <summary>A broken can lies this long before it blinks out.</summary>
    public const float BROKEN_TIME = 3f;

    /// <summary>Its children, in child order (rising world x), are the spawn points.</summary>
    public SceneObject? canSpawns;
    /// <summary>The can models; each has a <see cref="CanTarget"/>.</summary>
    public List<SceneObject> canTemplates = [];

    [NonSerialized] public List<Transform>? allSpawns;
    [NonSerialized] public List<CanTarget> presentCans = [];
    [NonSerialized] public int currentMode;
    [NonSerialized] public PseudoRandom? randomSpawnIndex, randomTemplateIndex;
    [NonSerialized] public Random random = new();

    [NonSerialized] private Action<CanTarget>? _dispatch, _onHit;

    /// <summary>The cached manager of this engine, if any.</summary>
    public static CansManager? m_instance
    {
        get => Brasswork.Engine.Engine.CurrentOrNull?.Get<CansService>().Cached;
        set { var e = Brasswork.Engine.Engine.CurrentOrNull; if (e != null) e.Get<CansService>().Cached = value; }
    }

    /// <summary>
    /// The can range's manager while its object is active in a loaded scene, else null. Found on
    /// first use (an active one before a hidden one) and again once the cached one is destroyed.
    /// </summary>
    public static CansManager? Instance
    {
        get
        {
            var engine = Brasswork.Engine.Engine.CurrentOrNull;
            if (engine == null) return null;
            var service = engine.Get<CansService>();
            var cached = service.Cached;
            if (cached == null || cached.IsDestroyed)
            {
                // Hidden ones are kept too (the can range is loaded but not on show while another range
                // is): searching the scenes again every frame until it shows would cost each frame.
                cached = null;
                foreach (var m in engine.Scenes.FindAll<CansManager>(includeInactive: true))
                {
                    if (m.IsDestroyed) continue;
                    if (cached == null || (m.SceneObject.ActiveInHierarchy && !cached.SceneObject.ActiveInHierarchy)) cached = m;
                }
                service.Cached = cached;
            }
            return cached != null && !cached.IsDestroyed && cached.SceneObject.ActiveInHierarchy ? cached : null;
        }
    }

    protected override void Start() => EnsureDraws();

    /// <summary>The draws over spawn points and can models, made once the scene is complete.</summary>
    private bool EnsureDraws()
    {
        if (randomSpawnIndex == null)
        {
            int spawns = canSpawns?.Transform.ChildCount ?? 0;
            if (spawns == 0) Log.Error($"CansManager '{Name}': no spawn points (canSpawns {(canSpawns == null ? "is not set" : "has no children")}); no cans can stand");
            randomSpawnIndex = new PseudoRandom(spawns, random);
        }
        if (randomTemplateIndex == null)
        {
            if (canTemplates.Count == 0) Log.Error($"CansManager '{Name}': no can templates; no cans can stand");
            randomTemplateIndex = new PseudoRandom(canTemplates.Count, random);
        }
        return canSpawns != null && canSpawns.Transform.ChildCount > 0 && canTemplates.Count > 0;
    }

    /// <summary>Switches to a target mode (the aiming pad's numbers); re-applying the one-at-a-time mode blinks the can out and puts up a new one.</summary>
    public void InitMode(int targetMode)
    {
        if (targetMode == MODE_RANDOM && currentMode == MODE_RANDOM)
        {
            foreach (var can in presentCans)
                if (can.IsAlive()) can.BlinkIntoDestroy(BLINK_PERIOD, BLINK_TIME);
            SpawnCan();
            return;
        }
        if (targetMode is < MODE_STATIC or > MODE_RANDOM)
            Log.Warning($"CansManager: target mode {targetMode} is none of 0, 1, 2; its cans stand still");
        foreach (var can in presentCans)
            if (can != null) can.SceneObject.Destroy();
        presentCans.Clear();
        currentMode = targetMode;
        int count = targetMode != MODE_RANDOM ? MAX_CANS : 1;
        for (int i = 0; i < count; i++) SpawnCan();
    }

    /// <summary>Hands a shot's hit to every can still there; the can decides whether it was hit.</summary>
    public void CheckHit(RaycastHit hit)
    {
        foreach (var can in presentCans)
            if (can.IsAlive()) can.CheckHit(hit.Collider, hit.Point);
    }

    protected override void Update()
    {
        int removed = presentCans.RemoveAll(static c => !c.IsAlive());
        if (currentMode == MODE_RANDOM) return;
        for (int i = 0; i < removed; i++) SpawnCan();
        if (currentMode != MODE_MOVING) return;
        for (int i = 0; i < presentCans.Count; i++)
        {
            var can = presentCans[i];
            if (can.isMovementAllowed) Dispatch(can);
        }
    }

    /// <summary>Puts up one can from a drawn template at a drawn spawn point clear of the other cans; null when it cannot.</summary>
    public CanTarget? SpawnCan()
    {
        if (!EnsureDraws()) return null;
        allSpawns ??= BuildSpawns();
        int spawnIndex = DrawFreeSpawn();
        // With no free index the spawn would draw forever: skip it instead, and say so.
        if (spawnIndex < 0)
        {
            Log.Warning($"CansManager '{Name}': no spawn point is clear of the {presentCans.Count} cans standing ({allSpawns.Count} points); a can is left out");
            return null;
        }

        int templateIndex = randomTemplateIndex!.Next;
        var template = templateIndex < canTemplates.Count ? canTemplates[templateIndex] : null;
        if (template == null)
        {
            Log.Error($"CansManager '{Name}': can template {templateIndex} is missing; a can is left out");
            return null;
        }
        // Beside the spawn row, in the range's own scene (not the active one) when the row is a root.
        var templates = Brasswork.Engine.Engine.Current.Get<Templates>();
        var parent = canSpawns!.Transform.Parent;
        var copy = parent != null || canSpawns.Scene == null
            ? templates.Instantiate(template, parent)
            : templates.Instantiate(template, canSpawns.Scene);
        var can = copy.GetComponent<CanTarget>();
        if (can == null)
        {
            Log.Error($"CansManager '{Name}': can template '{template.Name}' has no CanTarget; a can is left out");
            SceneObject.Destroy(copy);
            return null;
        }

        can.prevTarget = can.nextTarget = spawnIndex;
        can.isMovementAllowed = false;
        if (!can.Align(allSpawns[spawnIndex]))
        {
            // A can with nothing under it would float in the air and never be cleared: drop it.
            Log.Warning($"CansManager '{Name}': no \"Stand\" surface below spawn point {spawnIndex} ('{allSpawns[spawnIndex].Name}'); the can is removed");
            SceneObject.Destroy(copy);
            return null;
        }
        Register(can);
        can.BlinkIntoSpawn(BLINK_PERIOD, BLINK_TIME);
        return can;
    }

    private List<Transform> BuildSpawns()
    {
        var list = new List<Transform>(canSpawns!.Transform.ChildCount);
        for (int i = 0; i < canSpawns.Transform.ChildCount; i++) list.Add(canSpawns.Transform.GetChild(i));
        for (int i = 1; i < list.Count; i++)
            if (list[i].Position.X <= list[i - 1].Position.X)
            {
                Log.Warning($"CansManager '{Name}': spawn point {i} ('{list[i].Name}') is not right of the one before it; moving cans may turn early");
                break;
            }
        return list;
    }

    /// <summary>A drawn spawn index clear of every present can, or −1 when there is none.</summary>
    private int DrawFreeSpawn()
    {
        int count = allSpawns!.Count;
        // As many draws as there are points (each rejected draw still shifts the weights), then a scan.
        for (int attempt = 0; attempt < count; attempt++)
        {
            int index = randomSpawnIndex!.Next;
            if (index < count && IsClearForSpawn(index)) return index;
        }
        for (int index = 0; index < count; index++)
            if (IsClearForSpawn(index)) return index;
        return -1;
    }

    private bool IsClearForSpawn(int index)
    {
        foreach (var can in presentCans)
            if (Math.Abs(can.prevTarget - index) <= 1 || can.nextTarget == index) return false;
        return true;
    }

    /// <summary>Takes a new can into the present ones and wires its spawn and hit reactions.</summary>
    public void Register(CanTarget can)
    {
        presentCans.Add(can);
        can.OnSpawn = _dispatch ??= Dispatch;
        can.OnHit = _onHit ??= static c =>
        {
            c.isMovementAllowed = false;
            c.DelayedAction(BROKEN_TIME, () => c.BlinkIntoDestroy(BLINK_PERIOD, BLINK_TIME));
        };
    }

    /// <summary>One frame of a moving can: on arrival pick the next free neighbour (turning at the row's ends), then slide and spin.</summary>
    public void Dispatch(CanTarget can)
    {
        if (currentMode != MODE_MOVING || allSpawns == null) return;
        can.isMovementAllowed = true;
        int a = Math.Sign(can.nextTarget - can.prevTarget);
        if ((uint)can.nextTarget >= (uint)allSpawns.Count)
        {
            Log.Warning($"CansManager '{Name}': can '{can.Name}' heads for spawn point {can.nextTarget}, which does not exist; it stops");
            can.isMovementAllowed = false;
            return;
        }
        float d = allSpawns[can.nextTarget].Position.X - can.Transform.Position.X;
        bool arrived = a < 0 ? d >= 0f : d <= 0f;
        if (arrived)
        {
            can.prevTarget = can.nextTarget;
            int b = a != 0 ? a : (random.NextDouble() - 0.5 >= 0 ? 1 : -1);
            if (IsFree(can.nextTarget + b)) can.nextTarget += b;
            else if (IsFree(can.nextTarget - b)) can.nextTarget -= b;
            else return;
        }
        float dt = Time.DeltaTime;
        can.Transform.Translate(new System.Numerics.Vector3(a * MOVE_SPEED * dt, 0f, 0f), inWorldSpace: true);
        can.Transform.Rotate(new System.Numerics.Vector3(0f, a * ROTATE_SPEED * dt, 0f));
    }

    private bool IsFree(int index)
    {
        if (index < 0 || index >= allSpawns!.Count) return false;
        foreach (var can in presentCans)
            if (can.prevTarget == index || can.nextTarget == index) return false;
        return true;
    }
}
