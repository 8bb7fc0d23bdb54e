using System.Globalization;
using Korvane.Server;

namespace Korvane.Desktop.Tests.Support;

/// <summary>
/// A room server of a test's own on a free loopback UDP port, so the game under test does not join
/// whatever server another game on this machine happens to run on the usual port.
/// </summary>
public sealed class TestRoomServer : IDisposable
{
    private readonly RoomServer server = new(new ServerOptions { Region = "lan" });

    /// <summary>Starts the server on the first free port of a range that depends on the process.</summary>
    public TestRoomServer()
    {
        for (int candidate = 47000 + (Environment.ProcessId % 900); ; candidate++)
        {
            if (server.StartBackground(candidate))
            {
                Port = candidate;
                return;
            }

            if (candidate >= 48999)
            {
                throw new InvalidOperationException("no free UDP port for the test's room server");
            }
        }
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>The server's address as the game's --server option takes it.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the server holds now.</summary>
    public ServerStats Stats => server.Stats;

    public void Dispose() => server.Dispose();
}
