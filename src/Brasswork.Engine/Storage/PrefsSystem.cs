namespace Brasswork.Engine;

/// <summary>Drives the store from the loop: debounced writes after frames, a full write on pause and quit.</summary>
internal sealed class PrefsSystem(PrefsStore store) : IEngineSystem
{
    public int Order => 1000;
    public PrefsStore Store { get; } = store;

    public void EndOfFrame() => Store.Tick(Engine.Current.Time.UnscaledDeltaTime);
    public void OnPause(bool paused) => Store.Save();
    public void OnQuit() => Store.Save();
}

public sealed partial class PrefsStore
{
    /// <summary>The running engine's store (the host attaches it with <see cref="Engine.AttachPrefs"/>).</summary>
    public static PrefsStore Current => Engine.Current.Prefs;
}
