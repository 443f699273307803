/*
 * Turns marked-up text into runs of one style each, which text layout then works on. Parse scans
 * from left to right, buffering plain characters and offering each bracketed stretch to TryApply,
 * which either changes the style state or refuses the tag so that it stays as text. That state is
 * a list of open tags, a stack of colours and two counters, all local to one call. Buffered text
 * must be flushed before a style changes, because a run takes the style in force at the flush.
 * Strip reuses the same scan and keeps just the characters.
 */
namespace Brasswork.Engine.UI;

/// <summary>A stretch of text in one style.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, bool Italic = false);

/// <summary>
/// The markup texts understand: &lt;color=#rrggbb&gt; or &lt;color=#rrggbbaa&gt; (or a colour name) …
/// &lt;/color&gt;, &lt;b&gt;…&lt;/b&gt;, &lt;i&gt;…&lt;/i&gt;, and &lt;size=n&gt;…&lt;/size&gt; (accepted and not applied).
/// Tag names and hex digits are case-insensitive (texts are sometimes upper-cased whole).
/// Tags may nest. A tag that is not understood, or a closing tag without its opening one,
/// stays in the text as it is written.
/// </summary>
public static class RichText
{
    private enum TagKind { None, Bold, Italic, Color, Size }

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="output"/>; adjacent runs of one style merge.</summary>
    public static void Parse(string? text, Color baseColor, bool baseBold, bool baseItalic, List<TextRun> output, bool richText = true)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!richText || text.IndexOf('<') < 0)
        {
            output.Add(new TextRun(text, baseColor, baseBold, baseItalic));
            return;
        }

        var colors = new List<Color>();
        var open = new List<TagKind>();
        // Counters rather than flags, so tags of one kind can nest: two bold tags opened and one
        // closed leave 1, and the text stays bold.
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();
        Color CurrentColor() => colors.Count > 0 ? colors[^1] : baseColor;
        void Flush()
        {
            if (sb.Length == 0) return;
            var run = new TextRun(sb.ToString(), CurrentColor(), baseBold || bold > 0, baseItalic || italic > 0);
            sb.Clear();
            // Joins runs whose styles match, for instance around a size tag, which cuts the buffer
            // but changes no style. The last run may be one the caller already had in the list.
            if (output.Count > 0 && output[^1] is var last && last.Color == run.Color && last.Bold == run.Bold && last.Italic == run.Italic)
                output[^1] = last with { Text = last.Text + run.Text };
            else output.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, open, colors, ref bold, ref italic, sb, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Reached for plain characters and for a '<' that began no valid tag. Just this one
            // character is consumed, so a real tag further on in the refused stretch is still
            // found.
            sb.Append(ch);
            i++;
        }
        // Emits the tail; a tag left open styles the text up to its end.
        Flush();
    }

    public static List<TextRun> Parse(string? text, Color baseColor, bool baseBold = false)
    {
        var list = new List<TextRun>();
        Parse(text, baseColor, baseBold, false, list);
        return list;
    }

    /// <summary>The text without the markup that <see cref="Parse(string?, Color, bool, bool, List{TextRun}, bool)"/> understands.</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var runs = new List<TextRun>();
        Parse(text, Color.White, false, false, runs);
        if (runs.Count == 1) return runs[0].Text;
        return string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>
    /// Returns true if the tag took effect and must vanish from the text. Every refusal comes
    /// before the flush and before any state change, so a refused tag leaves style and buffer
    /// untouched.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, List<TagKind> open, List<Color> colors, ref int bold, ref int italic,
        System.Text.StringBuilder sb, Action flush)
    {
        bool closing = tag.Length > 0 && tag[0] == '/';
        var body = closing ? tag[1..] : tag;
        int eq = body.IndexOf('=');
        // Spaces around the name are dropped, but the slash of a closing tag must directly follow
        // the '<', since it is tested before trimming.
        var name = (eq >= 0 ? body[..eq] : body).Trim();
        var value = eq >= 0 ? Unquote(body[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;
        TagKind kind =
            name.Equals("b", StringComparison.OrdinalIgnoreCase) ? TagKind.Bold :
            name.Equals("i", StringComparison.OrdinalIgnoreCase) ? TagKind.Italic :
            name.Equals("color", StringComparison.OrdinalIgnoreCase) ? TagKind.Color :
            name.Equals("size", StringComparison.OrdinalIgnoreCase) ? TagKind.Size : TagKind.None;
        if (kind == TagKind.None) return false;

        if (closing)
        {
            if (eq >= 0) return false;
            // Takes the latest open tag of this kind even if others were opened after it, so
            // closing bold inside a still open italic ends bold alone.
            int at = open.LastIndexOf(kind);
            if (at < 0) return false;
            flush();
            open.RemoveAt(at);
            switch (kind)
            {
                case TagKind.Bold: bold--; break;
                case TagKind.Italic: italic--; break;
                // colors holds one entry per Color in open, in the same order, so its last entry
                // belongs to the tag just removed.
                case TagKind.Color: colors.RemoveAt(colors.Count - 1); break;
            }
            return true;
        }

        switch (kind)
        {
            case TagKind.Bold or TagKind.Italic:
                if (eq >= 0) return false;
                flush();
                if (kind == TagKind.Bold) bold++; else italic++;
                break;
            case TagKind.Color:
                if (!TryParseColor(value, out var c)) return false;
                flush();
                colors.Add(c);
                break;
            case TagKind.Size:
                // The number is checked and then dropped; a value such as "big" leaves the tag
                // visible in the text.
                if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) return false;
                flush();
                break;
        }
        // Size is recorded too, though it changes no style, because its closing tag is accepted
        // only if an open one is found.
        open.Add(kind);
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// A leading '#' commits to the hex reader with no fallback to names. An unknown or empty name
    /// gives false, with white in color.
    /// </summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        foreach (var (n, c) in Named)
            if (value.Equals(n, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        color = Color.White;
        return false;
    }

    /// <summary>
    /// "green" is (0, 128, 0) while "lime" maps to Color.Green, so the two are not interchangeable.
    /// </summary>
    private static readonly (string, Color)[] Named =
    [
        ("black", Color.Black), ("white", Color.White), ("red", Color.Red), ("green", Color.FromBytes(0, 128, 0)),
        ("lime", Color.Green), ("blue", Color.Blue), ("yellow", Color.FromBytes(255, 255, 0)), ("cyan", Color.FromBytes(0, 255, 255)),
        ("aqua", Color.FromBytes(0, 255, 255)), ("magenta", Color.FromBytes(255, 0, 255)), ("grey", Color.FromBytes(128, 128, 128)),
        ("gray", Color.FromBytes(128, 128, 128)), ("orange", Color.FromBytes(255, 165, 0)), ("purple", Color.FromBytes(128, 0, 128)),
        ("brown", Color.FromBytes(165, 42, 42)), ("navy", Color.FromBytes(0, 0, 128)), ("silver", Color.FromBytes(192, 192, 192)),
    ];
}
