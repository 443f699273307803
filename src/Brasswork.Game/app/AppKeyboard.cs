using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>Keys the application frame reacts to.</summary>
public enum AppKey { Delete, Escape }

/// <summary>
/// Key presses for the application frame. The host (or a test) reports a press between frames with
/// <see cref="Press"/>; it counts as "went down" for the whole next frame.
/// </summary>
public sealed class AppKeyboard : IEngineSystem
{
    private static readonly int KeyCount = Enum.GetValues<AppKey>().Length;
    private readonly bool[] _pending = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];

    public int Order => -1000;

    public void Press(AppKey key) => _pending[(int)key] = true;

    public bool WentDown(AppKey key) => _down[(int)key];

    public void PreUpdate()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _down[i] = _pending[i];
            _pending[i] = false;
        }
    }

    public void EndOfFrame() => Array.Clear(_down);

    /// <summary>True during the frame in which <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(AppKey key) => Brasswork.Engine.Engine.Current.Get<AppKeyboard>().WentDown(key);
}
