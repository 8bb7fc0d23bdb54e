using System.Globalization;
using System.Text.RegularExpressions;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// A replay played in the real window: a practice match is played headless and kept, then opened with
/// <c>--replay</c>. Its playback bar is drawn at the foot of the match, and a pad pauses, speeds up and
/// seeks through it, back too (the room again from the keyframe before each target), with the camera
/// following a participant after every jump.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ReplayWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    private static readonly Rgba Accent = new(255, 176, 46);
    private readonly VirtualDisplay display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [GeneratedRegex(@"replay: moved from (\d+):(\d\d) to (\d+):(\d\d) of (\d+):(\d\d)")]
    private static partial Regex Moved();

    [SkippableFact]
    public void The_playback_bar_is_drawn_and_a_pad_pauses_speeds_up_and_seeks_back_and_forth()
    {
        string screen = display.Require();
        string replay = Record();

        // The bar, drawn: its accent outline along the top of its panel, left of the weapon corner
        // (600 x 122 canvas units, its middle 185 left of the window's, 12 above the foot).
        string picture = Path.Combine(folder, "replay.png");
        var shot = GameProcess.Run(screen, Timeout, "--replay", replay, "--screenshot", picture, "--frames", "600",
            "--settings-dir", Path.Combine(folder, "shot"), "--local-port", GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture));
        Assert.True(shot.ExitCode == 0, shot.ToString());
        var image = Picture.Load(picture);
        int left = (640 - 185 - 300) + 12, top = 720 - 12 - 122;
        int outline = image.Find(Accent, 48, left, top - 3, 600 - 24, 7).Count();
        Assert.True(outline > 300, $"playback bar outline: {outline} accent pixels");

        // The seek script, with a picture of the paused playback taken on the way by its screenshot step.
        string paused = Path.Combine(folder, "paused.png");
        string script = Path.Combine(folder, "replay-seek.txt");
        File.WriteAllLines(script, File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Scripts", "replay-seek.txt"))
            .SelectMany(line => line.StartsWith("wait-text paused", StringComparison.Ordinal) ? [line, "screenshot " + paused] : new[] { line }));
        var run = GameProcess.Run(screen, Timeout, "--replay", replay, "--pad-script", script,
            "--settings-dir", Path.Combine(folder, "watch"), "--local-port", GameProcess.FreeUdpPort().ToString(CultureInfo.InvariantCulture));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("pad script: done", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("failed:", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", run.Output, StringComparison.Ordinal);

        Assert.Contains($"screenshot written to {paused}", run.Output, StringComparison.Ordinal);
        var still = Picture.Load(paused);
        Assert.True((still.Width, still.Height) == (1280, 720), $"the step's picture is {still.Width}x{still.Height}, the window 1280x720");
        int pausedOutline = still.Find(Accent, 48, left, top - 3, 600 - 24, 7).Count();
        Assert.True(pausedOutline > 300, $"playback bar outline in the step's picture: {pausedOutline} accent pixels");

        static int Seconds(System.Text.RegularExpressions.Match m, int at) => (int.Parse(m.Groups[at].Value, CultureInfo.InvariantCulture) * 60) + int.Parse(m.Groups[at + 1].Value, CultureInfo.InvariantCulture);
        var moves = Moved().Matches(run.Output).Select(m => (From: Seconds(m, 1), To: Seconds(m, 3), Length: Seconds(m, 5))).ToList();
        Assert.True(moves.Count == 5, $"five seeks, seen: {string.Join(", ", moves)}\n{run}");
        foreach (var (from, to, length) in moves.Take(2))
        {
            Assert.InRange(to - from, 9, 11);
            Assert.True(to < length, $"{from} -> {to} of {length}");
        }

        foreach (var (from, to, _) in moves.Skip(2))
        {
            Assert.True(to < from || to == 0, $"a seek back went from {from} to {to}");
        }

        Assert.True(moves[^1].To <= 1, $"the last seek back ends at the start, not at {moves[^1].To}");
    }

    /// <summary>Plays a short practice match headless; returns the replay it kept.</summary>
    private string Record()
    {
        string settings = Path.Combine(folder, "live");
        var live = GameProcess.Run(null, Timeout, "--headless", "--practice", "--autoplay", "--exit-after-match",
            "--match-length", "25", "--name", "Ann", "--settings-dir", settings);
        Assert.True(live.ExitCode == 0, live.ToString());
        return Assert.Single(Directory.GetFiles(Path.Combine(settings, "replays"), "*.kvreplay"));
    }
}
