using System.Globalization;

namespace Brasswork.Desktop.Cli;

/// <summary>A window size in pixels as given on the command line ("1280x720").</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 320;
    public const int MinHeight = 200;
    // Beyond this no GPU gives a framebuffer, and a typo should not ask for one.
    public const int MaxSide = 16384;

    public static readonly WindowSize Default = new(1280, 720);

    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Reads "WxH" (x, X or ×); on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string? text, out WindowSize size, out string error)
    {
        size = default;
        var s = (text ?? "").Trim();
        int sep = s.IndexOfAny(['x', 'X', '×']);
        if (sep <= 0 || sep == s.Length - 1 || s.IndexOfAny(['x', 'X', '×'], sep + 1) >= 0)
        {
            error = $"Window size '{text}' must be WIDTHxHEIGHT, e.g. 1280x720";
            return false;
        }
        const NumberStyles digits = NumberStyles.None;
        if (!int.TryParse(s.AsSpan(0, sep), digits, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(s.AsSpan(sep + 1), digits, CultureInfo.InvariantCulture, out int h))
        {
            error = $"Window size '{text}' must be WIDTHxHEIGHT in whole pixels, e.g. 1280x720";
            return false;
        }
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
        {
            error = $"Window size '{text}' is out of range: width {MinWidth}..{MaxSide}, height {MinHeight}..{MaxSide}, e.g. 1280x720";
            return false;
        }
        size = new WindowSize(w, h);
        error = "";
        return true;
    }
}
