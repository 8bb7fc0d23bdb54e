using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Tests.Support;
using Korvane.Lobby;

namespace Korvane.Desktop.Tests;

/// <summary>
/// Real processes killed as a crash kills them (SIGKILL: no goodbye to anyone): the room server, the game
/// that serves the machine, the master client of a match. The games under test are headless autoplay
/// clients, which print what their menus and matches show. Each scenario is a class of its own so that
/// the three run side by side.
/// </summary>
public abstract class FaultScenario : IDisposable
{
    protected static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    protected const string LostMessage = "menu message: " + Korvane.Lobby.ConnectionLost.Message;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-faults-" + Guid.NewGuid().ToString("N"));
    private readonly List<RunningProcess> processes = new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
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

    protected RunningProcess Track(RunningProcess process)
    {
        processes.Add(process);
        return process;
    }

    /// <summary>A headless autoplay client with short matches and a settings folder of its own.</summary>
    protected RunningProcess Game(string name, params string[] args) => RunningProcess.Game(
        name,
        ["--headless", "--autoplay", "--match-length", "10", "--name", name, "--settings-dir", Path.Combine(folder, name), .. args]);

    protected static void Until(Func<bool> condition, string what, RunningProcess watched)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Timeout || watched.HasExited)
            {
                throw new TimeoutException($"never: {what}; {watched}");
            }

            Thread.Sleep(50);
        }
    }
}

/// <summary>The room server's process killed mid-match.</summary>
public sealed class ServerKilledTests : FaultScenario
{
    [Fact]
    public void The_server_killed_mid_match_sends_every_client_to_the_menu_with_the_reason_and_quick_match_works_when_it_is_back()
    {
        int port = PracticeMatch.FreeUdpPort();
        var server = Track(RunningProcess.RoomServer(port));
        server.WaitFor("server listening", Timeout);
        string address = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var players = new[] { "Ann", "Bob" }.Select(n => Track(Game(n, "--server", address, "--room-size", "3"))).ToArray();
        foreach (var p in players)
        {
            p.WaitFor("autoplay: phase playing", Timeout);
        }

        server.Kill();

        // Each client leaves the dead match for the menu and says why, without the server's goodbye.
        foreach (var p in players)
        {
            p.WaitFor(LostMessage + " (the server stopped answering)", Timeout);
            p.WaitFor("autoplay: phase menu", Timeout);
        }

        // The server comes back on the same address: the clients find it by themselves and play again.
        var again = Track(RunningProcess.RoomServer(port));
        again.WaitFor("server listening", Timeout);
        foreach (var p in players)
        {
            p.WaitFor("autoplay: matches completed 1", Timeout);
            Assert.True(p.Count("error: ") == 0, p.ToString());
        }
    }

}

/// <summary>The game that serves this machine's other games killed.</summary>
public sealed class HostingGameKilledTests : FaultScenario
{
    [Fact]
    public void When_the_game_serving_the_machine_is_killed_another_game_serves_the_same_port_and_the_others_play_on_it()
    {
        string port = PracticeMatch.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        var host = Track(Game("Host", "--local-port", port, "--room-size", "4"));
        host.WaitFor("started the room server on port " + port, Timeout);
        var others = new[] { "Ann", "Bob" }.Select(n => Track(Game(n, "--local-port", port, "--room-size", "4"))).ToArray();
        foreach (var g in others)
        {
            g.WaitFor($"port {port} is taken: joining the room server already running there", Timeout);
        }

        foreach (var g in others.Append(host))
        {
            g.WaitFor("autoplay: phase playing", Timeout);
        }

        host.Kill();

        // One of the two binds the port first and serves it; the other stays its client.
        const string TakeOver = "this game serves it now";
        var watch = Stopwatch.StartNew();
        while (others.Sum(g => g.Count(TakeOver)) == 0 && watch.Elapsed < Timeout)
        {
            Thread.Sleep(50);
        }

        Assert.True(others.Sum(g => g.Count(TakeOver)) == 1, string.Join("\n", others.Select(g => g.ToString())));

        // Nobody is left without a server: both are told, reconnect to the same port and play again.
        foreach (var g in others)
        {
            g.WaitFor(LostMessage, Timeout);
            g.WaitFor("autoplay: matches completed 1", Timeout);
            Assert.True(g.Count("error: ") == 0, g.ToString());
        }
    }

}

/// <summary>The master client of a match killed.</summary>
public sealed class MasterClientKilledTests : FaultScenario
{
    [Fact]
    public void The_master_client_killed_mid_match_leaves_a_match_that_ends_with_the_same_rankings_for_everyone_else()
    {
        using var server = new TestRoomServer();

        // All three at once: quick matches meet in one room, whoever made it is its master client. Eight
        // places leave a slow starter the time bots take to fill seven.
        var games = new[] { "Ann", "Bob", "Cid" }.Select(n => Track(Game(n, "--server", server.Address, "--room-size", "8", "--exit-after-match"))).ToArray();
        foreach (var g in games)
        {
            g.WaitFor("autoplay: phase playing", Timeout);
        }

        Assert.True(server.Stats is { Rooms: 1, Players: 3 }, $"the three never shared one room; last stats {server.Stats}");
        var master = Assert.Single(games, g => g.Count("autoplay: phase playing (master client)") > 0);
        var rest = games.Where(g => g != master).ToArray();
        master.Kill();

        var results = rest.Select(g =>
        {
            g.WaitFor("{\"rankings\"", Timeout);
            Assert.True(g.Count("error: ") == 0, g.ToString());
            string line = g.Output.Split('\n').Single(l => l.StartsWith("{\"rankings\"", StringComparison.Ordinal));
            return JsonDocument.Parse(line).RootElement.Clone();
        }).ToArray();

        string Rankings(JsonElement r) => r.GetProperty("rankings").GetRawText();
        Assert.Equal(Rankings(results[0]), Rankings(results[1]));
        Assert.True(results[0].GetProperty("rankings").GetArrayLength() >= 2, Rankings(results[0]));
    }
}
