using Brasswork.Engine;

namespace Brasswork.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the audio device. Each clip is uploaded once as 16-bit PCM; each
/// voice plays an alias of it, so one clip can sound several times at once (aliases are reused).
/// raylib sounds have no loop flag: once a frame, a looping voice that has run out is started
/// again. A voice started part-way into its clip plays the rest from a temporary sound, and loops
/// from the start. Pitch 0 holds a voice still. Without a sound device everything is silent and
/// said once.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IEngineSystem, IDisposable
{
    public const string NoDeviceMessage = "No sound device: running silent";
    /// <summary>Below this a pitch holds the sound (raylib cannot play at speed 0).</summary>
    public const float MinPitch = 0.001f;
    /// <summary>Start offsets shorter than this play from the beginning: not worth a temporary sound.</summary>
    public const float MinStartSeconds = 0.01f;

    private sealed class ClipSound
    {
        public int Sound;
        public readonly Stack<int> FreeAliases = new();
    }

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public ClipSound Owner = null!;
        public int Alias;
        /// <summary>The temporary rest-of-clip sound while it plays, else 0.</summary>
        public int Tail;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        public int Playing => Tail != 0 ? Tail : Alias;
        public bool Held => Pitch < MinPitch;
    }

    private readonly ISoundBackend _backend;
    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly Stack<Voice> _spare = new();
    private bool _disposed;

    public RaylibAudioOutput(ISoundBackend? backend = null)
    {
        _backend = backend ?? new RaylibSoundBackend();
        Silent = !_backend.Open();
        if (Silent) Log.Warning(NoDeviceMessage);
    }

    /// <summary>True when there is no sound device: every call is then a no-op.</summary>
    public bool Silent { get; }

    public int Order => 210; // after the audio system has updated its voices
    public int VoiceCount => _voices.Count;

    public void UploadClip(AudioClip clip)
    {
        if (Silent || _disposed) return;
        GetClip(clip);
    }

    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        if (Silent || _disposed) return;
        if (_voices.ContainsKey(voice)) Stop(voice);
        var owner = GetClip(clip);
        if (owner == null) return;
        int alias = owner.FreeAliases.Count > 0 ? owner.FreeAliases.Pop() : _backend.LoadAlias(owner.Sound);
        if (alias == 0)
        {
            Log.Warning($"Sound {clip.Name} could not get a voice on the device");
            return;
        }
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Clip = clip;
        v.Owner = owner;
        v.Alias = alias;
        v.Tail = 0;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Paused = false;
        if (startSeconds >= MinStartSeconds && startSeconds < clip.Length)
        {
            long frame = (long)(startSeconds * (double)clip.SampleRate);
            var rest = clip.Data[(int)(frame * clip.Channels)..];
            v.Tail = rest.Length > 0 ? _backend.LoadSound(Pcm16.From(rest), clip.Channels, clip.SampleRate) : 0;
        }
        _voices[voice] = v;
        Apply(v);
        if (!v.Held) _backend.Play(v.Playing);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (!v.Held) _backend.Pause(v.Playing);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (!v.Held) _backend.Resume(v.Playing);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        _backend.SetVolume(v.Playing, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        bool wasHeld = v.Held;
        v.Pitch = pitch;
        if (!v.Held) _backend.SetPitch(v.Playing, pitch);
        if (v.Paused || wasHeld == v.Held) return;
        if (v.Held) _backend.Pause(v.Playing);
        else _backend.Resume(v.Playing);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public void SetMasterVolume(float volume)
    {
        if (Silent || _disposed) return;
        _backend.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Once a frame: looping voices that ran out start again from the top of their clip.</summary>
    public void Update()
    {
        if (Silent || _disposed) return;
        foreach (var v in _voices.Values)
        {
            if (!v.Loop || v.Paused || v.Held || _backend.IsPlaying(v.Playing)) continue;
            if (v.Tail != 0)
            {
                _backend.UnloadSound(v.Tail);
                v.Tail = 0;
                Apply(v);
            }
            _backend.Play(v.Alias);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Silent) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            while (c.FreeAliases.Count > 0) _backend.UnloadAlias(c.FreeAliases.Pop());
            _backend.UnloadSound(c.Sound);
        }
        _clips.Clear();
        _backend.Close();
    }

    private ClipSound? GetClip(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var c)) return c.Sound == 0 ? null : c;
        int sound = clip.Samples > 0 ? _backend.LoadSound(Pcm16.From(clip.Data), clip.Channels, clip.SampleRate) : 0;
        if (sound == 0) Log.Warning($"Sound {clip.Name} could not be loaded on the device");
        // A failed clip is remembered so that it is not tried again on every play.
        _clips[clip] = c = new ClipSound { Sound = sound };
        return sound == 0 ? null : c;
    }

    private void Apply(Voice v)
    {
        _backend.SetVolume(v.Playing, Math.Clamp(v.Volume, 0f, 1f));
        if (!v.Held) _backend.SetPitch(v.Playing, v.Pitch);
    }

    private void Release(Voice v)
    {
        _backend.Stop(v.Alias);
        if (v.Tail != 0)
        {
            _backend.Stop(v.Tail);
            _backend.UnloadSound(v.Tail);
        }
        v.Owner.FreeAliases.Push(v.Alias);
        v.Clip = null!;
        v.Owner = null!;
        _spare.Push(v);
    }
}

/// <summary>Float PCM (-1..1) to the 16-bit samples the device takes.</summary>
public static class Pcm16
{
    public static short[] From(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = Convert(samples[i]);
        return pcm;
    }

    /// <summary>Clamped to -1..1 and rounded; NaN is silence. Symmetric, so -1 maps to -32767.</summary>
    public static short Convert(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
    }
}
