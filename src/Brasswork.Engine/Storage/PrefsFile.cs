/*
 * Converts the preferences held in memory to the text saved on disk and back, without touching the
 * disk itself. Write emits a header, a version line and one line per entry; Parse checks the
 * version, passes each later entry line to ParseEntry and gathers the results. Float text is left
 * to PrefsFloat both ways, while AppendQuoted and ReadQuoted are a matched pair that must change
 * together. Faults come in two grades: a ParseError gives up the whole file, and PrefsStore then
 * starts empty, whereas a reported problem drops one entry. No state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Brasswork.Engine;

/// <summary>
/// The text form of the preferences file:
/// <code>
/// # Brasswork preferences ...
/// version 1
/// int Sound = 1
/// float volume = 0.5
/// string "odd key" = "line one\nline two"
/// </code>
/// Keys made only of ASCII letters, digits, '_', '.' and '-' are written bare, any other key is quoted.
/// Strings use the escapes \\ \" \n \r \t and \uXXXX, so every UTF-16 string (lone surrogates included)
/// comes back exactly. Floats use the shortest round-trip form; a NaN with a non-standard payload keeps
/// its bits as NaN(0x........).
/// </summary>
internal static class PrefsFile
{
    /// <summary>
    /// Parse accepts exactly this number, so raising it makes every existing file fail to load
    /// unless Parse also learns to read the old version.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// Must stay a single line starting with '#', because Parse skips it as a comment.
    /// </summary>
    public const string Header = "# Brasswork preferences. One entry per line: <int|float|string> <key> = <value>. Strings are quoted with \\ escapes.";


    /// <summary>
    /// A tagged value: only the field matching Kind has meaning, and Of leaves the others at zero
    /// or null. The default value is therefore a valid-looking Int 0.
    /// </summary>
    public readonly record struct Value(PrefsKind Kind, int Int, float Float, string? String)
    {
        public static Value Of(int v) => new(PrefsKind.Int, v, 0f, null);
        public static Value Of(float v) => new(PrefsKind.Float, 0, v, null);
        public static Value Of(string v) => new(PrefsKind.String, 0, 0f, v);

        public object Boxed => Kind switch
        {
            PrefsKind.Int => Int,
            PrefsKind.Float => Float,
            _ => String!,
        };

        /// <summary>Same kind and same bits (so NaN equals NaN and 0 differs from -0).</summary>
        public bool SameAs(in Value other) => Kind == other.Kind && Kind switch
        {
            PrefsKind.Int => Int == other.Int,
            PrefsKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(String, other.String, StringComparison.Ordinal),
        };
    }

    public sealed class ParseError(int line, string reason) : Exception(line > 0 ? $"line {line}: {reason}" : reason)
    {
        public int Line { get; } = line;
    }

    public static string Write(IEnumerable<KeyValuePair<string, Value>> entries)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("version ").Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // Ordinal order makes the text depend only on the entries, not on insertion order or
        // culture; "B" comes before "a".
        foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            switch (value.Kind)
            {
                case PrefsKind.Int:
                    sb.Append("int ");
                    AppendKey(sb, key);
                    sb.Append(" = ").Append(value.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case PrefsKind.Float:
                    sb.Append("float ");
                    AppendKey(sb, key);
                    sb.Append(" = ").Append(FormatFloat(value.Float));
                    break;
                default:
                    sb.Append("string ");
                    AppendKey(sb, key);
                    sb.Append(" = ");
                    AppendQuoted(sb, value.String ?? "");
                    break;
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads a whole file; a fault that loses the file's meaning throws <see cref="ParseError"/>.</summary>
    /// <param name="problems">Faults that leave the rest readable, one line each: a key given twice (the first
    /// value is kept) and a float beyond the float range (the entry is left out). The caller keeps such a file
    /// aside, since what it held is not exactly what was loaded.</param>
    public static Dictionary<string, Value> Parse(string text, List<string>? problems = null)
    {
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        // Splitting before unquoting works because the writer escapes line feeds inside keys and
        // strings.
        var lines = text.Split('\n');
        bool sawVersion = false;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            // Lets files with CRLF endings load. No data is lost, since a carriage return inside a
            // string is written as an escape.
            if (line.EndsWith('\r')) line = line[..^1];
            if (line.Length == 0 || line.StartsWith('#')) continue;

            if (!sawVersion)
            {
                // The number starts after the 8 characters of "version ". NumberStyles.None
                // refuses signs and spaces, so "version 1 " with a trailing space is rejected as
                // well.
                if (!line.StartsWith("version ", StringComparison.Ordinal)
                    || !int.TryParse(line.AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
                    throw new ParseError(lineNo, "the format version line is missing");
                if (version != FormatVersion)
                    throw new ParseError(lineNo, $"format version {version} is not supported");
                sawVersion = true;
                continue;
            }

            // The line is parsed in full before the duplicate check, so a malformed repeat still
            // throws instead of being skipped.
            var (key, value, outOfRange) = ParseEntry(line, lineNo);
            if (firstLine.TryGetValue(key, out var first))
            {
                problems?.Add($"line {lineNo}: the key {Shown(key)} appears again (first on line {first}); the first value is kept");
                continue;
            }
            firstLine[key] = lineNo;
            if (outOfRange != null)
            {
                problems?.Add($"line {lineNo}: the float {outOfRange} of key {Shown(key)} is beyond the float range; the key is left out");
                continue;
            }
            result[key] = value;
        }
        // Reached when the text holds nothing but blank lines and comments. A version line alone
        // is enough for a valid, empty result.
        if (!sawVersion) throw new ParseError(0, "the file is empty or has no format version line");
        return result;
    }

    /// <summary>The key quoted and escaped for a log line.</summary>
    private static string Shown(string key)
    {
        var sb = new StringBuilder();
        AppendQuoted(sb, key.Length > 80 ? key[..80] + "…" : key);
        return sb.ToString();
    }

    /// <summary>
    /// OutOfRange is non-null only for an overflowing float. The Value beside it is then a mere
    /// default, which Parse must not store.
    /// </summary>
    private static (string Key, Value Value, string? OutOfRange) ParseEntry(string line, int lineNo)
    {
        int space = line.IndexOf(' ');
        // Catches both a line with no space (-1) and one that starts with a space (0).
        if (space <= 0) throw new ParseError(lineNo, "expected '<kind> <key> = <value>'");
        var kind = line[..space] switch
        {
            "int" => PrefsKind.Int,
            "float" => PrefsKind.Float,
            "string" => PrefsKind.String,
            var other => throw new ParseError(lineNo, $"unknown kind '{other}'"),
        };

        int pos = space + 1;
        string key;
        if (pos < line.Length && line[pos] == '"')
        {
            key = ReadQuoted(line, ref pos, lineNo);
        }
        else
        {
            // Stops at the first character outside the bare set, so "int odd key = 1" yields the
            // key "odd" and then fails the " = " check.
            int start = pos;
            while (pos < line.Length && IsBareKeyChar(line[pos])) pos++;
            if (pos == start) throw new ParseError(lineNo, "the key is missing");
            key = line[start..pos];
        }

        // At the end of the line this compares an empty remainder and reports a mismatch. Exactly
        // one space is taken on each side; an extra one lands in the value and is refused there.
        if (string.CompareOrdinal(line, pos, " = ", 0, 3) != 0)
            throw new ParseError(lineNo, "expected ' = ' after the key");
        pos += 3;
        var rest = line[pos..];

        switch (kind)
        {
            case PrefsKind.Int:
                // Overflow is fatal here, unlike for floats: 2147483648 throws and the whole file
                // is given up.
                if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                    throw new ParseError(lineNo, $"'{rest}' is not a 32-bit integer");
                return (key, Value.Of(i), null);
            case PrefsKind.Float:
                // Must come before TryParseFloat, which also returns false for 1e39 and would turn
                // a single dropped entry into a ParseError.
                if (PrefsFloat.IsOutOfRange(rest)) return (key, default, rest);
                if (!TryParseFloat(rest, out var f))
                    throw new ParseError(lineNo, $"'{rest}' is not a float");
                return (key, Value.Of(f), null);
            default:
                if (rest.Length == 0 || rest[0] != '"') throw new ParseError(lineNo, "a string value must be quoted");
                // Indexes into rest, not line, so the closing quote must end exactly at
                // rest.Length.
                int p = 0;
                var s = ReadQuoted(rest, ref p, lineNo);
                if (p != rest.Length) throw new ParseError(lineNo, "unexpected text after the string");
                return (key, Value.Of(s), null);
        }
    }

    internal static string FormatFloat(float value) => PrefsFloat.Format(value);

    internal static bool TryParseFloat(string text, out float value) => PrefsFloat.TryParse(text, out value);

    /// <summary>
    /// Shared by writer and reader. Removing a character makes saved bare keys that use it
    /// unreadable; adding the space would let a key swallow the separator.
    /// </summary>
    private static bool IsBareKeyChar(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '.' or '-';

    private static void AppendKey(StringBuilder sb, string key)
    {
        // All is true for an empty key, so the length test is what gets it written as "" rather
        // than as nothing, which ParseEntry would reject.
        if (key.Length > 0 && key.All(IsBareKeyChar)) sb.Append(key);
        else AppendQuoted(sb, key);
    }

    private static void AppendQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        // Advancing i consumes the low half; otherwise the next pass would write
                        // it again as a lone surrogate.
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (c < 0x20 || c == 0x7F || char.IsSurrogate(c) || c is '\u0085' or '\u2028' or '\u2029' or '\uFEFF')
                    {
                        // Control characters, line separators and lone surrogates would not survive UTF-8 or an editor.
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// On entry pos must be at the opening quote, which both callers check; on return it is just
    /// past the closing one. Characters the writer would escape, such as a raw tab, are accepted as
    /// they stand.
    /// </summary>
    private static string ReadQuoted(string line, ref int pos, int lineNo)
    {
        pos++; // opening quote
        var sb = new StringBuilder();
        while (true)
        {
            if (pos >= line.Length) throw new ParseError(lineNo, "the closing quote is missing");
            char c = line[pos++];
            if (c == '"') return sb.ToString();
            if (c != '\\') { sb.Append(c); continue; }
            if (pos >= line.Length) throw new ParseError(lineNo, "the closing quote is missing");
            char e = line[pos++];
            switch (e)
            {
                case '\\': sb.Append('\\'); break;
                case '"': sb.Append('"'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length test must run first: AsSpan past the end throws an
                    // ArgumentOutOfRangeException, which PrefsStore.Load does not catch.
                    if (pos + 4 > line.Length
                        || !int.TryParse(line.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw new ParseError(lineNo, "a \\u escape needs four hex digits");
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    throw new ParseError(lineNo, $"unknown escape '\\{e}'");
            }
        }
    }
}
