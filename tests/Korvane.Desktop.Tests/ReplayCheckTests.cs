using System.Text.Json;
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>
/// A match played by headless autoplay clients is kept as a replay, and the replay checked headless
/// (<c>--replay FILE --headless</c>) reaches the very rankings, kills and deaths the live client printed.
/// </summary>
public sealed class ReplayCheckTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-replays-" + Guid.NewGuid().ToString("N"));
    private readonly List<RunningProcess> processes = new();

    public void Dispose()
    {
        foreach (var p in processes)
        {
            p.Dispose();
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private RunningProcess Game(string name, params string[] args)
    {
        var p = RunningProcess.Game(name, ["--headless", "--name", name, "--settings-dir", Path.Combine(folder, name), .. args]);
        processes.Add(p);
        return p;
    }

    private static string ResultLine(RunningProcess p) =>
        p.Output.Split('\n').Single(l => l.StartsWith("{\"rankings\"", StringComparison.Ordinal)).Trim();

    private static void WaitForExit(RunningProcess p) => p.WaitForExit(Timeout);

    public static TheoryData<string> Matches => new() { "practice on the second map", "quick match whose master client dies" };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_kept_replay_checked_headless_reaches_the_rankings_kills_and_deaths_of_the_live_match(string match)
    {
        RunningProcess live;
        string liveName = "Ann";
        TestRoomServer? server = null;
        try
        {
            if (match == "practice on the second map")
            {
                live = Game("Ann", "--practice", "--practice-map", "1", "--autoplay", "--exit-after-match", "--match-length", "25");
            }
            else
            {
                // Both at once meet in one quick-match room; its master client is killed mid-match and the
                // other, whose replay is checked, takes over the room's decisions (the end and the rankings).
                server = new TestRoomServer();
                var pair = new[] { "Ann", "Bob" }.Select(n => Game(n, "--server", server.Address, "--room-size", "6", "--autoplay", "--exit-after-match", "--match-length", "25")).ToArray();
                foreach (var g in pair)
                {
                    g.WaitFor("autoplay: phase playing", Timeout);
                }

                var master = Assert.Single(pair, g => g.Count("autoplay: phase playing (master client)") > 0);
                live = pair.Single(g => g != master);
                liveName = live == pair[0] ? "Ann" : "Bob";
                Thread.Sleep(3000);
                master.Kill();
            }

            live.WaitFor("{\"rankings\"", Timeout);
            WaitForExit(live);
        }
        finally
        {
            server?.Dispose();
        }

        string expected = ResultLine(live);
        string keptIn = ReplayKeeper.FolderOf(Path.Combine(folder, liveName));
        string file = Assert.Single(Directory.GetFiles(keptIn, "*.kvreplay"));

        var check = Game("Check", "--replay", file);
        WaitForExit(check);
        Assert.True(check.Count("error: ") == 0, check.ToString());
        Assert.Equal(expected, ResultLine(check));

        // The match had rankings to reach, on the map the file says; in the handover case the checked client
        // ended the match as the new master client.
        var result = JsonDocument.Parse(expected).RootElement;
        Assert.True(result.GetProperty("rankings").GetArrayLength() >= 2, expected);
        var header = Korvane.Network.Replays.Replay.Load(file).Header;
        Assert.Equal(result.GetProperty("map").GetString(), header.Map);
        Assert.Contains(liveName, header.Roster);
        if (match != "practice on the second map")
        {
            Assert.True(live.Count("autoplay: phase gameover (master client)") == 1, live.ToString());
        }
    }
}
