using System.Text;

namespace Brasswork.Engine;

/// <summary>
/// Appends log lines to a UTF-8 file (no BOM) in the data folder. Each line is flushed as it is
/// written, so nothing is lost when the process ends. When the file grows past <see cref="MaxBytes"/>
/// it is renamed to "&lt;name&gt;.1" (replacing an older one) and a fresh file is started. If the file
/// cannot be opened the sink says so once on stderr and drops its lines.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "brasswork.log";
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _bytes;
    private bool _disposed;
    private bool _reportedFailure;

    public FileLogSink(string folder, string fileName = DefaultFileName, long maxBytes = DefaultMaxBytes)
    {
        FilePath = Path.GetFullPath(Path.Combine(folder, fileName));
        MaxBytes = Math.Max(1024, maxBytes);
        try
        {
            Directory.CreateDirectory(folder);
            Open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing log must not stop the game; the sink then drops its lines.
            ReportOwnFailure(ex);
            return;
        }
        if (_bytes >= MaxBytes) Rotate();
    }

    public string FilePath { get; }
    public string RotatedFilePath => FilePath + ".1";
    public long MaxBytes { get; }

    public void Write(in LogEntry entry)
    {
        var line = LogLine.Format(entry) + "\n";
        lock (_gate)
        {
            if (_disposed || _writer is null) return;
            int size = Utf8NoBom.GetByteCount(line);
            if (_bytes > 0 && _bytes + size > MaxBytes) Rotate();
            if (_writer is null) return;
            try
            {
                _writer.Write(line);
                _writer.Flush();
                _bytes += size;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The log cannot report its own failure through itself; stderr is the last resort.
                ReportOwnFailure(ex);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _writer?.Flush(); } catch (IOException) { }
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Open()
    {
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _bytes = stream.Length;
        _writer = new StreamWriter(stream, Utf8NoBom) { AutoFlush = false };
    }

    private void Rotate()
    {
        try
        {
            _writer?.Dispose();
            _writer = null;
            File.Move(FilePath, RotatedFilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportOwnFailure(ex);
        }
        try { Open(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            ReportOwnFailure(ex);
        }
    }

    private void ReportOwnFailure(Exception ex)
    {
        if (_reportedFailure) return;
        _reportedFailure = true;
        try { Console.Error.WriteLine($"Log file {FilePath} could not be written: {ex.Message}"); }
        catch (IOException) { }
    }
}
