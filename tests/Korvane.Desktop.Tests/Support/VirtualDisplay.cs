using System.Diagnostics;

namespace Korvane.Desktop.Tests.Support;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY when set, else an Xvfb of our own on a
/// free display number (Xvfb picks it and reports it through -displayfd), else none, with the reason.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private readonly Process? xvfb;

    /// <summary>Finds or starts a display.</summary>
    public VirtualDisplay()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing))
        {
            Display = existing;
            return;
        }

        string? server = FindOnPath("Xvfb");
        if (server is null)
        {
            SkipReason = "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)";
            return;
        }

        try
        {
            var info = new ProcessStartInfo(server)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in ServerArguments(1920, 1080))
            {
                info.ArgumentList.Add(arg);
            }

            xvfb = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            SkipReason = $"Xvfb could not be started: {e.Message}";
            return;
        }

        var errors = new System.Text.StringBuilder();
        xvfb!.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out int number))
        {
            Stop();
            lock (errors)
            {
                SkipReason = $"Xvfb did not report a display within {StartTimeout.TotalSeconds} s: {errors}";
            }

            return;
        }

        Display = ":" + number;
        OwnsServer = true;
    }

    /// <summary>
    /// How the tests start an Xvfb with a screen of <paramref name="width"/> x <paramref name="height"/>:
    /// <c>-displayfd 1</c> lets it choose a free display number and write it to standard output once it
    /// accepts connections. <c>-noreset</c> keeps it from resetting when its last client leaves: the tests
    /// start one game after another, and a game that connected while the server was resetting after the
    /// previous one waited for ever in XOpenDisplay for the server's reply (its request unread in the
    /// server's socket, the server idle), and the one after it could not connect at all. Under load the
    /// reset takes long enough for that to happen every few games.
    /// </summary>
    public static IEnumerable<string> ServerArguments(int width, int height) =>
        ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"];

    /// <summary>The display to draw on (for DISPLAY), or null when there is none.</summary>
    public string? Display { get; }

    /// <summary>True when the tests started this display themselves.</summary>
    public bool OwnsServer { get; }

    /// <summary>Why there is no display.</summary>
    public string? SkipReason { get; }

    /// <summary>
    /// Skips the calling test when there is no display, or fails it when KORVANE_REQUIRE_DISPLAY=1
    /// (continuous integration, where a skipped window test would hide a missing install).
    /// </summary>
    public string Require()
    {
        if (Display is not null)
        {
            return Display;
        }

        if (Environment.GetEnvironmentVariable("KORVANE_REQUIRE_DISPLAY") == "1")
        {
            Assert.Fail($"KORVANE_REQUIRE_DISPLAY=1 but there is no display: {SkipReason}");
        }

        Skip.If(true, SkipReason);
        return "";
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    private void Stop()
    {
        if (xvfb is null)
        {
            return;
        }

        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        xvfb.Dispose();
    }

    private static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>Window tests share one display and run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    /// <summary>Collection name.</summary>
    public const string Name = "window";
}
