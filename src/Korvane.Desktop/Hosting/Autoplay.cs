using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Plays a client without a person: in the main menu it asks for a quick match (again every few seconds
/// until it is in a room; a practice run makes its own match instead), and in a match it hands the local player's character to the bot brain, life
/// after life. With <see cref="exitAfterMatch"/> it also writes the rankings of the first match that ends
/// as one JSON line on the standard output and asks the host to stop.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Seconds between quick-match requests while the client is not in a room.</summary>
    public const double RetrySeconds = 3;

    private readonly ClientSession session;
    private readonly bool play;
    private readonly bool exitAfterMatch;
    private readonly TextWriter output;
    private double nextRequest;
    private PlayerController? driven;
    private double gameOverShownAt = -1;

    private Autoplay(ClientSession session, bool play, bool exitAfterMatch, TextWriter output)
    {
        this.session = session;
        this.play = play;
        this.exitAfterMatch = exitAfterMatch;
        this.output = output;
    }

    /// <summary>Where the client is: "menu", "countdown", "playing" or "gameover" (each change is logged).</summary>
    public string Phase { get; private set; } = "menu";

    /// <summary>
    /// After the match, press the game-over panel's "Main menu" button once it has been up a few seconds,
    /// as a player would (the window host does; the headless one stops at the result).
    /// </summary>
    public bool ReturnToMenu { get; set; }

    /// <summary>The match has ended and its result was written: the host should stop.</summary>
    public bool Finished { get; private set; }

    /// <summary>Hooks autoplay (and, with <paramref name="exitAfterMatch"/>, the result line) into <paramref name="session"/>'s frames.</summary>
    public static Autoplay Attach(ClientSession session, bool play, bool exitAfterMatch, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        var autoplay = new Autoplay(session, play, exitAfterMatch, output ?? Console.Out);
        session.Loop.AddPostFrame(autoplay.AfterFrame);
        return autoplay;
    }

    /// <summary>The result line: rankings best first, the draw flag, the map and every participant's counters.</summary>
    public static string ResultLine(GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        var result = new
        {
            rankings = gm.playerRankings,
            draw = GameManager.isDraw,
            map = gm.getActiveMap?.mapId ?? "",
            participants = gm.GetPlayerList().Select(p => new { name = p.playerName, bot = p.isBot, kills = p.kills, deaths = p.deaths, score = p.kills + p.otherScore }),
        };
        return JsonSerializer.Serialize(result);
    }

    private void AfterFrame()
    {
        using var scope = session.Context.MakeCurrent();
        var gm = GameManager.instance;
        TrackPhase(gm);
        if (Finished)
        {
            PressMainMenu();
            return;
        }

        if (gm is null)
        {
            driven = null;
            if (play)
            {
                AskForMatch();
            }

            return;
        }

        if (play)
        {
            Drive(gm);
        }

        if (exitAfterMatch && gm.isGameOver && gm.playerRankings.Count > 0)
        {
            output.WriteLine(ResultLine(gm));
            output.Flush();
            Finished = true;
        }
    }

    /// <summary>Logs the client's way through a match, so a script watching the log knows what the screen shows.</summary>
    private void TrackPhase(GameManager? gm)
    {
        string phase = gm is null ? "menu"
            : gm.isGameOver ? "gameover"
            : gm.gameStarted ? "playing"
            : gm.startingCountdownStarted ? "countdown"
            : "waiting";
        if (phase != Phase)
        {
            Phase = phase;
            session.Log.Info($"autoplay: phase {phase}");
        }
    }

    private void PressMainMenu()
    {
        if (!ReturnToMenu || Phase != "gameover" || UIManager.instance is not { } hud ||
            hud.returnToMenuButton is not { } button || !button || !button.GameObject.ActiveInHierarchy)
        {
            gameOverShownAt = -1;
            return;
        }

        double now = session.Context.Time.RealtimeSinceStartup;
        if (gameOverShownAt < 0)
        {
            gameOverShownAt = now;
            session.Log.Info("autoplay: game-over panel shown");
        }
        else if (now - gameOverShownAt >= 6)
        {
            session.Log.Info("autoplay: back to the main menu");
            hud.QuitMatch();
            gameOverShownAt = double.MaxValue;
        }
    }

    private void AskForMatch()
    {
        // A practice run makes its own match; asking for a quick match beside it would race it.
        if (session.Options.Practice)
        {
            return;
        }

        var network = NetworkService.Current;
        double now = session.Context.Time.RealtimeSinceStartup;
        if (network is null || network.InRoom || !network.IsConnectedAndReady || Connector.instance is not { } connector || now < nextRequest)
        {
            return;
        }

        nextRequest = now + RetrySeconds;
        session.Log.Info("autoplay: looking for a quick match");
        connector.FindMatch();
    }

    private void Drive(GameManager gm)
    {
        var mine = gm.ourPlayer ? gm.ourPlayer!.GetComponent<PlayerController>() : null;
        if (mine is null || mine == driven || mine.ai is not { } brain)
        {
            return;
        }

        mine.autopilot = true;
        brain.Enabled = true;
        driven = mine;
    }
}
