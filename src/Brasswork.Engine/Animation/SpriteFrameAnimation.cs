namespace Brasswork.Engine;

/// <summary>
/// Steps through a list of frames (sprites or any picture payload) at a fixed rate and reports
/// each new frame through <see cref="FrameChanged"/>, so an image can show it. A frame that
/// jumps several frames reports only the one that ends up showing.
/// </summary>
public sealed class SpriteFrameAnimation : Component
{
    private IReadOnlyList<object> _frames = [];
    private float _framesPerSecond = 12f;
    private bool _loop = true;
    private bool _playOnEnable = true;
    private bool _useUnscaledTime;

    [NonSerialized] private bool _playing;
    [NonSerialized] private double _elapsed;
    [NonSerialized] private int _index = -1;

    /// <summary>Raised with the new frame each time the shown frame changes.</summary>
    public event Action<object>? FrameChanged;
    /// <summary>Raised once when a non-looping run shows its last frame out.</summary>
    public event Action? Completed;

    public IReadOnlyList<object> Frames
    {
        get => _frames;
        set
        {
            _frames = value ?? [];
            if (_index >= _frames.Count) _index = -1;
        }
    }

    public float FramesPerSecond
    {
        get => _framesPerSecond;
        set => _framesPerSecond = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public bool Loop { get => _loop; set => _loop = value; }
    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }
    /// <summary>Real time instead of game time (runs on while the game is paused).</summary>
    public bool UseUnscaledTime { get => _useUnscaledTime; set => _useUnscaledTime = value; }

    public bool IsPlaying => _playing;
    /// <summary>Index of the frame showing, or -1 before the first.</summary>
    public int CurrentFrameIndex => _index;
    public object? CurrentFrame => _index >= 0 && _index < _frames.Count ? _frames[_index] : null;

    /// <summary>Starts from the first frame and shows it at once.</summary>
    public void Play()
    {
        _playing = true;
        _elapsed = 0;
        _index = -1;
        Show(0);
    }

    /// <summary>Stops on the frame showing.</summary>
    public void Stop() => _playing = false;

    protected internal override void OnEnable()
    {
        if (_playOnEnable) Play();
    }

    protected internal override void OnDisable() => _playing = false;

    protected internal override void Update()
    {
        if (!_playing) return;
        int count = _frames.Count;
        if (count == 0 || _framesPerSecond <= 0f) return;
        var time = Engine.Current.Time;
        _elapsed += _useUnscaledTime ? time.UnscaledDeltaTime : time.GameDelta;
        long step = (long)Math.Floor(_elapsed * _framesPerSecond + 1e-9);
        if (!_loop && step >= count)
        {
            Show(count - 1);
            _playing = false;
            Completed?.Invoke();
            return;
        }
        // Keep the clock small on long loops so the frame maths stays exact.
        if (_loop && step >= count)
        {
            _elapsed -= (step / count) * count / (double)_framesPerSecond;
            step %= count;
        }
        Show((int)step);
    }

    private void Show(int index)
    {
        if (index == _index || index < 0 || index >= _frames.Count) return;
        _index = index;
        FrameChanged?.Invoke(_frames[index]);
    }
}
