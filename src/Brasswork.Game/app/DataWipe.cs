using Brasswork.Engine;
using Brasswork.Game.Progress;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// Told right after every stored key was deleted, before the game restarts. Owners of progress held in
/// memory drop it here, so that nothing writes the old progress back on its way out.
/// </summary>
public interface IDataWipeListener
{
    void OnDataWiped();
}

/// <summary>
/// Deletes every stored key and restarts the game from the loading scene, as a fresh launch would:
/// the progress owner keeps running with a fresh record, the other kept singletons are replaced by
/// the loading scene's new ones, and the boot stores the interface language again.
/// </summary>
public static class DataWipe
{
    public static void WipeAndRestart()
    {
        Log.Info("删除数据");
        var engine = Engine.Current;
        if (!engine.HasPrefs)
        {
            Log.Error("No preferences store: nothing to delete");
            return;
        }
        engine.Prefs.DeleteAll();

        // Setting stores its record on pause, quit and destroy: it must hold a fresh one before
        // anything can write the old progress back.
        if (SceneObject.FindObjectOfType<Setting>() != null && Setting.Instance is { } setting)
        {
            setting.ds = setting.LoadProgress();
            setting.COIN.Value = setting.ds.coin;
        }
        // The four switches outlive scene loads: back to their first-start values, stored again.
        VPreferences.soundEnabled.Value = true;
        VPreferences.vibrationEnabled.Value = true;
        VPreferences.lightEnabled.Value = true;
        VPreferences.cameraEnabled.Value = false;
        foreach (var listener in SceneObject.FindObjectsOfType<IDataWipeListener>())
        {
            try { listener.OnDataWiped(); }
            catch (Exception ex) { Log.Error($"{listener.GetType().Name} failed to drop its data: {ex.Message}"); }
        }
        engine.Prefs.Save();

        // The kept singletons hold the old run's state; the loading scene brings fresh ones.
        foreach (var kept in SceneObjectExtensions.ddolObjects.ToArray()) SceneObjectExtensions.Destroy(kept);
        Brasswork.Game.UI.GameTimer.isStartTimer = false;
        engine.Scenes.LoadScene(GameScenes.LoadingSceneName);
    }
}
