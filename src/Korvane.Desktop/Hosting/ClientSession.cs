using Korvane.Desktop.Demo;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Network;
using Korvane.Network.Replays;
using Korvane.Online;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// One client of the game as both hosts run it: its engine context (clock, settings, log, input),
/// its loop and its scenes. The window and the headless host differ only in what they do around
/// <see cref="Step"/>: one polls devices and draws, the other does neither. The session owns the client's
/// connection to the room server and, when no server was named, the server it started for itself.
/// </summary>
public sealed class ClientSession : IDisposable
{
    /// <summary>Frame time of reproducible runs (screenshots, headless runs of a fixed length) unless <c>--frame-rate</c> says otherwise, in seconds.</summary>
    public const double FixedFrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// Frame time of a replay check (<c>--replay --headless</c>): the match's outcome travels in the recorded
    /// messages, so the world may step in coarser frames and the check runs faster.
    /// </summary>
    public const double ReplayCheckFrameSeconds = 1.0 / 20.0;

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = MainMenuScene.Name;

    private readonly ManualClock? fixedClock;

    private ClientSession(DesktopOptions options, EngineContext context, ManualClock? fixedClock)
    {
        Options = options;
        Context = context;
        Loop = new EngineLoop(context);
        this.fixedClock = fixedClock;
    }

    /// <summary>What the command line asked for (server, player name and the rest are read from here).</summary>
    public DesktopOptions Options { get; }

    /// <summary>The client's engine context.</summary>
    public EngineContext Context { get; }

    /// <summary>The client's frame loop.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The client's network client.</summary>
    public NetworkClient Network { get; private set; } = null!;

    /// <summary>The room server this process started, or null when <c>--server</c> named one.</summary>
    public EmbeddedServer? Server { get; private set; }

    /// <summary>
    /// The frame (counted from the first step) after which a bounded run should end, when something in
    /// the session decides before <c>--frames</c> runs out (the practice driver, for a screenshot of a
    /// given moment); null leaves it to <c>--frames</c>.
    /// </summary>
    public int? StopAtFrame { get; set; }

    /// <summary>The practice driver of a <c>--practice</c> run, or null.</summary>
    public PracticeMatch? Practice { get; private set; }

    /// <summary>The replay being played (<c>--replay</c>), or null.</summary>
    public ReplayPlayback? Playback { get; private set; }

    /// <summary><c>--replay</c> named a file that cannot be played (the reason is in the log).</summary>
    public bool ReplayUnreadable { get; private set; }

    /// <summary>Keeps the matches of this client as replay files (null when the settings live nowhere on disk).</summary>
    public ReplayKeeper? Replays { get; private set; }

    /// <summary>
    /// Frame time of reproducible runs, seconds: one over <c>--frame-rate</c> when given, else
    /// <see cref="ReplayCheckFrameSeconds"/> for a headless replay check and <see cref="FixedFrameSeconds"/> for the rest.
    /// </summary>
    public double FrameSeconds => Options.FrameRate is { } rate ? 1.0 / rate
        : Options.Headless && Options.ReplayPath is not null ? ReplayCheckFrameSeconds : FixedFrameSeconds;

    /// <summary>The client's log.</summary>
    public EngineLogger Log => Context.Logger;

    /// <summary>
    /// Creates the client for <paramref name="options"/> and loads the start scene. Reproducible runs
    /// step a manual clock by <see cref="FrameSeconds"/> per frame; all others read the wall clock.
    /// The start scene is built at the end of the first frame, or at once when <paramref name="buildFirstScene"/>
    /// (the window builds it this way while its device is made; runs that count frames keep the first
    /// frame's build, so that frame N is the same frame as ever).
    /// </summary>
    public static ClientSession Start(DesktopOptions options, EngineLogger? logger = null, bool buildFirstScene = false)
    {
        ArgumentNullException.ThrowIfNull(options);
        logger ??= new EngineLogger(new ConsoleLogSink());
        if (options.Verbose)
        {
            logger.MinimumLevel = LogLevel.Debug;
        }

        var fixedClock = options.FixedFrameTime ? new ManualClock() : null;
        var settings = options.SettingsDirectory is { } dir
            ? SettingsStore.InDirectory(dir, logger)
            : SettingsStore.ForUser(logger);
        var context = new EngineContext((IClock?)fixedClock ?? new SystemClock(), options.Seed, settings, logger) { Headless = options.Headless };
        var session = new ClientSession(options, context, fixedClock);
        session.Loop.DrawBetweenSteps = !options.NoSmoothing;
        using (context.MakeCurrent())
        {
            // Pointer events for the interface are dispatched from the input state at the start of each frame.
            UISystem.For(context).Input.Attach(session.Loop);
            session.ConnectNetwork(logger);
            if (options.PlayerName is { } name)
            {
                // The menu takes its name from the settings: a name given here is the player's name from now on.
                context.Settings.SetString(SampleMainMenu.NameKey, name);
            }

            DemoScene.Register(context.SceneManager);
            WidgetsScene.Register(context.SceneManager);
            EmptyScene.Register(context.SceneManager);
            // A check of a replay never shows the menu: the recording's own scene is the first one loaded.
            string first = options.Scene ?? (options.ReplayPath is not null && options.Headless ? EmptyScene.Name : StartScene);
            if (!context.SceneManager.Has(first))
            {
                logger.Error($"there is no scene \"{first}\"; starting in \"{StartScene}\"");
                first = StartScene;
            }

            if (buildFirstScene)
            {
                context.SceneManager.LoadSceneNow(first);
            }
            else
            {
                context.SceneManager.LoadScene(first);
            }
        }

        return session;
    }

    /// <summary>Closes the connection and stops the server this process started.</summary>
    public void Dispose()
    {
        Replays?.SaveNow();
        Network.Dispose();
        Server?.Dispose();
    }

    /// <summary>
    /// Makes the network client for the server named on the command line, or for a server of our own on
    /// loopback, and installs it with the game's scenes (menu, loading, game).
    /// </summary>
    private void ConnectNetwork(EngineLogger logger)
    {
        ServerEndpoint endpoint;
        if (Options.Server is { } named)
        {
            endpoint = named;
        }
        else if (Options.ReplayPath is not null && Options.Headless)
        {
            // Checking a replay needs no server: the file is the room.
            endpoint = new ServerEndpoint("127.0.0.1", Options.LocalPort);
        }
        else
        {
            // A practice match is this process's alone: its server takes a free port rather than joining
            // whatever server already listens on the usual one.
            Server = Options.Practice ? EmbeddedServer.StartPrivate(logger, PracticeMatch.FreeUdpPort) : EmbeddedServer.Start(logger, Options.LocalPort);
            endpoint = new ServerEndpoint("127.0.0.1", Server.Port);
            if (!Options.Practice)
            {
                // The games of this machine share one server: when the one serving it goes, one of the
                // others takes the port over and everybody reconnects to the same address.
                var shared = Server;
                Loop.AddPostFrame(() => shared.TakeOverIfFree(Context.Time.RealtimeSinceStartup));
            }
        }

        Network = new NetworkClient(new ConnectionSettings { Host = endpoint.Host, Port = endpoint.Port });
        OnlineClient.Install(Context, Loop, Network, ConfigureMatch, ConfigureMenu);
        if (Options.Practice)
        {
            var practice = Practice = PracticeMatch.Attach(
                Context, Loop, Options.PracticeMap, paceToWallClock: Options.FixedFrameTime, Options.RoomSize ?? PracticeMatch.DefaultCapacity, Options.PracticeDifficulty);
            if (Options.ScreenshotAt is { } moment)
            {
                practice.StopWhen(moment, frame => StopAtFrame = frame);
            }
        }
        if (Options.ReplayPath is { } path)
        {
            if (ReplayPlayback.Load(path, logger) is { } replay)
            {
                Playback = ReplayPlayback.Start(this, replay, check: Options.Headless);
            }
            else
            {
                ReplayUnreadable = true;
            }
        }

        Replays = ReplayKeeper.Attach(this, PlayFromMenu);
        logger.Info($"room server: {endpoint}");
    }

    /// <summary>Plays a replay the menu's list picked; null when it started, else why not.</summary>
    private string? PlayFromMenu(Replay replay)
    {
        if (Network.IsPlayingReplay || Network.InRoom)
        {
            return "a replay can be played from the menu only";
        }

        Playback = ReplayPlayback.Start(this, replay, check: false);
        return null;
    }

    /// <summary>Match settings the command line changes.</summary>
    private void ConfigureMatch(GameManager gm)
    {
        gm.UseMobileControls = Options.Touch;
        if (Options.MatchLength is { } seconds)
        {
            gm.Rules = gm.Rules with { GameLength = seconds };
        }
    }

    /// <summary>Matchmaking settings the command line changes.</summary>
    private void ConfigureMenu(Connector connector)
    {
        if (Options.RoomSize is { } places)
        {
            connector.RequiredPlayers = places;
        }
    }

    /// <summary>Runs one frame of the client (advancing the manual clock first in reproducible runs).</summary>
    public void Step()
    {
        fixedClock?.Advance(FrameSeconds);
        Loop.Frame();
    }
}
