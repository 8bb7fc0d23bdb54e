using System.Diagnostics;
using System.Globalization;

namespace Korvane.Desktop.Tests.Support;

/// <summary>
/// A network of the room server's own: a network namespace joined to the test's by a veth pair, with an
/// address at each end, whose link the test impairs with the kernel's own tools, as a real network fails:
/// <c>tc netem</c> where the kernel has it (loss, delay), else nftables rules in the server's namespace
/// (loss, and a cut as loss of everything). Needs root (or CAP_NET_ADMIN), <c>ip</c> (iproute2) and
/// <c>tc</c> or <c>nft</c>; <see cref="Create"/> skips the calling test when they are missing or not
/// permitted, and fails it instead under KORVANE_REQUIRE_NETNS=1 (continuous integration installs them,
/// so a skip there would hide a fault).
/// </summary>
public sealed class ServerNetwork : IDisposable
{
    private const string FaultTable = "korvane_fault";
    private static int created;
    private readonly string hostEnd;
    private readonly string serverEnd;
    private bool netemOn;
    private bool rulesOn;

    private ServerNetwork(string name, string hostEnd, string serverEnd, string hostAddress, string serverAddress)
    {
        Name = name;
        this.hostEnd = hostEnd;
        this.serverEnd = serverEnd;
        HostAddress = hostAddress;
        ServerAddress = serverAddress;
    }

    /// <summary>The namespace's name (for <c>ip netns exec</c>).</summary>
    public string Name { get; }

    /// <summary>The address of the test's end of the link.</summary>
    public string HostAddress { get; }

    /// <summary>The address the server has in its namespace; clients reach it there.</summary>
    public string ServerAddress { get; }

    /// <summary>True when the kernel has the netem queueing discipline (delay needs it; loss does not).</summary>
    public bool HasNetem { get; private set; }

    /// <summary>Why a delay cannot be put on the link here, or null when it can.</summary>
    public string? WhyNoDelay => HasNetem ? null : "this kernel has no netem queueing discipline (CONFIG_NET_SCH_NETEM), so no delay can be put on a link";

    /// <summary>The command prefix that runs a program inside the namespace.</summary>
    public string[] Exec => ["ip", "netns", "exec", Name];

    /// <summary>Builds the namespace and its link, or skips (or, where required, fails) the calling test.</summary>
    public static ServerNetwork Create()
    {
        string? why = Missing();
        ServerNetwork? net = null;
        if (why is null)
        {
            int n = Interlocked.Increment(ref created);
            int id = Environment.ProcessId % 10000;
            string name = $"korvane-{id}-{n}";
            // One /30 per network: its third and fourth bytes from the process and the count, so that two
            // test processes on one machine never route the same addresses (10.190/16: the cluster
            // tests' networks are 10.200/16 and up).
            int block = ((id * 16) + n) % (256 * 64);
            string prefix = $"10.190.{block / 64}.";
            int low = (block % 64) * 4;
            net = new ServerNetwork(name, $"kvh{id}x{n}", $"kvs{id}x{n}", prefix + (low + 1), prefix + (low + 2));
            why = net.Build();
            if (why is not null)
            {
                net.Dispose();
                net = null;
            }
        }

        if (net is not null)
        {
            return net;
        }

        if (Environment.GetEnvironmentVariable("KORVANE_REQUIRE_NETNS") == "1")
        {
            Assert.Fail($"KORVANE_REQUIRE_NETNS=1 but {why}");
        }

        Skip.If(true, why);
        throw new InvalidOperationException("unreachable");
    }

    /// <summary>Drops every datagram either way: the cable is cut somewhere between the players and the server.</summary>
    public void Cut() => Impair(lossPercent: 100, delayMs: 0);

    /// <summary>
    /// Loses <paramref name="lossPercent"/> % of the datagrams in each direction and delays each by
    /// <paramref name="delayMs"/> ms each way (a delay needs netem, see <see cref="WhyNoDelay"/>; without it a <see cref="DelayRelay"/> in the path delays instead).
    /// </summary>
    public void Impair(int lossPercent, int delayMs)
    {
        Restore();
        if (HasNetem)
        {
            string spec = (delayMs > 0 ? $"delay {delayMs}ms " : "") + $"loss {lossPercent}%";
            Run(["tc", "qdisc", "replace", "dev", hostEnd, "root", "netem", .. spec.Split(' ')]);
            Run([.. Exec, "tc", "qdisc", "replace", "dev", serverEnd, "root", "netem", .. spec.Split(' ')]);
            netemOn = true;
            return;
        }

        if (delayMs > 0)
        {
            throw new InvalidOperationException(WhyNoDelay);
        }

        string drop = lossPercent >= 100 ? "counter drop" : $"numgen random mod 100 < {lossPercent.ToString(CultureInfo.InvariantCulture)} counter drop";
        string rules =
            $"table inet {FaultTable} {{\n" +
            $"  chain incoming {{ type filter hook input priority 0; policy accept; iifname \"{serverEnd}\" {drop}; }}\n" +
            $"  chain outgoing {{ type filter hook output priority 0; policy accept; oifname \"{serverEnd}\" {drop}; }}\n" +
            "}\n";
        Run([.. Exec, "nft", "-f", "-"], rules);
        rulesOn = true;
    }

    /// <summary>Datagrams the impairment in force has dropped so far, both ways (so a test can tell it did something).</summary>
    public long Dropped()
    {
        string text = netemOn
            ? Try(["tc", "-s", "qdisc", "show", "dev", hostEnd]).Output + Try([.. Exec, "tc", "-s", "qdisc", "show", "dev", serverEnd]).Output
            : rulesOn ? Try([.. Exec, "nft", "list", "table", "inet", FaultTable]).Output : "";
        var pattern = netemOn ? @"dropped (\d+)" : @"counter packets (\d+)";
        return System.Text.RegularExpressions.Regex.Matches(text, pattern).Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Takes every impairment off the link.</summary>
    public void Restore()
    {
        if (netemOn)
        {
            Run(["tc", "qdisc", "del", "dev", hostEnd, "root"]);
            Run([.. Exec, "tc", "qdisc", "del", "dev", serverEnd, "root"]);
            netemOn = false;
        }

        if (rulesOn)
        {
            Run([.. Exec, "nft", "delete", "table", "inet", FaultTable]);
            rulesOn = false;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // Deleting one end of a veth pair deletes the other; the namespace goes with its last user.
        Try(["ip", "link", "del", hostEnd]);
        Try(["ip", "netns", "del", Name]);
    }

    /// <summary>Why no server network can be made here, or null when the tools are present.</summary>
    private static string? Missing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "network namespaces are a Linux feature";
        }

        if (Find("ip") is null)
        {
            return "the ip command (iproute2) is not installed";
        }

        if (Find("tc") is null && Find("nft") is null)
        {
            return "neither tc (iproute2) nor nft (nftables) is installed";
        }

        return null;
    }

    private static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/sbin")
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Makes the namespace and the link; the reason it could not, or null.</summary>
    private string? Build()
    {
        string[][] steps =
        [
            ["ip", "netns", "add", Name],
            ["ip", "link", "add", hostEnd, "type", "veth", "peer", "name", serverEnd],
            ["ip", "link", "set", serverEnd, "netns", Name],
            ["ip", "addr", "add", HostAddress + "/30", "dev", hostEnd],
            ["ip", "link", "set", hostEnd, "up"],
            [.. Exec, "ip", "addr", "add", ServerAddress + "/30", "dev", serverEnd],
            [.. Exec, "ip", "link", "set", serverEnd, "up"],
            [.. Exec, "ip", "link", "set", "lo", "up"],
        ];
        foreach (var step in steps)
        {
            var (code, output) = Try(step);
            if (code != 0)
            {
                return $"\"{string.Join(' ', step)}\" failed (not root, or not permitted here): {output.Trim()}";
            }
        }

        // netem is a kernel module that many kernels (virtual machines above all) leave out.
        if (Find("tc") is not null && Try(["tc", "qdisc", "add", "dev", hostEnd, "root", "netem", "delay", "1ms"]).Code == 0)
        {
            HasNetem = true;
            Try(["tc", "qdisc", "del", "dev", hostEnd, "root"]);
        }
        else if (Find("nft") is null)
        {
            return "this kernel has no netem queueing discipline and nft (nftables) is not installed";
        }
        else if (Try([.. Exec, "nft", "list", "tables"]).Code != 0)
        {
            return "nft cannot reach the kernel's nftables here";
        }

        return null;
    }

    private static void Run(string[] command, string? input = null)
    {
        var (code, output) = Try(command, input);
        if (code != 0)
        {
            throw new InvalidOperationException($"\"{string.Join(' ', command)}\" failed ({code}): {output}");
        }
    }

    private static (int Code, string Output) Try(string[] command, string? input = null)
    {
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
        };
        foreach (string arg in command.Skip(1))
        {
            info.ArgumentList.Add(arg);
        }

        try
        {
            using var p = Process.Start(info) ?? throw new InvalidOperationException(command[0] + " did not start");
            if (input is not null)
            {
                p.StandardInput.Write(input);
                p.StandardInput.Close();
            }

            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                return (-1, "timed out");
            }

            return (p.ExitCode, stdout + stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
