using Brasswork.Engine;

namespace Brasswork.Game;

/// <summary>
/// How the game's static facades reach their per-engine service: the running engine's instance,
/// made by <c>engine.Get&lt;T&gt;()</c> on first use, so every engine starts clean.
/// </summary>
internal static class GameServices
{
    /// <summary>
    /// The running engine's <typeparamref name="T"/>. With no engine running, a throwaway one and a
    /// warning: whatever the caller does then is kept nowhere, and leaks into no later engine.
    /// </summary>
    public static T Of<T>() where T : class, new()
    {
        var engine = Brasswork.Engine.Engine.CurrentOrNull;
        if (engine != null) return engine.Get<T>();
        Log.Warning($"{typeof(T).Name} was used with no engine running; nothing done with it is kept");
        return new T();
    }
}
