using Korvane.Desktop.Tests.Support;

namespace Korvane.Desktop.Tests;

/// <summary>Headless autoplay clients, as load and soak runs use them.</summary>
public sealed class AutoplayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Autoplay_clients_play_match_after_match_and_normal_events_write_no_error_lines()
    {
        using var server = new TestRoomServer();
        using var ann = Start(server, "Ann");
        using var bob = Start(server, "Bob");

        // Back to the menu after each match and into the next one: a second finished match shows the loop.
        ann.WaitFor("autoplay: matches completed 2", Timeout);
        bob.WaitFor("autoplay: matches completed 2", Timeout);
        Assert.Equal(0, ann.Terminate(Timeout));
        Assert.Equal(0, bob.Terminate(Timeout));

        foreach (var game in new[] { ann, bob })
        {
            Assert.True(game.Count("autoplay: back to the main menu") >= 1, game.ToString());
            Assert.True(game.Count("autoplay: looking for a quick match") >= 2, game.ToString());

            // Players joining before their properties arrive, and a quick match that finds no room and
            // makes one, are what every match does: an error line must mean an error.
            Assert.True(game.Count("error: ") == 0, game.ToString());
        }
    }

    private RunningProcess Start(TestRoomServer server, string name) => RunningProcess.Game(
        name,
        "--headless", "--autoplay", "--room-size", "3", "--match-length", "5",
        "--server", server.Address, "--name", name, "--settings-dir", Path.Combine(folder, name));
}
