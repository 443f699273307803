namespace Brasswork.Engine;

/// <summary>
/// Where sound goes: the desktop implements it on the audio device, tests use
/// <see cref="HeadlessAudioOutput"/>. A voice is one playing sound of a source (its clip, or one
/// one-shot), named by a handle the <see cref="AudioSystem"/> hands out. The system calls only on
/// changes, never per frame; the voice volume excludes the master volume, which comes separately.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Called once per clip before its first play on this output.</summary>
    void UploadClip(AudioClip clip);
    /// <summary>Starts (or restarts) a voice at a time into the clip.</summary>
    void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds);
    /// <summary>Ends a voice; its handle is not used again.</summary>
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    void SetMasterVolume(float volume);
}

/// <summary>An output without a device that remembers what would be heard, for tests.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    public sealed class Voice
    {
        internal Voice(int handle, AudioClip clip) { Handle = handle; Clip = clip; }
        public int Handle { get; }
        public AudioClip Clip { get; internal set; }
        public float Volume { get; internal set; }
        public float Pitch { get; internal set; }
        public bool Loop { get; internal set; }
        public bool Paused { get; internal set; }
        public float StartSeconds { get; internal set; }
        public int Starts { get; internal set; }
    }

    private readonly Dictionary<int, Voice> _voices = [];
    private readonly HashSet<AudioClip> _uploaded = new(ReferenceEqualityComparer.Instance);

    public float MasterVolume { get; private set; } = 1f;
    /// <summary>Every call made so far (to check that nothing is sent per frame).</summary>
    public int CallCount { get; private set; }
    public IReadOnlyDictionary<int, Voice> Voices => _voices;
    public IReadOnlyCollection<AudioClip> UploadedClips => _uploaded;

    public Voice? Get(int handle) => _voices.GetValueOrDefault(handle);
    /// <summary>The first live voice playing the clip.</summary>
    public Voice? Find(AudioClip clip) => _voices.Values.OrderBy(v => v.Handle).FirstOrDefault(v => ReferenceEquals(v.Clip, clip));
    public IEnumerable<Voice> VoicesOf(AudioClip clip) => _voices.Values.Where(v => ReferenceEquals(v.Clip, clip));
    /// <summary>What the listener would hear of the voice: its volume times the master volume (0 when paused).</summary>
    public float Heard(Voice v) => v.Paused ? 0f : v.Volume * MasterVolume;

    public void UploadClip(AudioClip clip) { CallCount++; _uploaded.Add(clip); }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        CallCount++;
        if (!_voices.TryGetValue(voice, out var v)) _voices[voice] = v = new Voice(voice, clip);
        v.Clip = clip;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Paused = false;
        v.StartSeconds = startSeconds;
        v.Starts++;
    }

    public void Stop(int voice) { CallCount++; _voices.Remove(voice); }
    public void Pause(int voice) { CallCount++; if (_voices.TryGetValue(voice, out var v)) v.Paused = true; }
    public void Resume(int voice) { CallCount++; if (_voices.TryGetValue(voice, out var v)) v.Paused = false; }
    public void SetVolume(int voice, float volume) { CallCount++; if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    public void SetPitch(int voice, float pitch) { CallCount++; if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch; }
    public void SetLoop(int voice, bool loop) { CallCount++; if (_voices.TryGetValue(voice, out var v)) v.Loop = loop; }
    public void SetMasterVolume(float volume) { CallCount++; MasterVolume = volume; }
}
