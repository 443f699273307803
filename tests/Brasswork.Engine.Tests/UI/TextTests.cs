using System.Numerics;
using Brasswork.Engine.UI;

namespace Brasswork.Engine.Tests.UI;

public class TextTests
{
    // Runs written as "text|hex|b" joined by ';' (hex "-" = the base colour, white).
    [Theory]
    [InlineData("plain", "plain|-|")]
    [InlineData("<color=#ff0000>red</color> x", "red|#ff0000|; x|-|")]
    [InlineData("<COLOR=#FF0000>RED</COLOR>", "RED|#ff0000|")]
    [InlineData("<Color=\"#00ff00\">g</cOlOr>", "g|#00ff00|")]
    [InlineData("<color=#00ff0080>half</color>", "half|#00ff0080|")]
    [InlineData("<b>a<b>b</b>c</b>d", "abc|-|b;d|-|")]
    [InlineData("<B>x<color=#0000ff>y</color></B>", "x|-|b;y|#0000ff|b")]
    [InlineData("<color=#ff0000>r<color=#0000ff>b</color>r</color>", "r|#ff0000|;b|#0000ff|;r|#ff0000|")]
    [InlineData("a</b>c", "a</b>c|-|")]
    [InlineData("<foo>x", "<foo>x|-|")]
    [InlineData("<color=nothex>x</color>", "<color=nothex>x</color>|-|")]
    [InlineData("1 < 2", "1 < 2|-|")]
    [InlineData("<color=red>R</color>", "R|#ff0000|")]
    public void Rich_text_parses_into_runs(string markup, string expected)
    {
        // Tags nest, so an inner closing tag restores the outer style, and neighbours of equal
        // style merge: "a<b>b</b>c" inside bold gives one run, "abc". Unknown, unmatched or
        // malformed tags stay as literal text.
        var runs = RichText.Parse(markup, Color.White);
        // The separator adds no space, so the blank in "; x" belongs to the run's text. A run
        // coloured white by a tag would also print "-".
        var actual = string.Join(";", runs.Select(r => $"{r.Text}|{(r.Color == Color.White ? "-" : r.Color.ToHex())}|{(r.Bold ? "b" : "")}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Text_component_runs_follow_its_colour_bold_flag_and_markup_switch()
    {
        using var kit = new UiKit();
        var t = kit.Rect("t").SceneObject.AddComponent<Text>(x => { x.Value = "<b>A</b>B"; x.Color = Color.Blue; });
        Assert.Equal([new TextRun("A", Color.Blue, true), new TextRun("B", Color.Blue, false)], t.Runs);
        Assert.Equal("AB", t.PlainText);

        // Runs must follow the switch after they have been read once; the tags then count as
        // ordinary characters.
        t.SupportRichText = false;
        Assert.Equal("<b>A</b>B", Assert.Single(t.Runs).Text);
    }

    // The stand-in font: 5 px per character at size 10.
    [Theory]
    [InlineData("hello world", 100f, true, "hello world")]
    [InlineData("hello world", 50f, true, "hello|world")]
    [InlineData("one two three", 40f, true, "one two|three")]
    [InlineData("aaaaaaaaaaaaaaa", 50f, true, "aaaaaaaaaa|aaaaa")]
    [InlineData("a\nb", 500f, false, "a|b")]
    [InlineData("a\n\nb", 500f, true, "a||b")]
    [InlineData("long line that does not wrap", 20f, false, "long line that does not wrap")]
    [InlineData("hello   world", 50f, true, "hello|world")]
    [InlineData("<b>hello</b> <color=#ff0000>world</color>", 50f, true, "hello|world")]
    public void Layout_wraps_words_to_the_width(string text, float width, bool wrap, string expectedLines)
    {
        using var kit = new UiKit();
        var t = kit.Rect("t", size: new Vector2(width, 100)).SceneObject.AddComponent<Text>(x =>
        {
            x.Value = text;
            x.FontSize = 10;
            x.Wrap = wrap;
        });
        var layout = t.Layout();
        // At width 50 ten characters fit. "hello world" needs 55 and breaks at the space, which is
        // dropped; fifteen letters without a space are split 10 and 5. Line feeds break even with
        // wrapping off, and an empty line is kept.
        Assert.Equal(expectedLines, string.Join("|", layout.Lines.Select(l => l.PlainText)));
        // Unwrapped lines may run over the width: the long one takes 28 × 5 = 140 in a rectangle
        // of 20.
        Assert.All(layout.Lines, l => Assert.True(!wrap || l.Width <= width + 0.001f));
    }

    [Fact]
    public void Wrapped_lines_keep_the_style_of_their_runs()
    {
        using var kit = new UiKit();
        var t = kit.Rect("t", size: new Vector2(50, 100)).SceneObject.AddComponent<Text>(x =>
        {
            x.Value = "<b>hello</b> <color=#ff0000>world</color>";
            x.FontSize = 10;
        });
        var lines = t.Layout().Lines;
        // One run per line: the unstyled space between the words must not remain as a second run
        // on either line.
        Assert.True(Assert.Single(lines[0].Runs).Bold);
        Assert.Equal(Color.Red, Assert.Single(lines[1].Runs).Color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -25f, 12f)]
    [InlineData(TextAnchor.LowerRight, 50f, -26f)]
    public void Alignment_places_line_origins_inside_the_rect(TextAnchor anchor, float x, float top)
    {
        using var kit = new UiKit();
        // 200 × 100 rect, pivot centre; "abcdefghij" at size 10 is 50 wide and one 12-high line... twice with line spacing 2.
        var t = kit.Rect("t", size: new Vector2(200, 100)).SceneObject.AddComponent<Text>(x =>
        {
            x.Value = "abcdefghij\nabcdefghij";
            x.FontSize = 10;
            x.Alignment = anchor;
        });
        var layout = t.Layout();
        Assert.Equal(24f, layout.Height, 3);
        // Origins are relative to the pivot, with x from −100 to 100. A 50 wide line starts at −25
        // when centred and at 100 − 50 = 50 on the right.
        Assert.Equal(x, layout.Lines[0].Origin.X, 3);
        // The origin is the line's top edge and y grows upwards: the 24 high block starts at 50,
        // at 12 when centred, or at −50 + 24 = −26 at the bottom.
        Assert.Equal(top, layout.Lines[0].Origin.Y, 3);
        Assert.Equal(top - 12f, layout.Lines[1].Origin.Y, 3);
    }

    /// <summary>
    /// Ignores the font size and doubles the width of bold text, so the total shows whether each
    /// run was measured in its own style.
    /// </summary>
    private sealed class WideBold : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic) => text.Length * (bold ? 20 : 10);
        public float LineHeight(float fontSize) => 10;
    }

    [Fact]
    public void Pluggable_measurer_decides_widths_and_preferred_size()
    {
        using var kit = new UiKit();
        kit.Ui.TextMeasurer = new WideBold();
        var t = kit.Rect("t", size: new Vector2(1000, 100)).SceneObject.AddComponent<Text>(x => x.Value = "ab<b>cd</b>");
        // "ab" gives 2 × 10 and bold "cd" 2 × 20, together 60; a single style for the whole text
        // would give 40 or 80.
        Assert.Equal(60f, t.PreferredWidth, 3);
        Assert.Equal(10f, t.PreferredHeight, 3);
    }
}
