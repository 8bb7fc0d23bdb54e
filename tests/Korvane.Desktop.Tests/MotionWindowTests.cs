using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Rendering;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// Motion in the real window: a practice match whose character the bot brain walks, followed frame by
/// frame. Live, on the wall clock and paced to a frame rate, the drawn character must move by speed ×
/// frame time on every frame it walks at one speed; in a strip of consecutive frames (a fixed step per
/// frame), by the same amount from row to row.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class MotionWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-motion-" + Guid.NewGuid().ToString("N"));

    public MotionWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(60)]
    [InlineData(144)]
    public void Live_at_the_frame_rate_the_walking_character_moves_by_its_speed_on_every_frame(int rate)
    {
        string screen = display.Require();
        string log = Path.Combine(folder, $"motion-{rate}.txt");

        // The window runs on the wall clock (no screenshot): however loaded the machine, the frames
        // are timed as they came, and each is checked against its own time.
        var run = GameProcess.Run(screen, Timeout,
            "--practice", "--autoplay", "--name", "Ann", "--frame-rate", rate.ToString(CultureInfo.InvariantCulture),
            "--motion-log", log, "--frames", (rate * 16).ToString(CultureInfo.InvariantCulture),
            "--width", "640", "--height", "360", "--settings-dir", folder, "--seed", "3", "--match-length", "60");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("motion: ", run.Output, StringComparison.Ordinal);
        var summary = MotionProbe.Summarise(MotionProbe.ReadLog(log));
        Assert.True(summary.SteadyFrames >= 20, $"too little steady walking to judge: {summary}\n{run}");
        Assert.Equal(0, summary.StandingStill);
        Assert.Equal(0, summary.OutOfStep);
        Assert.True(summary.RatioCv <= 0.05, summary.ToString());
        Assert.InRange(summary.MeanRatio, 0.98, 1.02);
    }

    [SkippableFact]
    public void A_strip_at_144_frames_a_second_shows_the_character_one_even_step_further_in_each_row()
    {
        string screen = display.Require();
        string path = Path.Combine(folder, "strip-144.png");
        const int Rows = 5;
        var run = GameProcess.Run(screen, Timeout,
            "--practice", "--autoplay", "--name", "Ann", "--screenshot", path, "--strip", Rows.ToString(CultureInfo.InvariantCulture),
            "--frame-rate", "144", "--settings-dir", folder, "--seed", "3", "--match-length", "60");

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = StripRow().Matches(run.Output);
        Assert.Equal(Rows, lines.Count);
        foreach (System.Text.RegularExpressions.Match line in lines.Skip(1))
        {
            double moved = double.Parse(line.Groups["moved"].Value, CultureInfo.InvariantCulture);
            double speed = double.Parse(line.Groups["speed"].Value, CultureInfo.InvariantCulture);
            Assert.InRange(moved, (speed / 144) - 0.001, (speed / 144) + 0.001);
        }

        var picture = Picture.Load(path);
        int rowHeight = (picture.Height + MotionStrip.Divider) / Rows;
        Assert.Equal((rowHeight * Rows) - MotionStrip.Divider, picture.Height);
        Assert.True(picture.DistinctColours() > 200, "the strip is blank or flat");
        string keep = Environment.GetEnvironmentVariable("KORVANE_KEEP_SCREENSHOTS") ?? "";
        if (keep.Length > 0)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
        }
    }

    [GeneratedRegex(@"strip: row \d+, frame \d+, time [\d.]+ s, drawn x -?[\d.]+ \((?<moved>[-+]?[\d.]+)\), speed (?<speed>-?[\d.]+)")]
    private static partial Regex StripRow();
}
