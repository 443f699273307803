namespace Brasswork.Desktop.Automation;

/// <summary>Key names a script may press.</summary>
public static class ScriptKeys
{
    private static readonly HashSet<string> Names = BuildNames();

    public static bool IsKnown(string name) => Names.Contains(name);

    private static HashSet<string> BuildNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal)
        {
            "Escape", "Enter", "Space", "Tab", "Backspace", "Delete", "Up", "Down", "Left", "Right",
            "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
        };
        for (char c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        for (int f = 1; f <= 12; f++) names.Add("F" + f);
        return names;
    }
}
