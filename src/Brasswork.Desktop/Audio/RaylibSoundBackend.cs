/*
 * Keeps raylib sounds and aliases in one table and hands out integer ids for them, so callers hold
 * no raylib types. Open comes first, loads add entries, playback calls look them up, and unloading
 * removes them. The table belongs to the instance, but the opened flag is shared by the whole
 * process.
 */
using Raylib_cs;

namespace Brasswork.Desktop.Audio;

/// <summary>raylib's audio device behind <see cref="ISoundBackend"/>.</summary>
public sealed unsafe class RaylibSoundBackend : ISoundBackend
{
    // raylib keeps one device per process; opening it twice would leak the first.
    private static bool _deviceOpened;

    private readonly Dictionary<int, Sound> _sounds = [];
    private int _nextId = 1;

    public bool Open()
    {
        if (!_deviceOpened)
        {
            // Must come before InitAudioDevice, because ALSA prints its errors while the device is
            // being opened.
            AlsaMessages.Quiet();
            Raylib.InitAudioDevice();
            // Set even when no device came up, so later calls report the same result without
            // trying again until Close clears the flag.
            _deviceOpened = true;
        }
        return Raylib.IsAudioDeviceReady();
    }

    public void Close()
    {
        if (!_deviceOpened) return;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _deviceOpened = false;
    }

    public int LoadSound(short[] pcm, int channels, int sampleRate)
    {
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(pcm.Length / channels), // raylib's frameCount: frames, not samples
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = data,
            };
            // raylib copies the samples into its own buffer.
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound)) return 0;
            return Add(sound);
        }
    }

    public void UnloadSound(int sound)
    {
        if (_sounds.Remove(sound, out var s)) Raylib.UnloadSound(s);
    }

    public int LoadAlias(int sound)
    {
        if (!_sounds.TryGetValue(sound, out var s)) return 0;
        var alias = Raylib.LoadSoundAlias(s);
        return Raylib.IsSoundValid(alias) ? Add(alias) : 0;
    }

    public void UnloadAlias(int alias)
    {
        // Sounds and aliases share the table, so the caller must pick the matching unload: this
        // one leaves the samples shared with the source sound alone.
        if (_sounds.Remove(alias, out var s)) Raylib.UnloadSoundAlias(s);
    }

    /// <summary>
    /// An unknown or already unloaded id is ignored here and in the calls below; IsPlaying answers
    /// false for it.
    /// </summary>
    public void Play(int id) { if (_sounds.TryGetValue(id, out var s)) Raylib.PlaySound(s); }
    public void Stop(int id) { if (_sounds.TryGetValue(id, out var s)) Raylib.StopSound(s); }
    public void Pause(int id) { if (_sounds.TryGetValue(id, out var s)) Raylib.PauseSound(s); }
    public void Resume(int id) { if (_sounds.TryGetValue(id, out var s)) Raylib.ResumeSound(s); }
    public bool IsPlaying(int id) => _sounds.TryGetValue(id, out var s) && Raylib.IsSoundPlaying(s);
    public void SetVolume(int id, float volume) { if (_sounds.TryGetValue(id, out var s)) Raylib.SetSoundVolume(s, volume); }
    public void SetPitch(int id, float pitch) { if (_sounds.TryGetValue(id, out var s)) Raylib.SetSoundPitch(s, pitch); }
    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    private int Add(Sound sound)
    {
        // Counting starts at 1, which leaves 0 free to mean failure. Unloaded ids are not handed
        // out again.
        int id = _nextId++;
        _sounds[id] = sound;
        return id;
    }
}
