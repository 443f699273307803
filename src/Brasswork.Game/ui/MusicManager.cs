using Brasswork.Engine;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// The master-volume switch: the stored "music" (1 on, 0 off) sets the volume of everything and
/// shows one of two indicator objects. It is read every frame, so a change anywhere takes effect on
/// the next one; any other stored value leaves things as they are.
/// </summary>
public sealed class MusicManager : Component
{
    public const string MUSIC_KEY = "music";

    public SceneObject? music_on;
    public SceneObject? music_off;

    [NonSerialized] private bool _reportedNoStore;

    protected override void Awake()
    {
        var store = Store();
        if (store != null && !store.HasKey(MUSIC_KEY)) store.SetInt(MUSIC_KEY, 1);
    }

    protected override void Update()
    {
        var store = Store();
        if (store == null) return;
        switch (store.GetInt(MUSIC_KEY, -1))
        {
            case 1: Apply(1f, on: true); break;
            case 0: Apply(0f, on: false); break;
        }
    }

    /// <summary>Stores the switch (1 on, 0 off); the next frame applies it.</summary>
    public void setMusic(int num)
    {
        Store()?.SetInt(MUSIC_KEY, num);
    }

    private void Apply(float volume, bool on)
    {
        AudioListener.Volume = volume;
        if (music_on.IsAlive()) music_on!.SetActive(on);
        if (music_off.IsAlive()) music_off!.SetActive(!on);
    }

    private PrefsStore? Store()
    {
        var engine = EngineCore.Current;
        if (engine.HasPrefs) return engine.Prefs;
        if (!_reportedNoStore)
        {
            _reportedNoStore = true;
            Log.Error("MusicManager: нет хранилища настроек, громкость не переключается");
        }
        return null;
    }
}
