using Korvane.Desktop.Rendering;
using Korvane.Engine;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// What the window needs before its first frame and can have without it: the client session (its
/// settings, the room server it starts, the network client and, for a live window, the start scene
/// built) and the fonts read. Begun on other threads before the window and
/// its graphics device are made, which takes the window system and the graphics driver a good part of
/// the start; the window then waits only for what is not ready by the time it needs it.
/// </summary>
public sealed class WindowStart
{
    private readonly Task<ClientSession> session;
    private readonly Task<FontLibrary> fonts;

    private WindowStart(Task<ClientSession> session, Task<FontLibrary> fonts, SheetDecoder sheets)
    {
        Sheets = sheets;
        this.session = session;
        this.fonts = fonts;
    }

    /// <summary>Starts everything for <paramref name="options"/> on other threads and returns at once.</summary>
    public static WindowStart Begin(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var logger = new EngineLogger(new ConsoleLogSink());
        if (options.Verbose)
        {
            logger.MinimumLevel = LogLevel.Debug;
        }

        // A run that counts its frames (a screenshot of frame N) builds the scene in its first frame, as
        // it always has; a live window has it built before that frame.
        bool buildNow = !options.FixedFrameTime;

        // The session gets a thread of its own: making it also makes its engine context current on the
        // thread, which should not outlive it on a pool thread.
        // What the session's start reads once a process and keeps, each read ahead on a thread of the
        // pool so that the session finds it read (or waits only for the rest of it): the check of the
        // game's remote calls (reflection over the game's types), the sprite and sound catalogue and the
        // ads settings (JSON shapes set up on first use).
        ReadAhead(() => _ = Korvane.Online.OnlineRpcs.Problems);
        ReadAhead(() => _ = Korvane.Engine.Assets.AssetCatalog.EnsureDefault(logger));
        ReadAhead(() => _ = Korvane.Ads.AdsSettings.Configured);

        var sheets = new SheetDecoder(ContentPaths.Sprites);
        var started = new TaskCompletionSource<ClientSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var session = ClientSession.Start(options, logger, buildNow);
                if (buildNow)
                {
                    // The scene is there: its sheets decode while the device is still being made.
                    sheets.PrefetchShown(session.Context);
                }

                if (buildNow && options is { Scene: null, ReplayPath: null, Practice: false } && session.Network.State == Korvane.Network.ClientState.Disconnected)
                {
                    // The menu connects as it opens; the connection's own start (its threads, its socket)
                    // is made here instead, beside the window's device, and the menu finds it connecting.
                    logger.Info("connecting to the room server");
                    session.Network.Connect();
                }

                started.SetResult(session);
            }
            catch (Exception e)
            {
                started.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Session start",
        };
        thread.Start();
        var fonts = Task.Run(() => FontLibrary.Load(ContentPaths.Fonts));

        // The sound device is not opened here: opened beside the window library's start, the two
        // sometimes hung that start for good.
        return new WindowStart(started.Task, fonts, sheets);
    }

    /// <summary>
    /// Runs <paramref name="read"/> on the thread pool. What it reads is kept by the code that reads it;
    /// a failure is left for that code to meet and report when the session reads the same thing.
    /// </summary>
    private static void ReadAhead(Action read) => Task.Run(() =>
    {
        try
        {
            read();
        }
        catch (Exception)
        {
            // Reported where the session reads it.
        }
    });

    /// <summary>Sheets of the first scene, decoding or decoded, for the window's texture cache.</summary>
    public SheetDecoder Sheets { get; }

    /// <summary>The session, once it has started (waits for it; rethrows what stopped it).</summary>
    public ClientSession Session => session.GetAwaiter().GetResult();

    /// <summary>The fonts, once read (waits for them; rethrows what stopped them, a missing file).</summary>
    public FontLibrary Fonts => fonts.GetAwaiter().GetResult();
}
