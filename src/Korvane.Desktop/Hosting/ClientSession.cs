using Korvane.Desktop.Demo;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// One client of the game as both hosts run it: its engine context (clock, settings, log, input),
/// its loop and its scenes. The window and the headless host differ only in what they do around
/// <see cref="Step"/>: one polls devices and draws, the other does neither.
/// </summary>
public sealed class ClientSession
{
    /// <summary>Frame time of reproducible runs (screenshots, headless runs of a fixed length), in seconds.</summary>
    public const double FixedFrameSeconds = 1.0 / 60.0;

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = DemoScene.Name;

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

    /// <summary>The client's log.</summary>
    public EngineLogger Log => Context.Logger;

    /// <summary>
    /// Creates the client for <paramref name="options"/> and loads the start scene. Reproducible runs
    /// step a manual clock by <see cref="FixedFrameSeconds"/> per frame; all others read the wall clock.
    /// </summary>
    public static ClientSession Start(DesktopOptions options, EngineLogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        logger ??= new EngineLogger(new ConsoleLogSink());
        var fixedClock = options.FixedFrameTime ? new ManualClock() : null;
        var settings = options.SettingsDirectory is { } dir
            ? SettingsStore.InDirectory(dir, logger)
            : SettingsStore.ForUser(logger);
        var context = new EngineContext((IClock?)fixedClock ?? new SystemClock(), options.Seed, settings, logger);
        var session = new ClientSession(options, context, fixedClock);
        using (context.MakeCurrent())
        {
            // Pointer events for the interface are dispatched from the input state at the start of each frame.
            UISystem.For(context).Input.Attach(session.Loop);
            DemoScene.Register(context.SceneManager);
            WidgetsScene.Register(context.SceneManager);
            string first = options.Scene ?? StartScene;
            if (!context.SceneManager.Has(first))
            {
                logger.Error($"there is no scene \"{first}\"; starting in \"{StartScene}\"");
                first = StartScene;
            }

            context.SceneManager.LoadScene(first);
        }

        return session;
    }

    /// <summary>Runs one frame of the client (advancing the manual clock first in reproducible runs).</summary>
    public void Step()
    {
        fixedClock?.Advance(FixedFrameSeconds);
        Loop.Frame();
    }
}
