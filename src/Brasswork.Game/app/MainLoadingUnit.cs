using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// Runs the boot (location scenes one after another, then the menu, then the loading scene goes) and
/// every switch between menu and game, with a progress bar over it. Kept alive across scene loads,
/// together with its overlay and notice, which are its children.
/// </summary>
public sealed class MainLoadingUnit : Component
{
    public const float HealthNoticeSeconds = 2f;

    public int sceneIndexLoading;
    public int sceneIndexMain = 1;
    public int sceneIndexGame = 2;
    /// <summary>Location scenes, in load order.</summary>
    public int[] sceneIndicesAdditive = [];
    public SceneObject? loadingView;
    public Image? loadProgressImage;
    public SceneObject? health;
    public bool isVisualProgress;
    /// <summary>The operations the bar shows; an empty entry counts 0.</summary>
    public List<SceneOperation?> visualOperations = [];

    private enum Phase { Idle, LoadLocations, WaitFrame, UnloadPrevious }
    private enum Switch { Boot, ToGame, ToMain }

    private Phase _phase;
    private Switch _switch;
    private int _nextLocation;
    private long _resumeFrame;
    private SceneOperation? _waiting;
    private int _targetScene, _previousScene;
    private IDisposable? _noticeTimer;

    public static MainLoadingUnit? Instance => SceneSingleton<MainLoadingUnit>.Instance;

    /// <summary>True while a boot or a switch is running.</summary>
    public bool IsSwitching => _phase != Phase.Idle;

    /// <summary>At application start: anything but the loading scene is replaced by it.</summary>
    public static void Initialize()
    {
        var scenes = Engine.Current.Scenes;
        if (scenes.ActiveScene.Name != GameScenes.LoadingSceneName)
            scenes.LoadScene(GameScenes.LoadingSceneName);
    }

    protected override void Awake()
    {
        if (SceneObject.IsDestroyed) return;
        if (SceneSingleton<MainLoadingUnit>.Instance == null) SceneSingleton<MainLoadingUnit>.Set(this);
    }

    protected override void Start()
    {
        // The host bridge is up: its object woke with the loading scene.
        var channel = Constant.getChannel();
        BootChannel.StoreLanguage(channel);
        if (BootChannel.SkipsHealthNotice(channel))
        {
            health?.SetActive(false);
            goNext();
        }
        else
        {
            health?.SetActive(true);
            // Real time: a paused game must not hold the notice for ever.
            _noticeTimer = Observable.Timer(TimeSpan.FromSeconds(HealthNoticeSeconds), Engine.Current.RealTime)
                .Subscribe(this, static (_, self) => { self._noticeTimer = null; self.goNext(); })
                .AddTo(this);
        }
    }

    protected override void Update()
    {
        if (_phase != Phase.Idle) Run();
        if (isVisualProgress) UpdateBar();
    }

    // ------------------------------------------------------------------ operations

    /// <summary>Starts the boot load: every location scene, then the menu, then the loading scene goes.</summary>
    public void goNext()
    {
        Log.Info("goNext");
        if (RefuseWhileSwitching("goNext")) return;
        _noticeTimer?.Dispose();
        _noticeTimer = null;
        visualOperations = [];
        for (int i = 0; i < sceneIndicesAdditive.Length; i++) visualOperations.Add(null);
        StartOverlay();
        _switch = Switch.Boot;
        _nextLocation = 0;
        _waiting = null;
        _phase = Phase.LoadLocations;
        Run();
        UpdateBar();
    }

    /// <summary>From the menu to the game scene.</summary>
    public void LoadGame()
    {
        Log.Info("LoadGame");
        BeginSwitch(Switch.ToGame, sceneIndexGame, sceneIndexMain);
    }

    /// <summary>From the game scene back to the menu.</summary>
    public void LoadMain()
    {
        Log.Info("LoadMain");
        BeginSwitch(Switch.ToMain, sceneIndexMain, sceneIndexGame);
    }

    private void BeginSwitch(Switch kind, int target, int previous)
    {
        health?.SetActive(false);
        if (RefuseWhileSwitching(kind == Switch.ToGame ? "LoadGame" : "LoadMain")) return;
        if (Engine.Current.Scenes.GetSceneByBuildIndex(target) != null)
        {
            Log.Warning($"Scene #{target} is already loaded; nothing to switch");
            return;
        }
        visualOperations.Add(null);
        StartOverlay();
        _switch = kind;
        _targetScene = target;
        _previousScene = previous;
        _resumeFrame = Engine.Current.Time.FrameCount + 1;
        _phase = Phase.WaitFrame;
        UpdateBar();
    }

    /// <summary>A second request during a switch would load a scene twice.</summary>
    private bool RefuseWhileSwitching(string operation)
    {
        if (_phase == Phase.Idle) return false;
        Log.Warning($"{operation} ignored: a scene switch is already running");
        return true;
    }

    // ------------------------------------------------------------------ the sequence

    /// <summary>Moves the running sequence as far as it can go this frame.</summary>
    private void Run()
    {
        var scenes = Engine.Current.Scenes;
        while (true)
        {
            switch (_phase)
            {
                case Phase.LoadLocations:
                    if (_waiting != null)
                    {
                        if (!_waiting.IsDone) return;
                        _waiting = null;
                        _nextLocation++;
                    }
                    if (_nextLocation < sceneIndicesAdditive.Length)
                    {
                        var op = scenes.LoadSceneAsync(sceneIndicesAdditive[_nextLocation], LoadSceneMode.Additive);
                        if (op == null) { _nextLocation++; continue; } // not in the build list; logged
                        visualOperations[_nextLocation] = op;
                        _waiting = op;
                        return;
                    }
                    _targetScene = sceneIndexMain;
                    scenes.LoadScene(sceneIndexMain, LoadSceneMode.Additive);
                    _waiting = scenes.UnloadSceneAsync(sceneIndexLoading);
                    _phase = Phase.UnloadPrevious;
                    if (_waiting != null) return;
                    continue;

                case Phase.WaitFrame:
                    if (Engine.Current.Time.FrameCount < _resumeFrame) return;
                    scenes.LoadScene(_targetScene, LoadSceneMode.Additive);
                    _waiting = scenes.UnloadSceneAsync(_previousScene);
                    _phase = Phase.UnloadPrevious;
                    if (_waiting != null) return;
                    continue;

                case Phase.UnloadPrevious:
                    if (_waiting != null && !_waiting.IsDone) return;
                    _waiting = null;
                    Finish();
                    return;

                default:
                    return;
            }
        }
    }

    private void Finish()
    {
        var scenes = Engine.Current.Scenes;
        var target = scenes.GetSceneByBuildIndex(_targetScene);
        if (target != null) scenes.SetActiveScene(target);
        else Log.Error($"Scene #{_targetScene} did not load");
        if (_switch == Switch.ToMain)
        {
            Log.Info("_LoadMain");
            Brasswork.Game.UI.GameTimer.isStartTimer = false;
        }
        // The notice covers the whole screen: left up over the menu, the menu could never be used.
        if (_switch == Switch.Boot) health?.SetActive(false);
        _phase = Phase.Idle;
        FinishOverlay();
    }

    // ------------------------------------------------------------------ overlay and bar

    private void StartOverlay()
    {
        loadingView?.SetActive(true);
        if (loadProgressImage != null) loadProgressImage.FillAmount = 0f;
        isVisualProgress = true;
    }

    private void FinishOverlay()
    {
        isVisualProgress = false;
        visualOperations.Clear();
        loadingView?.SetActive(false);
    }

    /// <summary>The mean progress of the shown operations; entries not started count 0.</summary>
    public float VisualProgress
    {
        get
        {
            int n = visualOperations.Count;
            if (n == 0) return 0f;
            float sum = 0f;
            for (int i = 0; i < n; i++) sum += visualOperations[i]?.Progress ?? 0f;
            return sum / n;
        }
    }

    private void UpdateBar()
    {
        if (loadProgressImage != null) loadProgressImage.FillAmount = VisualProgress;
    }
}
