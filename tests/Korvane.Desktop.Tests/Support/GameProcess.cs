using System.Diagnostics;
using System.Text;

namespace Korvane.Desktop.Tests.Support;

/// <summary>Runs the real built game (<c>dotnet Korvane.dll ...</c>) as a child process and collects what it printed.</summary>
public static class GameProcess
{
    private const string GameAssembly = "Korvane.dll";

    /// <summary>What a finished run left behind.</summary>
    public sealed record Result(int ExitCode, string Output, TimeSpan Elapsed)
    {
        /// <summary>Exit code and output, for assertion messages.</summary>
        public override string ToString() => $"exit code {ExitCode} after {Elapsed.TotalSeconds:0.0} s; output:\n{Output}";
    }

    /// <summary>
    /// A UDP port free at the moment, for a game's embedded room server: a game left on the default port
    /// joins whatever server another test's game runs there and loses it when that game ends.
    /// </summary>
    public static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(0);
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The game's own build output: <c>src/Korvane.Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/Korvane.dll</c>
    /// for the configuration these tests were built in, or the copy beside the test assembly.
    /// </summary>
    public static string GamePath { get; } = Locate();

    /// <summary>
    /// Runs the game with <paramref name="args"/> on <paramref name="display"/> (null: no display at all),
    /// with no sound device and a settings folder of its own, and waits for it to exit.
    /// </summary>
    public static Result Run(string? display, TimeSpan timeout, params string[] args) => Run(display, timeout, null, args);

    /// <summary>As <see cref="Run(string?, TimeSpan, string[])"/>, with extra environment variables for the game.</summary>
    public static Result Run(string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = StartInfo(args);
        if (display is null)
        {
            info.Environment.Remove("DISPLAY");
        }
        else
        {
            UseDisplay(info, display);
        }

        // OpenAL's null driver: sounds are created and mixed with no device, as on a machine without speakers.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        info.Environment["NO_COLOR"] = "1";

        // The software renderer would take every core; other test assemblies run beside these, some of
        // them timing real clocks, so the game is given two.
        info.Environment.TryAdd("LP_NUM_THREADS", "2");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        var output = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using var process = Start(info, output);
        if (!process.WaitForExit(timeout))
        {
            // How much processor time it had tells a stalled game (blocked, next to none) from a starved one.
            string used = Used(process);
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds} s{used}; output:\n{output}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), watch.Elapsed);
    }

    /// <summary>
    /// Puts the game of <paramref name="info"/> on the X display <paramref name="display"/>, and on X alone:
    /// left to choose, SDL falls back to other video drivers when the display cannot be reached and the
    /// game runs on its offscreen driver, drawing nothing the test can see; forced to X11 it fails at once.
    /// </summary>
    public static void UseDisplay(ProcessStartInfo info, string display)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.Environment["DISPLAY"] = display;
        info.Environment["SDL_VIDEODRIVER"] = "x11";
    }

    /// <summary>", having used N s of processor time", or nothing when that cannot be read.</summary>
    private static string Used(Process process)
    {
        try
        {
            return System.FormattableString.Invariant($", having used {process.TotalProcessorTime.TotalSeconds:0.0} s of processor time");
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>
    /// Starts the game with <paramref name="args"/> and no display, waits until it prints
    /// <paramref name="ready"/> and then <paramref name="runFor"/> more, asks it to stop with SIGTERM (as a
    /// service manager would) and waits for it to exit.
    /// </summary>
    public static Result RunAndTerminate(string ready, TimeSpan runFor, TimeSpan timeout, params string[] args)
    {
        var info = StartInfo(args);
        info.Environment.Remove("DISPLAY");
        info.Environment["NO_COLOR"] = "1";
        var output = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using var process = Start(info, output);
        while (!Contains(output, ready))
        {
            if (process.HasExited || watch.Elapsed > timeout)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game never printed \"{ready}\"; output:\n{output}");
            }

            Thread.Sleep(50);
        }

        Thread.Sleep(runFor);
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } }))
        {
            kill?.WaitForExit();
        }

        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the game did not stop within {timeout.TotalSeconds} s of SIGTERM; output:\n{output}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), watch.Elapsed);
    }

    /// <summary>How the game is started: the built assembly under dotnet, in its folder, with its output captured.</summary>
    private static ProcessStartInfo StartInfo(string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(GamePath)!,
        };
        info.ArgumentList.Add(GamePath);
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }

    /// <summary>Starts <paramref name="info"/>, collecting both output streams line by line into <paramref name="output"/>.</summary>
    private static Process Start(ProcessStartInfo info, StringBuilder output)
    {
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static bool Contains(StringBuilder output, string text)
    {
        lock (output)
        {
            return output.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Locate()
    {
        string here = AppContext.BaseDirectory;
        var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        string frameworkName = framework.Name;
        string? configuration = framework.Parent?.Name;
        for (var dir = framework; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Korvane.slnx")) && configuration is not null)
            {
                string built = Path.Combine(dir.FullName, "src", "Korvane.Desktop", "bin", configuration, frameworkName, GameAssembly);
                if (IsRunnable(built))
                {
                    return built;
                }

                break;
            }
        }

        string beside = Path.Combine(here, GameAssembly);
        if (IsRunnable(beside))
        {
            return beside;
        }

        throw new FileNotFoundException($"the built game ({GameAssembly}) was found neither in src/Korvane.Desktop/bin nor beside the tests in {here}; build the solution first");
    }

    private static bool IsRunnable(string path) =>
        File.Exists(path) && File.Exists(Path.ChangeExtension(path, ".runtimeconfig.json"));
}
