/*
 * Checks the file, console and capture log sinks: line format, encoding, rotation, and what
 * happens when the file cannot be opened. Most tests write entries with a fixed time straight to a
 * sink, so the expected text can be spelled out exactly. The others go through the static Log,
 * which is shared, so they detach their sink again. File sinks are disposed before their output is
 * read, and each test has its own temporary folder, removed in Dispose.
 */
using System.Text;

namespace Brasswork.Engine.Tests;

public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// The 123 milliseconds and the UTC kind are visible in the output as "19:40:01.123Z".
    /// </summary>
    private static readonly DateTime Time = new(2026, 12, 22, 19, 40, 1, 123, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_file_sink_writes_utf8_lines_without_bom_and_keeps_messages_exactly()
    {
        using (var sink = new FileLogSink(_folder.Path))
        {
            sink.Write(new LogEntry(LogLevel.Info, "Не найден ключ локализации: shop_title", Time));
            sink.Write(new LogEntry(LogLevel.Error, "未找到指定对象，请添加后再试 🔫", Time.AddSeconds(1)));
            sink.Write(new LogEntry(LogLevel.Warning, "goNext", Time.AddSeconds(2)));
        }

        var bytes = File.ReadAllBytes(_folder.File("brasswork.log"));
        var expected = "2026-12-22T19:40:01.123Z [Info] Не найден ключ локализации: shop_title\n"
            + "2026-12-22T19:40:02.123Z [Error] 未找到指定对象，请添加后再试 🔫\n"
            + "2026-12-22T19:40:03.123Z [Warning] goNext\n";
        // Compared as bytes, because reading the file as text would swallow a byte order mark.
        // This also fixes the line ending to a bare \n on every platform.
        Assert.Equal(new UTF8Encoding(false).GetBytes(expected), bytes);
    }

    [Fact]
    public void The_file_sink_appends_to_an_existing_log_and_receives_lines_through_the_log()
    {
        using (var first = new FileLogSink(_folder.Path))
            first.Write(new LogEntry(LogLevel.Info, "first run", Time));

        using (var second = new FileLogSink(_folder.Path))
        {
            Log.AddSink(second);
            // The finally takes the sink off the shared log even if the call throws, and does so
            // before the using closes it.
            try { Log.Info("LoadGame"); }
            finally { Log.RemoveSink(second); }
        }

        var lines = File.ReadAllLines(_folder.File("brasswork.log"));
        Assert.Equal(2, lines.Length);
        // Only the line ends are compared, since Log.Info stamps the second line with a time the
        // test does not know.
        Assert.EndsWith(" [Info] first run", lines[0]);
        Assert.EndsWith(" [Info] LoadGame", lines[1]);
    }

    [Fact]
    public void The_file_sink_rotates_past_its_size_limit_keeping_one_older_file_and_every_recent_line()
    {
        const long limit = 4096;
        var written = new List<string>();
        using (var sink = new FileLogSink(_folder.Path, maxBytes: limit))
        {
            for (int i = 0; i < 150; i++)
            {
                var message = $"line {i:D3} строка";
                written.Add(message);
                sink.Write(new LogEntry(LogLevel.Info, message, Time));
            }
        }

        var current = _folder.File("brasswork.log");
        var older = current + ".1";
        Assert.True(new FileInfo(current).Length <= limit);
        Assert.True(new FileInfo(older).Length <= limit);
        Assert.False(File.Exists(current + ".2"));

        // The two files together hold the newest lines, in order, with none missing at the seam.
        var kept = File.ReadAllLines(older).Concat(File.ReadAllLines(current)).Select(l => l[(l.IndexOf("] ") + 2)..]).ToArray();
        Assert.Equal(written.TakeLast(kept.Length), kept);
        // Guards the comparison above, which would also pass with nothing kept: more than 4096 /
        // 64 = 64 lines must remain.
        Assert.True(kept.Length > limit / 64);
    }

    [Fact]
    public void A_log_already_past_the_limit_is_rotated_when_opened()
    {
        var current = _folder.File("brasswork.log");
        File.WriteAllText(current, new string('x', 2000) + "\n");

        using (var sink = new FileLogSink(_folder.Path, maxBytes: 1024))
            sink.Write(new LogEntry(LogLevel.Info, "fresh", Time));

        // The old content, 2000 letters and a newline, is moved whole even though it is larger
        // than the limit itself.
        Assert.Equal(2001, new FileInfo(current + ".1").Length);
        Assert.Equal(["2026-12-22T19:40:01.123Z [Info] fresh"], File.ReadAllLines(current));
    }

    [Fact]
    public void A_file_sink_that_cannot_open_its_file_drops_lines_instead_of_failing()
    {
        // An ordinary file sits where the sink expects its folder, so the log cannot be created
        // beneath it.
        File.WriteAllText(_folder.File("not-a-folder"), "");

        using var sink = new FileLogSink(_folder.File("not-a-folder"));
        // There is nothing to assert: the test passes if the constructor, the write and the
        // dispose all return without throwing.
        sink.Write(new LogEntry(LogLevel.Info, "dropped", Time));
    }

    [Fact]
    public void The_console_sink_sends_info_to_stdout_and_the_rest_to_stderr()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(output, error);

        sink.Write(new LogEntry(LogLevel.Info, "NEW DATA", Time));
        sink.Write(new LogEntry(LogLevel.Warning, "осторожно", Time));
        sink.Write(new LogEntry(LogLevel.Error, "错误", Time));

        // Console lines end with the platform's newline, unlike those of the file sink.
        Assert.Equal("2026-12-22T19:40:01.123Z [Info] NEW DATA" + Environment.NewLine, output.ToString());
        Assert.Equal(
            "2026-12-22T19:40:01.123Z [Warning] осторожно" + Environment.NewLine + "2026-12-22T19:40:01.123Z [Error] 错误" + Environment.NewLine,
            error.ToString());
    }

    [Fact]
    public void The_capture_sink_records_log_lines_until_it_is_disposed()
    {
        var sink = CaptureLogSink.Attach();
        Log.Info("Не найден ключ локализации: coins");
        Log.Error("未找到指定对象，请添加后再试");

        Assert.Equal(["Не найден ключ локализации: coins", "未找到指定对象，请添加后再试"], sink.Lines);
        Assert.True(sink.Contains("ключ локализации"));
        Assert.True(sink.Contains(LogLevel.Error, "未找到"));
        // Level and text must match in the same entry: an Info entry exists and the text exists,
        // but not together.
        Assert.False(sink.Contains(LogLevel.Info, "未找到"));

        // Emptied before the dispose, so an entry found at the end could only have arrived after
        // it.
        sink.Clear();
        Assert.Empty(sink.Lines);

        sink.Dispose();
        Log.Info("after dispose");
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void The_capture_sink_keeps_every_line_written_from_many_threads()
    {
        var sink = new CaptureLogSink();

        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 500; i++) sink.Write(new LogEntry(LogLevel.Info, $"{t}:{i}", Time));
        });

        // Each of the 8 × 500 messages is unique, so a lost line lowers the distinct count and a
        // doubled one cannot hide the loss.
        Assert.Equal(4000, sink.Lines.Distinct().Count());
    }
}
