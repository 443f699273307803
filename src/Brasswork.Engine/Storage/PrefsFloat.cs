using System.Globalization;

namespace Brasswork.Engine;

/// <summary>
/// The text form of stored floats, exact to the bit: the shortest invariant round-trip form,
/// "NaN", "Infinity", "-Infinity", and a NaN with a payload as NaN(0x........).
/// A finite number beyond the float range is refused, in the store file and on the command line
/// alike: .NET would silently read it as infinity.
/// </summary>
public static class PrefsFloat
{
    private static readonly int CanonicalNaNBits = BitConverter.SingleToInt32Bits(float.NaN);

    public static string Format(float value)
    {
        if (float.IsNaN(value))
        {
            int bits = BitConverter.SingleToInt32Bits(value);
            return bits == CanonicalNaNBits ? "NaN" : "NaN(0x" + bits.ToString("X8", CultureInfo.InvariantCulture) + ")";
        }
        // Shortest form that parses back to the same bits; "-0", "Infinity" and "-Infinity" included.
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    public static bool TryParse(string text, out float value)
    {
        if (text.StartsWith("NaN(0x", StringComparison.Ordinal) && text.EndsWith(')') && text.Length == 15
            && int.TryParse(text.AsSpan(6, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            value = BitConverter.Int32BitsToSingle(bits);
            return float.IsNaN(value);
        }
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out value))
            return false;
        return !IsOutOfRange(text, value);
    }

    /// <summary>True when <paramref name="text"/> is a number that only reads as a float by overflowing to infinity (1e39).</summary>
    public static bool IsOutOfRange(string text) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out var value) && IsOutOfRange(text, value);

    private static bool IsOutOfRange(string text, float parsed) =>
        float.IsInfinity(parsed) && !text.EndsWith("Infinity", StringComparison.Ordinal);
}
