namespace Brasswork.Engine;

/// <summary>Another open store (another running copy, or another instance in this process) holds the data folder.</summary>
public sealed class PrefsStoreLockedException : IOException
{
    public PrefsStoreLockedException(string folder, Exception? inner = null)
        : base($"Another copy of Brasswork is already using the data folder {folder}. Close it first, or start with --data-dir <other folder>.", inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
