using System.Numerics;

namespace Brasswork.Engine.UI;

/// <summary>Where content sits inside its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class TextAnchorExtensions
{
    /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;
    /// <summary>Vertical fraction from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float Vertical(this TextAnchor a) => ((int)a / 3) * 0.5f;
}

/// <summary>Measures text for layout; the desktop plugs in its real font.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic);
    /// <summary>Height of one line at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A stand-in font: every character advances the same fraction of the font size.</summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public float Advance { get; init; } = 0.5f;
    public float BoldAdvance { get; init; } = 0.5f;
    public float LineHeightFactor { get; init; } = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic) =>
        text.Length * fontSize * (bold ? BoldAdvance : Advance);

    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;
}

/// <summary>One laid-out line: its runs, width, and top-left corner in the text's local space (y up).</summary>
public sealed class TextLine
{
    internal TextLine(List<TextRun> runs, float width) { Runs = runs; Width = width; }
    public IReadOnlyList<TextRun> Runs { get; }
    public float Width { get; }
    public Vector2 Origin { get; internal set; }
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>Lines of a text laid out for one width.</summary>
public sealed class TextLayout
{
    internal TextLayout(List<TextLine> lines, float lineHeight)
    {
        Lines = lines;
        LineHeight = lineHeight;
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        Width = w;
        Height = lines.Count * lineHeight;
    }

    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>Line advance (line height × line spacing).</summary>
    public float LineHeight { get; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; }
    public float Height { get; }
}

/// <summary>
/// A text: runs of styled text parsed from the markup (see <see cref="RichText"/>), '\n' line
/// breaks, and word wrapping to the rectangle's width when <see cref="Wrap"/> is on. The renderer
/// draws <see cref="Layout()"/>'s lines at their origins, each run with <see cref="RunDrawColor"/>.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = string.Empty;
    private int _fontSize = 14;
    private string? _font;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _bold, _italic;
    private bool _richText = true;
    [NonSerialized] private ITextMeasurer? _measurer;
    [NonSerialized] private List<TextRun>? _runs;
    [NonSerialized] private int _runsVersion = -1;
    [NonSerialized] private TextLayout? _layout;
    [NonSerialized] private int _layoutVersion = -1;
    [NonSerialized] private int _layoutRectStamp;
    [NonSerialized] private ITextMeasurer? _layoutMeasurer;

    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            Changed();
        }
    }

    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); Changed(); } }
    /// <summary>Font name for the renderer; null is its default font.</summary>
    public string? Font { get => _font; set { _font = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Touch(); } }
    public bool Wrap { get => _wrap; set { if (_wrap == value) return; _wrap = value; Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = float.IsFinite(value) ? value : 1f; Changed(); } }
    public bool Bold { get => _bold; set { if (_bold == value) return; _bold = value; Changed(); } }
    public bool Italic { get => _italic; set { if (_italic == value) return; _italic = value; Changed(); } }
    public bool SupportRichText { get => _richText; set { if (_richText == value) return; _richText = value; Changed(); } }

    /// <summary>Measurer of this text; null uses the UI system's.</summary>
    public ITextMeasurer? Measurer { get => _measurer; set { _measurer = value; Changed(); } }

    private ITextMeasurer EffectiveMeasurer =>
        _measurer ?? Engine.CurrentOrNull?.TryGet<UiSystem>()?.TextMeasurer ?? UiSystem.DefaultMeasurer;

    private void Changed()
    {
        Touch();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>The styled runs of the text (colour is the text's colour unless markup sets one).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_runs == null || _runsVersion != Version)
            {
                (_runs ??= []).Clear();
                RichText.Parse(_text, Color, _bold, _italic, _runs, _richText);
                _runsVersion = Version;
            }
            return _runs;
        }
    }

    /// <summary>The text without markup.</summary>
    public string PlainText => Runs.Count == 1 ? Runs[0].Text : string.Concat(Runs.Select(r => r.Text));

    /// <summary>Colour to draw a run with: the run's colour × the tint, alpha × group alpha.</summary>
    public Color RunDrawColor(in TextRun run)
    {
        var c = run.Color * TintColor;
        return c with { A = c.A * GroupAlpha };
    }

    /// <summary>Lines for the rectangle's width, with their origins placed by the alignment.</summary>
    public TextLayout Layout()
    {
        var rect = RectTransform.Rect;
        int stamp = RectTransform.Stamp;
        var m = EffectiveMeasurer;
        if (_layout != null && _layoutVersion == Version && _layoutRectStamp == stamp && _layoutMeasurer == m)
            return _layout;
        var layout = Layout(_wrap ? rect.Width : float.PositiveInfinity, m);
        float h = _alignment.Horizontal(), v = _alignment.Vertical();
        float top = rect.YMax - (rect.Height - layout.Height) * v;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = (TextLine)layout.Lines[i];
            line.Origin = new Vector2(rect.X + (rect.Width - line.Width) * h, top - i * layout.LineHeight);
        }
        _layout = layout;
        _layoutVersion = Version;
        _layoutRectStamp = stamp;
        _layoutMeasurer = m;
        return layout;
    }

    /// <summary>Lines wrapped at <paramref name="width"/> (no wrapping for 0, negative or infinite widths).</summary>
    public TextLayout Layout(float width, ITextMeasurer? measurer = null) =>
        TextLayouter.Layout(Runs, width, _fontSize, _lineSpacing, measurer ?? EffectiveMeasurer);

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth => Layout(float.PositiveInfinity).Width;

    /// <summary>Height of the text wrapped at the rectangle's width.</summary>
    public float PreferredHeight => Layout(_wrap ? RectTransform.Rect.Width : float.PositiveInfinity).Height;
}

/// <summary>Greedy word wrapping over styled runs.</summary>
public static class TextLayouter
{
    public static TextLayout Layout(IReadOnlyList<TextRun> runs, float width, float fontSize, float lineSpacing, ITextMeasurer measurer)
    {
        int total = 0;
        foreach (var r in runs) total += r.Text.Length;
        var chars = new char[total];
        var owner = new int[total];
        int n = 0;
        for (int ri = 0; ri < runs.Count; ri++)
            foreach (var ch in runs[ri].Text) { chars[n] = ch; owner[n] = ri; n++; }

        bool wrap = float.IsFinite(width) && width > 0;
        var lines = new List<TextLine>();
        var ctx = new Ctx(chars, owner, runs, fontSize, measurer);

        int s = 0;
        while (true)
        {
            int e = Array.IndexOf(chars, '\n', s);
            if (e < 0) e = total;
            int lineEnd = e > s && chars[e - 1] == '\r' ? e - 1 : e;
            if (!wrap) lines.Add(ctx.Line(s, lineEnd));
            else WrapParagraph(ctx, s, lineEnd, width, lines);
            if (e >= total) break;
            s = e + 1;
        }
        return new TextLayout(lines, measurer.LineHeight(fontSize) * lineSpacing);
    }

    private static void WrapParagraph(Ctx ctx, int s, int e, float width, List<TextLine> lines)
    {
        var chars = ctx.Chars;
        int before = lines.Count;
        int lineStart = s, i = s;
        float lineW = 0;
        while (i < e)
        {
            if (chars[i] == ' ')
            {
                int j = i;
                while (j < e && chars[j] == ' ') j++;
                if (i > lineStart) lineW += ctx.Measure(i, j);
                else lineStart = j; // no leading spaces on a wrapped line
                i = j;
                continue;
            }
            int k = i;
            while (k < e && chars[k] != ' ') k++;
            float ww = ctx.Measure(i, k);
            if (i > lineStart && lineW + ww > width)
            {
                lines.Add(ctx.Line(lineStart, TrimEnd(chars, lineStart, i)));
                lineStart = i;
                lineW = 0;
            }
            if (ww > width)
            {
                // A word longer than the line breaks between characters.
                int cut = i + 1;
                while (cut < k && ctx.Measure(i, cut + 1) <= width) cut++;
                lines.Add(ctx.Line(i, cut));
                i = cut;
                lineStart = cut;
                lineW = 0;
                continue;
            }
            lineW += ww;
            i = k;
        }
        if (lineStart < e || lines.Count == before) lines.Add(ctx.Line(lineStart, TrimEnd(chars, lineStart, e)));
    }

    private static int TrimEnd(char[] chars, int s, int e)
    {
        while (e > s && chars[e - 1] == ' ') e--;
        return e;
    }

    private readonly struct Ctx(char[] chars, int[] owner, IReadOnlyList<TextRun> runs, float fontSize, ITextMeasurer measurer)
    {
        public char[] Chars => chars;

        public float Measure(int a, int b)
        {
            float w = 0;
            int i = a;
            while (i < b)
            {
                int r = owner[i], j = i;
                while (j < b && owner[j] == r) j++;
                w += measurer.MeasureWidth(chars.AsSpan(i, j - i), fontSize, runs[r].Bold, runs[r].Italic);
                i = j;
            }
            return w;
        }

        public TextLine Line(int a, int b)
        {
            var list = new List<TextRun>();
            int i = a;
            while (i < b)
            {
                int r = owner[i], j = i;
                while (j < b && owner[j] == r) j++;
                list.Add(runs[r] with { Text = new string(chars, i, j - i) });
                i = j;
            }
            return new TextLine(list, Measure(a, b));
        }
    }
}
