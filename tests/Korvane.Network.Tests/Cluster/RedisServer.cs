/*
 * Finds a redis-server executable, runs it without persistence on a loopback port and shares it
 * with the tests of one xunit collection. The constructor does all the starting and leaves behind
 * either Endpoint or SkipReason. A test calls Require first, which returns the address, skips the
 * test or fails it, and then NewDeployment for a name of its own. Dispose ends the process when
 * the collection is finished.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Network.Tests.Cluster;

/// <summary>
/// A redis-server of the tests' own on a free loopback port, started once for every test that needs it and
/// ended by its process id. Each test uses a deployment name of its own, so tests never see each other's keys.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private static int nextDeployment;
    private readonly Process? process;

    public RedisServer()
    {
        string? exe = Find();
        if (exe is null)
        {
            SkipReason = "redis-server is not installed (Debian package redis-server: apt-get install redis-server)";
            return;
        }
        // FreePort gives its port up before redis-server binds it, so another process can take it
        // in between. The server then exits, WaitForPort returns false and the next attempt picks
        // a new port, up to five times.
        for (int attempt = 0; attempt < 5 && process is null; attempt++)
        {
            int port = FreePort();
            var p = new Process
            {
                StartInfo = new ProcessStartInfo(exe)
                {
                    ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--daemonize", "no", "--loglevel", "warning" },
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                },
            };
            // Both redirected streams must be read even though nobody uses the text: a full pipe
            // would block the server.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (WaitForPort(port, p))
            {
                // Set only once the server has answered, which ends the loop and gives Dispose the
                // one process it must end; a failed attempt is killed right below.
                process = p;
                Endpoint = $"127.0.0.1:{port}";
            }
            else
            {
                Kill(p);
            }
        }
        if (process is null)
        {
            SkipReason = $"redis-server did not answer on a loopback port within {StartTimeout.TotalSeconds} s";
        }
    }

    /// <summary>host:port of the running server, or null.</summary>
    public string? Endpoint { get; }

    public string? SkipReason { get; }

    /// <summary>
    /// The endpoint, or skips the calling test when there is no redis-server; fails it instead when
    /// KORVANE_REQUIRE_REDIS=1 (continuous integration installs it, so a skip there would hide a fault).
    /// </summary>
    public string Require()
    {
        if (Endpoint is not null)
        {
            return Endpoint;
        }
        if (Environment.GetEnvironmentVariable("KORVANE_REQUIRE_REDIS") == "1")
        {
            Assert.Fail($"KORVANE_REQUIRE_REDIS=1 but {SkipReason}");
        }
        // Skip.If throws here, so the return after it only satisfies the compiler.
        Skip.If(true, SkipReason);
        return "";
    }

    /// <summary>A deployment name no other test uses.</summary>
    public static string NewDeployment() => $"t{Environment.ProcessId}-{Interlocked.Increment(ref nextDeployment)}";

    private static string? Find()
    {
        // Directories on PATH come first, the three appended ones are a fallback. The colon
        // separator is the Unix one.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin").Append("/usr/local/bin"))
        {
            string path = Path.Combine(dir, "redis-server");
            // An empty PATH entry would make the path relative to the working directory, so it is
            // passed over.
            if (dir.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port, which is read back before the listener is
    /// stopped.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Polls until the server replies to a PING, since an open port alone does not show that it
    /// takes commands. Gives up after StartTimeout, or at once when the process has exited.
    /// </summary>
    private static bool WaitForPort(int port, Process p)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartTimeout && !p.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                using var s = c.GetStream();
                s.Write("PING\r\n"u8);
                var buf = new byte[16];
                int n = s.Read(buf, 0, buf.Length);
                // A successful Redis reply starts with a plus sign, an error with a minus; after
                // anything but a plus the loop tries again.
                if (n > 0 && buf[0] == (byte)'+')
                {
                    return true;
                }
            }
            catch (SocketException)
            {
            }
            catch (IOException)
            {
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// The process can end between the HasExited check and Kill, which then throws
    /// InvalidOperationException; it is ignored because the process is gone, as wanted.
    /// </summary>
    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public void Dispose()
    {
        if (process is not null)
        {
            Kill(process);
        }
    }
}

/// <summary>
/// Test classes marked with this collection name share one RedisServer, and xunit does not run
/// tests of one collection in parallel.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisServer>
{
    public const string Name = "redis";
}
