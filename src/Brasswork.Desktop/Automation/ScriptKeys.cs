using Brasswork.Engine;

namespace Brasswork.Desktop.Automation;

/// <summary>Key names a script may press: the engine's key names (Escape, R, F5, LeftShift...), and 0-9 for the digit keys.</summary>
public static class ScriptKeys
{
    public static bool IsKnown(string name) => TryGet(name, out _);

    public static bool TryGet(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }
        // Names only: Enum.TryParse would also take numbers and comma lists.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
