namespace Brasswork.Engine;

/// <summary>One playing sound of a source: its clip, or one one-shot.</summary>
internal sealed class AudioVoice
{
    public int Handle;
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public double Time;
    public float VolumeScale = 1f;
    public bool OneShot;
    public bool Paused;
    public int Slot = -1;
    public bool Loops => !OneShot && Source.Loop;
}

/// <summary>
/// Keeps the playing voices of every audio source and their clocks. Voices advance on real time
/// times their pitch, so a time scale of 0 does not stop sound; a voice that is not looping ends
/// when its clip runs out. The output hears of starts, stops and changes only.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    private readonly List<AudioVoice> _voices = [];
    private readonly Stack<AudioVoice> _pool = new();
    private readonly HashSet<AudioClip> _uploaded = new(ReferenceEqualityComparer.Instance);
    private IAudioOutput _output = new HeadlessAudioOutput();
    private Engine? _engine = Engine.CurrentOrNull;
    private int _nextHandle = 1;
    private float _master = 1f;
    private bool _paused;

    public int Order => 200;

    /// <summary>The device. Replacing it moves the playing voices over at their current time.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output)) return;
            for (int i = 0; i < _voices.Count; i++) _output.Stop(_voices[i].Handle);
            _output = value;
            _uploaded.Clear();
            _output.SetMasterVolume(_master);
            for (int i = 0; i < _voices.Count; i++) Send(_voices[i]);
        }
    }

    /// <summary>The headless output when that is what plays, else null.</summary>
    public HeadlessAudioOutput? Headless => _output as HeadlessAudioOutput;

    /// <summary>Master volume 0..1 over every source.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master;
            if (v == _master) return;
            _master = v;
            _output.SetMasterVolume(v);
        }
    }

    /// <summary>Pauses every voice (and their clocks) without changing what each source thinks it does.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                if (v.Paused) continue;
                if (value) _output.Pause(v.Handle);
                else _output.Resume(v.Handle);
            }
        }
    }

    public int ActiveVoiceCount => _voices.Count;

    public void Update()
    {
        if (_paused) return;
        float dt = (_engine ??= Engine.Current).Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused) continue;
            v.Time += dt * (double)v.Source.Pitch;
            double len = v.Clip.Length;
            if (v.Time < len) continue;
            if (v.Loops && len > 0) v.Time %= len;
            else
            {
                _output.Stop(v.Handle);
                Remove(v);
                v.Source.VoiceEnded(v);
                Return(v);
            }
        }
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double startSeconds)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Handle = _nextHandle++;
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Time = Math.Clamp(startSeconds, 0, clip.Length);
        v.Paused = false;
        v.Slot = _voices.Count;
        _voices.Add(v);
        Send(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (v.Slot < 0) return;
        _output.Stop(v.Handle);
        Remove(v);
        Return(v);
    }

    internal void Pause(AudioVoice v)
    {
        if (v.Slot < 0 || v.Paused) return;
        v.Paused = true;
        if (!_paused) _output.Pause(v.Handle);
    }

    internal void Resume(AudioVoice v)
    {
        if (v.Slot < 0 || !v.Paused) return;
        v.Paused = false;
        if (!_paused) _output.Resume(v.Handle);
    }

    internal void Seek(AudioVoice v, double seconds)
    {
        if (v.Slot < 0) return;
        v.Time = Math.Clamp(seconds, 0, v.Clip.Length);
        Send(v);
    }

    internal void SetVolume(AudioVoice v) { if (v.Slot >= 0) _output.SetVolume(v.Handle, v.Source.VoiceVolume(v)); }
    internal void SetPitch(AudioVoice v) { if (v.Slot >= 0) _output.SetPitch(v.Handle, v.Source.Pitch); }
    internal void SetLoop(AudioVoice v) { if (v.Slot >= 0 && !v.OneShot) _output.SetLoop(v.Handle, v.Loops); }

    private void Send(AudioVoice v)
    {
        if (_uploaded.Add(v.Clip)) _output.UploadClip(v.Clip);
        _output.Play(v.Handle, v.Clip, v.Source.VoiceVolume(v), v.Source.Pitch, v.Loops, (float)v.Time);
        if (_paused || v.Paused) _output.Pause(v.Handle);
    }

    private void Remove(AudioVoice v)
    {
        int slot = v.Slot;
        int last = _voices.Count - 1;
        if (slot != last)
        {
            var moved = _voices[last];
            _voices[slot] = moved;
            moved.Slot = slot;
        }
        _voices.RemoveAt(last);
        v.Slot = -1;
    }

    private void Return(AudioVoice v)
    {
        v.Source = null!;
        v.Clip = null!;
        _pool.Push(v);
    }

    public void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) _output.Stop(_voices[i].Handle);
        _voices.Clear();
        if (_output is IDisposable d) d.Dispose();
    }
}

/// <summary>Static access to the running engine's master volume and global pause.</summary>
public static class AudioListener
{
    private static AudioSystem S => Engine.Current.Get<AudioSystem>();
    /// <summary>Master volume 0..1.</summary>
    public static float Volume { get => S.MasterVolume; set => S.MasterVolume = value; }
    /// <summary>Pauses all sound while true.</summary>
    public static bool Pause { get => S.Paused; set => S.Paused = value; }
}
