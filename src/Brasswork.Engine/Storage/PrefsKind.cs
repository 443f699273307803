namespace Brasswork.Engine;

/// <summary>The three kinds of value a preference key can hold.</summary>
public enum PrefsKind
{
    Int,
    Float,
    String,
}
