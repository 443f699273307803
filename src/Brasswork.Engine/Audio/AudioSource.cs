namespace Brasswork.Engine;

/// <summary>
/// Plays a clip on its object. Time runs on real time times the pitch (a paused game keeps its
/// sound); a clip that is not looping stops at its end. <see cref="PlayOneShot"/> layers extra
/// sounds that neither loop nor move <see cref="Time"/>; Pause, UnPause and Stop reach them too.
/// A source plays only while enabled and active: disabling stops it, enabling plays the clip
/// again when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _playOnAwake = true;

    [NonSerialized] private AudioVoice? _main;
    [NonSerialized] private double _startAt;
    private readonly List<AudioVoice> _oneShots = [];

    /// <summary>Changing the clip stops what it was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _startAt = 0;
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
            ForEachVoice(static (s, v) => s.SetVolume(v));
        }
    }

    /// <summary>Speed and pitch factor, 0..3 (0 holds the sound still).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            ForEachVoice(static (s, v) => s.SetPitch(v));
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_main != null) Voices.SetLoop(_main);
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            ForEachVoice(static (s, v) => s.SetVolume(v));
        }
    }

    /// <summary>Plays the clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>True while the clip or a one-shot plays (not while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { Paused: false }) return true;
            for (int i = 0; i < _oneShots.Count; i++) if (!_oneShots[i].Paused) return true;
            return false;
        }
    }

    public bool IsPaused => _main is { Paused: true };

    /// <summary>Seconds into the clip. Set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get => (float)(_main?.Time ?? _startAt);
        set
        {
            if (!float.IsFinite(value)) return;
            double t = Math.Clamp(value, 0, _clip?.Length ?? 0);
            if (_main != null) Voices.Seek(_main, t);
            else _startAt = t;
        }
    }

    /// <summary>Handle of the clip's voice on the output, or 0 when it is not playing.</summary>
    public int VoiceHandle => _main?.Handle ?? 0;

    private static AudioSystem Voices => Engine.Current.Get<AudioSystem>();

    /// <summary>Plays the clip from the start (or from a time set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay(_clip, nameof(Play))) return;
        StopMain();
        _main = Voices.Start(this, _clip!, oneShot: false, 1f, _startAt);
        _startAt = 0;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot))) return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        _oneShots.Add(Voices.Start(this, clip!, oneShot: true, scale, 0));
    }

    public void Pause() => ForEachVoice(static (s, v) => s.Pause(v));

    public void UnPause() => ForEachVoice(static (s, v) => s.Resume(v));

    public void Stop()
    {
        StopMain();
        _startAt = 0;
        if (_oneShots.Count == 0) return;
        var system = Voices;
        for (int i = _oneShots.Count - 1; i >= 0; i--) system.Stop(_oneShots[i]);
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal float VoiceVolume(AudioVoice v) => _mute ? 0f : _volume * v.VolumeScale;

    internal void VoiceEnded(AudioVoice v)
    {
        if (ReferenceEquals(v, _main)) _main = null;
        else _oneShots.Remove(v);
    }

    private bool CanPlay(AudioClip? clip, string operation)
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource.{operation} on '{_sceneObject?.Name}' ignored: the source is disabled");
            return false;
        }
        if (clip == null)
        {
            Log.Warning($"AudioSource.{operation} on '{SceneObject.Name}' ignored: no clip");
            return false;
        }
        return true;
    }

    private void StopMain()
    {
        if (_main == null) return;
        var v = _main;
        _main = null;
        Voices.Stop(v);
    }

    private void ForEachVoice(Action<AudioSystem, AudioVoice> action)
    {
        if (_main == null && _oneShots.Count == 0) return;
        var system = Voices;
        if (_main != null) action(system, _main);
        for (int i = 0; i < _oneShots.Count; i++) action(system, _oneShots[i]);
    }
}
