using Brasswork.Engine;
using R3;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// Named pools of reusable objects, each carrying a <see cref="VItem"/>. A request reuses a free
/// (not in use) item of the pool or makes a new one from the pool's template; a sweep every 10 s
/// destroys items left unused for <see cref="timeAutoClearPool"/> seconds. One component sets the
/// pools up; everyone else uses the static operations.
/// </summary>
public sealed class VPool : Component
{
    /// <summary>Seconds between two sweeps, whatever the clear time is.</summary>
    public const float SWEEP_INTERVAL = 10f;

    /// <summary>One pool: its name, the template of its objects, where they go, and the items made so far.</summary>
    public sealed class Pool
    {
        public string name = "";
        /// <summary>Must carry a <see cref="VItem"/>.</summary>
        public SceneObject? template;
        public Transform? parent;
        public List<VItem> items = [];
    }

    public List<Pool> poolSetupList = [];
    /// <summary>An item unused for at least this long is swept; 0 or less switches the sweep off.</summary>
    public float timeAutoClearPool;

    /// <summary>The running engine's live pools: a copy of the setup list of the last pool component created.</summary>
    public static List<Pool> poolList
    {
        get => GameServices.Of<PoolService>().Pools;
        set => GameServices.Of<PoolService>().Pools = value ?? [];
    }

    [NonSerialized] private EngineCore? _engine;

    protected override void Awake()
    {
        _engine = EngineCore.Current;
        var service = _engine.Get<PoolService>();
        service.Pools = new List<Pool>(poolSetupList);

        // The engine's own stream: items of another engine never reach this component.
        service.ItemDestroyed.Subscribe(this, static (item, self) => RemoveItem(item)).AddTo(this);

        if (timeAutoClearPool > 0f)
            Observable.Interval(TimeSpan.FromSeconds(SWEEP_INTERVAL), _engine.GameTime)
                .Subscribe(this, static (_, self) => self.ClearNotUseItemPool())
                .AddTo(this);
    }

    /// <summary>A free item of the named pool, made if there is none; null when no pool has the name.</summary>
    public static VItem? GetItem(string namePool, bool enable = true)
    {
        var pool = FindPool(namePool);
        if (pool == null) return null;

        VItem? item = null;
        for (int i = 0; i < pool.items.Count; i++)
        {
            var candidate = pool.items[i];
            if (!candidate.IsAlive())
            {
                // Destroyed from outside (its scene went away): it can never be handed out again.
                pool.items.RemoveAt(i--);
                continue;
            }
            if (!candidate.isActive.Value) { item = candidate; break; }
        }

        if (item == null)
        {
            item = AddItem(pool);
            if (item == null) return null;
        }
        else item.Transform.SetAsLastSibling();

        if (enable) item.SceneObject.SetActive(true);
        // Handed out hidden, or made from a hidden template: it is in use all the same.
        if (!item.isActive.Value) item.isActive.Value = true;
        return item;
    }

    /// <summary>Takes the item out of its pool and destroys its object; nothing when no pool has its name.</summary>
    public static void RemoveItem(VItem itm)
    {
        if (itm == null) return;
        var pool = FindPool(itm.nameItem);
        if (pool == null) return;
        pool.items.Remove(itm);
        SceneObject.Destroy(itm.SceneObject);
    }

    /// <summary>A new item from the pool's template, under the pool's parent.</summary>
    internal static VItem? AddItem(Pool pool)
    {
        if (!pool.template.IsAlive() || pool.template!.GetComponent<VItem>() == null)
        {
            Log.Error($"Пул {pool.name}: нет шаблона с VItem");
            return null;
        }
        var obj = SceneObject.Instantiate(pool.template, pool.parent);
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var item = obj.GetComponent<VItem>()!;
        item.nameItem = pool.name;
        pool.items.Add(item);
        return item;
    }

    /// <summary>The sweep: destroys every hidden, free item unused for at least the clear time.</summary>
    public void ClearNotUseItemPool()
    {
        // A pool component left behind by an earlier engine must not sweep this one's pools.
        if (_engine == null || !ReferenceEquals(_engine, EngineCore.CurrentOrNull)) return;
        float now = (float)_engine.Time.Now;
        var poolList = _engine.Get<PoolService>().Pools;
        var stale = new List<VItem>();
        for (int p = 0; p < poolList.Count; p++)
        {
            var items = poolList[p].items;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.IsAlive()) { stale.Add(item); continue; } // destroyed from outside: just drop it
                if (item.SceneObject.ActiveInHierarchy || item.isNotDestroy) continue;
                // Handed out without being shown: the holder still means to use it.
                if (item.isActive.Value) continue;
                if (now - item.lastUseTime >= timeAutoClearPool) stale.Add(item);
            }
        }
        for (int i = 0; i < stale.Count; i++) RemoveItem(stale[i]);
    }

    private static Pool? FindPool(string namePool)
    {
        var poolList = EngineCore.CurrentOrNull?.Get<PoolService>().Pools;
        if (poolList == null) return null;
        for (int i = 0; i < poolList.Count; i++)
            if (poolList[i].name == namePool) return poolList[i];
        return null;
    }
}
