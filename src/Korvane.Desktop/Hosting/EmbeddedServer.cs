using Korvane.Engine;
using Korvane.Server;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// The room server a game starts for itself when no <c>--server</c> is given: it serves this machine on
/// the default port from a background thread. When that port is taken, another game (or a dedicated
/// server) on this machine already serves it, and the game joins that one instead.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>Region the embedded server reports.</summary>
    public const string Region = "local";

    private readonly RoomServer? server;

    private EmbeddedServer(RoomServer? server, int port)
    {
        this.server = server;
        Port = port;
    }

    /// <summary>The port to connect to on loopback.</summary>
    public int Port { get; }

    /// <summary>True when this process runs the server (false: one was already listening on the port).</summary>
    public bool Owned => server is not null;

    /// <summary>Starts a server on <paramref name="port"/>, or finds the port taken and leaves it to its owner.</summary>
    public static EmbeddedServer Start(EngineLogger log, int port = ServerOptions.DefaultPort)
    {
        var server = new RoomServer(new ServerOptions { Region = Region });
        if (server.StartBackground(port))
        {
            log.Info($"started the room server on port {port}");
            return new EmbeddedServer(server, port);
        }

        server.Dispose();
        log.Info($"port {port} is taken: joining the room server already running there");
        return new EmbeddedServer(null, port);
    }

    /// <summary>Tells the clients and stops the server this process runs.</summary>
    public void Dispose() => server?.Stop();
}
