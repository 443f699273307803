using System.Runtime.InteropServices;

namespace Brasswork.Desktop.Platform;

/// <summary>
/// Asks the X server whether a window can be opened at all. raylib cannot be asked: when GLFW
/// fails to start, InitWindow goes on to set up GL without a context and the process crashes.
/// </summary>
public static unsafe class DisplayProbe
{
    private static Action? _onConnectionLost;
    private static nint _x11;

    /// <summary>
    /// Makes a lost X connection call <paramref name="onLost"/> instead of Xlib's default, which ends the process
    /// with a bare message (or lets GL crash on a dead connection) before the store is written. The handler must
    /// not return: Xlib ends the process when it does.
    /// </summary>
    public static void OnConnectionLost(Action onLost)
    {
        _onConnectionLost = onLost;
        if (!OperatingSystem.IsLinux() || _x11 != 0) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
        {
            NativeLibrary.Free(x11);
            return;
        }
        _x11 = x11; // kept loaded: the handler lives as long as the process
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&IoError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IoError(nint display)
    {
        try { _onConnectionLost?.Invoke(); }
        catch { }
        return 0;
    }

    /// <summary>True when $DISPLAY names a reachable X server that offers GLX; otherwise the reason.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true; // other desktops always have a display
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11.so.6 is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) ||
                !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            {
                reason = "libX11 lacks XOpenDisplay";
                return false;
            }
            var xOpen = (delegate* unmanaged[Cdecl]<byte*, nint>)open;
            var xClose = (delegate* unmanaged[Cdecl]<nint, int>)close;
            var xQuery = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query;

            nint handle = xOpen(null); // null: use $DISPLAY
            if (handle == 0)
            {
                reason = $"cannot connect to X display {display}";
                return false;
            }
            try
            {
                int opcode, evt, err;
                byte* glx = stackalloc byte[] { (byte)'G', (byte)'L', (byte)'X', 0 };
                if (xQuery(handle, glx, &opcode, &evt, &err) == 0)
                {
                    reason = $"X display {display} has no GLX (OpenGL) support";
                    return false;
                }
            }
            finally
            {
                xClose(handle);
            }
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
