/*
 * Runs the real game as a separate process on a virtual display and judges it by its exit code,
 * its printed output and the files it leaves. Two tests have it write a frame log, which ReadTimes
 * turns into numbers, and one has it save a screenshot of the empty scene. Each test has a
 * temporary folder for settings and results, made in the constructor and deleted in Dispose.
 */
using System.Globalization;
using Korvane.Desktop.Rendering;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// The window's frame log, as the frame-time benchmark uses it: the real game on a display, uncapped,
/// writing how long each frame took; and the empty scene the benchmark compares a match against.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrameLogTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-frames-" + Guid.NewGuid().ToString("N"));

    public FrameLogTests(VirtualDisplay display)
    {
        this.display = display;
        // Made up front because Dispose deletes the folder without checking, and Directory.Delete
        // throws when it is missing.
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(new[] { "--frames", "40" }, 40)] // every frame of a bounded run, from the first
    [InlineData(new[] { "--measure-frames", "25" }, 25)] // after the warm-up, then the game exits by itself
    public void The_frame_log_holds_one_positive_time_per_measured_frame(string[] measure, int expected)
    {
        string screen = display.Require();
        // The test does not create "sub", so the log appears there only if the game makes the
        // missing folder.
        string log = Path.Combine(folder, "sub", "frames.txt");

        var run = GameProcess.Run(screen, Timeout, ["--scene", "Empty", "--uncapped", "--frame-log", log, "--settings-dir", folder, .. measure]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);
        var times = ReadTimes(log);
        Assert.Equal(expected, times.Count);
        // The lower bound rejects zero and negative times, which a count of lines would let
        // through.
        Assert.All(times, t => Assert.InRange(t, 0.001, 10_000));
        Assert.Contains($"frame log: {expected} frames written", run.Output, StringComparison.Ordinal);
        // Only the second row has a warm-up. Its first measured frame is the one after it, so a
        // warm-up of 10 frames would print 11.
        if (measure[0] == "--measure-frames")
        {
            Assert.Contains($"frame log: measuring from frame {KorvaneGame.WarmUpFrames + 1}", run.Output, StringComparison.Ordinal);
        }
    }

    [SkippableFact]
    public void A_measured_match_logs_only_frames_of_the_running_match_of_eight()
    {
        string screen = display.Require();
        string log = Path.Combine(folder, "match.txt");

        var run = GameProcess.Run(
            screen, Timeout,
            "--practice", "--autoplay", "--room-size", "8", "--match-length", "60", "--uncapped",
            "--frame-log", log, "--measure-frames", "30", "--settings-dir", folder);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(30, ReadTimes(log).Count);

        // The measurement starts after the match has begun and ends before it is over.
        int playing = run.Output.IndexOf("autoplay: phase playing", StringComparison.Ordinal);
        int measuring = run.Output.IndexOf("frame log: measuring from frame", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. A missing "measuring" fails the comparison by
        // itself, but a missing "playing" would pass it, hence the separate check.
        Assert.True(playing >= 0 && measuring > playing, run.ToString());
        Assert.DoesNotContain("autoplay: phase gameover", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);

        Assert.Contains("practice: hosting a game of 8 places", run.Output, StringComparison.Ordinal);
        // Draw calls are printed as an average with a decimal and sprites as a whole number, as in
        // "12.5 draw calls, 340 sprites".
        Assert.Matches(@"frame log: per frame \d+\.\d draw calls, \d+ sprites", run.Output);
    }

    [SkippableFact]
    public void The_empty_scene_shows_nothing_but_the_clear_colour()
    {
        string screen = display.Require();
        string path = Path.Combine(folder, "empty.png");

        var run = GameProcess.Run(screen, Timeout, "--scene", "Empty", "--screenshot", path, "--frames", "5", "--width", "640", "--height", "360", "--settings-dir", folder);

        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = Picture.Load(path);
        var backdrop = new Rgba(FrameRenderer.Backdrop.R, FrameRenderer.Backdrop.G, FrameRenderer.Backdrop.B, 255);
        // One colour proves the picture is uniform, and the mean below proves it is the right
        // colour; neither check is enough alone.
        Assert.Equal(1, picture.DistinctColours());
        Assert.True(picture.Mean(0, 0, 640, 360).Near(backdrop, 1), $"the empty scene is {picture.Mean(0, 0, 640, 360)}, not the clear colour {backdrop}");
    }

    /// <summary>
    /// Expects one number per line, so the count of times is the count of lines; a blank or
    /// malformed line makes Parse throw. The invariant culture reads "16.7" alike on every machine.
    /// </summary>
    private static List<double> ReadTimes(string path)
    {
        Assert.True(File.Exists(path), $"no frame log at {path}");
        return File.ReadAllLines(path).Select(line => double.Parse(line, NumberStyles.Float, CultureInfo.InvariantCulture)).ToList();
    }
}
