/*
 * Checks how ScriptParser turns script text into typed steps and how it reports the lines it can't
 * read. One test reads a script with the valid forms and compares the steps in order; the others
 * feed it faulty lines and look at the line number and reason. Key names are judged by
 * ScriptKeys.IsKnown, which is handed to the parser as a function and is also tested by itself at
 * the end.
 */
using System.Numerics;
using Brasswork.Desktop.Automation;

namespace Brasswork.Desktop.Tests.Automation;

public class ScriptParserTests
{
    [Fact]
    public void Every_step_of_the_format_is_read()
    {
        const string script = """
            # boot and look around
            wait 2s
            wait 30 frames
            wait-scene 1_Main 10s
            wait-scene 1_Main
            click shot            # a comment after a step
            click weapon_item#3
            hold shot 0.5s
            drag pad 100,300 -> 400,300 0.3s
            drag 10.5,-2 -> 20,30
            key Escape
            key R
            screenshot out.png
            expect-log "goNext" 5s
            expect-log "a \"quoted\" # text"
            wait 250ms
            state
            quit
            """;

        var r = ScriptParser.Parse(script, ScriptKeys.IsKnown);

        Assert.Empty(r.Errors);
        // Assert.Collection wants exactly one check per step, in script order. A step added to the
        // script above needs its check at the same place here.
        Assert.Collection(r.Steps,
            s => Assert.Equal(new WaitSecondsStep(2, "wait 2s", 2), s),
            s => Assert.Equal(30, Assert.IsType<WaitFramesStep>(s).Frames),
            s => Assert.Equal(("1_Main", 10.0), (((WaitSceneStep)s).Scene, ((WaitSceneStep)s).Timeout)),
            s => Assert.Equal(ScriptParser.DefaultTimeout, Assert.IsType<WaitSceneStep>(s).Timeout),
            s => Assert.Equal(new ElementRef("shot", null), Assert.IsType<ClickStep>(s).Target),
            s => Assert.Equal(new ElementRef("weapon_item", "3"), Assert.IsType<ClickStep>(s).Target),
            s => Assert.Equal(0.5, Assert.IsType<HoldStep>(s).Seconds),
            s =>
            {
                // With an element named, the points are kept as written; adding the element's
                // position is left to the runner.
                var d = Assert.IsType<DragStep>(s);
                Assert.Equal((new ElementRef("pad", null), new Vector2(100, 300), new Vector2(400, 300), 0.3),
                    (d.Target!.Value, d.From, d.To, d.Seconds));
            },
            s =>
            {
                // Without an element the target is null. Coordinates may be negative or have
                // decimals, and a missing duration falls back to the default.
                var d = Assert.IsType<DragStep>(s);
                Assert.Null(d.Target);
                Assert.Equal((new Vector2(10.5f, -2), ScriptParser.DefaultDragSeconds), (d.From, d.Seconds));
            },
            s => Assert.Equal("Escape", Assert.IsType<KeyStep>(s).Key),
            s => Assert.Equal("R", Assert.IsType<KeyStep>(s).Key),
            s => Assert.Equal("out.png", Assert.IsType<ScreenshotStep>(s).Path),
            s => Assert.Equal(("goNext", 5.0), (((ExpectLogStep)s).Text, ((ExpectLogStep)s).Timeout)),
            s => Assert.Equal("a \"quoted\" # text", Assert.IsType<ExpectLogStep>(s).Text),
            s => Assert.Equal(0.25, Assert.IsType<WaitSecondsStep>(s).Seconds, 9),
            s => Assert.IsType<StateStep>(s),
            s => Assert.IsType<QuitStep>(s));
        Assert.Equal(6, r.Steps[4].Line);
    }

    /// <summary>
    /// Besides wrong shapes, the rows cover numbers that parse but make no sense as a time:
    /// negative, NaN and far too large. The reason is matched as a part of the message, so the
    /// wording around it may change.
    /// </summary>
    [Theory]
    [InlineData("wait", "expected: wait")]
    [InlineData("wait 2x", "'2x' is not a duration")]
    [InlineData("wait -1s", "'-1s' is not a duration")]
    [InlineData("wait NaNs", "is not a duration")]
    [InlineData("wait 999999s", "is not a duration")]
    [InlineData("wait 1.5 frames", "not a frame count")]
    [InlineData("click", "expected: click")]
    [InlineData("click a b", "expected: click")]
    [InlineData("click #3", "expected: click")] // a # after a space starts a comment
    [InlineData("click a#b#c", "not an element name")]
    [InlineData("click item#", "not an element name")]
    [InlineData("hold shot", "expected: hold")]
    [InlineData("drag pad 1,2 400,300", "expected: drag")]
    [InlineData("drag pad 1;2 -> 4,5", "not a point")]
    [InlineData("key Banana", "unknown key 'Banana'")]
    [InlineData("key 12", "unknown key '12'")]
    [InlineData("screenshot out.bmp", ".png")]
    [InlineData("expect-log \"goNext", "closing quote is missing")]
    [InlineData("expect-log \"\"", "needs a text")]
    [InlineData("state now", "expected: state")]
    [InlineData("jump 3", "unknown step 'jump'")]
    public void Faulty_lines_are_reported_with_their_reason(string line, string reason)
    {
        var r = ScriptParser.Parse("wait 1s\n" + line + "\nquit\n", ScriptKeys.IsKnown);

        var e = Assert.Single(r.Errors);
        Assert.Equal(2, e.Line);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Every_faulty_line_is_reported_not_only_the_first()
    {
        var r = ScriptParser.Parse("wait 1s\r\nbogus\r\n\r\n# fine\r\nclick\r\nstate\r\nkey Nope\r\n", ScriptKeys.IsKnown);

        Assert.Equal([2, 5, 7], r.Errors.Select(e => e.Line));
        Assert.False(r.Ok);
    }

    /// <summary>
    /// Names are case-sensitive, and None is not accepted as a key. A digit may be written alone or
    /// with the Digit prefix, but a list such as "3,4" is refused.
    /// </summary>
    [Theory]
    [InlineData("Escape", true)]
    [InlineData("R", true)]
    [InlineData("F12", true)]
    [InlineData("5", true)]
    [InlineData("Digit5", true)]
    [InlineData("escape", false)]
    [InlineData("None", false)]
    [InlineData("3,4", false)]
    [InlineData("", false)]
    public void Key_names_are_the_engine_keys(string name, bool known)
    {
        Assert.Equal(known, ScriptKeys.IsKnown(name));
    }
}
