using System.Text.Json;
using Korvane.Engine;
using Korvane.Hud;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Plays a client without a person: in the main menu it asks for a quick match (again every few seconds
/// until it is in a room; a practice run makes its own match instead), in a match it hands the local
/// player's character to the bot brain, life after life, and once the rankings have been up a few seconds
/// it goes back to the main menu for the next match, match after match. With <see cref="exitAfterMatch"/>
/// it instead writes the rankings of the first match that ends as one JSON line on the standard output
/// and asks the host to stop.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Seconds between quick-match requests while the client is not in a room.</summary>
    public const double RetrySeconds = 3;

    /// <summary>Seconds the rankings stay up before the client leaves for the main menu, as a player reading them would.</summary>
    public const double GameOverSeconds = 5;

    /// <summary>
    /// Seconds a client may wait in a matchmaking room of the menu before it gives up on that room and
    /// asks again: bots fill a room within seconds, so a room still not loading after this is stuck.
    /// </summary>
    public const double RoomPatienceSeconds = 90;

    private readonly ClientSession session;
    private readonly bool play;
    private readonly bool exitAfterMatch;
    private readonly TextWriter output;
    private double nextRequest;
    private PlayerController? driven;
    private double gameOverShownAt = -1;
    private double inRoomSince = -1;

    private Autoplay(ClientSession session, bool play, bool exitAfterMatch, TextWriter output)
    {
        this.session = session;
        this.play = play;
        this.exitAfterMatch = exitAfterMatch;
        this.output = output;
    }

    /// <summary>Where the client's match is, or null in the menu (each change is logged).</summary>
    public MatchPhase? Phase { get; private set; }

    /// <summary>The client is in the menu, not in a match scene.</summary>
    public bool InMenu => Phase is null;

    /// <summary>
    /// After the match, press the game-over panel's "Main menu" button once it has been up a few seconds,
    /// as a player would (the window host does; the headless one stops at the result).
    /// </summary>
    public bool ReturnToMenu { get; set; }

    /// <summary>The match has ended and its result was written: the host should stop.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Leave the first match this many seconds after it started, as a player who quits it would (the
    /// others play on); the client then counts as finished, with no result line. Null plays it out.
    /// </summary>
    public double? QuitMatchAfter { get; set; }

    /// <summary>Matches this client has seen to their end (the game-over panel), counted from the start.</summary>
    public int MatchesCompleted { get; private set; }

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
            rankings = gm.PlayerRankings,
            draw = GameManager.IsDraw,
            map = gm.ActiveMap?.MapId ?? "",
            // The match's participants, also one whose game quit at its end before this one wrote the line.
            participants = gm.Roster.RankedParticipants(gm.PlayerRankings).Select(p => new { name = p.PlayerName, bot = p.IsBot, kills = p.Kills, deaths = p.Deaths, score = p.Kills + p.OtherScore }),
        };
        return JsonSerializer.Serialize(result);
    }

    private void AfterFrame()
    {
        using var scope = session.Context.MakeCurrent();
        var gm = GameManager.Instance;
        TrackPhase(gm);
        if (Finished)
        {
            if (ReturnToMenu)
            {
                PressMainMenu();
            }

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

        inRoomSince = -1;
        if (QuitMatchAfter is { } quitAfter && gm.GameStarted && gm.StartTime > 0 && !gm.IsGameOver && gm.ElapsedTime >= quitAfter)
        {
            session.Log.Info($"autoplay: quitting the match after {gm.ElapsedTime:0.#} s");
            gm.QuitMatch();
            Finished = true;
            return;
        }

        if (play)
        {
            Drive(gm);
            if (!exitAfterMatch)
            {
                PressMainMenu();
            }
        }

        if (exitAfterMatch && gm.IsGameOver && gm.PlayerRankings.Count > 0)
        {
            output.WriteLine(ResultLine(gm));
            output.Flush();
            Finished = true;
        }
    }

    /// <summary>Logs the client's way through a match, so a script watching the log knows what the screen shows.</summary>
    private void TrackPhase(GameManager? gm)
    {
        MatchPhase? phase = gm?.Phase;
        if (phase != Phase)
        {
            Phase = phase;
            session.Log.Info($"autoplay: phase {LogWord(phase)}" + (gm is not null && NetworkService.Current is { IsMasterClient: true } ? " (master client)" : ""));
            if (phase == MatchPhase.Over)
            {
                MatchesCompleted++;
                session.Log.Info($"autoplay: matches completed {MatchesCompleted}");
            }
        }
    }

    /// <summary>The word the log uses for <paramref name="phase"/>; scripts watching the log look for these.</summary>
    public static string LogWord(MatchPhase? phase) => phase switch
    {
        null => "menu",
        MatchPhase.Waiting => "waiting",
        MatchPhase.Countdown => "countdown",
        MatchPhase.Playing => "playing",
        MatchPhase.Over => "gameover",
        _ => phase.Value.ToString(),
    };

    /// <summary>
    /// Once the match is over and its rankings have been up <see cref="GameOverSeconds"/>, leaves for the
    /// main menu: through the game-over panel's button where the panel shows it, as a player would.
    /// </summary>
    private void PressMainMenu()
    {
        if (Phase != MatchPhase.Over || GameManager.Instance is not { } gm)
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
        else if (now - gameOverShownAt >= GameOverSeconds)
        {
            session.Log.Info("autoplay: back to the main menu");
            if (UIManager.Instance is { } hud && hud.ReturnToMenuButton is { } button && button && button.GameObject.ActiveInHierarchy)
            {
                hud.QuitMatch();
            }
            else
            {
                gm.QuitMatch();
            }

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
        if (network is not null && network.InRoom && Connector.Instance is { IsLoadingGameScene: false } waiting)
        {
            if (inRoomSince < 0)
            {
                inRoomSince = now;
            }
            else if (now - inRoomSince >= RoomPatienceSeconds)
            {
                session.Log.Warning($"autoplay: the room \"{network.CurrentRoom?.Name}\" has not started in {RoomPatienceSeconds:0} s; leaving it to look again");
                waiting.CancelMatchmaking();
                inRoomSince = -1;
            }

            return;
        }

        inRoomSince = -1;
        if (network is null || network.InRoom || !network.IsConnectedAndReady || Connector.Instance is not { } connector || now < nextRequest)
        {
            return;
        }

        nextRequest = now + RetrySeconds;
        session.Log.Info("autoplay: looking for a quick match");
        connector.FindMatch();
    }

    private void Drive(GameManager gm)
    {
        var mine = gm.OurPlayer ? gm.OurPlayer!.GetComponent<PlayerController>() : null;
        if (mine is null || mine == driven || mine.Ai is not { } brain)
        {
            return;
        }

        mine.Autopilot = true;
        brain.Enabled = true;
        driven = mine;
    }
}
