using System.Diagnostics;
using Korvane.Network.Protocol;

namespace Korvane.Fuzz;

/// <summary>
/// Attacks a running room server from one address over UDP and prints the server's resident memory
/// (read from /proc) before, during and after: connections that say hello and then nothing, room
/// creations by the thousand, oversized calls as fast as the connection takes them, and garbage.
/// Run the server with --limit-loopback when attacking it from the same machine.
/// </summary>
public static class Attack
{
    private sealed class Peer : ITransportHandler
    {
        public readonly LiteNetTransport Transport = new(4);
        public int Id;
        public bool Open;
        public bool Closed;
        public readonly List<byte[]> Received = new();

        public Peer(int port)
        {
            Transport.Handler = this;
            Id = Transport.Connect("127.0.0.1", port);
        }

        public void OnConnected(int connection) => Open = true;

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data) => Closed = true;

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            if (data.Length > 0 && data[0] is (byte)MessageType.Redirect or (byte)MessageType.Joined)
            {
                Received.Add(data.ToArray());
            }
        }

        public void Send(byte[] data)
        {
            Transport.Send(Id, data, Channel.Reliable);
        }
    }

    public static int Run(int serverPid, int port, int seconds)
    {
        Console.WriteLine($"server memory before: {Rss(serverPid)} MB");
        var peers = new List<Peer>();
        var watch = Stopwatch.StartNew();
        var random = new Random(5);
        long sent = 0;
        var junk = new byte[2000];
        var bigRpc = ServerFuzzTarget.Message(MessageType.Rpc, w =>
        {
            w.WriteByte((byte)RpcTarget.Others);
            w.WriteVarUInt(1001);
            w.WriteString("Spam");
            ValueCodec.WriteList(w, [new string('x', 900), new string('y', 900)]);
        });
        double peak = 0;
        int round = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // New connections as fast as the server accepts them: half say hello and go silent, half create rooms.
            for (int i = 0; i < 50; i++)
            {
                peers.Add(new Peer(port));
            }
            foreach (var p in peers)
            {
                p.Transport.Poll();
                if (p.Open && !p.Closed)
                {
                    if (round % 2 == 0)
                    {
                        p.Send(ServerFuzzTarget.Hello($"a{round}", ServerRole.Master));
                        for (int k = 0; k < 10; k++)
                        {
                            p.Send(ServerFuzzTarget.Message(MessageType.CreateRoom, w =>
                            {
                                w.WriteString("");
                                w.WriteByte(8);
                                w.WriteByte(7);
                                w.WriteVarUInt(300_000);
                                ValueCodec.WriteTableBody(w, new PropertyTable { ["pad"] = new string('p', 900) });
                                for (int z = 0; z < 4; z++)
                                {
                                    w.WriteVarUInt(0);
                                }
                            }));
                            sent++;
                        }
                    }
                    else
                    {
                        p.Send(ServerFuzzTarget.Hello($"g{round}", ServerRole.Game));
                        random.NextBytes(junk);
                        p.Send(bigRpc);
                        p.Send(junk[..random.Next(1, junk.Length)]);
                        sent += 2;
                    }
                }
                p.Transport.Flush();
            }
            peers.RemoveAll(p =>
            {
                if (p.Closed || peers.Count > 2000)
                {
                    p.Transport.Dispose();
                    return true;
                }
                return false;
            });
            round++;
            peak = Math.Max(peak, Rss(serverPid));
            Thread.Sleep(20);
        }
        foreach (var p in peers)
        {
            p.Transport.Dispose();
        }
        Console.WriteLine($"attack: {seconds} s, {round} rounds, {sent} messages sent; server memory at peak {peak} MB");
        for (int i = 1; i <= 6; i++)
        {
            Thread.Sleep(10_000);
            Console.WriteLine($"server memory {i * 10} s after: {Rss(serverPid)} MB");
        }
        return 0;
    }

    private static double Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return Math.Round(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0, 1);
            }
        }
        return 0;
    }
}
