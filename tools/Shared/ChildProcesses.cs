using System.Diagnostics;
using System.Globalization;

namespace Korvane.Tooling;

/// <summary>
/// Starting the built game or server as a child process and ending it: what the soak and the window
/// tests both do. Linked into each project that needs it.
/// </summary>
internal static class ChildProcesses
{
    /// <summary>
    /// The start of <c>dotnet <paramref name="assembly"/> <paramref name="args"/></c> in the assembly's
    /// folder, both output streams read, no colours; <paramref name="headless"/> also takes the display and
    /// the sound device away (the game then needs neither).
    /// </summary>
    public static ProcessStartInfo Dotnet(string assembly, IEnumerable<string> args, bool headless)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(assembly)!,
        };
        info.ArgumentList.Add(assembly);
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["NO_COLOR"] = "1";
        if (headless)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment["ALSOFT_DRIVERS"] = "null";
        }

        return info;
    }

    /// <summary>
    /// The process of <paramref name="info"/>, not yet started, that hands every line of both output
    /// streams to <paramref name="onLine"/> (on the reader threads) once <see cref="Start"/> starts it.
    /// </summary>
    public static Process Reading(ProcessStartInfo info, Action<string> onLine)
    {
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        return process;

        void Take(string? line)
        {
            if (line is not null)
            {
                onLine(line);
            }
        }
    }

    /// <summary>Starts a process made by <see cref="Reading"/> and its readers.</summary>
    public static void Start(Process process)
    {
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Asks the processes <paramref name="ids"/> to stop as a service manager would (SIGTERM), a hundred to a kill command.</summary>
    public static void Terminate(IEnumerable<int> ids)
    {
        foreach (var batch in ids.Chunk(100))
        {
            var info = new ProcessStartInfo("kill") { UseShellExecute = false };
            info.ArgumentList.Add("-TERM");
            foreach (int id in batch)
            {
                info.ArgumentList.Add(id.ToString(CultureInfo.InvariantCulture));
            }

            using var kill = Process.Start(info);
            kill?.WaitForExit();
        }
    }

    /// <summary>Kills <paramref name="process"/> and its children at once (SIGKILL) when still running, and waits until it has gone.</summary>
    public static void Kill(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
    }
}
