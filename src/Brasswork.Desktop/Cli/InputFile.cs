using System.Runtime.InteropServices;

namespace Brasswork.Desktop.Cli;

/// <summary>What a path names, as far as the command line cares.</summary>
public enum PathKind
{
    Missing,
    RegularFile,
    Folder,
    /// <summary>A device, pipe or socket: reading may never end (/dev/zero) or never start (a FIFO).</summary>
    Special,
    /// <summary>The kind could not be found out (no rights to look); opening it says why.</summary>
    Unknown,
}

/// <summary>
/// Files the user names on the command line: what kind they are, and reading them with a size limit,
/// so that a device, a pipe or a huge file is refused before anything waits on it or fills memory.
/// </summary>
public static unsafe class InputFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;
    private const int ENOENT = 2, ENOTDIR = 20;
    private static bool _noStatx;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    /// <summary>The kind of <paramref name="path"/>, following symbolic links.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            // struct statx is 256 bytes on every architecture, with the 16-bit mode at offset 28.
            byte* buffer = stackalloc byte[256];
            try
            {
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                {
                    int type = *(ushort*)(buffer + 28) & FileTypeMask;
                    return type == RegularType ? PathKind.RegularFile : type == FolderType ? PathKind.Folder : PathKind.Special;
                }
                int errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR ? PathKind.Missing : PathKind.Unknown;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                _noStatx = true; // an old C library: fall back to what .NET can tell
            }
        }
        if (Directory.Exists(path)) return PathKind.Folder;
        return File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/> bytes. On failure <paramref name="problem"/>
    /// completes the sentence "PATH ..." ("is a folder", "does not exist", ...).
    /// </summary>
    public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        switch (KindOf(path))
        {
            case PathKind.Missing: problem = "does not exist"; return false;
            case PathKind.Folder: problem = "is a folder, not a file"; return false;
            case PathKind.Special: problem = "is not a regular file (a device, pipe or socket)"; return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            // The length may be wrong or change while reading; never take more than the limit and one byte.
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                int want = (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length);
                int n = want > 0 ? stream.Read(chunk, 0, want) : 0;
                if (n <= 0) break;
                buffer.Write(chunk, 0, n);
            }
            if (buffer.Length > maxBytes)
            {
                problem = $"is larger than {maxBytes} bytes";
                return false;
            }
            bytes = buffer.ToArray();
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read: {ex.Message}";
            return false;
        }
    }
}
