using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Desktop.Input;

/// <summary>
/// Plays a gamepad from a script, one step after another, frame by frame: what a player with only a pad
/// would do. One step a line (# starts a comment):
/// <list type="bullet">
/// <item><c>wait-focus TEXT [SECONDS]</c>: wait (at most 60 s, or SECONDS) until the focused control's
/// place in the interface ("Menu/Buttons/PRACTICE") contains TEXT.</item>
/// <item><c>press BUTTON [until-focus TEXT [SECONDS]]</c>: press and release a button (A, B, X, Y, Back,
/// Start, LeftShoulder, RightShoulder, Up, Down, Left, Right); with until-focus, again and again (for
/// at most 60 s, or SECONDS) until the focus is on TEXT, not pressing at all when it is already there
/// (a button that does nothing yet, as one waiting for the server, is pressed until it does).</item>
/// <item><c>hold INPUT... SECONDS</c>: hold buttons and axes (<c>LeftX=-1</c>, <c>RightTrigger=1</c>) for
/// SECONDS, then let go.</item>
/// <item><c>wait-text TEXT [SECONDS]</c>: wait (at most 60 s, or SECONDS) until a shown text contains
/// TEXT ("Connected!").</item>
/// <item><c>screenshot PATH</c>: write the next frame drawn to PATH (PNG), at the window's size.</item>
/// <item><c>wait SECONDS</c>, and <c>quit</c>: close the game.</item>
/// </list>
/// Each step is logged as it completes; a step that cannot complete ends the run with an error.
/// </summary>
public sealed class PadScript
{
    /// <summary>Seconds <c>wait-focus</c> waits when the line does not say.</summary>
    public const double DefaultWait = 60;

    private readonly List<Step> steps;
    private readonly List<string> visited = new();
    private int current;
    private int frame;
    private int presses;
    private double startedAt = double.NaN;

    private PadScript(List<Step> steps) => this.steps = steps;

    /// <summary>The file the current step wants the next drawn frame written to, or null.</summary>
    public string? ScreenshotWanted => !Done && !Failed && steps[current].Kind == "screenshot" ? steps[current].Text : null;

    /// <summary>The frame the screenshot step wanted was written to <paramref name="path"/>.</summary>
    public void ScreenshotTaken(EngineContext context, string path)
    {
        ArgumentNullException.ThrowIfNull(context);
        Next(context, $"screenshot written to {path}");
    }

    /// <summary>The frame the screenshot step wanted could not be written.</summary>
    public void ScreenshotFailed(EngineContext context, string why)
    {
        ArgumentNullException.ThrowIfNull(context);
        Fail(context, $"could not write the screenshot: {why}");
    }

    /// <summary>Whether every step has been played.</summary>
    public bool Done => current >= steps.Count;

    /// <summary>Whether a step failed (the run then ends with an error).</summary>
    public bool Failed { get; private set; }

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the line that cannot be read.</summary>
    public static PadScript Parse(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var steps = new List<Step>();
        int number = 0;
        foreach (string raw in lines)
        {
            number++;
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                steps.Add(ParseStep(line));
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
            {
                throw new FormatException($"pad script line {number} (\"{line}\"): {e.Message}", e);
            }
        }

        return new PadScript(steps);
    }

    /// <summary>Plays the next frame of the script on <paramref name="pad"/>, before the frame's devices are read.</summary>
    public void Frame(EngineContext context, VirtualPad pad)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(pad);
        if (Done || Failed)
        {
            return;
        }

        double now = context.Time.RealtimeSinceStartup;
        if (double.IsNaN(startedAt))
        {
            startedAt = now;
        }

        var step = steps[current];
        string focus = FocusOf(context);
        switch (step.Kind)
        {
            case "wait-focus":
                if (focus.Contains(step.Text!, StringComparison.Ordinal))
                {
                    Next(context, $"focus on {focus}");
                }
                else if (now - startedAt > step.Seconds)
                {
                    Fail(context, $"the focus did not reach \"{step.Text}\" within {step.Seconds:0} s (it is on \"{focus}\")");
                }

                break;
            case "wait-text":
                if (Shown(context, step.Text!) is { } found)
                {
                    Next(context, $"\"{found}\" is shown");
                }
                else if (now - startedAt > step.Seconds)
                {
                    Fail(context, $"no text with \"{step.Text}\" was shown within {step.Seconds:0} s");
                }

                break;
            case "press":
                if (frame == 0 && step.Text is not null && focus.Contains(step.Text, StringComparison.Ordinal))
                {
                    Next(context, $"focus on {focus} after {presses} presses of {step.Button}");
                    break;
                }

                if (frame == 0 && step.Text is not null && now - startedAt > step.Seconds)
                {
                    Fail(context, $"{presses} presses of {step.Button} in {step.Seconds:0} s did not bring the focus to \"{step.Text}\" (it went {string.Join(" > ", visited.Distinct())})");
                    break;
                }

                // Down until the game has read it down, then up until it has read it up: the window library
                // reads the pad once per tick, and a loaded machine runs several frames in one tick, so a
                // press counted in frames alone could come and go between two reads.
                bool seenDown = (context.Input.State.Gamepad.Buttons & Engine(step.Button)) != 0;
                if (frame == 0)
                {
                    pad.Set(step.Button, true);
                    frame = 1;
                }
                else if (frame == 1 && seenDown)
                {
                    pad.Set(step.Button, false);
                    frame = 2;
                }
                else if (frame == 2 && !seenDown)
                {
                    frame = 3;
                }

                if (frame == 3)
                {
                    frame = 0;
                    presses++;
                    visited.Add(FocusOf(context));
                    if (step.Text is null)
                    {
                        Next(context, $"pressed {step.Button} (focus on {FocusOf(context)})");
                    }
                }

                break;
            case "hold":
                bool holding = now - startedAt < step.Seconds;
                foreach (var (button, _) in step.Buttons)
                {
                    pad.Set(button, holding);
                }

                foreach (var (axis, value) in step.Axes)
                {
                    pad.Set(axis, holding ? value : Rest(axis));
                }

                if (!holding)
                {
                    Next(context, $"held {step.Text} for {step.Seconds:0.##} s");
                }

                break;
            case "wait":
                if (now - startedAt >= step.Seconds)
                {
                    Next(context, $"waited {step.Seconds:0.##} s");
                }

                break;
            case "quit":
                Next(context, "quit");
                context.QuitRequested = true;
                break;
        }
    }

    /// <summary>Where the focus is: the focused control's place in its interface, or "nothing".</summary>
    public static string FocusOf(EngineContext context)
    {
        var ui = UISystem.For(context);
        string focus = ui.Focus.Focused is { } control && control && control.Element is { } element ? UILayoutCheck.PathOf(element) : "nothing";
        return ui.Focused is { } typing && typing.Element is { } field ? $"{focus} (typing in {UILayoutCheck.PathOf(field)})" : focus;
    }

    /// <summary>The first shown text that contains <paramref name="text"/>, or null.</summary>
    private static string? Shown(EngineContext context, string text)
    {
        var canvases = new List<UICanvas>();
        var items = new List<UIDrawItem>();
        UICanvas.GetAll(context, canvases);
        foreach (var canvas in canvases)
        {
            canvas.CollectDrawList(items);
            foreach (var item in items)
            {
                if (item.Element is Label label && item.Alpha > 0 && label.Text.Contains(text, StringComparison.Ordinal))
                {
                    return label.Text;
                }
            }
        }

        return null;
    }

    private static Korvane.Engine.GamepadButtons Engine(VirtualPad.Button button) => button switch
    {
        VirtualPad.Button.A => Korvane.Engine.GamepadButtons.A,
        VirtualPad.Button.B => Korvane.Engine.GamepadButtons.B,
        VirtualPad.Button.X => Korvane.Engine.GamepadButtons.X,
        VirtualPad.Button.Y => Korvane.Engine.GamepadButtons.Y,
        VirtualPad.Button.Back => Korvane.Engine.GamepadButtons.Back,
        VirtualPad.Button.Start => Korvane.Engine.GamepadButtons.Start,
        VirtualPad.Button.LeftShoulder => Korvane.Engine.GamepadButtons.LeftShoulder,
        VirtualPad.Button.RightShoulder => Korvane.Engine.GamepadButtons.RightShoulder,
        VirtualPad.Button.Up => Korvane.Engine.GamepadButtons.DPadUp,
        VirtualPad.Button.Down => Korvane.Engine.GamepadButtons.DPadDown,
        VirtualPad.Button.Left => Korvane.Engine.GamepadButtons.DPadLeft,
        _ => Korvane.Engine.GamepadButtons.DPadRight,
    };

    private static float Rest(VirtualPad.Axis axis) => axis is VirtualPad.Axis.LeftTrigger or VirtualPad.Axis.RightTrigger ? -1f : 0f;

    private void Next(EngineContext context, string what)
    {
        context.Logger.Info($"pad script: step {current + 1} of {steps.Count} ({steps[current].Line}): {what}");
        current++;
        frame = 0;
        presses = 0;
        visited.Clear();
        startedAt = double.NaN;
        if (Done)
        {
            context.Logger.Info("pad script: done");
        }
    }

    private void Fail(EngineContext context, string why)
    {
        Failed = true;
        context.Logger.Error($"pad script: step {current + 1} ({steps[current].Line}) failed: {why}");
        context.QuitRequested = true;
    }

    private static Step ParseStep(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (words[0])
        {
            case "wait-focus" or "wait-text":
                bool timed = words.Length > 2 && double.TryParse(words[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
                return new Step(line, words[0])
                {
                    Text = string.Join(' ', words[1..(timed ? ^1 : ^0)]),
                    Seconds = timed ? Seconds(words[^1]) : DefaultWait,
                };
            case "press":
                var step = new Step(line, "press") { Button = Enum.Parse<VirtualPad.Button>(words[1], ignoreCase: true) };
                if (words.Length > 2)
                {
                    if (words[2] != "until-focus" || words.Length < 4)
                    {
                        throw new FormatException("after the button, only \"until-focus TEXT\"");
                    }

                    bool bounded = words.Length > 4 && double.TryParse(words[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
                    step = step with { Text = string.Join(' ', words[3..(bounded ? ^1 : ^0)]), Seconds = bounded ? Seconds(words[^1]) : DefaultWait };
                }

                return step;
            case "hold":
                var hold = new Step(line, "hold") { Seconds = Seconds(words[^1]), Text = string.Join(' ', words[1..^1]) };
                foreach (string input in words[1..^1])
                {
                    var parts = input.Split('=');
                    if (parts.Length == 2)
                    {
                        hold.Axes.Add((Enum.Parse<VirtualPad.Axis>(parts[0], ignoreCase: true), float.Parse(parts[1], CultureInfo.InvariantCulture)));
                    }
                    else
                    {
                        hold.Buttons.Add((Enum.Parse<VirtualPad.Button>(input, ignoreCase: true), true));
                    }
                }

                return hold;
            case "wait":
                return new Step(line, "wait") { Seconds = Seconds(words[1]) };
            case "quit":
                return new Step(line, "quit");
            case "screenshot":
                return words.Length == 2 ? new Step(line, "screenshot") { Text = words[1] } : throw new FormatException("screenshot takes one path (no spaces)");
            default:
                throw new FormatException($"no step \"{words[0]}\" (wait-focus, wait-text, press, hold, wait, screenshot, quit)");
        }
    }

    private static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 ? s : throw new FormatException($"\"{text}\" is not a number of seconds");

    private sealed record Step(string Line, string Kind)
    {
        public string? Text { get; init; }

        public double Seconds { get; init; }

        public VirtualPad.Button Button { get; init; }

        public List<(VirtualPad.Button Button, bool Down)> Buttons { get; } = new();

        public List<(VirtualPad.Axis Axis, float Value)> Axes { get; } = new();
    }
}
