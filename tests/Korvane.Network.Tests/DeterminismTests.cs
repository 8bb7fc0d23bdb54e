/*
 * Checks two properties of the simulated network's random draws: the same seed replays the same
 * run, and one connection's traffic does not disturb what another one gets. Play drives a whole
 * room session through MemoryHarness and returns a timed trace, which the first test compares
 * between seeds. QuietArrivals works lower down, with bare transports on one MemoryNetwork, and
 * returns what one client hears while another sends more or less. All times are simulated, so
 * traces can be compared as exact strings.
 */
using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

public class DeterminismTests
{
    /// <summary>Three clients play a busy minute-like burst on the lossy simulated network; returns everything they saw, with times.</summary>
    private static List<string> Play(int seed)
    {
        using var net = new MemoryHarness(seed: seed);
        var trace = new List<string>();
        var a = net.NewClient("Ann");
        var b = net.NewClient("Bob");
        var c = net.NewClient("Cid");
        foreach (var x in new[] { a, b, c })
        {
            var who = x.NickName;
            // The handlers go on before anyone joins, so entries are traced from the start. Three
            // decimals match the harness's 1 ms step, so an event that moves by one step changes
            // its line.
            x.RpcReceived += r => trace.Add($"{net.Server.ServerTime:F3} {who} rpc {r.SenderNumber} {r.Args[0]}");
            x.StreamReceived += (o, r, info) => trace.Add($"{net.Server.ServerTime:F3} {who} stream {o.ViewId} {r.ReadInt()} {info.SentServerTime:F3}");
            x.PlayerEntered += p => trace.Add($"{net.Server.ServerTime:F3} {who} entered {p.Number}");
        }
        net.Create(a, "det");
        net.Join(b, "det");
        net.Join(c, "det");
        var o = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        // One counter numbers the stream writes, and StreamReceived reads the same int back, so a
        // lost update shows in the trace as a gap.
        int n = 0;
        a.StreamWriting += (_, w) => w.Write(n++);
        net.Until(() => c.Objects.ContainsKey(o.ViewId), "object everywhere");
        // 300 steps with a call on every tenth give 30 calls, with arguments 0, 10 and so on up to
        // 290.
        for (int i = 0; i < 300; i++)
        {
            if (i % 10 == 0)
            {
                b.Rpc(o.ViewId, "Emote", RpcTarget.AllViaServer, i);
            }
            net.Step();
        }
        return trace;
    }

    [Fact]
    public void The_simulated_network_replays_the_same_run_for_the_same_seed()
    {
        var first = Play(11);
        var second = Play(11);
        // Two empty traces would also be equal, so the run must first show that it recorded
        // something.
        Assert.True(first.Count > 50);
        Assert.Equal(first, second);
        Assert.NotEqual(first, Play(12));
    }

    private sealed class Arrivals(ManualClock clock) : ITransportHandler
    {
        public List<string> Seen { get; } = new();

        public void OnConnected(int connection) => Seen.Add($"{clock.Now:F4} connected");

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data) { }

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel) => Seen.Add($"{clock.Now:F4} {data[0]} {channel}");
    }

    /// <summary>
    /// What the quiet connection's client receives, and when, while the busy one sends
    /// <paramref name="busySends"/> packets a step, on a lossy network with jitter and reordering.
    /// </summary>
    private static List<string> QuietArrivals(int busySends)
    {
        // The seed is fixed, so busySends is all that differs between two calls.
        var net = new MemoryNetwork(5) { Latency = 0.02, Jitter = 0.01, LossRate = 0.2, ReorderRate = 0.2 };
        var serverSide = new List<int>();
        var server = new MemoryTransport(net) { Handler = new Accepting(serverSide) };
        Assert.True(server.Listen(7000));
        var busy = new MemoryTransport(net) { Handler = new Arrivals(net.Clock) };
        var quietHeard = new Arrivals(net.Clock);
        var quiet = new MemoryTransport(net) { Handler = quietHeard };
        int busyLink = busy.Connect("127.0.0.1", 7000);
        int quietLink = quiet.Connect("127.0.0.1", 7000);
        bool greeted = false;
        for (int step = 0; step < 400; step++)
        {
            foreach (var t in new[] { server, busy, quiet })
            {
                t.Poll();
            }

            for (int i = 0; i < busySends; i++)
            {
                busy.Send(busyLink, [1], Channel.Sequenced);
            }

            // The quiet client says who it is once; the server then speaks to it on both channels.
            if (!greeted && quietHeard.Seen.Count > 0)
            {
                // The entry that triggers this is the connected line, because the server sends
                // nothing until the greeting has reached it.
                quiet.Send(quietLink, [Hello], Channel.Reliable);
                greeted = true;
            }

            if (serverSide.Count > 0)
            {
                // Even steps go Sequenced and odd ones Reliable, so step 201 sends byte 1 on
                // Reliable. The modulo keeps the number within a byte.
                server.Send(serverSide[0], [(byte)(step % 200)], step % 2 == 0 ? Channel.Sequenced : Channel.Reliable);
            }

            foreach (var t in new[] { server, busy, quiet })
            {
                t.Flush();
            }

            net.Clock.Advance(0.01);
        }

        return quietHeard.Seen;
    }

    private const byte Hello = 42;

    /// <summary>The server's side: keeps the connection the quiet client greeted it on.</summary>
    private sealed class Accepting(List<int> quiet) : ITransportHandler
    {
        public void OnConnected(int connection) { }

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data) { }

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            // The busy client's packets carry 1 and so never match Hello. The count check keeps
            // the first greeting only, which leaves the quiet link at index 0.
            if (data[0] == Hello && quiet.Count == 0)
            {
                quiet.Add(connection);
            }
        }
    }

    [Fact]
    public void How_much_one_connection_sends_never_shifts_what_another_one_draws()
    {
        var idle = QuietArrivals(busySends: 0);
        var flooded = QuietArrivals(busySends: 7);

        // A nearly empty log, or one without Sequenced lines, would match too easily to prove
        // anything.
        Assert.True(idle.Count > 200, $"only {idle.Count} arrivals");
        Assert.Contains(idle, line => line.EndsWith("Sequenced", StringComparison.Ordinal));
        Assert.Equal(idle, flooded);
    }
}
