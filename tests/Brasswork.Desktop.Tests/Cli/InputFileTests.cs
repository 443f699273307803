/*
 * Checks how import, export and run-script treat paths that are not ordinary files, and that a
 * leading byte-order mark is accepted. Source turns a short name from the test data into a real
 * path, creating the pipe or folder when needed. Most tests then run the executable through Exe
 * with a time limit and look at the exit code, the message and the state of the store afterwards;
 * the size limit is tested on InputFile directly.
 */
using System.Runtime.InteropServices;
using System.Text;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Cli;

/// <summary>Files the user names on the command line that are not plain files: devices, pipes, folders, a byte-order mark.</summary>
public class InputFileTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["XDG_DATA_HOME"] = null, ["BRASSWORK_DATA_DIR"] = null };

    /// <summary>
    /// .NET has no call of its own for making a named pipe, so libc is used; it returns 0 on
    /// success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The 60 second limit matters here, since reading an endless device or a pipe without a writer
    /// would otherwise hang the test run.
    /// </summary>
    private static BrassworkProcess.Result Exe(TempFolder temp, params string[] args) =>
        BrassworkProcess.Run([.. args, "--data-dir", temp["data"]], NoDisplay, temp.Path, timeoutSeconds: 60);

    /// <summary>The named source, made inside <paramref name="temp"/> when it is not a device.</summary>
    private static string Source(TempFolder temp, string what)
    {
        switch (what)
        {
            case "fifo":
                // 0x1B6 is octal 666, read and write for everybody, before the umask is applied.
                Assert.Equal(0, MkFifo(temp["pipe"], 0x1B6));
                return temp["pipe"];
            case "folder":
                Directory.CreateDirectory(temp["folder"]);
                return temp["folder"];
            default:
                // Device paths such as /dev/zero are used as they stand.
                return what;
        }
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("/dev/urandom", "is not a regular file")]
    [InlineData("fifo", "is not a regular file")] // opening it would wait for a writer for ever
    [InlineData("folder", "is a folder")]
    public void Save_import_refuses_what_is_not_a_regular_file_and_changes_nothing(string what, string reason)
    {
        using var temp = new TempFolder();
        // The block closes the store before the child starts, because an open store keeps its
        // folder locked.
        using (var store = new PrefsStore(temp["data"])) store.SetInt("coins", 42);

        var r = Exe(temp, "save", "import", Source(temp, what));

        Assert.Equal(ExitCodes.UsageError, r.ExitCode);
        Assert.Contains(reason, r.Stderr);
        // Opens the store afresh, so the value is read from disk and not from the earlier object's
        // memory.
        using var after = new PrefsStore(temp["data"]);
        Assert.Equal(42, after.GetInt("coins"));
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("folder", "is a folder")]
    public void Run_script_refuses_what_is_not_a_regular_file(string what, string reason)
    {
        using var temp = new TempFolder();

        var r = Exe(temp, "run-script", Source(temp, what), "--headless");

        Assert.Equal(ExitCodes.UsageError, r.ExitCode);
        Assert.Contains(reason, r.Stderr);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_without_reading_it_whole()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp["big"], new byte[4097]);

        // One byte over the limit is refused, while the same file passes below with a limit of
        // exactly 4097, so the limit is inclusive.
        Assert.False(InputFile.TryRead(temp["big"], 4096, out _, out var problem));
        Assert.Equal("is larger than 4096 bytes", problem);
        Assert.True(InputFile.TryRead(temp["big"], 4097, out var bytes, out _));
        Assert.Equal(4097, bytes.Length);
        // A device reports no length and never ends: it is refused by kind before any read.
        Assert.Equal(PathKind.Special, InputFile.KindOf("/dev/zero"));
    }

    [Fact]
    public void Save_export_never_replaces_a_pipe_or_device_even_with_force()
    {
        using var temp = new TempFolder();
        using (var store = new PrefsStore(temp["data"])) store.SetInt("coins", 1);
        var pipe = Source(temp, "fifo");

        // --force permits replacing an existing export file, but it does not extend to pipes.
        var r = Exe(temp, "save", "export", pipe, "--force");

        Assert.Equal(ExitCodes.UsageError, r.ExitCode);
        Assert.Contains("export writes only to regular files", r.Stderr);
        Assert.Equal(PathKind.Special, InputFile.KindOf(pipe)); // still the pipe, not a file renamed over it
        // No half-made temporary file may remain beside the target.
        Assert.Empty(Directory.GetFiles(temp.Path, "pipe.tmp-*"));
    }

    [Fact]
    public void Save_import_accepts_a_byte_order_mark_as_the_store_does()
    {
        using var temp = new TempFolder();
        var json = "{\"format\":\"brasswork-prefs\",\"version\":1,\"entries\":[{\"key\":\"coins\",\"kind\":\"int\",\"value\":7}]}";
        // The three leading bytes are the UTF-8 byte-order mark, written by hand because GetBytes
        // does not add one.
        File.WriteAllBytes(temp["bom.json"], [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);

        var r = Exe(temp, "save", "import", temp["bom.json"]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        using var store = new PrefsStore(temp["data"]);
        Assert.Equal(7, store.GetInt("coins"));
    }

    [Fact]
    public void A_script_with_a_byte_order_mark_runs()
    {
        using var temp = new TempFolder();
        // The mark sits directly before the first step, so reading it as part of the text would
        // spoil the word "wait".
        File.WriteAllBytes(temp["s.txt"], [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("wait 1 frames\nquit\n")]);

        var r = Exe(temp, "run-script", temp["s.txt"], "--headless", "--fast");

        Assert.True(r.ExitCode == 0, r.Stderr);
    }
}
