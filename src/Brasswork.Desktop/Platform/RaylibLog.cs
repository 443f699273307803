using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brasswork.Engine;
using Raylib_cs;

namespace Brasswork.Desktop.Platform;

/// <summary>Routes raylib's own messages (warnings and worse) into <see cref="Log"/>.</summary>
public static unsafe class RaylibLog
{
    private static bool _installed;
    private static Action<string>? _onPlatformFailure;

    /// <summary>
    /// Runs <paramref name="open"/> (raylib's InitWindow) and calls <paramref name="onFailure"/> from inside it
    /// when raylib reports that GLFW or the window could not start. raylib then goes on to set up GL without a
    /// context and crashes before returning, so the handler must not return either: it ends the process.
    /// </summary>
    public static void WhileOpening(Action open, Action<string> onFailure)
    {
        _onPlatformFailure = onFailure;
        try { open(); }
        finally { _onPlatformFailure = null; }
    }

    private static bool IsPlatformFailure(string text) =>
        text.Contains("GLFW: Failed to initialize", StringComparison.Ordinal)
        || text.Contains("Failed to initialize Platform", StringComparison.Ordinal);

    public static void Install(TraceLogLevel level = TraceLogLevel.Warning)
    {
        Raylib.SetTraceLogLevel(level);
        if (_installed) return;
        Raylib.SetTraceLogCallback(&OnMessage);
        _installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // An exception must never unwind into native code.
        try
        {
            var text = "raylib: " + Logging.GetLogMessage((nint)format, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: Log.Error(text); break;
                case TraceLogLevel.Warning: Log.Warning(text); break;
                default: Log.Info(text); break;
            }
            if (_onPlatformFailure is { } fail && IsPlatformFailure(text)) fail(text);
        }
        catch
        {
        }
    }
}
