namespace Brasswork.Game.Progress;

/// <summary>Bounds on what a stored stream may make the reader decode and allocate.</summary>
public sealed record NrbfReadLimits
{
    /// <summary>Limits generous for any progress record and far below anything harmful.</summary>
    public static NrbfReadLimits Default { get; } = new();

    /// <summary>Largest accepted stream, in bytes.</summary>
    public int MaxPayloadBytes { get; init; } = 1024 * 1024;

    /// <summary>Largest accepted array (including a list's backing array), in elements.</summary>
    public int MaxArrayLength { get; init; } = 100_000;

    /// <summary>Largest accepted number of records (objects, strings, arrays, libraries) in one stream.</summary>
    public int MaxRecords { get; init; } = 100_000;

    /// <summary>Deepest accepted nesting of objects, lists and arrays below the root.</summary>
    public int MaxDepth { get; init; } = 64;
}
