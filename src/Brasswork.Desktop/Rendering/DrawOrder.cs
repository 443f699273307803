namespace Brasswork.Desktop.Rendering;

/// <summary>
/// Sort keys for the draw lists. Keys sort ascending as plain integers, so Array.Sort on a key
/// array orders the items without a comparer (and without allocating).
/// </summary>
public static class DrawOrder
{
    /// <summary>Nearer first. Non-negative floats order like their bit patterns.</summary>
    public static uint FrontToBack(float distance)
    {
        if (!(distance > 0f)) return 0; // negative, zero and NaN count as "at the eye"
        return BitConverter.SingleToUInt32Bits(distance);
    }

    /// <summary>Farther first: what blending needs.</summary>
    public static uint BackToFront(float distance) => ~FrontToBack(distance);

    /// <summary>Opaque draws: grouped by material (fewer state changes), nearer first inside a group.</summary>
    public static ulong Opaque(int materialGroup, float distance) =>
        (ulong)(uint)materialGroup << 32 | FrontToBack(distance);

    /// <summary>Opaque draws near to far first (hidden pixels are then never shaded), equal distances grouped by material.</summary>
    public static ulong NearFirst(float distance, int materialGroup) =>
        (ulong)FrontToBack(distance) << 32 | (uint)materialGroup;

    /// <summary>Transparent draws: farther first; equal distances keep the order they were listed in.</summary>
    public static ulong Transparent(float distance, int listIndex) =>
        (ulong)BackToFront(distance) << 32 | (uint)listIndex;
}
