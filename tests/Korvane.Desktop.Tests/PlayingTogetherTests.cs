using System.Text.Json;
using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>Two game processes on one machine meet through a dedicated room server, as the README tells players to.</summary>
public sealed class PlayingTogetherTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-together-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Two_headless_games_pointed_at_one_server_play_one_match_in_a_room_of_the_size_asked_for()
    {
        using var server = new TestRoomServer();
        string address = server.Address;
        // Both start at once: their quick matches reach the server in about the same instant and must still meet.
        // On a busy machine one may start up seconds after the other; eight places give it the time bots
        // take to fill seven (at least 8 s, about 14 s on average) to arrive.
        var games = new[] { ("Ann", 0), ("Bob", 0) }.Select(g => Task.Run(async () =>
        {
            await Task.Delay(g.Item2);
            return Play(address, g.Item1);
        })).ToArray();

        bool met = false;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!met && !games.All(g => g.IsCompleted) && watch.Elapsed < Timeout)
        {
            var stats = server.Stats;
            met = stats.Rooms == 1 && stats.Players == 2;
            await Task.Delay(50);
        }

        var runs = await Task.WhenAll(games);
        Assert.True(met, $"the two games never shared one room; last stats {server.Stats}\n{runs[0]}\n{runs[1]}");
        var results = new List<JsonElement>();
        foreach (var run in runs)
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("room server: " + address, run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("started the room server", run.Output, StringComparison.Ordinal);
            string line = run.Output.Split('\n').Single(l => l.StartsWith("{\"rankings\"", StringComparison.Ordinal));
            results.Add(JsonDocument.Parse(line).RootElement.Clone());
        }

        // Both saw the same match: eight places, the two of them and six bots in the free ones.
        foreach (var result in results)
        {
            var participants = result.GetProperty("participants").EnumerateArray().ToList();
            Assert.Equal(8, participants.Count);
            Assert.Equal(["Ann", "Bob"], participants.Where(p => !p.GetProperty("bot").GetBoolean()).Select(p => p.GetProperty("name").GetString()).Order());
            Assert.Equal(8, result.GetProperty("rankings").GetArrayLength());
        }

        Assert.Equal(results[0].GetProperty("map").GetString(), results[1].GetProperty("map").GetString());
        Assert.Equal(
            results[0].GetProperty("participants").EnumerateArray().Select(p => p.GetProperty("name").GetString()).Order(),
            results[1].GetProperty("participants").EnumerateArray().Select(p => p.GetProperty("name").GetString()).Order());
    }

    private GameProcess.Result Play(string address, string name) => GameProcess.Run(
        null,
        Timeout,
        "--headless", "--autoplay", "--exit-after-match", "--room-size", "8", "--match-length", "5",
        "--server", address, "--name", name, "--settings-dir", Path.Combine(folder, name));
}
