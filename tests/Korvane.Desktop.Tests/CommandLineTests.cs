/*
 * Checks how an argument array becomes a DesktopOptions record or a refusal, by calling the parser
 * directly. The contract has two outcomes: a non-null record with an empty error list, or null
 * with errors among which one names the option at fault. Messages are matched on the option name
 * alone, so their wording can change freely while the name must stay in them. The last two tests
 * go straight to ServerEndpoint, the type that the server option ends up as. The tests share no
 * state, so they can run in any order.
 */
using Korvane.Desktop.Hosting;

namespace Korvane.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_open_the_default_window()
    {
        var options = DesktopCommandLine.TryParse([], out var errors);

        Assert.Empty(errors);
        Assert.NotNull(options);
        // The expected value is a freshly built options object, so this compares by value: a
        // parser that sets any compared property when given no arguments fails here. The size is
        // then pinned separately, because changing the record's own defaults would alter both
        // sides of this comparison alike.
        Assert.Equal(new DesktopOptions(), options);
        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.False(options.FixedFrameTime);
    }

    [Fact]
    public void Every_option_reaches_the_options_record()
    {
        // Two values test more than copying: "-7" starts with a dash yet must be read as the
        // seed's value, not as another option, and " Ada " must come out trimmed as "Ada".
        var options = DesktopCommandLine.TryParse(
            ["--screenshot", "out/a.png", "--frames", "30", "--width", "800", "--height", "600", "--fullscreen",
             "--seed", "-7", "--server", "play.example:7777", "--name", " Ada ", "--settings-dir", "/tmp/k", "--scene", "Widgets",
             "--room-size", "4"],
            out var errors);

        Assert.Empty(errors);
        Assert.Equal(
            new DesktopOptions
            {
                ScreenshotPath = "out/a.png", Frames = 30, Width = 800, Height = 600, Fullscreen = true, Seed = -7,
                Server = new ServerEndpoint("play.example", 7777), PlayerName = "Ada", SettingsDirectory = "/tmp/k", Scene = "Widgets",
                RoomSize = 4,
            },
            options);
        // True here although no argument asks for it: it follows from the screenshot path.
        Assert.True(options!.FixedFrameTime);
    }

    /// <summary>
    /// The levels are numbers: easy is 0, normal 1 and hard 2. With neither option given the result
    /// is map 0 at level 1, and "NORMAL" shows that case is ignored.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, 1)]
    [InlineData(new[] { "--practice-map", "2", "--practice-difficulty", "hard" }, 2, 2)]
    [InlineData(new[] { "--practice-difficulty", "easy" }, 0, 0)]
    [InlineData(new[] { "--practice-difficulty", "NORMAL" }, 0, 1)]
    public void The_practice_map_and_bot_level_reach_the_options_normal_by_default(string[] args, int map, int level)
    {
        var options = DesktopCommandLine.TryParse(["--practice", .. args], out var errors);

        Assert.Empty(errors);
        Assert.True(options!.Practice);
        Assert.Equal((map, level), (options.PracticeMap, options.PracticeDifficulty));
    }

    /// <summary>
    /// A null frame count means no limit was set. A screenshot alone implies 1 frame, while
    /// headless alone stays at null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, 1, false)]
    [InlineData(new[] { "--headless" }, null, true)]
    [InlineData(new[] { "--headless", "--frames", "100" }, 100, true)]
    [InlineData(new[] { "--frames", "100" }, 100, false)]
    public void Frames_and_fixed_frame_time_follow_the_mode(string[] args, int? frames, bool headless)
    {
        var options = DesktopCommandLine.TryParse(args, out var errors);

        Assert.Empty(errors);
        Assert.Equal(frames, options!.Frames);
        Assert.Equal(headless, options.Headless);
        // Frame time is fixed for a screenshot, or for a headless run with a frame count. So 100
        // frames give true with headless and false in a window, where the count alone is not
        // enough.
        Assert.Equal(options.ScreenshotPath is not null || (headless && frames is not null), options.FixedFrameTime);
    }

    /// <summary>
    /// Rows include values just outside a range, such as ports 0 and 99999 (a port ends at 65535),
    /// a name that is blank once trimmed, and an option that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--width", "10", "--width")]
    [InlineData("--height", "100000", "--height")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--server", "nohost", "--server")]
    [InlineData("--server", "host:0", "--server")]
    [InlineData("--server", "host:99999", "--server")]
    [InlineData("--name", "   ", "--name")]
    [InlineData("--bogus", "1", "--bogus")]
    [InlineData("--room-size", "1", "--room-size")]
    [InlineData("--room-size", "9", "--room-size")]
    [InlineData("--local-port", "0", "--local-port")]
    [InlineData("--practice-difficulty", "brutal", "--practice-difficulty")]
    [InlineData("--frame-rate", "5", "--frame-rate")]
    [InlineData("--frame-rate", "5000", "--frame-rate")]
    [InlineData("--strip", "1", "--strip")]
    public void Bad_values_are_refused_with_a_message_naming_the_option(string option, string value, string named)
    {
        var options = DesktopCommandLine.TryParse([option, value], out var errors);

        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shared_local_port_is_for_the_games_own_server_only()
    {
        Assert.Equal(6001, DesktopCommandLine.TryParse(["--local-port", "6001"], out _)!.LocalPort);
        Assert.Equal(5055, DesktopCommandLine.TryParse([], out _)!.LocalPort);

        // The same local port that was accepted above is refused once a server is named, so the
        // refusal comes from the combination and not from the value.
        Assert.Null(DesktopCommandLine.TryParse(["--server", "host:7000", "--local-port", "6001"], out var errors));
        Assert.Contains(errors, e => e.Contains("--local-port", StringComparison.Ordinal));
    }

    [Fact]
    public void Frame_time_options_reach_the_options_record()
    {
        var options = DesktopCommandLine.TryParse(["--frame-log", "out/f.txt", "--measure-frames", "500", "--uncapped", "--scene", "Empty"], out var errors);

        Assert.Empty(errors);
        // Comparing whole records also proves that these options leave the other compared
        // properties at their defaults.
        Assert.Equal(new DesktopOptions { FrameLogPath = "out/f.txt", MeasureFrames = 500, Uncapped = true, Scene = "Empty" }, options);
    }

    /// <summary>
    /// In order: a measurement without a log to write to, a count of zero, and a log in headless
    /// mode. The first names the missing option, not the one that was given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--measure-frames", "10" }, "--frame-log")]
    [InlineData(new[] { "--frame-log", "f.txt", "--measure-frames", "0" }, "--measure-frames")]
    [InlineData(new[] { "--headless", "--frame-log", "f.txt" }, "--headless")]
    public void Frame_time_options_are_refused_where_they_cannot_work(string[] args, string named)
    {
        var options = DesktopCommandLine.TryParse(args, out var errors);

        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
    }

    /// <summary>
    /// A null refusal marks a row that must parse; otherwise it holds the option name expected in
    /// the error. Fractions are accepted, as in 12.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--quit-match-after", "10" }, null, "--autoplay")]
    [InlineData(new[] { "--autoplay", "--quit-match-after", "-1" }, null, "--quit-match-after")]
    [InlineData(new[] { "--autoplay", "--quit-match-after", "12.5" }, 12.5, null)]
    public void Quitting_a_match_on_purpose_needs_autoplay_and_a_time(string[] args, double? quitAfter, string? refusal)
    {
        var options = DesktopCommandLine.TryParse(args, out var errors);

        if (refusal is null)
        {
            Assert.Empty(errors);
            Assert.Equal(quitAfter, options!.QuitMatchAfter);
        }
        else
        {
            Assert.Null(options);
            Assert.Contains(errors, e => e.Contains(refusal, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The first row lacks practice, the second lacks a screenshot, and the third has both but adds
    /// a screenshot moment, which a strip does not accept.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--strip", "8", "--screenshot", "s.png" }, "--strip")]
    [InlineData(new[] { "--strip", "8", "--practice" }, "--strip")]
    [InlineData(new[] { "--strip", "8", "--practice", "--screenshot", "s.png", "--screenshot-at", "playing" }, "--screenshot-at")]
    public void A_strip_is_a_practice_screenshot_of_its_own(string[] args, string named)
    {
        Assert.Null(DesktopCommandLine.TryParse(args, out var errors));
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));

        var strip = DesktopCommandLine.TryParse(["--practice", "--screenshot", "s.png", "--strip", "8", "--frame-rate", "144"], out errors);
        Assert.Empty(errors);
        Assert.Equal((8, 144, true), (strip!.StripFrames, strip.FrameRate, strip.FixedFrameTime));
        // A plain screenshot defaults to 1 frame, so a strip must raise that limit itself when no
        // frame count is given.
        Assert.True(strip.Frames > 1000, "a strip waits for the character to walk, not one frame");
    }

    [Fact]
    public void A_screenshot_needs_a_window()
    {
        var options = DesktopCommandLine.TryParse(["--headless", "--screenshot", "a.png"], out var errors);

        Assert.Null(options);
        // The message has to name the headless option, the one that rules out a picture.
        Assert.Contains(errors, e => e.Contains("--headless", StringComparison.Ordinal));
    }

    /// <summary>
    /// Brackets around an IPv6 address are dropped from the host and put back when printing, so
    /// "[::1]:65535" holds "::1" and prints as it was typed. Outer spaces are not kept. Ports 1 and
    /// 65535 are the accepted ends.
    /// </summary>
    [Theory]
    [InlineData("localhost:7777", "localhost", 7777, "localhost:7777")]
    [InlineData("10.0.0.2:1", "10.0.0.2", 1, "10.0.0.2:1")]
    [InlineData("[::1]:65535", "::1", 65535, "[::1]:65535")]
    [InlineData(" host:80 ", "host", 80, "host:80")]
    public void Server_addresses_parse_and_print_back(string text, string host, int port, string printed)
    {
        Assert.True(ServerEndpoint.TryParse(text, out var endpoint, out _));
        Assert.Equal(new ServerEndpoint(host, port), endpoint);
        Assert.Equal(printed, endpoint.ToString());
    }

    /// <summary>
    /// An IPv6 address without brackets is refused because its last colon could belong to the
    /// address or to the port; "[::1]80" has the brackets but no colon before the port.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":80")]
    [InlineData("::1:80")]
    [InlineData("[::1]80")]
    [InlineData("host:port")]
    [InlineData("host:-1")]
    public void Malformed_server_addresses_are_refused(string text)
    {
        Assert.False(ServerEndpoint.TryParse(text, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
