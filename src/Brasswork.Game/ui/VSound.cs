using Brasswork.Engine;
using Brasswork.Game.Progress;
using R3;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// Plays the game's short sounds by clip name. Each name gets its own audio source on an object of
/// its own the first time it is played; the engine's <see cref="SoundService"/> keeps the sources so
/// that later plays of the name restart the same one. The sound switch mutes and unmutes every source.
/// The clips are the resources under "sound/", registered at boot.
/// </summary>
/// <remarks>
/// A source is live while its object exists. Sources of a scene that was unloaded are dead: they
/// stay in the registry until <see cref="DestroyAllSounds"/> and are skipped by everything else.
/// </remarks>
public sealed class VSound : Component
{
    public const string RESOURCES_SOUND_PATH = "sound";
    public const string TAP_CLIP_NAME = "click";

    /// <summary>The running engine's registry, in order of creation (empty with no engine).</summary>
    public static List<VAudioSource> clips => EngineCore.CurrentOrNull?.Get<SoundService>().Sources ?? [];

    /// <summary>The id of the registry entry this object carries.</summary>
    public int ID;

    /// <summary>One registry entry.</summary>
    public sealed class VAudioSource
    {
        public VAudioSource(string clipName, int id, AudioClip clip, AudioSource source, bool destroy)
        {
            this.clipName = clipName;
            this.id = id;
            this.clip = clip;
            this.source = source;
            this.destroy = destroy;
        }

        public int id;
        public string clipName;
        public AudioClip clip;
        public AudioSource source;
        /// <summary>True: <see cref="DestroyAllSounds"/> removes this entry and its object.</summary>
        public bool destroy;

        /// <summary>The source's object still exists.</summary>
        public bool IsLive => source.IsAlive();
    }

    // ------------------------------------------------------------------ playing

    public static void Play(string clipName, bool isLoop = false, bool isUnique = true, bool destroy = true, float pinch = 1f)
    {
        if (string.IsNullOrEmpty(clipName)) return;
        if (EngineCore.CurrentOrNull == null)
        {
            Log.Warning($"Звук {clipName} не проигран: движок не запущен");
            return;
        }

        var clips = VSound.clips;
        VAudioSource? entry = null;
        for (int i = 0; i < clips.Count; i++)
        {
            var e = clips[i];
            if (e.clipName == clipName && e.IsLive && (isUnique || !e.source.IsPlaying)) { entry = e; break; }
        }
        if (entry == null)
        {
            entry = AddSound(clipName, destroy);
            if (entry == null) return;
            entry.source.Loop = isLoop || entry.source.Loop;
        }
        entry.source.Pitch = pinch;
        entry.source.Play();
    }

    public static void Click() => Play(TAP_CLIP_NAME);

    public static bool IsPlaying(string clipName)
    {
        var clips = VSound.clips;
        for (int i = 0; i < clips.Count; i++)
        {
            var e = clips[i];
            if (e.clipName == clipName && e.IsLive && e.source.IsPlaying) return true;
        }
        return false;
    }

    public static void Stop(string clipName, bool isAll = true)
    {
        var clips = VSound.clips;
        for (int i = 0; i < clips.Count; i++)
        {
            var e = clips[i];
            if (e.clipName != clipName || !e.IsLive) continue;
            e.source.Stop();
            if (!isAll) return;
        }
    }

    public static void Pause(string clipName, bool isAll = true)
    {
        var clips = VSound.clips;
        for (int i = 0; i < clips.Count; i++)
        {
            var e = clips[i];
            if (e.clipName != clipName || !e.IsLive) continue;
            e.source.Pause();
            if (!isAll) return;
        }
    }

    /// <summary>Stops every live source except the button click, which is left to finish.</summary>
    public static void StopAllSounds()
    {
        var clips = VSound.clips;
        for (int i = 0; i < clips.Count; i++)
        {
            var e = clips[i];
            if (e.IsLive && e.clipName != TAP_CLIP_NAME) e.source.Stop();
        }
    }

    /// <summary>Removes every entry made with <c>destroy</c> and destroys the objects still alive.</summary>
    public static void DestroyAllSounds()
    {
        var clips = VSound.clips;
        for (int i = clips.Count - 1; i >= 0; i--)
        {
            var e = clips[i];
            if (!e.destroy) continue;
            clips.RemoveAt(i);
            if (e.IsLive) SceneObject.Destroy(e.source.SceneObject);
        }
    }

    /// <summary>Loads the clip and makes its source; null (logged once per name) when there is no such clip.</summary>
    internal static VAudioSource? AddSound(string clipName, bool destroy)
    {
        var engine = EngineCore.Current;
        var sounds = engine.Get<SoundService>();
        if (sounds.Missing.Contains(clipName)) return null;

        var clip = engine.Resources.Load<AudioClip>(RESOURCES_SOUND_PATH + "/" + clipName);
        if (clip == null)
        {
            sounds.Missing.Add(clipName);
            Log.Warning("Не найден звук: " + clipName);
            return null;
        }

        int id = FreeId(sounds.Sources);
        var obj = new SceneObject(clipName);
        var source = obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.PlayOnAwake = false;
            // With the sound switched off a new source is silent from its first play on.
            s.Mute = !SoundOn();
        });
        obj.AddComponent<VSound>(v => v.ID = id);
        var entry = new VAudioSource(clipName, id, clip, source, destroy);
        sounds.Sources.Add(entry);
        return entry;
    }

    /// <summary>The smallest of 1..N (N entries) that no entry uses, else 0; the first sound gets 0.</summary>
    private static int FreeId(List<VAudioSource> clips)
    {
        int n = clips.Count;
        for (int candidate = 1; candidate <= n; candidate++)
        {
            bool used = false;
            for (int i = 0; i < n; i++)
                if (clips[i].id == candidate) { used = true; break; }
            if (!used) return candidate;
        }
        return 0;
    }

    private static bool SoundOn() => VPreferences.soundEnabled.Value;

    // ------------------------------------------------------------------ the sound object

    protected override void Start()
    {
        VPreferences.soundEnabled.Subscribe(this, static (on, self) => self.ApplySoundSwitch(on)).AddTo(this);
    }

    private void ApplySoundSwitch(bool on)
    {
        var clips = VSound.clips;
        for (int i = 0; i < clips.Count; i++)
        {
            var e = clips[i];
            // An id freed by DestroyAllSounds may already name a new entry while this object waits for
            // its destruction; only the entry on this object is ours.
            if (e.id != ID || !ReferenceEquals(e.source.SceneObject, SceneObject)) continue;
            e.source.Mute = !on;
            return;
        }
    }
}
