using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Brasswork.Engine;

/// <summary>
/// The persistent key-value store: 32-bit integers, 32-bit floats and strings under case-sensitive keys.
/// <para>
/// Reads always come from memory and every set is visible to the next read at once. Writing to disk is
/// debounced: <see cref="Tick"/>, called once per frame with the real (unscaled) frame time, snapshots the
/// store once it has been quiet for <see cref="SaveDelaySeconds"/> (or has had unsaved changes for
/// <see cref="MaxUnsavedSeconds"/>) and writes the snapshot on a background task, so the frame never waits
/// for the disk. <see cref="Save"/>, <see cref="Flush"/> and <see cref="Dispose"/> write synchronously;
/// call them on pause and quit.
/// </para>
/// <para>
/// Setting a key with another kind replaces the old value. Reading a key that holds another kind returns
/// the caller's default, as if the key were absent (<see cref="HasKey"/> is still true).
/// </para>
/// <para>
/// The file is replaced atomically (temp file, flushed to disk, then renamed over the old one). A file
/// that cannot be read is never overwritten: it is moved aside to "&lt;file&gt;.damaged-&lt;UTC time&gt;"
/// (<see cref="DamagedFilePath"/>) and the store starts empty. One store at a time may use a folder;
/// a second one, in this or another process, gets <see cref="PrefsStoreLockedException"/>.
/// </para>
/// Meant for the main thread; only the disk write runs elsewhere.
/// </summary>
public sealed partial class PrefsStore : IDisposable
{
    public const string DefaultFileName = "prefs.txt";
    public const string LockFileName = "prefs.lock";
    public const double SaveDelaySeconds = 1.0;
    /// <summary>Changes every frame would otherwise postpone the write for ever.</summary>
    public const double MaxUnsavedSeconds = 5.0;
    /// <summary>A larger file is not a preferences file we wrote; it is kept aside instead of loaded.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly StringComparer PathComparer = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
    private static readonly HashSet<string> OpenFolders = new(PathComparer);

    private readonly object _gate = new();
    private readonly Dictionary<string, PrefsFile.Value> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly string _tempPath;
    private FileStream? _lockStream;
    private bool _registered;
    private bool _persistenceDisabled;
    private bool _dirty;
    private double _quietSeconds;
    private double _unsavedSeconds;
    private Task _pendingWrite = Task.CompletedTask;
    private int _failedWrites;
    private bool _disposed;
    private bool _warnedAfterDispose;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>.</summary>
    /// <exception cref="PrefsStoreLockedException">Another open store holds the folder.</exception>
    public PrefsStore(string folder, string fileName = DefaultFileName, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        FilePath = Path.Combine(Folder, Path.GetFileName(fileName));
        _tempPath = FilePath + ".tmp";

        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            DisablePersistence($"Preferences folder {Folder} could not be created ({ex.Message}); changes will not be saved");
            return;
        }

        TakeLock();
        try
        {
            DeleteStaleTemp();
            Load();
            if (!_persistenceDisabled) ProbeWritable();
            // What could be read of a damaged file goes to disk at once: the file itself is now kept aside.
            if (DamagedFileRecovered && !_persistenceDisabled) { _dirty = true; Save(); }
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        }
        catch
        {
            ReleaseLock();
            throw;
        }
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where an unreadable (or partly readable) preferences file was moved at open, or null.</summary>
    public string? DamagedFilePath { get; private set; }

    /// <summary>
    /// True when the file kept aside at <see cref="DamagedFilePath"/> was partly readable (a key twice, a float
    /// beyond range) and its readable entries were loaded; false when the store started empty.
    /// </summary>
    public bool DamagedFileRecovered { get; private set; }

    /// <summary>
    /// Why changes cannot reach the disk right now (the folder cannot be written, the disk is full, the last
    /// write failed), or null while saving works. Checked at open and after every write.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>True while some change is not yet on disk (a background write counts as done once it ends).</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty || !_pendingWrite.IsCompleted || _pendingWrite.IsFaulted; }
    }

    // ---- reads ----

    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefsKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefsKind.Float, out var v) ? v.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or "" when absent.</summary>
    public string GetString(string key) => GetString(key, "");

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> (which may be null) when absent.</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue) =>
        TryGet(key, PrefsKind.String, out var v) ? v.String : defaultValue;

    /// <summary>A snapshot of every entry, ordered by key.</summary>
    public IEnumerable<(string Key, PrefsKind Kind, object Value)> Entries
    {
        get
        {
            lock (_gate)
            {
                return _values.OrderBy(e => e.Key, StringComparer.Ordinal)
                    .Select(e => (e.Key, e.Value.Kind, e.Value.Boxed))
                    .ToArray();
            }
        }
    }

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, PrefsFile.Value.Of(value));

    public void SetFloat(string key, float value) => Put(key, PrefsFile.Value.Of(value));

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Put(key, PrefsFile.Value.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        if (key is null) { ReportNullKey(nameof(DeleteKey)); return; }
        lock (_gate)
        {
            if (_values.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkDirty();
        }
    }

    // ---- persistence ----

    /// <summary>
    /// Called once per frame with the real time since the previous frame. Starts the background write
    /// when the store has been quiet long enough, and reports writes that have failed.
    /// </summary>
    public void Tick(double realDeltaSeconds)
    {
        if (!double.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        lock (_gate)
        {
            CollectFinishedWrite();
            if (!_dirty || _disposed || _persistenceDisabled) return;
            _quietSeconds += realDeltaSeconds;
            _unsavedSeconds += realDeltaSeconds;
            if (_quietSeconds < SaveDelaySeconds && _unsavedSeconds < MaxUnsavedSeconds) return;
            if (!_pendingWrite.IsCompleted) return; // the last snapshot is still going to disk; try next frame

            _pendingWrite = StartWrite(Snapshot());
        }
    }

    // Its own method: a lambda capturing a local inside Tick would allocate its closure on every call.
    private Task StartWrite(string content) => Task.Run(() => WriteFile(content));

    /// <summary>Writes the store now, on this thread, after any background write has ended.</summary>
    public void Save()
    {
        lock (_gate)
        {
            WaitForPendingWrite();
            if (_persistenceDisabled) return;
            var content = Snapshot();
            try
            {
                WriteFile(content);
                NoteWriteSucceeded();
            }
            catch (Exception ex) when (IsIoFailure(ex))
            {
                NoteWriteFailed(ex);
            }
        }
    }

    /// <summary>Writes unsaved changes now and waits for any background write.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            WaitForPendingWrite();
            if (_dirty) Save();
        }
    }

    /// <summary>Flushes and releases the folder. Reads keep working from memory afterwards.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            Flush();
            _disposed = true;
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            ReleaseLock();
        }
    }

    /// <summary>Test hook: completes (never faults) when the background write started by the last due tick has ended.</summary>
    internal Task BackgroundWriteEnded
    {
        get
        {
            lock (_gate)
                return _pendingWrite.ContinueWith(static _ => { }, CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    internal bool WriteInFlight
    {
        get { lock (_gate) return !_pendingWrite.IsCompleted; }
    }

    // ---- internals ----

    private bool TryGet(string key, PrefsKind kind, out PrefsFile.Value value)
    {
        if (key is null) { ReportNullKey("Get" + kind); value = default; return false; }
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Put(string key, PrefsFile.Value value)
    {
        if (key is null) { ReportNullKey("Set" + value.Kind); return; }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            _values[key] = value;
            MarkDirty();
        }
    }

    private static void ReportNullKey(string operation) =>
        Log.Error($"PrefsStore.{operation} was called with a null key; ignored");

    private void MarkDirty()
    {
        if (!_dirty) _unsavedSeconds = 0;
        _dirty = true;
        _quietSeconds = 0;
        if (_disposed && !_warnedAfterDispose)
        {
            _warnedAfterDispose = true;
            Log.Warning($"Preferences changed after the store for {Folder} was closed; the change will not be saved");
        }
    }

    private string Snapshot()
    {
        _dirty = false;
        return PrefsFile.Write(_values);
    }

    private void WriteFile(string content)
    {
        var bytes = Utf8NoBom.GetBytes(content);
        try
        {
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(_tempPath);
            throw;
        }
    }

    private void WaitForPendingWrite()
    {
        try { _pendingWrite.Wait(); }
        catch (AggregateException) { }
        CollectFinishedWrite();
    }

    /// <summary>Reports the outcome of a finished background write on the calling (main) thread.</summary>
    private void CollectFinishedWrite()
    {
        var task = _pendingWrite;
        if (!task.IsCompleted || ReferenceEquals(task, Task.CompletedTask)) return;
        _pendingWrite = Task.CompletedTask;
        if (task.Exception?.InnerException is { } ex)
        {
            // The snapshot never reached the disk: write again after the next quiet interval.
            NoteWriteFailed(ex);
        }
        else
        {
            NoteWriteSucceeded();
        }
    }

    private void NoteWriteSucceeded()
    {
        if (_failedWrites > 0) Log.Info($"Preferences saved to {FilePath} again");
        _failedWrites = 0;
        SaveProblem = null;
    }

    private void NoteWriteFailed(Exception ex)
    {
        if (!_dirty) _unsavedSeconds = 0;
        _dirty = true;
        _quietSeconds = 0;
        SaveProblem = $"Preferences could not be saved to {FilePath}: {ex.Message}";
        // One line per run of failures: a full disk would otherwise fill the log once a second.
        if (_failedWrites++ == 0)
            Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}; will retry");
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            // No write could ever replace a folder: move it aside like a damaged file.
            KeepDamagedFile("it is a folder, not a file");
            return;
        }
        if (!File.Exists(FilePath)) return;

        string reason;
        try
        {
            var length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes)
            {
                reason = $"the file is {length} bytes, more than the limit of {MaxFileBytes}";
            }
            else
            {
                var bytes = File.ReadAllBytes(FilePath);
                var text = StrictUtf8.GetString(bytes);
                if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
                var problems = new List<string>();
                foreach (var (key, value) in PrefsFile.Parse(text, problems)) _values[key] = value;
                if (problems.Count == 0) return;
                foreach (var problem in problems) Log.Warning($"Preferences file {FilePath}, {problem}");
                DamagedFileRecovered = true;
                KeepDamagedFile(problems[0] + (problems.Count > 1 ? $" (and {problems.Count - 1} more)" : ""));
                return;
            }
        }
        catch (PrefsFile.ParseError ex) { reason = ex.Message; }
        catch (DecoderFallbackException) { reason = "the file is not valid UTF-8 text"; }
        catch (Exception ex) when (IsIoFailure(ex)) { reason = ex.Message; }

        _values.Clear();
        KeepDamagedFile(reason);
    }

    private void KeepDamagedFile(string reason)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = FilePath + ".damaged-" + stamp;
        Exception? lastError = null;
        for (int attempt = 1; attempt <= 100; attempt++)
        {
            var target = attempt == 1 ? baseName : baseName + "-" + attempt;
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
                else File.Move(FilePath, target, overwrite: false);
                DamagedFilePath = target;
                Log.Error(DamagedFileRecovered
                    ? $"Preferences file had faults; kept as {target}; its readable entries are loaded. Reason: {reason}"
                    : $"Preferences file could not be read; kept as {target}; starting from an empty store. Reason: {reason}");
                return;
            }
            catch (Exception ex) when (IsIoFailure(ex))
            {
                lastError = ex;
                if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) break;
            }
        }
        // Writing now would destroy the only copy of the player's data.
        DisablePersistence($"Preferences file {FilePath} could not be read ({reason}) and could not be moved aside ({lastError?.Message}); starting from an empty store, and changes will not be saved so the file stays untouched");
    }

    private void DisablePersistence(string message)
    {
        _persistenceDisabled = true;
        SaveProblem = message;
        Log.Error(message);
    }

    /// <summary>Finds out at once whether the folder takes a write (read-only, full, not a real folder), instead of at the first save.</summary>
    private void ProbeWritable()
    {
        try
        {
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8NoBom.GetBytes(PrefsFile.Header + "\n"));
                stream.Flush(flushToDisk: true);
            }
            File.Delete(_tempPath);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            TryDelete(_tempPath);
            SaveProblem = $"Preferences cannot be saved in {Folder}: {ex.Message}";
            Log.Error(SaveProblem + "; changes will be lost when the game ends");
        }
    }

    private void TakeLock()
    {
        lock (OpenFolders)
        {
            if (!OpenFolders.Add(Folder)) throw new PrefsStoreLockedException(Folder);
            _registered = true;
        }

        var lockPath = Path.Combine(Folder, LockFileName);
        try
        {
            _lockStream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None,
                bufferSize: 1, FileOptions.DeleteOnClose);
            var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            _lockStream.SetLength(0);
            _lockStream.Write(pid);
            _lockStream.Flush();
        }
        catch (IOException ex) when (IsLockConflict(ex))
        {
            ReleaseLock();
            throw new PrefsStoreLockedException(Folder, ex);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // Not a second copy: the folder is unusable for the lock (read-only, no rights). Loading and
            // saving still try; their own failures are logged.
            _lockStream?.Dispose();
            _lockStream = null;
            Log.Warning($"Preferences lock {lockPath} could not be taken ({ex.Message}); another copy would not be detected");
        }
    }

    private void ReleaseLock()
    {
        _lockStream?.Dispose(); // DeleteOnClose removes the lock file
        _lockStream = null;
        if (_registered)
        {
            lock (OpenFolders) OpenFolders.Remove(Folder);
            _registered = false;
        }
    }

    private static bool IsLockConflict(IOException ex)
    {
        if (ex is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        int code = ex.HResult;
        if (OperatingSystem.IsWindows()) return (code & 0xFFFF) is 32 or 33; // sharing / lock violation
        return code is 11 or 35; // EWOULDBLOCK from flock (Linux, macOS)
    }

    private static bool IsIoFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private void DeleteStaleTemp()
    {
        // Left by a write that was cut off; the real file is still whole.
        if (File.Exists(_tempPath)) TryDelete(_tempPath);
        if (!Directory.Exists(_tempPath)) return;
        // A folder in the way of every write: move it aside (its contents are not ours to delete).
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = _tempPath + ".damaged-" + stamp;
        try
        {
            Directory.Move(_tempPath, target);
            Log.Warning($"A folder was in the way of saving at {_tempPath}; moved aside as {target}");
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            Log.Error($"A folder is in the way of saving at {_tempPath} and could not be moved aside: {ex.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (IsIoFailure(ex)) { }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();
}
