using R3;

namespace Brasswork.Engine;

/// <summary>A subsystem driven by the frame loop (tweens, physics, animation, audio, UI).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within each phase.</summary>
    int Order => 0;
    void FixedStep(float dt) { }
    /// <summary>Before Start and Update (input and pointer routing).</summary>
    void PreUpdate() { }
    /// <summary>After components' Update (timers, tweens, animation, audio).</summary>
    void Update() { }
    /// <summary>After components' LateUpdate (layout, render data).</summary>
    void LateUpdate() { }
    /// <summary>After destruction and scene operations (saving).</summary>
    void EndOfFrame() { }
    void OnPause(bool paused) { }
    void OnQuit() { }
}

public sealed class EngineOptions
{
    public IEnumerable<SceneBuilder> BuildList { get; init; } = [];
    public double FixedDeltaTime { get; init; } = 0.02;
    /// <summary>Game time never advances more than this in one frame (a stall does not fling objects).</summary>
    public double MaxDeltaTime { get; init; } = 1.0 / 3.0;
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    public ExceptionPolicy ExceptionPolicy { get; init; } = ExceptionPolicy.Log;
}

/// <summary>
/// The engine: scenes, the frame loop and the subsystems. One engine runs per process at a time and
/// is reachable as <see cref="Current"/>; one <see cref="Step"/> call advances exactly one frame.
/// Frame order: Start of newly enabled components, fixed steps (FixedUpdate, then physics), pre-update systems, Start, Update,
/// frame provider and timers, update systems, LateUpdate, late systems, end of frame (deferred
/// destruction, scene operations, end-of-frame systems).
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;
    private readonly List<IEngineSystem> _systems = [];
    private readonly Dictionary<Type, object> _services = [];
    private double _fixedAccumulator;
    private bool _disposed;
    private readonly List<IDisposable> _ownedDisposables = [];

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        ExceptionPolicy = options.ExceptionPolicy;
        _current = this;
        Time = new EngineTime { FixedDeltaTime = (float)options.FixedDeltaTime };
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this, options.BuildList);
        Resources = new ResourceRegistry();
        FrameProvider = new LoopFrameProvider();
        GameTime = new LoopTimeProvider("game");
        RealTime = new LoopTimeProvider("real");
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.DefaultTimeProvider = GameTime;
    }

    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running");
    public static Engine? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public ExceptionPolicy ExceptionPolicy { get; set; }
    public EngineTime Time { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; }
    internal Lifecycle Lifecycle { get; }
    public LoopFrameProvider FrameProvider { get; }
    /// <summary>Scaled game time: stands still while the time scale is 0. R3's default time provider.</summary>
    public LoopTimeProvider GameTime { get; }
    /// <summary>Real time: runs on while the game is paused.</summary>
    public LoopTimeProvider RealTime { get; }
    public bool InFrame { get; private set; }
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Frames per second the host should aim for; -1 lets it run free.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public int UpdatingComponentCount => Lifecycle.UpdatingCount;

    /// <summary>The persistent key-value store; the host attaches one before the game runs.</summary>
    public PrefsStore Prefs => TryGet<PrefsSystem>()?.Store
        ?? throw new InvalidOperationException("No preferences store is attached to the engine");

    public bool HasPrefs => TryGet<PrefsSystem>() != null;

    /// <summary>Attaches the store: written after quiet frames, on pause and on quit; disposed with the engine.</summary>
    public void AttachPrefs(PrefsStore store)
    {
        Set(new PrefsSystem(store));
        _ownedDisposables.Add(store);
    }

    /// <summary>Raised when sibling order or parents change (UI draw order caches listen).</summary>
    public event Action? HierarchyChanged;
    internal void RaiseHierarchyChanged() => HierarchyChanged?.Invoke();

    // ------------------------------------------------------------------ systems and services

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        return system;
    }

    public void RemoveSystem(IEngineSystem system) => _systems.Remove(system);

    /// <summary>The engine's one instance of a subsystem, created (and, for systems, added) on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _services[typeof(T)] = created;
        if (created is IEngineSystem system) AddSystem(system);
        return created;
    }

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Set<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var old) && old is IEngineSystem oldSystem) RemoveSystem(oldSystem);
        _services[typeof(T)] = service;
        if (service is IEngineSystem system) AddSystem(system);
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Advances one frame by <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(double realDeltaSeconds)
    {
        if (_disposed || InFrame) return;
        InFrame = true;
        try
        {
            double real = Math.Max(0, realDeltaSeconds);
            double game = Math.Min(real, Options.MaxDeltaTime) * Time.TimeScale;
            Time.BeginFrame(real, game);

            // Start comes before a component's first fixed step as well as its first update.
            Lifecycle.RunStarts();
            _fixedAccumulator += game;
            int steps = 0;
            double fixedDt = Time.FixedDeltaTime;
            while (_fixedAccumulator >= fixedDt - 1e-6 && fixedDt > 0)
            {
                if (steps++ >= Options.MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
                _fixedAccumulator -= fixedDt;
                Time.InFixedStep = true;
                Lifecycle.RunFixedUpdate();
                for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep((float)fixedDt);
                Time.InFixedStep = false;
            }

            for (int i = 0; i < _systems.Count; i++) _systems[i].PreUpdate();
            Lifecycle.RunStarts();
            Lifecycle.RunUpdate();
            FrameProvider.Run(Time.FrameCount);
            GameTime.Advance(game);
            RealTime.Advance(real);
            for (int i = 0; i < _systems.Count; i++) _systems[i].Update();
            Lifecycle.RunLateUpdate();
            for (int i = 0; i < _systems.Count; i++) _systems[i].LateUpdate();

            Lifecycle.ProcessDestroys();
            Scenes.EndOfFrame();
            for (int i = 0; i < _systems.Count; i++) _systems[i].EndOfFrame();
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
        }
    }

    /// <summary>The application lost or regained focus; components and systems hear of it (saves happen here).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.Broadcast(c => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
        foreach (var s in _systems.ToArray()) s.OnPause(paused);
    }

    /// <summary>Asks to quit: every component gets OnApplicationQuit, then systems (the store writes).</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Lifecycle.Broadcast(c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));
        foreach (var s in _systems.ToArray())
        {
            try { s.OnQuit(); }
            catch (Exception ex) { Log.Error($"{s.GetType().Name} failed on quit: {ex.Message}"); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (!QuitRequested) Quit();
        _disposed = true;
        foreach (var s in _services.Values)
            if (s is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception ex) { Log.Error($"{s.GetType().Name} failed to close: {ex.Message}"); }
            }
        foreach (var d in _ownedDisposables)
        {
            try { d.Dispose(); }
            catch (Exception ex) { Log.Error($"{d.GetType().Name} failed to close: {ex.Message}"); }
        }
        if (_current == this) _current = null;
    }
}

/// <summary>Frame time state of one engine.</summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    public float DeltaTime => InFixedStep ? FixedDeltaTime : GameDelta;
    public float GameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start.</summary>
    public double Now { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public double UnscaledNow { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public bool InFixedStep { get; internal set; }

    /// <summary>0 pauses game time; real time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void BeginFrame(double real, double game)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)real;
        GameDelta = (float)game;
        Now += game;
        UnscaledNow += real;
    }
}

/// <summary>Static access to the running engine's time, for game code.</summary>
public static class Time
{
    private static EngineTime T => Engine.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static double Now => T.Now;
    public static double UnscaledNow => T.UnscaledNow;
    public static long FrameCount => T.FrameCount;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
