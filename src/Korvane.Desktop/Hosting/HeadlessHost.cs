namespace Korvane.Desktop.Hosting;

/// <summary>Runs the game loop with no window and no graphics device.</summary>
public static class HeadlessHost
{
    /// <summary>Runs until <see cref="DesktopOptions.Frames"/> frames have run, or until interrupted.</summary>
    public static int Run(DesktopOptions options)
    {
        Console.Error.WriteLine("headless: not yet bound");
        return 0;
    }
}
