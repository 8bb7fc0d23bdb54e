namespace Korvane.Desktop.Hosting;

/// <summary>Chooses the host for the options: the window, or the headless loop.</summary>
public static class GameHost
{
    /// <summary>Runs the game with <paramref name="options"/>; returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        if (options.Headless)
        {
            return HeadlessHost.Run(options);
        }

        // The session and the fonts start on other threads while the window and its device are made.
        var start = WindowStart.Begin(options);
        using var game = new KorvaneGame(options, start);
        game.Run();
        return game.ExitCode;
    }
}
