namespace Brasswork.Desktop.Audio;

/// <summary>
/// The few device calls the raylib output needs, by integer id, so that its bookkeeping can be
/// tested without a sound card. Ids are positive; 0 means "failed".
/// </summary>
public interface ISoundBackend
{
    /// <summary>Opens the device once; false when there is none.</summary>
    bool Open();
    void Close();
    /// <summary>Uploads 16-bit interleaved PCM as a sound.</summary>
    int LoadSound(short[] pcm, int channels, int sampleRate);
    void UnloadSound(int sound);
    /// <summary>A second voice sharing a loaded sound's samples.</summary>
    int LoadAlias(int sound);
    void UnloadAlias(int alias);
    void Play(int id);
    void Stop(int id);
    void Pause(int id);
    void Resume(int id);
    /// <summary>False once the sound has ended or is paused.</summary>
    bool IsPlaying(int id);
    void SetVolume(int id, float volume);
    void SetPitch(int id, float pitch);
    void SetMasterVolume(float volume);
}
