namespace Brasswork.Game.Progress;

/// <summary>Membership and range tests on comparable values.</summary>
public static class IComparableExtensions
{
    /// <summary>Which borders of the range count as inside (two flags).</summary>
    [Flags]
    public enum CompareMode
    {
        ExcludeBorders = 0,
        IncludeRightBorder = 1,
        IncludeLeftBorder = 16,
        IncludeBorders = IncludeLeftBorder | IncludeRightBorder,
    }

    /// <summary>True if x compares equal to at least one element; false for none.</summary>
    public static bool In<T>(this T x, params ReadOnlySpan<T> elements) where T : IComparable
    {
        var comparer = Comparer<T>.Default;
        foreach (var e in elements)
            if (comparer.Compare(x, e) == 0) return true;
        return false;
    }

    /// <inheritdoc cref="In{T}(T, ReadOnlySpan{T})"/>
    public static bool In<T>(this T x, IEnumerable<T> elements) where T : IComparable
    {
        var comparer = Comparer<T>.Default;
        foreach (var e in elements)
            if (comparer.Compare(x, e) == 0) return true;
        return false;
    }

    /// <summary>True if x lies between a and b, each border included as <paramref name="compareMode"/> says.</summary>
    public static bool InBetween<T>(this T x, T a, T b, CompareMode compareMode) where T : IComparable
    {
        var comparer = Comparer<T>.Default;
        var lower = comparer.Compare(x, a);
        var upper = comparer.Compare(x, b);
        bool aboveLower = (compareMode & CompareMode.IncludeLeftBorder) != 0 ? lower >= 0 : lower > 0;
        bool belowUpper = (compareMode & CompareMode.IncludeRightBorder) != 0 ? upper <= 0 : upper < 0;
        return aboveLower && belowUpper;
    }
}
