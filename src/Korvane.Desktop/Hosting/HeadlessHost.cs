using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Runs the same client with no window, no graphics device and no sound: for bot clients, servers'
/// test peers and benchmarks. With a frame count it runs that many frames of fixed length as fast as the
/// processor allows; without one it runs in real time until interrupted.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Frame rate of an open-ended headless run when the game sets none.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Runs the client; returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var session = ClientSession.Start(options);
        if (session.ReplayUnreadable)
        {
            return 1;
        }

        if (session.Playback is { } playback)
        {
            RunFrames(session, int.MaxValue, () => playback.Finished);
            return playback.ExitCode;
        }

        session.Context.Input.State.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        var autoplay = options.Autoplay || options.ExitAfterMatch ? Autoplay.Attach(session, options.Autoplay, options.ExitAfterMatch) : null;
        if (autoplay is not null)
        {
            autoplay.QuitMatchAfter = options.QuitMatchAfter;
        }
        return options.Frames is { } frames ? RunFrames(session, frames, () => autoplay is { Finished: true }) : RunUntilStopped(session, autoplay);
    }

    private static int RunFrames(ClientSession session, int frames, Func<bool> finished)
    {
        var watch = Stopwatch.StartNew();
        int ran = 0;
        while (ran < frames && !finished())
        {
            session.Step();
            ran++;
        }

        watch.Stop();
        frames = Math.Max(1, ran);
        double gameSeconds = frames * session.FrameSeconds;
        session.Log.Info($"headless: {frames} frames ({gameSeconds:0.##} s of game time) in {watch.Elapsed.TotalMilliseconds:0} ms, " +
                         $"{watch.Elapsed.TotalMilliseconds * 1000 / frames:0} µs a frame");
        return 0;
    }

    private static int RunUntilStopped(ClientSession session, Autoplay? autoplay)
    {
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        session.Log.Info("headless: running until interrupted (Ctrl+C)");

        var watch = Stopwatch.StartNew();
        double next = 0;
        while (!stop.IsCancellationRequested && autoplay is not { Finished: true })
        {
            session.Step();
            int rate = session.Context.TargetFrameRate > 0 ? session.Context.TargetFrameRate : DefaultFrameRate;
            next += 1.0 / rate;
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -0.25)
            {
                // Fell far behind (a pause in the debugger, a slow machine): start pacing afresh.
                next = watch.Elapsed.TotalSeconds;
            }
        }

        session.Log.Info("headless: stopped");
        return 0;
    }
}
