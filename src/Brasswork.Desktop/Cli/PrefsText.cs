using System.Globalization;
using System.Text;
using Brasswork.Engine;

namespace Brasswork.Desktop.Cli;

/// <summary>Text forms of stored values for the command line: parsing what the user typed, printing what is stored.</summary>
public static class PrefsText
{

    public static string KindName(PrefsKind kind) => kind switch
    {
        PrefsKind.Int => "int",
        PrefsKind.Float => "float",
        _ => "string",
    };

    public static bool TryParseKind(string? text, out PrefsKind kind)
    {
        switch (text)
        {
            case "int": kind = PrefsKind.Int; return true;
            case "float": kind = PrefsKind.Float; return true;
            case "string": kind = PrefsKind.String; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>The store's own text form of a float (<see cref="PrefsFloat.Format"/>).</summary>
    public static string FormatFloat(float value) => PrefsFloat.Format(value);

    /// <summary>Reads a float as <see cref="FormatFloat"/> writes it; a finite number too large for a float is refused, as the store refuses it.</summary>
    public static bool TryParseFloat(string text, out float value) => PrefsFloat.TryParse(text, out value);

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The value as typed back by <c>prefs get</c>: numbers invariant, strings as stored.</summary>
    public static string FormatValue(PrefsKind kind, object value) => kind switch
    {
        PrefsKind.Int => ((int)value).ToString(CultureInfo.InvariantCulture),
        PrefsKind.Float => FormatFloat((float)value),
        _ => (string)value,
    };

    /// <summary>
    /// One-line form for listings: backslash, tab, CR and LF as \\ \t \r \n; other control characters,
    /// line separators and lone surrogates as \uXXXX. Tabs therefore only ever separate fields.
    /// </summary>
    public static string Escape(string s)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            string? e = c switch
            {
                '\\' => "\\\\",
                '\t' => "\\t",
                '\n' => "\\n",
                '\r' => "\\r",
                _ => null,
            };
            if (e == null)
            {
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    sb?.Append(c).Append(s[i + 1]);
                    i++;
                    continue;
                }
                if (c < 0x20 || c == 0x7F || char.IsSurrogate(c) || c is '\u0085' or '\u2028' or '\u2029' or '\uFEFF')
                    e = "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
            }
            if (e == null) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(s.Length + 8).Append(s, 0, i);
            sb.Append(e);
        }
        return sb?.ToString() ?? s;
    }

    /// <summary>True when the text has no lone surrogate (so it survives UTF-8 and JSON).</summary>
    public static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}
