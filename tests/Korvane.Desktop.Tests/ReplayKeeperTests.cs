/*
 * Checks the replay folder and the `--replay` option at three levels: the keeper of a started
 * session pruning real files on disk, the command-line parser called directly, and the game run as
 * a child process on files it must refuse. The tests share one folder path, unique to each test
 * instance, under which everything they write goes, so Dispose can remove it in one step.
 */
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Tests.Support;
using Korvane.Network.Replays;

namespace Korvane.Desktop.Tests;

/// <summary>Where replays are kept, how many, and what <c>--replay</c> does with a file it cannot play.</summary>
public sealed class ReplayKeeperTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-keeper-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The parser test writes nothing, and deleting a folder that does not exist would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Past_the_size_limit_the_oldest_replays_go_and_the_newest_always_stays()
    {
        var options = new DesktopOptions { Headless = true, SettingsDirectory = folder, Frames = 1, Scene = "Empty", Server = new ServerEndpoint("127.0.0.1", 9) };
        using var session = ClientSession.Start(options);
        var keeper = session.Replays!;
        Assert.Equal(Path.Combine(folder, "replays"), keeper.Folder);
        Directory.CreateDirectory(keeper.Folder);
        var start = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        var names = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            string path = Path.Combine(keeper.Folder, $"match-{i}{Replay.Extension}");
            File.WriteAllBytes(path, new byte[400]);
            // Files written in one loop would have nearly equal times, so each is dated a minute
            // after the last: match-0 is the oldest, match-4 the newest.
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
            names.Add(Path.GetFileName(path));
        }
        // Larger than either limit used below, so if it counted as a replay, match-3 would not
        // survive the first pruning.
        File.WriteAllBytes(Path.Combine(keeper.Folder, "notes.txt"), new byte[5000]);

        // Two files of 400 bytes fit in 1000 and a third would make 1200, so match-3 and match-4
        // stay.
        keeper.PruneTo(1000);
        Assert.Equal(names[3..], Kept(keeper));

        // However big the newest alone is, it stays; files that are not replays are left alone.
        keeper.PruneTo(10);
        Assert.Equal([names[4]], Kept(keeper));
        Assert.True(File.Exists(Path.Combine(keeper.Folder, "notes.txt")));
    }

    /// <summary>
    /// Sorted by name because GetFiles promises no order; here name order is also age order.
    /// </summary>
    private static List<string> Kept(ReplayKeeper keeper) =>
        Directory.GetFiles(keeper.Folder, "*" + Replay.Extension).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()!;

    [Theory]
    [InlineData(new[] { "--replay", "a.kvreplay", "--autoplay" }, "--autoplay")]
    [InlineData(new[] { "--replay", "a.kvreplay", "--practice" }, "--practice")]
    [InlineData(new[] { "--replay", "a.kvreplay", "--exit-after-match" }, "--exit-after-match")]
    public void A_replay_is_not_combined_with_playing(string[] args, string named)
    {
        Assert.Null(DesktopCommandLine.TryParse(args, out var errors));
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
        var ok = DesktopCommandLine.TryParse(["--replay", "a.kvreplay", "--headless"], out _)!;
        Assert.Equal("a.kvreplay", ok.ReplayPath);
        Assert.True(ok.FixedFrameTime);
    }

    [Theory]
    [InlineData("newer", "newer version of Korvane")]
    [InlineData("missing", "cannot be read")]
    [InlineData("garbage", "not a Korvane replay")]
    public void A_replay_that_cannot_be_played_is_refused_with_the_reason_and_exit_code_1(string kind, string message)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, kind + Replay.Extension);
        // The missing case has no branch: its path is passed on without a file being created.
        switch (kind)
        {
            case "newer":
                File.WriteAllBytes(path, [(byte)'K', (byte)'V', (byte)'R', (byte)'P', 9, 0, 0, 0, 0, 0]);
                break;
            case "garbage":
                File.WriteAllText(path, "{\"rankings\":[]}");
                break;
        }

        using var check = RunningProcess.Game("Check", "--headless", "--replay", path, "--settings-dir", Path.Combine(folder, "settings"));
        Assert.Equal(1, check.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains(message, check.Output);
        // The refusal must be reported by the game itself, not come out of a crash that also ends
        // the process.
        Assert.DoesNotContain("Unhandled exception", check.Output);
    }
}
