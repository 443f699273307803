using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brasswork.Desktop.Audio;

/// <summary>
/// Without a sound card ALSA prints some thirty lines of its own configuration errors to stderr
/// before raylib reports the missing device; our single "running silent" line says it all.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _done;

    public static void Quiet()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments come first and the rest are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }
}
