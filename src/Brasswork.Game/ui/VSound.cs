using Brasswork.Engine;
using Brasswork.Game.Progress;
using Brasswork.Game.UI.Sound;
using R3;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// Plays the game's short sounds by clip name. Each name gets its own audio source on an object of
/// its own the first time it is played; a process-wide registry keeps the sources so that later
/// plays of the name restart the same one. The sound switch mutes and unmutes every source.
/// </summary>
/// <remarks>
/// A source is live while its object exists in the running engine. Sources of a scene that was
/// unloaded, and every source made under an earlier engine of the process, are dead: they stay in
/// the registry until <see cref="DestroyAllSounds"/> and are skipped by everything else.
/// </remarks>
public sealed class VSound : Component
{
    public const string RESOURCES_SOUND_PATH = "sound";
    public const string TAP_CLIP_NAME = "click";

    /// <summary>The registry, in order of creation.</summary>
    public static readonly List<VAudioSource> clips = [];

    /// <summary>The id of the registry entry this object carries.</summary>
    public int ID;

    // Names without a clip, logged once and then skipped, per engine (a new engine is a new start).
    private static readonly HashSet<string> MissingClips = new(StringComparer.Ordinal);
    private static EngineCore? _missingFor;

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
            engine = EngineCore.CurrentOrNull;
        }

        public int id;
        public string clipName;
        public AudioClip clip;
        public AudioSource source;
        /// <summary>True: <see cref="DestroyAllSounds"/> removes this entry and its object.</summary>
        public bool destroy;

        internal readonly EngineCore? engine;

        /// <summary>The source exists and belongs to the running engine.</summary>
        public bool IsLive => source.IsAlive() && engine != null && ReferenceEquals(engine, EngineCore.CurrentOrNull);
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
        for (int i = 0; i < clips.Count; i++)
        {
            var e = clips[i];
            if (e.clipName == clipName && e.IsLive && e.source.IsPlaying) return true;
        }
        return false;
    }

    public static void Stop(string clipName, bool isAll = true)
    {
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
        for (int i = 0; i < clips.Count; i++)
        {
            var e = clips[i];
            if (e.IsLive && e.clipName != TAP_CLIP_NAME) e.source.Stop();
        }
    }

    /// <summary>Removes every entry made with <c>destroy</c> and destroys the objects still alive.</summary>
    public static void DestroyAllSounds()
    {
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
        if (!ReferenceEquals(_missingFor, engine))
        {
            _missingFor = engine;
            MissingClips.Clear();
        }
        if (MissingClips.Contains(clipName)) return null;

        // The synthesised clips are the built-in sound folder.
        SoundLibrary.EnsureRegistered(engine.Resources);
        var clip = engine.Resources.Load<AudioClip>(RESOURCES_SOUND_PATH + "/" + clipName);
        if (clip == null)
        {
            MissingClips.Add(clipName);
            Log.Warning("Не найден звук: " + clipName);
            return null;
        }

        int id = FreeId();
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
        clips.Add(entry);
        return entry;
    }

    /// <summary>The smallest of 1..N (N entries) that no entry uses, else 0; the first sound gets 0.</summary>
    private static int FreeId()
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

    /// <summary>Forgets every entry and the missing names (tests start from an empty registry).</summary>
    internal static void ResetForTests()
    {
        clips.Clear();
        MissingClips.Clear();
        _missingFor = null;
    }

    // ------------------------------------------------------------------ the sound object

    protected override void Start()
    {
        VPreferences.soundEnabled.Subscribe(this, static (on, self) => self.ApplySoundSwitch(on)).AddTo(this);
    }

    private void ApplySoundSwitch(bool on)
    {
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
