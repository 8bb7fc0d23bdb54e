using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Korvane.Desktop.Tests.Support;

/// <summary>
/// A network of its own for the nodes of a deployment: each node gets a network namespace (ip netns) with
/// one address, joined to the others by a veth pair on a bridge in the test's own namespace, where the
/// bridge's address is the test's (its players and its Redis). Everything is removed again on dispose.
/// Where namespaces cannot be made (no ip(8), no CAP_NET_ADMIN), <see cref="Create"/> skips the test and says why.
/// </summary>
public sealed class NetworkLab : IDisposable
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(20);
    private readonly string id;
    private readonly string bridge;
    private readonly string subnet;
    private readonly List<string> namespaces = new();
    private readonly Dictionary<string, string> byName = new();
    private readonly List<Process> helpers = new();

    private NetworkLab(string id)
    {
        this.id = id;
        bridge = "kvb" + id;
        int r = Convert.ToInt32(id, 16);
        subnet = $"10.{200 + r % 50}.{r / 50 % 250}";
        HostAddress = subnet + ".1";
    }

    /// <summary>The test's own address on the bridge: the nodes reach its Redis and its players here.</summary>
    public string HostAddress { get; }

    /// <summary>A new lab with its bridge up; the test is skipped (with the reason) where namespaces are not permitted.</summary>
    public static NetworkLab Create()
    {
        if (!File.Exists("/usr/sbin/ip") && !File.Exists("/sbin/ip") && !File.Exists("/usr/bin/ip") && !File.Exists("/bin/ip"))
        {
            Skip.If(true, "each node runs in a network namespace of its own: ip(8) is missing (Debian package iproute2)");
        }
        var lab = new NetworkLab(Convert.ToHexString(RandomNumberGenerator.GetBytes(3)).ToLowerInvariant());
        var (code, error) = Ip("link", "add", lab.bridge, "type", "bridge");
        if (code != 0)
        {
            Skip.If(true, $"each node runs in a network namespace of its own, which this machine does not permit (ip link add: {error.Trim()}); it needs root or CAP_NET_ADMIN");
        }
        try
        {
            lab.Must("addr", "add", lab.HostAddress + "/24", "dev", lab.bridge);
            lab.Must("link", "set", lab.bridge, "up");
        }
        catch
        {
            lab.Dispose();
            throw;
        }
        return lab;
    }

    /// <summary>A namespace of its own for the node, with one address on the bridge; returns the address.</summary>
    public string AddNode(string name)
    {
        int n = namespaces.Count;
        string ns = $"kv-{id}-{name}";
        string outer = $"kvh{id}{n}";
        string inner = $"kvn{id}{n}";
        string address = $"{subnet}.{n + 2}";
        Must("netns", "add", ns);
        namespaces.Add(ns);
        Must("link", "add", outer, "type", "veth", "peer", "name", inner, "netns", ns);
        Must("link", "set", outer, "master", bridge, "up");
        Must("-n", ns, "addr", "add", address + "/24", "dev", inner);
        Must("-n", ns, "link", "set", inner, "up");
        Must("-n", ns, "link", "set", "lo", "up");
        byName[name] = ns;
        return address;
    }

    /// <summary>The namespace <see cref="AddNode"/> made for the node.</summary>
    public string Namespace(string name) => byName[name];

    /// <summary>A redis-server of the test's own, on the bridge's address (the nodes cannot reach the test's loopback); returns host:port.</summary>
    public string StartRedis()
    {
        int port = FreeTcpPort();
        var p = Process.Start(new ProcessStartInfo("redis-server")
        {
            ArgumentList = { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", HostAddress, "--save", "", "--appendonly", "no", "--daemonize", "no", "--loglevel", "warning",
                // Reached from the nodes' namespaces, which Redis's protected mode would turn away; the bridge is the test's own.
                "--protected-mode", "no" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        helpers.Add(p);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(15) && !p.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Parse(HostAddress), port);
                return $"{HostAddress}:{port}";
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException($"redis-server did not answer on {HostAddress}:{port}");
    }

    public void Dispose()
    {
        foreach (var p in helpers)
        {
            try
            {
                p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        // Deleting a namespace takes its end of the veth pair, and the pair with it.
        foreach (var ns in namespaces)
        {
            Ip("netns", "del", ns);
        }
        Ip("link", "del", bridge);
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Must(params string[] args)
    {
        var (code, error) = Ip(args);
        if (code != 0)
        {
            throw new InvalidOperationException($"ip {string.Join(' ', args)}: {error.Trim()}");
        }
    }

    private static (int Code, string Error) Ip(params string[] args)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(info)!;
            string error = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(CommandTimeout))
            {
                p.Kill();
                return (-1, "timed out");
            }
            return (p.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
