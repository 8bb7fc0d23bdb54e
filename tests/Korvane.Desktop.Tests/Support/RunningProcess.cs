using System.Diagnostics;
using System.Globalization;
using System.Text;
using Korvane.Tooling;

namespace Korvane.Desktop.Tests.Support;

/// <summary>
/// A game or room server started as a child process and left running while the test watches what it
/// prints: wait for a line, count lines, kill it as a crash or an operator would. Disposing kills what is
/// still running.
/// </summary>
public sealed class RunningProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string name;

    private RunningProcess(string name, ProcessStartInfo info)
    {
        this.name = name;
        process = ChildProcesses.Reading(info, Append);
        ChildProcesses.Start(process);
    }

    /// <summary>The name it was started under.</summary>
    public string Name => name;

    /// <summary>The process id.</summary>
    public int Id => process.Id;

    /// <summary>True once the process has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>Everything printed so far, both streams, line by line.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Starts the built game with <paramref name="args"/>, no display and no sound device.</summary>
    public static RunningProcess Game(string name, params string[] args)
    {
        return new RunningProcess(name, ChildProcesses.Dotnet(GameProcess.GamePath, args, headless: true));
    }

    /// <summary>Starts the dedicated room server (the build beside these tests) on <paramref name="port"/>.</summary>
    public static RunningProcess RoomServer(int port, params string[] args) =>
        new("server", ChildProcesses.Dotnet(ServerPath, ["--port", port.ToString(CultureInfo.InvariantCulture), "--region", "lan", .. args], headless: false));

    /// <summary>Starts the dedicated room server inside the network namespace <paramref name="netns"/> (see <see cref="NetworkLab"/>).</summary>
    public static RunningProcess RoomServerIn(string netns, int port, params string[] args)
    {
        var inner = ChildProcesses.Dotnet(ServerPath, ["--port", port.ToString(CultureInfo.InvariantCulture), "--region", "lan", .. args], headless: false);
        // ip netns exec enters the namespace and then becomes the server itself, so killing it kills the server.
        var info = new ProcessStartInfo("ip")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = inner.WorkingDirectory,
        };
        foreach (string arg in (string[])["netns", "exec", netns, inner.FileName, .. inner.ArgumentList])
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment["NO_COLOR"] = "1";
        return new RunningProcess("server in " + netns, info);
    }

    private static string ServerPath
    {
        get
        {
            string path = Path.Combine(Path.GetDirectoryName(GameProcess.GamePath)!, "Korvane.Server.dll");
            return File.Exists(path) ? path : Path.Combine(AppContext.BaseDirectory, "Korvane.Server.dll");
        }
    }

    /// <summary>How many lines so far contain <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        string all = Output;
        int count = 0;
        for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// Waits until the output holds <paramref name="text"/> at least <paramref name="times"/> times; throws
    /// with the output when <paramref name="timeout"/> passes first or the process ends without it.
    /// </summary>
    public void WaitFor(string text, TimeSpan timeout, int times = 1)
    {
        var watch = Stopwatch.StartNew();
        while (Count(text) < times)
        {
            if (watch.Elapsed > timeout)
            {
                throw new TimeoutException($"{name} did not print \"{text}\" ({times} times) within {timeout.TotalSeconds:0} s; output:\n{Output}");
            }

            if (process.HasExited)
            {
                process.WaitForExit();
                if (Count(text) >= times)
                {
                    return;
                }

                throw new InvalidOperationException($"{name} exited (code {process.ExitCode}) before printing \"{text}\"; output:\n{Output}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Kills the process at once (SIGKILL): no clean-up, no goodbye to its peers, as a crash.</summary>
    public void Kill() => ChildProcesses.Kill(process);

    /// <summary>Waits for the process to end by itself (all its output read); its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            throw new TimeoutException($"{name} did not exit within {timeout.TotalSeconds:0} s; output:\n{Output}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Asks the process to stop (SIGTERM), as a service manager or a closed window would, and waits for it.</summary>
    public int Terminate(TimeSpan timeout)
    {
        if (!process.HasExited)
        {
            ChildProcesses.Terminate([process.Id]);
        }

        if (!process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException($"{name} did not stop within {timeout.TotalSeconds:0} s of SIGTERM; output:\n{Output}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>The output, for assertion messages.</summary>
    public override string ToString() => $"{name}:\n{Output}";

    /// <inheritdoc />
    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
            // It never started or is already gone.
        }

        process.Dispose();
    }

    private void Append(string line)
    {
        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
