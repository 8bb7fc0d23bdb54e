/*
 * Tests colour markup in log lines and the route from a logger to its sink. The same nested sample
 * line is stripped to plain text, turned into ANSI codes and written through a console sink, so
 * the three results can be compared.
 */
namespace Korvane.Engine.Tests.Services;

public class LogTests
{
    private const string Line = "<color=magenta>(Weapon)</color> <color=red>out of <color=#00ff00>ammo</color>!</color>";

    [Fact]
    public void Markup_is_stripped_for_plain_logs()
    {
        Assert.Equal("(Weapon) out of ammo!", LogMarkup.Strip(Line));
        // A tag that isn't colour markup is left in the text.
        Assert.Equal("no markup <b>", LogMarkup.Strip("no markup <b>"));
    }

    [Fact]
    public void Markup_becomes_ANSI_colour_with_nesting_restoring_the_outer_colour()
    {
        // Closing the inner tag must send red again, because a plain reset would leave the final
        // exclamation mark uncoloured.
        string ansi = LogMarkup.ToAnsi(Line);
        Assert.Equal(
            "\u001b[38;2;255;0;255m(Weapon)\u001b[0m \u001b[38;2;255;0;0mout of \u001b[38;2;0;255;0mammo\u001b[38;2;255;0;0m!\u001b[0m",
            ansi);
    }

    [Fact]
    public void The_console_sink_writes_levels_and_plain_text_when_not_a_terminal()
    {
        var writer = new StringWriter();
        var logger = new EngineLogger(new ConsoleLogSink(writer, ansi: false));
        logger.Info("hello");
        logger.Error(Line);
        // The level applies to later calls only, so the two earlier lines remain.
        logger.MinimumLevel = LogLevel.Warning;
        logger.Info("dropped");
        Assert.Equal($"info: hello{Environment.NewLine}error: (Weapon) out of ammo!{Environment.NewLine}", writer.ToString());
    }

    [Fact]
    public void Log_writes_to_the_current_context()
    {
        var world = new TestWorld();
        Log.Warning("careful");
        Assert.Equal(["careful"], world.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Escaped_player_text_cannot_open_colour_tags()
    {
        string typed = "<color=red>fake</color>";
        // Strip leaves the escaped text unchanged, so no part of it was recognised as a tag.
        Assert.Equal(LogMarkup.Escape(typed), LogMarkup.Strip(LogMarkup.Escape(typed)));
    }
}
