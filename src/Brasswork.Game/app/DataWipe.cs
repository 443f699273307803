using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>
/// Told right after every stored key was deleted, before the game restarts. Owners of progress held in
/// memory drop it here, so that nothing writes the old progress back on its way out.
/// </summary>
public interface IDataWipeListener
{
    void OnDataWiped();
}

/// <summary>Deletes every stored key and restarts the game from the loading scene, as a fresh launch would.</summary>
public static class DataWipe
{
    public static void WipeAndRestart()
    {
        Log.Info("删除数据");
        var engine = Brasswork.Engine.Engine.Current;
        if (engine.HasPrefs)
        {
            engine.Prefs.DeleteAll();
            engine.Prefs.Save();
        }
        else Log.Error("No preferences store: nothing to delete");

        foreach (var listener in SceneObject.FindObjectsOfType<IDataWipeListener>())
        {
            try { listener.OnDataWiped(); }
            catch (Exception ex) { Log.Error($"{listener.GetType().Name} failed to drop its data: {ex.Message}"); }
        }

        // The kept singletons hold the old run's state; the loading scene brings fresh ones.
        foreach (var kept in SceneObjectExtensions.ddolObjects.ToArray()) SceneObjectExtensions.Destroy(kept);
        RewardTimerState.isStartTimer = false;
        engine.Scenes.LoadScene(GameScenes.LoadingSceneName);
    }
}
