using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.Desktop.Tests.Support;

/// <summary>
/// A UDP relay that holds every datagram for a fixed time before passing it on, each way: the delay of a
/// long route, for a kernel without netem. Clients send to <see cref="Endpoint"/>; each client gets a
/// socket of its own towards the server (the server sees one address per client, as through a NAT), and
/// what the server answers on it goes back to that client. Datagrams leave in the order they came, each
/// <see cref="Delay"/> after its arrival; nothing is dropped here (loss stays the link's business).
/// </summary>
public sealed class DelayRelay : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint server;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> upstream = new();
    private readonly BlockingCollection<Held> queue = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<Thread> threads = new();
    private long relayed;

    private DelayRelay(IPEndPoint server, TimeSpan delay)
    {
        this.server = server;
        Delay = delay;
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Endpoint = (IPEndPoint)front.LocalEndPoint!;
        Spawn("delay relay: clients", ReadClients);
        Spawn("delay relay: send", SendDue);
    }

    /// <summary>Where clients send: a loopback port of this process.</summary>
    public IPEndPoint Endpoint { get; }

    /// <summary>How long each datagram is held, each way.</summary>
    public TimeSpan Delay { get; }

    /// <summary>Datagrams passed on so far, both ways (so a test can tell the relay was in the path).</summary>
    public long Relayed => Interlocked.Read(ref relayed);

    /// <summary>Starts relaying to <paramref name="server"/> with <paramref name="delay"/> each way.</summary>
    public static DelayRelay Start(IPEndPoint server, TimeSpan delay) => new(server, delay);

    public void Dispose()
    {
        stop.Cancel();
        queue.CompleteAdding();
        front.Dispose();
        foreach (var s in upstream.Values)
        {
            s.Dispose();
        }

        foreach (var t in threads)
        {
            t.Join(TimeSpan.FromSeconds(5));
        }

        queue.Dispose();
        stop.Dispose();
    }

    private void Spawn(string name, Action body)
    {
        var t = new Thread(() => body()) { IsBackground = true, Name = name };
        threads.Add(t);
        t.Start();
    }

    private void ReadClients()
    {
        var buffer = new byte[64 * 1024];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = front.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // A client's port that went away answers with ICMP; the relay goes on for the others.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            var client = (IPEndPoint)from;
            var towards = upstream.GetOrAdd(client, Open);
            Hold(towards, server, buffer.AsSpan(0, n));
        }
    }

    /// <summary>The socket that speaks for <paramref name="client"/> to the server, and its reader.</summary>
    private Socket Open(IPEndPoint client)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Any, 0));
        var back = new IPEndPoint(client.Address, client.Port);
        Spawn("delay relay: server to " + back, () =>
        {
            var buffer = new byte[64 * 1024];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    int n = s.ReceiveFrom(buffer, ref from);
                    Hold(front, back, buffer.AsSpan(0, n));
                }
                catch (SocketException)
                {
                    continue;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
            }
        });
        return s;
    }

    private void Hold(Socket via, IPEndPoint to, ReadOnlySpan<byte> data)
    {
        try
        {
            queue.Add(new Held(clock.Elapsed + Delay, via, to, data.ToArray()));
        }
        catch (InvalidOperationException)
        {
            // Disposed meanwhile.
        }
    }

    private void SendDue()
    {
        try
        {
            foreach (var h in queue.GetConsumingEnumerable(stop.Token))
            {
                // Every datagram waits the same time, so the queue is in the order they fall due.
                var wait = h.Due - clock.Elapsed;
                if (wait > TimeSpan.Zero && stop.Token.WaitHandle.WaitOne(wait))
                {
                    return;
                }

                try
                {
                    h.Via.SendTo(h.Data, h.To);
                    Interlocked.Increment(ref relayed);
                }
                catch (SocketException)
                {
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private sealed record Held(TimeSpan Due, Socket Via, IPEndPoint To, byte[] Data);
}
