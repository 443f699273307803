namespace Brasswork.Engine.Testing;

/// <summary>
/// Runs the engine headless for tests: a fixed frame time, a store in a private temporary data
/// folder, and captured log lines. Restarting keeps the data folder, as a relaunch would.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly Func<IEnumerable<SceneBuilder>> _buildList;
    private readonly Action<Engine>? _configure;
    private readonly bool _ownsFolder;

    public TestHost(IEnumerable<SceneBuilder>? buildList = null, double frameTime = 1.0 / 60.0,
        string? dataFolder = null, Action<Engine>? configure = null)
    {
        var scenes = buildList?.ToList() ?? [];
        _buildList = () => scenes;
        _configure = configure;
        FrameTime = frameTime;
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "brasswork-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Logs = new CaptureLogSink();
        Log.AddSink(Logs);
        Engine = Start();
    }

    public Engine Engine { get; private set; }
    public string DataFolder { get; }
    public double FrameTime { get; set; }
    public CaptureLogSink Logs { get; }
    public PrefsStore Prefs => Engine.Prefs;

    private Engine Start()
    {
        var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw, BuildList = _buildList() });
        engine.Get<ApplicationState>().DataFolder = DataFolder;
        engine.AttachPrefs(new PrefsStore(DataFolder));
        _configure?.Invoke(engine);
        return engine;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Steps whole frames until at least the given real seconds have passed.</summary>
    public void Advance(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void LoadScene(string name) => Engine.Scenes.LoadScene(name);

    public SceneObject? Find(string name) => Engine.Scenes.FindByName(name);
    public T? Find<T>() where T : class => Engine.Scenes.FindFirst<T>();

    public bool LogContains(string text) => Logs.Contains(text);

    /// <summary>Quits (the store is written) and starts a fresh engine on the same data folder.</summary>
    public void Restart()
    {
        Engine.Quit();
        Engine.Dispose();
        Engine = Start();
    }

    public void Dispose()
    {
        try { Engine.Dispose(); }
        finally
        {
            Log.RemoveSink(Logs);
            if (_ownsFolder)
                try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
