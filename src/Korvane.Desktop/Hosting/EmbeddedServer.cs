using System.Net;
using System.Net.Sockets;
using Korvane.Engine;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// The room server a game starts for itself when no <c>--server</c> is given: it serves this machine on
/// one port from a background thread. When that port is taken, another game (or a dedicated server) on
/// this machine already serves it, and the game joins that one instead, and keeps watching the port:
/// when the game that served it quits or dies, whichever of the other games binds the port first serves
/// it from then on (<see cref="TakeOverIfFree"/>), so the games left on the machine find a server again
/// at the same address.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>Region the embedded server reports.</summary>
    public const string Region = "local";

    /// <summary>Seconds between two looks at the port by a game that does not serve it.</summary>
    public const double TakeOverCheckSeconds = 0.5;

    private readonly EngineLogger log;
    private RoomServer? server;
    private double nextCheck;

    private EmbeddedServer(EngineLogger log, RoomServer? server, int port)
    {
        this.log = log;
        this.server = server;
        Port = port;
    }

    /// <summary>The port to connect to on loopback.</summary>
    public int Port { get; }

    /// <summary>True when this process runs the server (false: another one is listening on the port).</summary>
    public bool Owned => server is not null;

    /// <summary>Starts a server on <paramref name="port"/>, or finds the port taken and leaves it to its owner.</summary>
    public static EmbeddedServer Start(EngineLogger log, int port = GameIdentity.DefaultPort)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (TryServe(port) is { } server)
        {
            log.Info($"started the room server on port {port}");
            return new EmbeddedServer(log, server, port);
        }

        log.Info($"port {port} is taken: joining the room server already running there");
        return new EmbeddedServer(log, null, port);
    }

    /// <summary>
    /// Starts a server of this process's own on a free port (a practice match): never joins another's.
    /// A port found free can be taken by another program's socket before the server binds it (a busy
    /// machine opens sockets all the time), so a taken one is followed by another free one.
    /// </summary>
    public static EmbeddedServer StartPrivate(EngineLogger log, Func<int> freePort)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(freePort);
        for (int attempt = 0; ; attempt++)
        {
            int port = freePort();
            if (TryServe(port) is { } server)
            {
                log.Info($"started the room server on port {port}");
                return new EmbeddedServer(log, server, port);
            }

            if (attempt >= 20)
            {
                throw new InvalidOperationException("no free UDP port for the practice match's room server");
            }

            log.Info($"port {port} was taken before the room server bound it: trying another");
        }
    }

    /// <summary>
    /// For a game that does not serve the port: at most every <see cref="TakeOverCheckSeconds"/> (by
    /// <paramref name="now"/>, seconds), looks whether the port has come free and, if so, starts serving it.
    /// Several games may look at once; the first to bind it serves, the others stay its clients. True
    /// when this call made this game the server.
    /// </summary>
    public bool TakeOverIfFree(double now)
    {
        if (server is not null || now < nextCheck)
        {
            return false;
        }

        nextCheck = now + TakeOverCheckSeconds;
        if (!LooksFree(Port) || TryServe(Port) is not { } taken)
        {
            return false;
        }

        server = taken;
        log.Info($"the room server on port {Port} has gone: this game serves it now");
        return true;
    }

    /// <summary>Tells the clients and stops the server this process runs.</summary>
    public void Dispose()
    {
        server?.Stop();
        server = null;
    }

    private static RoomServer? TryServe(int port)
    {
        var candidate = new RoomServer(new ServerOptions { Region = Region });
        if (candidate.StartBackground(port))
        {
            return candidate;
        }

        candidate.Dispose();
        return null;
    }

    /// <summary>A cheap look before a whole server is made: can a plain socket bind the port now?</summary>
    private static bool LooksFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
