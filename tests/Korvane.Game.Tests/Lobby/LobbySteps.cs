using Korvane.Game.Tests.Scenarios;
using Korvane.Lobby;
using Korvane.Match;

namespace Korvane.Game.Tests.Lobby;

/// <summary>Steps of the lobby scenarios: clients that start in the real main menu against the real room server.</summary>
internal static class LobbySteps
{
    /// <summary>Quick timings so rooms fill within a few seconds of harness time; the test changes the rest.</summary>
    public static void Quick(Connector c)
    {
        c.RequiredPlayers = 4;
        c.Maps = ["Arena", "Tower", "Ice"];
        c.StartCreatingBotsAfter = 2;
        c.MinBotCreationTime = 1;
        c.MaxBotCreationTime = 3;
        c.BotPrefixes = ["Ada", "Bruno", "Cleo", "Dario"];
    }

    /// <summary>"<paramref name="nick"/> opens the main menu" (menu settings <see cref="Quick"/> then <paramref name="configure"/>).</summary>
    public static GameClient MenuClient(this MatchHarness h, string nick, Action<Connector>? configure = null, Action<GameManager>? match = null)
    {
        var c = h.NewClient(nick, match);
        c.As(() =>
        {
            c.Context.Settings.SetString(SampleMainMenu.NameKey, nick);
            MainMenuScene.Register(c.Context, k =>
            {
                Quick(k);
                configure?.Invoke(k);
            });
            c.Context.SceneManager.LoadScene(MainMenuScene.Name);
            return 0;
        });
        return c;
    }

    public static Connector? Connector(this GameClient c) => c.Context.Services.Get<Connector>();

    /// <summary>"until the client is in the lobby" (the connector connects two seconds after the menu opens).</summary>
    public static void UntilInLobby(this MatchHarness h, params GameClient[] clients) =>
        h.Until(() => clients.All(c => c.Service.InLobby), "every client is in the lobby", timeout: 8);

    public static void Do(this GameClient c, Action<Connector> action) => c.As(() =>
    {
        action(c.Connector()!);
        return 0;
    });

    /// <summary>Whether every bot of <paramref name="bots"/> goes by a stem of its own.</summary>
    public static bool StemsDiffer(IReadOnlyList<Bot> bots) =>
        bots.Select(b => Korvane.Lobby.Connector.NameStem(b.Name)).Distinct(StringComparer.OrdinalIgnoreCase).Count() == bots.Count;
}
