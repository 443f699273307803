using Brasswork.Engine;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>Checks shared by the app frame's single instances.</summary>
internal static class AppObjects
{
    /// <summary>
    /// A live component of the running engine: a kept reference is only trusted while its scene is
    /// still one of the running engine's loaded scenes (an unloaded scene's objects linger).
    /// </summary>
    public static bool IsLive(Component? c)
    {
        if (c == null || c.IsDestroyed) return false;
        return IsLive(c.SceneObject);
    }

    public static bool IsLive(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return false;
        var engine = Engine.CurrentOrNull;
        var scene = o.Scene;
        if (engine == null || scene == null || !scene.IsLoaded) return false;
        if (scene == engine.Scenes.Kept) return true;
        var loaded = engine.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i] == scene) return true;
        return false;
    }
}

/// <summary>What the host channel decides at start-up.</summary>
public static class BootChannel
{
    /// <summary>Channels that start without the health notice.</summary>
    public static bool SkipsHealthNotice(string channel) =>
        channel is "none" or "overseas" or "hwedu";

    /// <summary>The interface language a channel starts in.</summary>
    public static string LanguageFor(string channel) => channel == "overseas" ? "en" : "zh";

    /// <summary>Stores the channel's language under "lang", replacing the previous run's choice.</summary>
    public static void StoreLanguage(string channel)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null || !engine.HasPrefs)
        {
            Log.Error("No preferences store: the interface language is not stored");
            return;
        }
        var language = LanguageFor(channel);
        // Stored first, so that a manager made now finds it and asks no channel of its own; applied
        // through the manager, so that one made earlier (and every widget) follows it.
        engine.Prefs.SetString(Localization.LocalizationManager.PrefsKey, language);
        Localization.LocalizationManager.GetInstance.setLang(language);
    }
}
