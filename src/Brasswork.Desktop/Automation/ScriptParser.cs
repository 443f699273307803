/*
 * Turns script text into typed steps in two stages: each line is split into words, then the first
 * word picks the step and the helpers convert its arguments. Helpers signal bad input by throwing
 * FormatException, and the loop over the lines turns that into an error carrying the line number,
 * then goes on. A line therefore yields one step, one error or nothing. Nothing is executed here,
 * and no state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Brasswork.Desktop.Automation;

/// <summary>
/// Reads an automation script: plain text, one step per line, blank lines and <c>#</c> comments
/// ignored (a <c>#</c> starts a comment at the start of a line or after a space, so "item#3" is a name).
/// The whole script is read before anything runs; every faulty line is reported with its number.
/// <code>
/// wait 2s                      wait 30 frames
/// wait-scene 1_Main [10s]      default time-out 5 s
/// click shot                   click weapon_item#3
/// hold shot 0.5s
/// drag pad 100,300 -> 400,300 [0.3s]    points from the element's top-left corner
/// drag 100,300 -> 400,300 [0.3s]        window points
/// key Escape
/// screenshot out.png           windowed runs only; headless prints a note
/// expect-log "goNext" [5s]     a log line containing the text, after the last one matched
/// state                        the game state as one line of JSON
/// quit
/// </code>
/// Durations are seconds ("2s", "0.5s", "2") or milliseconds ("500ms").
/// </summary>
public static class ScriptParser
{
    public const double DefaultTimeout = 5.0;
    public const double DefaultDragSeconds = 0.2;
    /// <summary>
    /// One day, 86,400 s; compared after the unit is applied, so 90000000ms (90,000 s) is refused.
    /// </summary>
    public const double MaxSeconds = 24 * 3600;
    public const int MaxFrames = 10_000_000;
    /// <summary>A longer file is not a hand-written script.</summary>
    public const long MaxScriptBytes = 1024 * 1024;

    /// <summary>
    /// Both lists can be filled at once: good lines still yield steps when others fail, so check Ok
    /// before running them.
    /// </summary>
    public sealed record Result(IReadOnlyList<ScriptStep> Steps, IReadOnlyList<ScriptError> Errors)
    {
        public bool Ok => Errors.Count == 0;
    }

    /// <param name="isKnownKey">Key names the game understands; null accepts any name of letters and digits.</param>
    public static Result Parse(string text, Func<string, bool>? isKnownKey = null)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<ScriptError>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            List<string> words;
            try
            {
                words = Tokenize(lines[i]);
            }
            catch (FormatException ex)
            {
                errors.Add(new ScriptError(lineNo, ex.Message));
                continue;
            }
            // Blank and comment-only lines give no words, but they still count towards the line
            // numbers.
            if (words.Count == 0) continue;
            try
            {
                // The step keeps the trimmed line as its source text, including any trailing
                // comment that the tokenizer dropped.
                steps.Add(ParseStep(lineNo, lines[i].Trim(), words, isKnownKey));
            }
            catch (FormatException ex)
            {
                errors.Add(new ScriptError(lineNo, ex.Message));
            }
        }
        return new Result(steps, errors);
    }

    private static ScriptStep ParseStep(int line, string source, List<string> w, Func<string, bool>? isKnownKey)
    {
        string verb = w[0];
        switch (verb)
        {
            case "wait":
                // The "or" belongs to the pattern, so the count check guards both spellings.
                // Without a unit word, "wait 30" falls through and means 30 seconds.
                if (w.Count == 3 && w[2] is "frames" or "frame")
                    return new WaitFramesStep(line, source, Frames(w[1]));
                Count(w, 2, "wait 2s | wait 30 frames");
                return new WaitSecondsStep(line, source, Duration(w[1]));
            case "wait-scene":
                Count(w, 2, 3, "wait-scene NAME [TIMEOUT]");
                return new WaitSceneStep(line, source, w[1], w.Count == 3 ? Duration(w[2]) : DefaultTimeout);
            case "click":
                Count(w, 2, "click NAME[#ID]");
                return new ClickStep(line, source, Element(w[1]));
            case "hold":
                Count(w, 3, "hold NAME[#ID] DURATION");
                return new HoldStep(line, source, Element(w[1]), Duration(w[2]));
            case "drag":
                return ParseDrag(line, source, w);
            case "key":
                Count(w, 2, "key NAME");
                // The word test comes first, so a name with punctuation is refused whatever
                // isKnownKey would say.
                if (!IsWord(w[1]) || (isKnownKey != null && !isKnownKey(w[1])))
                    throw new FormatException($"unknown key '{w[1]}'");
                return new KeyStep(line, source, w[1]);
            case "screenshot":
                Count(w, 2, "screenshot FILE.png");
                if (!w[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new FormatException($"a screenshot is a .png file, not '{w[1]}'");
                return new ScreenshotStep(line, source, w[1]);
            case "expect-log":
                Count(w, 2, 3, "expect-log \"TEXT\" [TIMEOUT]");
                // A quoted empty string is still a word and passes the count check, so it has to
                // be refused here.
                if (w[1].Length == 0) throw new FormatException("expect-log needs a text to look for");
                return new ExpectLogStep(line, source, w[1], w.Count == 3 ? Duration(w[2]) : DefaultTimeout);
            case "state":
                Count(w, 1, "state");
                return new StateStep(line, source);
            case "quit":
                Count(w, 1, "quit");
                return new QuitStep(line, source);
            default:
                throw new FormatException($"unknown step '{verb}' (known: wait, wait-scene, click, hold, drag, key, screenshot, expect-log, state, quit)");
        }
    }

    private static ScriptStep ParseDrag(int line, string source, List<string> w)
    {
        const string usage = "drag [NAME[#ID]] X,Y -> X,Y [DURATION]";
        int arrow = w.IndexOf("->");
        // The arrow's index tells the two forms apart: "drag 1,2 -> 3,4" has it at 2, and a
        // leading element name moves it to 3. A missing arrow gives -1 and fails too. After the
        // arrow there must be a point and at most one more word, the duration.
        if (arrow < 2 || arrow > 3 || w.Count < arrow + 2 || w.Count > arrow + 3)
            throw new FormatException($"expected: {usage}");
        ElementRef? target = arrow == 3 ? Element(w[1]) : null;
        var from = Point(w[arrow - 1]);
        var to = Point(w[arrow + 1]);
        double seconds = w.Count == arrow + 3 ? Duration(w[arrow + 2]) : DefaultDragSeconds;
        return new DragStep(line, source, target, from, to, seconds);
    }

    private static void Count(List<string> w, int n, string usage) => Count(w, n, n, usage);

    private static void Count(List<string> w, int min, int max, string usage)
    {
        if (w.Count < min || w.Count > max) throw new FormatException($"expected: {usage}");
    }

    internal static double Duration(string text)
    {
        double scale = 1;
        var number = text;
        // "ms" is tested before "s" because "500ms" also ends in s and would leave "500m". Here it
        // becomes 500 * 0.001 = 0.5 s.
        if (text.EndsWith("ms", StringComparison.Ordinal)) { number = text[..^2]; scale = 0.001; }
        else if (text.EndsWith('s')) number = text[..^1];
        // Allowing only a decimal point rules out signs, exponents and inner spaces, so a parsed
        // number is not negative; zero is accepted. The finite check is still needed because
        // TryParse can accept words such as "NaN" and "Infinity".
        if (!double.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v)
            || !double.IsFinite(v) || v * scale > MaxSeconds)
            throw new FormatException($"'{text}' is not a duration (e.g. 2s, 0.5s, 500ms; at most {MaxSeconds} s)");
        return v * scale;
    }

    private static int Frames(string text)
    {
        // Digits only, so a minus sign fails, as does a number too big for int; 0 is accepted.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > MaxFrames)
            throw new FormatException($"'{text}' is not a frame count (0..{MaxFrames})");
        return n;
    }

    private static Vector2 Point(string text)
    {
        int comma = text.IndexOf(',');
        const NumberStyles s = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        // Refuses both a missing comma (-1) and an empty X (0). A second comma fails in the Y
        // parse, since thousands separators are not allowed. Negative coordinates pass: "-5,300"
        // gives (-5, 300).
        if (comma <= 0
            || !float.TryParse(text.AsSpan(0, comma), s, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(text.AsSpan(comma + 1), s, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y) || Math.Abs(x) > 1e6f || Math.Abs(y) > 1e6f)
            throw new FormatException($"'{text}' is not a point X,Y in pixels");
        return new Vector2(x, y);
    }

    private static ElementRef Element(string text)
    {
        int hash = text.IndexOf('#');
        var name = hash < 0 ? text : text[..hash];
        var id = hash < 0 ? null : text[(hash + 1)..];
        // "weapon_item#3" gives name "weapon_item" and id "3", kept as text; without a hash the id
        // is null. "item#", "a#b#c" and a quoted "#3" are refused.
        if (name.Length == 0 || (id != null && id.Length == 0) || (id != null && id.Contains('#')))
            throw new FormatException($"'{text}' is not an element name (NAME or NAME#ID)");
        return new ElementRef(name, id);
    }

    private static bool IsWord(string s)
    {
        // Without this check an empty name would pass the loop below.
        if (s.Length == 0) return false;
        foreach (var c in s) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>Splits on spaces and tabs; "double quotes" group words (\" and \\ inside); # after a space ends the line.</summary>
    private static List<string> Tokenize(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (c is ' ' or '\t' or '\r') { i++; continue; }
            // Reached only where a word would start, which is why the hash in "item#3" stays in
            // the name. Quotes work the same way: one in the middle of a word is an ordinary
            // character.
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= line.Length) throw new FormatException("the closing quote is missing");
                    char q = line[i++];
                    if (q == '"') break;
                    // A backslash escapes only a quote or another backslash; before anything else
                    // it stays in the text, so "a\b" keeps it. An escaped quote does not close the
                    // word, so "abc\" ends in the missing-quote error.
                    if (q == '\\' && i < line.Length && line[i] is '"' or '\\') { sb.Append(line[i++]); continue; }
                    sb.Append(q);
                }
                // Refuses text glued to the closing quote, even a comment: "goNext"#note is an
                // error, not a word and a comment.
                if (i < line.Length && line[i] is not (' ' or '\t' or '\r'))
                    throw new FormatException("a space must follow the closing quote");
                // Added even when empty, unlike bare words, which have at least one character.
                words.Add(sb.ToString());
                continue;
            }
            int start = i;
            while (i < line.Length && line[i] is not (' ' or '\t' or '\r')) i++;
            words.Add(line[start..i]);
        }
        return words;
    }
}
