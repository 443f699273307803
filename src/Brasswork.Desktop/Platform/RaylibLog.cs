using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brasswork.Engine;
using Raylib_cs;

namespace Brasswork.Desktop.Platform;

/// <summary>Routes raylib's own messages (warnings and worse) into <see cref="Log"/>.</summary>
public static unsafe class RaylibLog
{
    private static bool _installed;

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
        }
        catch
        {
        }
    }
}
