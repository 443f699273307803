using System.ComponentModel;
using System.Diagnostics;
using Brasswork.Engine;

namespace Brasswork.Desktop.Platform;

/// <summary>
/// Opens a web link with the system's opener (xdg-open), the link as its one argument and no shell
/// between, so nothing in a link is ever run. Links of other schemes (an app market's) have no
/// opener on a desktop: they are logged and nothing runs.
/// </summary>
public sealed class LinkOpener(Func<ProcessStartInfo, bool> start)
{
    public const string Program = "xdg-open";

    /// <summary>The opener that starts the real program.</summary>
    public static LinkOpener System { get; } = new(Start);

    public bool Open(string link)
    {
        if (!Uri.TryCreate(link?.Trim(), UriKind.Absolute, out var uri))
        {
            Log.Warning($"\"{link}\" is not a link, so it is not opened");
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            Log.Warning($"This desktop has nothing to open {uri.Scheme}: links with; \"{link}\" is not opened");
            return false;
        }
        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return start(info);
    }

    private static bool Start(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"{info.FileName} could not be started: {ex.Message}");
            return false;
        }
    }
}
