using Brasswork.Engine;

namespace Brasswork.Game.Progress;

/// <summary>
/// The progress subsystem's state in one engine: the four stored switches behind
/// <see cref="VPreferences"/>, the coin rises, and whether a missing <see cref="Setting"/> has been reported.
/// </summary>
public sealed class ProgressService : IDisposable
{
    private VPreferences.Switches? _switches;

    public bool MissingSettingReported { get; set; }

    /// <summary>Coin rises outside the menu scene, behind <see cref="Setting.CoinRises"/>.</summary>
    public EventStream<int> CoinRises { get; } = new();

    /// <summary>
    /// The switches bound to <paramref name="store"/>: read from it on first use, and read again
    /// from a store attached in place of it, as on a fresh start.
    /// </summary>
    internal VPreferences.Switches SwitchesFor(PrefsStore? store)
    {
        var current = _switches;
        if (current != null && ReferenceEquals(current.Store, store)) return current;
        current?.Dispose();
        if (store == null)
            Log.Error("VPreferences were used with no preferences store; the switches are not stored");
        return _switches = new VPreferences.Switches(store);
    }

    public void Dispose()
    {
        _switches?.Dispose();
        _switches = null;
        CoinRises.Dispose();
    }
}
