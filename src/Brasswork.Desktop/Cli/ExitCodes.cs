namespace Brasswork.Desktop.Cli;

/// <summary>Process exit codes of the brasswork executable; scripts and tests rely on them.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int RuntimeError = 1;
    public const int UsageError = 2;
    public const int NotAvailable = 3;
    public const int NoDisplay = 4;
}
