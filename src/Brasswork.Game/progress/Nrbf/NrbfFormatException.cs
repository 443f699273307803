namespace Brasswork.Game.Progress;

/// <summary>
/// Thrown when stored bytes are not a stream we can map onto the expected classes: malformed,
/// truncated, over a size limit, or naming classes and members that do not fit. The caller that
/// loads the record decides how to recover.
/// </summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message) : base(message) { }

    public NrbfFormatException(string message, Exception inner) : base(message, inner) { }
}
