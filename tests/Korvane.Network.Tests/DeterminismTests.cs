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
            x.RpcReceived += r => trace.Add($"{net.Server.ServerTime:F3} {who} rpc {r.SenderNumber} {r.Args[0]}");
            x.StreamReceived += (o, r, info) => trace.Add($"{net.Server.ServerTime:F3} {who} stream {o.ViewId} {r.ReadInt()} {info.SentServerTime:F3}");
            x.PlayerEntered += p => trace.Add($"{net.Server.ServerTime:F3} {who} entered {p.Number}");
        }
        net.Create(a, "det");
        net.Join(b, "det");
        net.Join(c, "det");
        var o = a.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        int n = 0;
        a.StreamWriting += (_, w) => w.Write(n++);
        net.Until(() => c.Objects.ContainsKey(o.ViewId), "object everywhere");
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
        Assert.True(first.Count > 50);
        Assert.Equal(first, second);
        Assert.NotEqual(first, Play(12));
    }
}
