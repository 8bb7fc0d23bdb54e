using System.Net;
using System.Net.Sockets;

namespace Korvane.Network.Protocol;

/// <summary>
/// Tells a server process that is gone from one that is only slow. A host answers a datagram sent to
/// a port nobody listens on with "port unreachable"; a process that is stalled (busy, starved of CPU)
/// still holds its socket and draws no such answer. The library's socket is not connected, so the
/// system keeps those answers from it; this probe is a connected socket of its own per connection that
/// sends an empty datagram to the server's address now and then (a live server's library drops it
/// unread) and hears the refusal on its next send or receive. So a server killed on a machine that lives
/// on is noticed within about a second, while a silent one (machine gone, network cut, stalled) is
/// still given the full silence limit. No answer at all means nothing: only a refusal counts.
/// </summary>
internal sealed class RefusalProbe : IDisposable
{
    /// <summary>Time between two probes, ms.</summary>
    public const double IntervalMs = 250;

    private readonly Socket socket;
    private double lastSent = double.NegativeInfinity;

    private RefusalProbe(Socket socket) => this.socket = socket;

    /// <summary>True once the server's host has refused a probe.</summary>
    public bool Refused { get; private set; }

    /// <summary>A probe towards <paramref name="server"/>, or null when the system gives no socket for it.</summary>
    public static RefusalProbe? Open(IPEndPoint server)
    {
        Socket? socket = null;
        try
        {
            socket = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Connect(server);
            return new RefusalProbe(socket);
        }
        catch (SocketException)
        {
            socket?.Dispose();
            return null;
        }
    }

    /// <summary>Sends a probe when one is due and takes in what the system reported about the last ones.</summary>
    public void Tick(double nowMs)
    {
        if (Refused || nowMs - lastSent < IntervalMs)
        {
            return;
        }
        lastSent = nowMs;
        try
        {
            // A refusal of an earlier probe is reported by this send.
            socket.Send(ReadOnlySpan<byte>.Empty);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            Refused = true;
        }
        catch (SocketException)
        {
            // Anything else (no route for a moment, a full buffer) says nothing about the server's process.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => socket.Dispose();
}
