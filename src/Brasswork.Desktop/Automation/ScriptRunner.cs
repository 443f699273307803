using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Engine;

namespace Brasswork.Desktop.Automation;

/// <summary>
/// Runs parsed steps against the game, one <see cref="Tick"/> per frame after the engine's step.
/// Steps that need no frame (state, a found log line) run on in the same tick; pointer and key
/// steps press in one frame and release in a later one. A step that cannot finish in its time
/// fails the script: the line and the reason go to the error writer and the exit code is
/// <see cref="ExitCodes.ScriptStepFailed"/>.
/// </summary>
public sealed class ScriptRunner
{
    private const double Epsilon = 1e-6;
    /// <summary>Frames a windowed screenshot may take to appear before the step fails.</summary>
    private const int ScreenshotFrames = 3;

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly IScriptHost _host;
    private readonly IUiDriver _ui;
    private readonly CaptureLogSink _log;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private int _index;
    private bool _started;
    private int _phase;
    private double _stepStart;
    private long _stepFrames;
    private int _logCursor;
    private Vector2 _from, _to, _last;
    private string? _shotPath;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IScriptHost host, IUiDriver ui, CaptureLogSink log,
        TextWriter output, TextWriter error)
    {
        _steps = steps;
        _host = host;
        _ui = ui;
        _log = log;
        _output = output;
        _error = error;
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; } = ExitCodes.Ok;
    /// <summary>The step now running (or the one that failed), null once done.</summary>
    public ScriptStep? Current => _index < _steps.Count ? _steps[_index] : null;

    /// <summary>Advances the script by one frame; false once it has ended (done, failed or quit).</summary>
    public bool Tick()
    {
        if (Finished) return false;
        // Steps without frames may chain; each step gets at most one go per tick after the first.
        for (int guard = 0; guard <= _steps.Count; guard++)
        {
            if (_index >= _steps.Count)
            {
                Finish(ExitCodes.Ok, quit: true);
                return false;
            }
            var step = _steps[_index];
            if (!_started)
            {
                _started = true;
                _stepStart = _host.Now;
                _stepFrames = 0;
            }
            else
            {
                _stepFrames++;
            }
            var outcome = Run(step, _host.Now - _stepStart);
            if (Finished) return false;
            if (outcome == Outcome.Running) return true;
            _index++;
            _phase = 0;
            _started = false;
            if (outcome == Outcome.DoneNextFrame) return true;
        }
        return true;
    }

    private enum Outcome { Running, Done, DoneNextFrame }

    private Outcome Run(ScriptStep step, double elapsed)
    {
        switch (step)
        {
            case WaitSecondsStep s:
                return elapsed + Epsilon >= s.Seconds ? Outcome.Done : Outcome.Running;

            case WaitFramesStep s:
                return _stepFrames >= s.Frames ? Outcome.Done : Outcome.Running;

            case WaitSceneStep s:
                if (_host.IsSceneLoaded(s.Scene)) return Outcome.Done;
                if (elapsed + Epsilon >= s.Timeout) Fail(step, $"scene {s.Scene} was not loaded within {Seconds(s.Timeout)}");
                return Outcome.Running;

            case ExpectLogStep s:
                if (FindLog(s.Text)) return Outcome.Done;
                if (elapsed + Epsilon >= s.Timeout) Fail(step, $"no log line with \"{s.Text}\" within {Seconds(s.Timeout)}");
                return Outcome.Running;

            case StateStep:
                _output.WriteLine(_host.DescribeState());
                _output.Flush();
                return Outcome.Done;

            case QuitStep:
                Finish(ExitCodes.Ok, quit: true);
                return Outcome.Done;

            case KeyStep s:
                if (_phase == 0)
                {
                    if (_ui.Unavailable is { } why) { Fail(step, why); return Outcome.Running; }
                    if (!_ui.KeyDown(s.Key)) { Fail(step, $"the game has no key '{s.Key}'"); return Outcome.Running; }
                    _phase = 1;
                    return Outcome.Running;
                }
                _ui.KeyUp(s.Key);
                return Outcome.DoneNextFrame;

            case ClickStep s:
                if (_phase == 0)
                {
                    PressOn(step, s.Target, elapsed);
                    return Outcome.Running;
                }
                _ui.PointerUp(_last);
                return Outcome.DoneNextFrame;

            case HoldStep s:
                if (_phase == 0)
                {
                    if (PressOn(step, s.Target, elapsed)) _stepStart = _host.Now; // the hold counts from the press
                    return Outcome.Running;
                }
                if (elapsed + Epsilon < s.Seconds) return Outcome.Running;
                _ui.PointerUp(_last);
                return Outcome.DoneNextFrame;

            case DragStep s:
                return RunDrag(s, elapsed);

            case ScreenshotStep s:
                return RunScreenshot(s);

            default:
                Fail(step, "this step cannot run here");
                return Outcome.Running;
        }
    }

    private Outcome RunDrag(DragStep s, double elapsed)
    {
        if (_phase == 0)
        {
            var origin = Vector2.Zero;
            if (s.Target is { } target)
            {
                if (!Locate(s, target, elapsed, out var rect)) return Outcome.Running;
                origin = rect.Min;
            }
            else if (_ui.Unavailable is { } why)
            {
                Fail(s, why);
                return Outcome.Running;
            }
            _from = origin + s.From;
            _to = origin + s.To;
            _last = _from;
            _ui.PointerDown(_from);
            _phase = 1;
            _stepStart = _host.Now;
            return Outcome.Running;
        }
        double t = s.Seconds <= 0 ? 1 : Math.Clamp(elapsed / s.Seconds, 0, 1);
        _last = Vector2.Lerp(_from, _to, (float)t);
        _ui.PointerMove(_last);
        if (t < 1 - Epsilon) return Outcome.Running;
        _ui.PointerUp(_to);
        return Outcome.DoneNextFrame;
    }

    /// <summary>Presses at the element's centre once it is there; false while it is not (or the step failed).</summary>
    private bool PressOn(ScriptStep step, ElementRef target, double elapsed)
    {
        if (!Locate(step, target, elapsed, out var rect)) return false;
        if (_ui.CoveredBy(target, rect.Center) is { } cover)
        {
            // A press there would not reach it: say so rather than report a click that did nothing.
            Fail(step, $"'{target}' is covered at its centre by '{cover}'");
            return false;
        }
        _last = rect.Center;
        _ui.PointerDown(_last);
        _phase = 1;
        return true;
    }

    private Outcome RunScreenshot(ScreenshotStep s)
    {
        if (_phase == 0)
        {
            var full = Path.GetFullPath(s.Path);
            if (!_host.CanScreenshot)
            {
                _error.WriteLine($"screenshot {full} skipped: a headless run draws nothing"); // stdout keeps to state lines
                return Outcome.Done;
            }
            _shotPath = full;
            _host.RequestScreenshot(full);
            _phase = 1;
            return Outcome.Running;
        }
        if (string.Equals(_host.LastScreenshot, _shotPath, StringComparison.Ordinal)) return Outcome.Done;
        if (_stepFrames >= ScreenshotFrames) Fail(s, $"the screenshot {_shotPath} was not written (see the log)");
        return Outcome.Running;
    }

    /// <summary>Finds the element, waiting up to the default time-out for it to appear.</summary>
    private bool Locate(ScriptStep step, ElementRef target, double elapsed, out ScreenRect rect)
    {
        rect = default;
        if (_ui.Unavailable is { } why)
        {
            Fail(step, why);
            return false;
        }
        if (_ui.TryFindElement(target, out rect)) return true;
        if (elapsed + Epsilon >= ScriptParser.DefaultTimeout)
            Fail(step, $"no active element {target} within {Seconds(ScriptParser.DefaultTimeout)}");
        return false;
    }

    private bool FindLog(string text)
    {
        var lines = _log.Lines;
        for (int i = _logCursor; i < lines.Count; i++)
        {
            if (!lines[i].Contains(text, StringComparison.Ordinal)) continue;
            _logCursor = i + 1;
            return true;
        }
        return false;
    }

    private void Fail(ScriptStep step, string reason)
    {
        _error.WriteLine($"Script step failed at line {step.Line}: {step.Source}: {reason}");
        _error.Flush();
        Finish(ExitCodes.ScriptStepFailed, quit: true);
    }

    private void Finish(int code, bool quit)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = code;
        if (quit) _host.Quit();
    }

    /// <summary>Ends an unfinished script from outside (a signal, the window closed, the game quit).</summary>
    public void Interrupt(string reason, int exitCode)
    {
        if (Finished) return;
        var at = Current;
        _error.WriteLine(at == null ? $"Script stopped: {reason}" : $"Script stopped at line {at.Line}: {at.Source}: {reason}");
        Finish(exitCode, quit: false);
    }

    private static string Seconds(double s) => s.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
