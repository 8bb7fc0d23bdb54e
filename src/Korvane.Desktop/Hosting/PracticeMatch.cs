using System.Diagnostics;
using Korvane.Bots;
using Korvane.Engine;
using Korvane.Hud;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Takes the game from the main menu straight into a match of one player and bots: once the menu is
/// connected and in the lobby it hosts a custom game that allows bots and starts it, which fills the free
/// places with bots and loads the game scene. A developer's way into a match without clicking through
/// the menu, and what the window tests photograph.
/// </summary>
/// <remarks>
/// Match times are the server's, and the server runs on the wall clock. A reproducible run steps the
/// engine by a fixed frame time and skips drawing, so it would outrun the match; the driver holds each
/// frame back until the wall clock has caught up with engine time, and frame N is about N / 60 seconds
/// into the run.
/// </remarks>
public sealed class PracticeMatch
{
    private readonly EngineContext context;
    private readonly int capacity;
    private readonly int map;
    private readonly int difficulty;
    private readonly bool pace;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private bool created;
    private int frame;
    private string? stopMoment;
    private Action<int>? stop;
    private double playingSince = -1;
    private bool started;

    private PracticeMatch(EngineContext context, int capacity, int map, int difficulty, bool pace)
    {
        this.context = context;
        this.capacity = capacity;
        this.map = map;
        this.difficulty = difficulty;
        this.pace = pace;
    }

    /// <summary>Places in the practice room: the player and bots for the rest.</summary>
    public const int DefaultCapacity = 4;

    /// <summary>Runs a practice driver in <paramref name="loop"/> from the next frame on; its bots play at <paramref name="difficulty"/>.</summary>
    public static PracticeMatch Attach(EngineContext context, EngineLoop loop, int map, bool paceToWallClock, int capacity = DefaultCapacity, int difficulty = BotDifficulty.NormalLevel)
    {
        var practice = new PracticeMatch(context, capacity, map, difficulty, paceToWallClock);
        loop.AddPreUpdate(practice.Step);
        return practice;
    }

    /// <summary>The moments <see cref="StopWhen"/> knows.</summary>
    public static readonly string[] Moments = ["waiting", "playing", "gameover", "chat", "killcam"];

    /// <summary>
    /// Calls <paramref name="stopAt"/> once with a frame number shortly after the match reaches
    /// <paramref name="moment"/>: "waiting" (the waiting panel is up), "playing" (the match has run two
    /// seconds, so the countdown texts are gone), "gameover" (the game-over panel shows its return button),
    /// "chat" (two lines were said in the match's chat and the box is open with a third being typed),
    /// "killcam" (the local character was killed and the kill-cam has played for a second).
    /// </summary>
    public void StopWhen(string moment, Action<int> stopAt)
    {
        stopMoment = moment;
        stop = stopAt;
    }

    /// <summary>A UDP port nobody listens on now.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Seconds the match has been running with its HUD up, or null while it is not (before its start,
    /// after its end, outside the game scene).
    /// </summary>
    public double? PlayingSeconds { get; private set; }

    private bool chatSaid;
    private int killCamSince = -1;

    private static bool Shown(Korvane.Engine.UI.UIElement? e) => e is not null && e && e.GameObject.ActiveInHierarchy;

    private void TrackPlaying()
    {
        if (GameManager.Instance is { } gm && gm && gm.Phase == MatchPhase.Playing && UIManager.Instance is { } hud && Shown(hud.MainPanel))
        {
            if (playingSince < 0)
            {
                playingSince = context.Time.UnscaledTime;
            }

            PlayingSeconds = context.Time.UnscaledTime - playingSince;
        }
        else
        {
            playingSince = -1;
            PlayingSeconds = null;
        }
    }

    private void WatchForMoment()
    {
        if (stop is null || UIManager.Instance is not { } hud || GameManager.Instance is not { } gm)
        {
            return;
        }

        int settle = -1;
        switch (stopMoment)
        {
            case "waiting" when Shown(hud.WaitingForPlayersPanel):
                settle = 2;
                break;
            case "playing" when PlayingSeconds is { } playing:
                settle = playing >= 2 ? 1 : -1;
                break;
            case "gameover" when Shown(hud.GameOverPanel) && hud.ReturnToMenuButton is { } button && button && button.GameObject.ActiveInHierarchy:
                settle = 20;
                break;
            case "chat" when PlayingSeconds >= 2 && MatchChat.Instance is { CanSend: true } chat:
                if (!chatSaid)
                {
                    chatSaid = true;
                    chat.Send("gg, that jump pad launch was wild");
                    chat.Send("<b>markup</b> shows as typed :)");
                }
                else if (chat.Lines is { } lines && lines.GetComponentsInChildren<Korvane.Engine.UI.Label>().Count >= 2 && !chat.IsOpen)
                {
                    chat.Open();
                    chat.Field!.Text = "on my way to the top platform";
                    settle = 10;
                }

                break;
            case "killcam" when KillCam.Instance is { Playing: true } cam:
                if (killCamSince < 0)
                {
                    killCamSince = frame;
                }
                else if (frame - killCamSince >= 60)
                {
                    settle = 0;
                }

                break;
        }

        if (settle >= 0)
        {
            stop(frame + settle);
            stop = null;
        }
    }

    /// <summary>The custom game was asked for.</summary>
    public bool Created => created;

    /// <summary>The custom game was started.</summary>
    public bool Started => started;

    private void Step()
    {
        frame++;
        TrackPlaying();
        WatchForMoment();
        if (pace)
        {
            double ahead = context.Time.UnscaledTime - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
            }
        }

        if (started || Connector.Instance is not { } connector)
        {
            return;
        }

        var network = NetworkService.Current;
        if (network is null)
        {
            return;
        }

        if (!created && network.IsConnectedAndReady && network.InLobby && !network.InRoom)
        {
            created = true;
            context.Logger.Info($"practice: hosting a game of {capacity} places on map {map}, bots at {BotDifficulty.Of(difficulty).Name.ToLowerInvariant()}");
            connector.CreateCustomGame(map, capacity, allowBots: true, difficulty);
        }
        else if (created && connector.IsInCustomGame && network.IsMasterClient)
        {
            started = true;
            connector.StartCustomGame();
        }
    }
}
