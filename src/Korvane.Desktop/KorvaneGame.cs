using Korvane.Desktop.Audio;
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Input;
using Korvane.Desktop.Rendering;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Menu;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Korvane.Desktop;

/// <summary>
/// The desktop window: owns one client session and, each MonoGame tick, feeds it the devices, steps it
/// once on its clock, and draws what it shows. Everything the game does happens in the engine; this
/// class only connects it to the window, the devices and the speakers.
/// </summary>
public sealed class KorvaneGame : Game
{
    private readonly DesktopOptions options;
    private readonly WindowStart start;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputBackend input = new();
    private readonly System.Text.StringBuilder typed = new();
    private ClientSession? session;
    private SoundEffectAudio? audio;
    private FrameRenderer? renderer;
    private ScreenshotCapture? capture;
    private Autoplay? autoplay;
    private FrameLog? frameLog;
    private MotionProbe? motion;
    private VirtualPad? virtualPad;
    private PadScript? padScript;
    private ScreenshotCapture? scriptCapture;
    private MotionStrip? strip;
    private int? stripStart;
    private long drawCalls;
    private long spritesDrawn;
    private long textureSwitches;
    private long allocatedBefore;
    private int collectionsBefore;
    private long allocatedAfter;
    private int collectionsAfter;
    private TimeSpan processorBefore;
    private TimeSpan processorAfter;
    private int menuFramesAfterMatch;
    private KeyboardState previousKeys;
    private int appliedFrameRate = int.MinValue;
    private int displaySettingsVersion = int.MinValue;
    private (int Width, int Height, bool Fullscreen) appliedWindow;
    private int steps;
    private bool finished;
    private bool resizing;
    private bool presentedOnce;
    private bool unchanged;
    private ExposureWatch? exposure;
    private double lastPlayed = double.NegativeInfinity;

    /// <summary>Longest time, in seconds, the window goes without drawing a frame while every frame is the same as the one on the screen.</summary>
    public const double RedrawSeconds = 5.0;

    /// <summary>Logged once, when the first frame has been presented.</summary>
    public const string FirstPresentMessage = "first frame presented";

    /// <summary>Frames a second the window aims for until the player chooses otherwise.</summary>
    public const int DesktopFrameRate = 60;

    /// <summary>
    /// Creates the window for <paramref name="options"/> (it opens when <see cref="Game.Run()"/> is called),
    /// with the session, fonts and sound that <paramref name="start"/> has begun for the same options.
    /// </summary>
    public KorvaneGame(DesktopOptions options, WindowStart start)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.start = start ?? throw new ArgumentNullException(nameof(start));
        bool capturing = options.ScreenshotPath is not null;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,

            // Nothing is drawn with a depth or stencil test: without a depth buffer a clear is the colour
            // alone, and a software renderer can drop what an opaque draw covers whole.
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.None,
            IsFullScreen = options.Fullscreen,

            // Borderless fullscreen: toggling keeps the desktop's mode and does not blank the screen.
            HardwareModeSwitch = false,

            // A screenshot run should not wait for the display, nor should a run measuring its frames;
            // otherwise tear-free frames.
            // A rate given on the command line is kept by the pacing alone, whatever the display's refresh.
            SynchronizeWithVerticalRetrace = !capturing && !options.Uncapped && options.FrameRate is null,
        };
        if (options.Uncapped)
        {
            // Nothing may wait between frames: not the pacing, and not the nap MonoGame takes each tick
            // while the window is not focused (a virtual display often has no window manager to focus it).
            InactiveSleepTime = TimeSpan.Zero;
        }

        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Window.Title = "Korvane";
        IsMouseVisible = true;
        IsFixedTimeStep = false;
    }

    /// <summary>Exit code of the process once the window has closed.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Size the frame is drawn at: the screenshot's size when capturing, else the back buffer's.</summary>
    private Point ScreenSize => capture is not null
        ? new Point(capture.Width, capture.Height)
        : new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <inheritdoc />
    protected override void Initialize()
    {
        session = start.Session;

        // The session was made on another thread; drawing and the window's events read the engine's
        // statics through the current context, as when it was made on this one.
        session.Context.MakeCurrent();
        if (session.ReplayUnreadable)
        {
            ExitCode = 1;
            Exit();
        }

        input.Events.Attach(Window, session.Log);
        if (session.Context.TargetFrameRate <= 0)
        {
            // A desktop plays at 60 from the start, or at what the player chose in the settings (0 there
            // is the display's own rate with vertical sync); the menu's switch still sets 30 or 60.
            int rate = session.Context.Settings.HasKey(GameSettings.FrameRateKey) ? GameSettings.FrameRate(session.Context) : DesktopFrameRate;
            session.Context.TargetFrameRate = rate == 0 ? -1 : rate;
        }
        audio = SoundEffectAudio.Open(session.Log);
        AudioSystem.For(session.Context).Backend = audio;
        if (options.Autoplay || options.ExitAfterMatch)
        {
            autoplay = Autoplay.Attach(session, options.Autoplay, options.ExitAfterMatch);
            autoplay.ReturnToMenu = true;
            autoplay.QuitMatchAfter = options.QuitMatchAfter;
        }

        if (options.FrameLogPath is { } path)
        {
            frameLog = FrameLog.Create(path);
        }

        if (options.MotionLogPath is not null || options.StripFrames is not null)
        {
            motion = new MotionProbe(OwnCharacter, options.MotionLogPath);
        }

        if (options.PadScriptPath is { } script)
        {
            StartPadScript(script);
        }

        if (options.StripFrames is { } rows)
        {
            strip = new MotionStrip(rows);
        }

        base.Initialize();
    }

    /// <inheritdoc />
    protected override void LoadContent()
    {
        renderer = new FrameRenderer(GraphicsDevice, start.Fonts, session!.Log, start.Sheets);
        UISystem.For(session.Context).TextMeasurer = renderer.Measurer;
        renderer.DeveloperView = options.DeveloperView;
        renderer.Shortcuts = !options.NoShortcuts;
        exposure = ExposureWatch.Start();
        session.Log.Debug(exposure.Listening ? "window: told when its contents are lost" : "window: not told when its contents are lost; redrawn every few seconds");
        if (options.ScreenshotPath is not null)
        {
            capture = new ScreenshotCapture(GraphicsDevice, options.Width, options.Height);
        }
    }

    /// <inheritdoc />
    protected override void Update(GameTime gameTime)
    {
        if (frameLog is { InFrame: true })
        {
            // The frame before was not drawn (MonoGame's first update, or a screenshot run's skipped
            // frames): it ends here, as an update alone.
            EndFrame();
        }

        if (frameLog is not null && !finished && Measuring())
        {
            if (frameLog.Count == 0 && !frameLog.InFrame)
            {
                session!.Log.Info($"frame log: measuring from frame {steps + 1}");
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                collectionsBefore = GC.CollectionCount(0);
                processorBefore = Environment.CpuUsage.TotalTime;
            }

            frameLog.Begin();
        }

        var keys = Keyboard.GetState();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (IsActive && (WentDown(keys, Keys.F11) || (alt && WentDown(keys, Keys.Enter))))
        {
            graphics.ToggleFullScreen();
        }

        if (IsActive && WentDown(keys, Keys.F3) && renderer is not null)
        {
            renderer.DeveloperView = !renderer.DeveloperView;
        }

        previousKeys = keys;

        // A bounded run stops stepping at its last frame, so the frame drawn (and captured) is exactly
        // the state after that many steps, however MonoGame interleaves its updates and draws.
        if (LastFrame is not { } last || steps < last)
        {
            if (padScript is not null)
            {
                padScript.Frame(session!.Context, virtualPad!);
                if (padScript.Failed)
                {
                    ExitCode = 1;
                }
            }

            // A screenshot shows the scene untouched: wherever the pointer happens to be, the devices read idle.
            input.Poll(session!.Context.Input.State, ScreenSize, focused: IsActive && capture is null);
            DeliverTyping(UISystem.For(session.Context));
            session.Step();
            steps++;
            renderer?.FollowNetwork(session.Context);
            if (capture is not null)
            {
                // A screenshot run's frames are its steps, drawn or not (the clock moves by one frame each).
                motion?.Record(session.Context);
            }

            StartStrip();
            ApplyFrameRate(options.FrameRate ?? session.Context.TargetFrameRate);
            ApplyDisplaySettings();
            if (session.Context.QuitRequested && !finished)
            {
                finished = true;
                Exit();
            }
        }

        // In the window the match's end is followed back to the menu, which stays up a moment before the
        // window closes, so whoever watches sees the whole way round.
        if (autoplay is { Finished: true, InMenu: true } && !finished)
        {
            menuFramesAfterMatch++;
            if (menuFramesAfterMatch > 300)
            {
                finished = true;
                Exit();
            }
        }

        if (!presentedOnce && capture is null && renderer is not null && session is not null)
        {
            // Before the first frame is drawn, its sheets are decoded on other threads meanwhile.
            renderer.Prefetch(session.Context);
        }

        if (!presentedOnce && capture is null)
        {
            // The first frames are slow (the scene is built, its files read): the frame loop would then
            // catch up with as many extra steps before the first draw, each a full frame of the menu with
            // nothing to show for it. The session keeps its own clock, so nothing is lost by not catching up.
            ResetElapsedTime();
        }

        base.Update(gameTime);
    }

    /// <summary>
    /// Whether this frame goes into the frame log: every frame, or with <c>--measure-frames</c> only the
    /// steady part of the run: in a practice match once the match has run a few seconds (the load, the
    /// waiting and the countdown are over), otherwise after a warm-up of <see cref="WarmUpFrames"/>.
    /// </summary>
    private bool Measuring()
    {
        if (options.MeasureFrames is null)
        {
            return true;
        }

        if (session!.Practice is not { } practice)
        {
            return steps >= WarmUpFrames;
        }

        if (practice.PlayingSeconds is >= MeasureAfterPlayingSeconds)
        {
            return true;
        }

        if (frameLog!.Count > 0 && !finished)
        {
            // The match ended before the frames asked for were measured: stop with what there is.
            session.Log.Warning($"frame log: the match stopped running after {frameLog.Count} of {options.MeasureFrames} measured frames");
            finished = true;
            Exit();
        }

        return false;
    }

    /// <summary>Frames a measured run other than a match lets pass before measuring (start-up, first compilation of the code).</summary>
    public const int WarmUpFrames = 120;

    /// <summary>Seconds a match has run before a measured run starts measuring (the countdown's texts are gone by then).</summary>
    public const double MeasureAfterPlayingSeconds = 2;

    /// <summary>The frame a bounded run ends on: <c>--frames</c>, or earlier when the session asks to stop (a practice screenshot).</summary>
    private int? LastFrame => session?.StopAtFrame is { } stop && (options.Frames is not { } frames || stop < frames) ? stop : options.Frames;

    /// <summary>Reads the pad script and plugs in the virtual pad it plays; the run ends with an error when either fails.</summary>
    private void StartPadScript(string path)
    {
        try
        {
            padScript = PadScript.Parse(File.ReadAllLines(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            session!.Log.Error($"pad script: {e.Message}");
            ExitCode = 2;
            session.Context.QuitRequested = true;
            return;
        }

        virtualPad = VirtualPad.TryAttach(out string? error);
        if (virtualPad is null)
        {
            session!.Log.Error($"pad script: no virtual pad: {error}");
            padScript = null;
            ExitCode = 1;
            session.Context.QuitRequested = true;
            return;
        }

        session!.Log.Info("pad script: a virtual pad is plugged in");
    }

    /// <summary>The local player's character, or null when there is none (menu, loading, between lives).</summary>
    private static Korvane.Engine.GameObject? OwnCharacter(Korvane.Engine.EngineContext context) =>
        Korvane.Match.GameManager.Instance is { } gm && gm.OurPlayer ? gm.OurPlayer!.GameObject : null;

    /// <summary>
    /// Begins the strip on the first frame the match has run a second and the own character walks:
    /// the run then ends when the strip has its rows.
    /// </summary>
    private void StartStrip()
    {
        if (strip is null || stripStart is not null || session!.Practice is not { PlayingSeconds: >= 1 } || motion!.Last is not { } last)
        {
            return;
        }

        if (last.Time == session.Context.Time.ElapsedTime && MathF.Abs(last.Velocity.X) >= MotionProbe.WalkingSpeed && MathF.Abs(last.Velocity.Y) < 1e-3f)
        {
            stripStart = steps;
            session.StopAtFrame = steps + strip.Frames - 1;
            session.Log.Info($"strip: {strip.Frames} frames from frame {steps}, {1.0 / session.FrameSeconds:0} a second");
        }
    }

    /// <summary>Whether this frame is one the strip takes.</summary>
    private bool Stripping => strip is not null && stripStart is { } start && steps >= start && !strip.Complete && !finished;

    /// <inheritdoc />
    protected override bool BeginDraw()
    {
        if (Stripping)
        {
            return base.BeginDraw();
        }

        // A screenshot run shows nobody the frames before the one it captures: skip drawing them, so the
        // run costs the simulation's time only (a software renderer spends far longer on a frame).
        if (capture is not null && LastFrame is { } frames && steps < frames)
        {
            return false;
        }

        return base.BeginDraw();
    }

    /// <inheritdoc />
    protected override void Draw(GameTime gameTime)
    {
        bool last = LastFrame is { } frames && steps >= frames;
        bool stripping = Stripping && capture is not null;
        bool shoot = capture is not null && last && !finished;
        if (shoot || stripping)
        {
            capture!.Begin();
        }

        // A pad script's screenshot step takes this frame, at the window's size.
        string? scriptShot = capture is null ? padScript?.ScreenshotWanted : null;
        if (scriptShot is not null)
        {
            var size = ScreenSize;
            if (scriptCapture is null || scriptCapture.Width != (int)size.X || scriptCapture.Height != (int)size.Y)
            {
                scriptCapture?.Dispose();
                scriptCapture = new ScreenshotCapture(GraphicsDevice, (int)size.X, (int)size.Y);
            }

            scriptCapture.Begin();
        }

        var client = session!;
        // A frame the same as the one on the screen is not drawn again (a menu nobody touches costs
        // next to nothing), unless the window system says the window lost its contents; every few
        // seconds it is drawn all the same, in case such a notice never comes.
        double now = client.Context.Time.RealtimeSinceStartup;
        bool exposed = exposure?.TakeExposed() == true;
        bool mayKeep = capture is null && scriptShot is null && frameLog is null && !options.Uncapped && !stripping && !exposed && now - lastPlayed < RedrawSeconds;
        unchanged = !renderer!.Draw(client, ScreenSize, mayKeep);
        if (!unchanged)
        {
            lastPlayed = now;
        }

        if (capture is null)
        {
            // In the window a frame is what was shown: updates MonoGame ran without drawing (catching up) are not.
            motion?.Record(client.Context);
        }

        if (scriptShot is not null)
        {
            try
            {
                scriptCapture!.EndAndSave(scriptShot);
                padScript!.ScreenshotTaken(client.Context, Path.GetFullPath(scriptShot));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                padScript!.ScreenshotFailed(client.Context, e.Message);
                ExitCode = 1;
            }
        }

        if (stripping)
        {
            TakeStripRow(client);
        }
        else if (shoot)
        {
            if (options.CheckLayout)
            {
                ReportLayout(client);
            }

            try
            {
                capture!.EndAndSave(options.ScreenshotPath!);
                client.Log.Info($"screenshot of frame {steps} written to {Path.GetFullPath(options.ScreenshotPath!)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                client.Log.Error($"could not write the screenshot {options.ScreenshotPath}: {e.Message}");
                ExitCode = 1;
            }
        }

        base.Draw(gameTime);
        if (last && !finished)
        {
            finished = true;
            Exit();
        }
    }

    /// <summary>Takes the frame just drawn into the strip, says where the character was drawn, and writes the strip once it is complete.</summary>
    private void TakeStripRow(ClientSession client)
    {
        var sample = motion!.Last!.Value;
        double before = strip!.Taken > 0 ? previousStripX : sample.Drawn.X;
        strip.Take(capture!.Target, renderer!.LastView, sample.Drawn);
        previousStripX = sample.Drawn.X;
        capture.End();
        client.Log.Info(System.FormattableString.Invariant(
            $"strip: row {strip.Taken}, frame {steps}, time {sample.Time:0.0000} s, drawn x {sample.Drawn.X:0.0000} ({sample.Drawn.X - before:+0.0000;-0.0000;0.0000}), speed {sample.Velocity.X:0.00}"));
        if (!strip.Complete)
        {
            return;
        }

        try
        {
            strip.Save(GraphicsDevice, options.ScreenshotPath!);
            client.Log.Info($"strip of {strip.Taken} frames written to {Path.GetFullPath(options.ScreenshotPath!)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            client.Log.Error($"could not write the strip {options.ScreenshotPath}: {e.Message}");
            ExitCode = 1;
        }
    }

    private float previousStripX;

    /// <summary>Prints the boxes of the interface that overlap or leave the window, text past the window's sides and controls over the own character's places, in the frame just drawn.</summary>
    private void ReportLayout(ClientSession client)
    {
        var size = ScreenSize;
        var screen = new System.Numerics.Vector2(size.X, size.Y);

        // In a match, where the camera may put the own character must be clear of the touch controls too.
        var report = UILayoutCheck.Find(client.Context, screen, Korvane.Player.CameraController.CharacterPlacesOnScreen(client.Context, screen));
        foreach (var problem in report.Problems)
        {
            client.Log.Warning($"layout: {problem}");
        }

        client.Log.Info($"layout: {report.Boxes.Count} boxes at {size.X}x{size.Y}, {report.Problems.Count} problems");
    }

    /// <inheritdoc />
    protected override void EndDraw()
    {
        // The present ends the frame: it is only done once the device has finished drawing it. The
        // device's counters start afresh at each present, so they are read before it.
        var metrics = GraphicsDevice.Metrics;
        if (unchanged)
        {
            // Nothing was drawn: the screen already shows this frame.
            unchanged = false;
            return;
        }

        base.EndDraw();
        if (!presentedOnce)
        {
            // When the window first shows something (the start-up benchmark times the start to here).
            presentedOnce = true;
            session?.Log.Info($"{FirstPresentMessage} (after {steps} steps)");
            renderer?.ForgetPrefetched();
            if (capture is null && frameLog is null)
            {
                // Starting reads and decodes every sheet, font and file the first screen shows, and
                // leaves the buffers it did that in behind as garbage the runtime would keep mapped
                // for a long while: give them back now, once, while the player looks at the screen.
                long before = Environment.WorkingSet;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                session?.Log.Debug(System.FormattableString.Invariant(
                    $"start: {(before - Environment.WorkingSet) / 1048576.0:0.0} MB given back in {watch.Elapsed.TotalMilliseconds:0.0} ms; the object heap holds {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MB, {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB committed"));
            }

            session?.Log.Debug($"pictures on the device after the first frame: {renderer?.PictureMemory()}");
        }

        if (frameLog is { InFrame: true })
        {
            drawCalls += metrics.DrawCount;
            spritesDrawn += metrics.SpriteCount;
            textureSwitches += metrics.TextureCount;
            EndFrame();
        }
    }

    /// <summary>Writes the frame begun last to the frame log; a measured run that has its frames stops.</summary>
    private void EndFrame()
    {
        frameLog!.End();
        allocatedAfter = GC.GetAllocatedBytesForCurrentThread();
        collectionsAfter = GC.CollectionCount(0);
        if (options.MeasureFrames is { } last && frameLog.Count == last)
        {
            processorAfter = Environment.CpuUsage.TotalTime;
        }
        if (options.MeasureFrames is { } wanted && frameLog.Count >= wanted && !finished)
        {
            finished = true;
            Exit();
        }
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (frameLog is not null)
            {
                session?.Log.Info($"frame log: {frameLog.Count} frames written to {Path.GetFullPath(options.FrameLogPath!)}");
                if (frameLog.Count > 0)
                {
                    double n = frameLog.Count;
                    long allocated = allocatedAfter - allocatedBefore;
                    session?.Log.Info(System.FormattableString.Invariant(
                        $"frame log: per frame {drawCalls / n:0.0} draw calls, {spritesDrawn / n:0} sprites, {textureSwitches / n:0.0} texture changes, {allocated / n:0} bytes allocated; {collectionsAfter - collectionsBefore} collections; {renderer?.BackdropPictures ?? 0} backdrop and {renderer?.TextPictures ?? 0} text pictures made"));
                    if (processorAfter > processorBefore)
                    {
                        // All the process's threads: the game's and the software renderer's, if that is what draws.
                        session?.Log.Info(System.FormattableString.Invariant(
                            $"frame log: processor time {(processorAfter - processorBefore).TotalMilliseconds / n:0.00} ms per frame"));
                    }

                }

                frameLog.Dispose();
            }

            if (motion is not null)
            {
                if (options.MotionLogPath is not null)
                {
                    session?.Log.Info(motion.Summary().ToString());
                }

                motion.Dispose();
            }

            if (renderer is not null)
            {
                session?.Log.Debug($"pictures on the device: {renderer.PictureMemory()}");
                session?.Log.Info($"frames: {renderer.Played} drawn, {renderer.Kept} the same as the screen and not drawn again; {renderer.OpaqueBands} opaque bands drawn unblended, {renderer.Culled} pieces outside the view left out, {renderer.Regrouped} draws moved to join their texture");
            }

            exposure?.Dispose();
            input.Events.Dispose();
            virtualPad?.Dispose();
            capture?.Dispose();
            renderer?.Dispose();
            audio?.Dispose();
            session?.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>Collects what the player types (the platform's text input, with keyboard layout and repeat applied).</summary>
    private void OnTextInput(object? sender, TextInputEventArgs e) => typed.Append(e.Character);

    /// <summary>Hands this frame's typing to the focused text field, if any.</summary>
    private void DeliverTyping(UISystem ui)
    {
        if (typed.Length > 0)
        {
            TextEntry.Deliver(typed.ToString(), ui.Focused);
            typed.Clear();
        }
    }

    /// <summary>Keeps the back buffer the size of the window when the player resizes it.</summary>
    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (resizing || bounds.Width <= 0 || bounds.Height <= 0 || graphics.IsFullScreen ||
            (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight))
        {
            return;
        }

        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
        }
        finally
        {
            resizing = false;
        }
    }

    private bool WentDown(KeyboardState keys, Keys key) => keys.IsKeyDown(key) && previousKeys.IsKeyUp(key);

    /// <summary>
    /// Follows the engine's target frame rate: a positive rate paces ticks to it; otherwise the display's
    /// refresh (VSync) paces them. Screenshot runs and uncapped runs are never paced.
    /// </summary>
    /// <summary>
    /// Follows the player's display settings whenever the settings change: the interface scale, and,
    /// unless a screenshot is being taken, fullscreen and the window size. At the start the command
    /// line's size and fullscreen win over the settings when they were given.
    /// </summary>
    private void ApplyDisplaySettings()
    {
        var context = session!.Context;
        int version = context.Settings.Version;
        if (version == displaySettingsVersion)
        {
            return;
        }

        bool first = displaySettingsVersion == int.MinValue;
        displaySettingsVersion = version;
        GameSettings.ApplyToEngine(context);
        if (capture is not null)
        {
            return;
        }

        bool sizeGiven = options.Width != DesktopOptions.DefaultWidth || options.Height != DesktopOptions.DefaultHeight;
        var size = first && (sizeGiven || !context.Settings.HasKey(GameSettings.WindowSizeKey)) ? (options.Width, options.Height) : GameSettings.WindowSize(context);
        bool fullscreen = first && (options.Fullscreen || !context.Settings.HasKey(GameSettings.FullscreenKey)) ? options.Fullscreen : GameSettings.Fullscreen(context);
        if (first)
        {
            appliedWindow = (options.Width, options.Height, options.Fullscreen);
        }

        if ((size.Item1, size.Item2, fullscreen) == appliedWindow)
        {
            return;
        }

        appliedWindow = (size.Item1, size.Item2, fullscreen);
        graphics.PreferredBackBufferWidth = size.Item1;
        graphics.PreferredBackBufferHeight = size.Item2;
        graphics.IsFullScreen = fullscreen;
        graphics.ApplyChanges();
        session.Log.Info($"display: {size.Item1}x{size.Item2}, {(fullscreen ? "fullscreen" : "windowed")}");
    }

    private void ApplyFrameRate(int target)
    {
        // Until the first frame is on the screen nothing waits for the pace: the start is its frames
        // back to back (a paced tick after the slow first step would only sleep).
        if (target == appliedFrameRate || capture is not null || options.Uncapped || !presentedOnce)
        {
            return;
        }

        appliedFrameRate = target;
        IsFixedTimeStep = target > 0;
        if (target > 0)
        {
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / target);
        }
    }
}
