using System.Globalization;
using Brasswork.Engine;

namespace Brasswork.Desktop.Cli;

/// <summary>
/// The store tools behind <c>prefs</c> and <c>save</c>. Each one opens the store in the data folder
/// (taking its lock, so they fail cleanly while the game runs there), does its work, and closes it.
/// Results go to <c>output</c>; errors and the engine's warnings go to <c>error</c>.
/// </summary>
public sealed class StoreCommands(TextWriter output, TextWriter error, Func<DateTime>? utcNow = null)
{
    private readonly Func<DateTime> _utcNow = utcNow ?? (() => DateTime.UtcNow);

    public const string BackupInfix = ".before-import-";

    /// <summary>Opens the store, runs <paramref name="action"/>, closes the store; lock and folder failures become exit codes.</summary>
    /// <param name="reads">A reading command (list, get, show, export): a store file that could not be
    /// read fails it, instead of an empty answer that looks like a store without values.</param>
    /// <param name="nothingStored">For reading commands: the answer when the data folder does not exist yet,
    /// given without creating it. Null answers as for an empty store.</param>
    public int WithStore(string? dataDir, Func<PrefsStore, int> action, bool reads = false, Func<string, int>? nothingStored = null)
    {
        var sink = new WarningSink(error);
        Log.AddSink(sink);
        try
        {
            string folder;
            if (reads)
            {
                // Looking must not leave a folder behind.
                folder = DataFolder.Locate(dataDir, Environment.GetEnvironmentVariable,
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
                if (!Directory.Exists(folder))
                    return nothingStored?.Invoke(folder) ?? NothingStored(folder);
            }
            else
            {
                try { folder = DataFolder.Resolve(dataDir); }
                catch (IOException) { return ExitCodes.RuntimeError; } // already logged with the reason
            }
            PrefsStore store;
            try { store = new PrefsStore(folder); }
            catch (PrefsStoreLockedException ex)
            {
                error.WriteLine(ex.Message);
                return ExitCodes.DataFolderInUse;
            }
            using (store)
            {
                if (reads && store.DamagedFilePath != null)
                {
                    error.WriteLine($"The preferences file could not be read; it was kept as {store.DamagedFilePath}. Nothing to show or export.");
                    return ExitCodes.RuntimeError;
                }
                return action(store);
            }
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>Every entry, one per line on the output; an empty store says so on the error stream (the output stays empty for scripts).</summary>
    public int List(string? dataDir) => WithStore(dataDir, store =>
    {
        int count = 0;
        foreach (var (key, kind, value) in store.Entries)
        {
            output.WriteLine($"{PrefsText.Escape(key)}\t{PrefsText.KindName(kind)}\t{PrefsText.Escape(PrefsText.FormatValue(kind, value))}");
            count++;
        }
        return count == 0 ? NothingStored(store.Folder) : ExitCodes.Ok;
    }, reads: true);

    /// <summary>What a reading command says where nothing has been stored (exit code 0: nothing is wrong).</summary>
    private int NothingStored(string folder)
    {
        error.WriteLine($"Nothing has been stored yet in {folder}. Settings and progress appear here once the game has been played.");
        return ExitCodes.Ok;
    }

    public int Get(string? dataDir, string key) => WithStore(dataDir, store =>
    {
        foreach (var (k, kind, value) in store.Entries)
        {
            if (!string.Equals(k, key, StringComparison.Ordinal)) continue;
            output.WriteLine(PrefsText.FormatValue(kind, value));
            return ExitCodes.Ok;
        }
        return NoSuchKey(key);
    }, reads: true, nothingStored: _ => NoSuchKey(key));

    private int NoSuchKey(string key)
    {
        error.WriteLine($"No such key: {PrefsText.Escape(key)}");
        return ExitCodes.NoSuchKey;
    }

    /// <summary>
    /// Stores one value. The kind comes from <paramref name="kindName"/>, or else from the value the key
    /// already holds; a new key without a kind is refused rather than guessed from the text.
    /// </summary>
    public int Set(string? dataDir, string key, string valueText, string? kindName)
    {
        if (key.Length == 0) return Usage("The key must not be empty");
        if (key.Length > StoreDocument.MaxKeyLength) return Usage($"The key is longer than {StoreDocument.MaxKeyLength} characters");
        if (valueText.Length > StoreDocument.MaxStringLength) return Usage($"The value is longer than {StoreDocument.MaxStringLength} characters");
        PrefsKind? given = null;
        if (kindName != null)
        {
            if (!PrefsText.TryParseKind(kindName, out var k)) return Usage($"--kind must be int, float or string, not '{kindName}'");
            given = k;
        }

        return WithStore(dataDir, store =>
        {
            PrefsKind kind;
            if (given is { } g) kind = g;
            else
            {
                var existing = FindKind(store, key);
                if (existing == null)
                    return Usage($"'{PrefsText.Escape(key)}' is not stored yet: say which kind it is with --kind int|float|string");
                kind = existing.Value;
            }

            switch (kind)
            {
                case PrefsKind.Int:
                    if (!PrefsText.TryParseInt(valueText, out var i))
                        return Usage($"'{valueText}' is not a 32-bit whole number (an int)");
                    store.SetInt(key, i);
                    break;
                case PrefsKind.Float:
                    if (PrefsFloat.IsOutOfRange(valueText))
                        return Usage($"'{valueText}' is beyond the float range (about ±3.4e38); not stored");
                    if (!PrefsText.TryParseFloat(valueText, out var f))
                        return Usage($"'{valueText}' is not a float (e.g. 0.5, -1e3, NaN, Infinity)");
                    store.SetFloat(key, f);
                    break;
                default:
                    store.SetString(key, valueText);
                    break;
            }
            return SaveOrFail(store, "The value");
        });
    }

    public int DeleteAll(string? dataDir, bool yes)
    {
        if (!yes) return Usage("delete-all wipes every stored value, progress included; run it again with --yes to confirm");
        return WithStore(dataDir, store =>
        {
            int count = 0;
            foreach (var _ in store.Entries) count++;
            store.DeleteAll();
            int code = SaveOrFail(store, "The deletion");
            if (code == ExitCodes.Ok) output.WriteLine($"Deleted {count} entries");
            return code;
        });
    }

    public int Export(string? dataDir, string file, bool force)
    {
        var full = Path.GetFullPath(file);
        switch (InputFile.KindOf(full))
        {
            case PathKind.Folder: return Usage($"Not exported: {full} is a folder");
            // Renaming over a device or a pipe would replace it with a file.
            case PathKind.Special: return Usage($"Not exported: {full} is not a regular file (a device, pipe or socket); export writes only to regular files");
            case PathKind.RegularFile when !force: return Usage($"Not exported: {full} exists; add --force to replace it");
        }
        return WithStore(dataDir, store => ExportEntries(store.Entries.ToList(), full, force),
            reads: true, nothingStored: _ => ExportEntries([], full, force));
    }

    private int ExportEntries(List<(string Key, PrefsKind Kind, object Value)> entries, string full, bool force)
    {
        if (StoreDocument.FindUnexportable(entries) is { } bad)
        {
            error.WriteLine($"Not exported: key \"{PrefsText.Escape(bad)}\" holds text that is not valid Unicode (a lone surrogate) and JSON cannot keep it exactly");
            return ExitCodes.RuntimeError;
        }
        var bytes = StoreDocument.Write(entries, _utcNow());
        try
        {
            StoreDocument.WriteAtomically(full, bytes, overwrite: force);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Not exported: {full} could not be written: {ex.Message}");
            return ExitCodes.RuntimeError;
        }
        output.WriteLine($"Exported {entries.Count} entries to {full}");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Replaces the whole store with the file's entries. The file is checked completely first (a bad one
    /// changes nothing); the previous store file is kept beside it as prefs.txt.before-import-&lt;UTC time&gt;.
    /// </summary>
    public int Import(string? dataDir, string file)
    {
        var full = Path.GetFullPath(file);
        if (!InputFile.TryRead(full, StoreDocument.MaxFileBytes, out var bytes, out var problem))
            return Usage($"Not imported, the store is unchanged: {full} {problem}");
        if (!StoreDocument.TryRead(bytes, out var entries, out var reason))
            return Usage($"Not imported, the store is unchanged: {reason}");

        return WithStore(dataDir, store =>
        {
            string? backup = null;
            if (File.Exists(store.FilePath))
            {
                try { backup = KeepBackup(store.FilePath); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"Not imported, the store is unchanged: the previous store could not be backed up: {ex.Message}");
                    return ExitCodes.RuntimeError;
                }
            }
            store.DeleteAll();
            foreach (var e in entries)
            {
                switch (e.Kind)
                {
                    case PrefsKind.Int: store.SetInt(e.Key, (int)e.Value); break;
                    case PrefsKind.Float: store.SetFloat(e.Key, (float)e.Value); break;
                    default: store.SetString(e.Key, (string)e.Value); break;
                }
            }
            int code = SaveOrFail(store, "The import");
            if (code != ExitCodes.Ok) return code;
            output.WriteLine($"Imported {entries.Count} entries from {full}");
            if (backup != null) output.WriteLine($"The previous store is kept as {backup}");
            return ExitCodes.Ok;
        });
    }

    /// <summary>The progress record as JSON; exit code 6 when none is stored, 1 when it cannot be read.</summary>
    public int Show(string? dataDir) => WithStore(dataDir, store =>
    {
        if (!store.HasKey(Brasswork.Game.Progress.Setting.DATA_KEY)) return NoProgress(store.Folder);
        if (!ProgressView.TryDescribe(store, out var text, out var code))
        {
            error.WriteLine(text);
            return code;
        }
        output.WriteLine(text);
        return ExitCodes.Ok;
    }, reads: true, nothingStored: NoProgress);

    private int NoProgress(string folder)
    {
        error.WriteLine($"No progress has been saved yet in {folder}. It is saved as soon as the game has been played.");
        return ExitCodes.NoSuchKey;
    }

    private string KeepBackup(string storeFile)
    {
        var stamp = _utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = storeFile + BackupInfix + stamp;
        for (int n = 1; ; n++)
        {
            var target = n == 1 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target)) continue;
            File.Copy(storeFile, target, overwrite: false);
            return target;
        }
    }

    private static PrefsKind? FindKind(PrefsStore store, string key)
    {
        foreach (var (k, kind, _) in store.Entries)
            if (string.Equals(k, key, StringComparison.Ordinal)) return kind;
        return null;
    }

    /// <summary>Writes now; the store's atomic write leaves the old file whole when it fails.</summary>
    private int SaveOrFail(PrefsStore store, string what)
    {
        store.Save();
        if (!store.HasUnsavedChanges) return ExitCodes.Ok;
        error.WriteLine($"{what} could not be written to {store.FilePath}; the file on disk is unchanged");
        return ExitCodes.RuntimeError;
    }

    private int Usage(string message)
    {
        error.WriteLine(message);
        return ExitCodes.UsageError;
    }

    /// <summary>The engine's warnings and errors, on the tool's error stream; info lines would only clutter output meant for scripts.</summary>
    private sealed class WarningSink(TextWriter error) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Info) return;
            lock (error) error.WriteLine($"{entry.Level}: {entry.Message}");
        }
    }
}
