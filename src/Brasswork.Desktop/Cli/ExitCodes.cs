namespace Brasswork.Desktop.Cli;

/// <summary>Process exit codes of the brasswork executable; scripts and tests rely on them.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>Something failed while running (a file could not be written, the game failed).</summary>
    public const int RuntimeError = 1;
    /// <summary>Bad arguments, a refused request (no --yes, no --force), a bad import file or script.</summary>
    public const int UsageError = 2;
    public const int NotAvailable = 3;
    /// <summary>A window was needed and no display could be opened.</summary>
    public const int NoDisplay = 4;
    /// <summary>Another running copy holds the data folder's store.</summary>
    public const int DataFolderInUse = 5;
    /// <summary>prefs get: the key is not stored.</summary>
    public const int NoSuchKey = 6;
    /// <summary>run-script: a step failed (element not found in time, expected log line not seen).</summary>
    public const int ScriptStepFailed = 7;
    /// <summary>run-script: stopped by Ctrl+C or SIGTERM before the script ended.</summary>
    public const int Interrupted = 130;

    /// <summary>The table shown in --help.</summary>
    public const string HelpTable =
        "Exit codes: 0 ok, 1 runtime error, 2 usage error or refused input, 4 no display, " +
        "5 data folder in use, 6 no such key, 7 script step failed, 130 interrupted.";
}
