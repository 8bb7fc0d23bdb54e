using System.Diagnostics;
using System.Net;
using Korvane.Network.Protocol;
using LiteNetLib;

namespace Korvane.Network.Tests;

/// <summary>
/// A client's UDP transport, with its own threads as the game runs it, against a bare server socket that
/// either goes away without a goodbye (a killed process on a machine that lives on) or stays bound but
/// answers nothing (a stalled process). The client's silence limit is set far beyond the test's waits, so
/// only the refusal of the dead port can end the connection within them.
/// </summary>
public sealed class LostServerTests
{
    private const int LongSilenceLimitMs = 120_000;
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_server_whose_process_is_gone_is_noticed_from_its_machine_s_refusal_long_before_the_silence_limit()
    {
        var server = StartServer();
        using var client = new Client();
        client.ConnectTo(server);

        server.Stop(false); // the socket closes with no goodbye to anyone, as when the process is killed

        var watch = Stopwatch.StartNew();
        while (client.Lost is null && watch.Elapsed < Generous)
        {
            client.Poll();
        }

        // Lost long before the 120 s limit: the probe's refusal reports it as a time-out; a datagram of
        // the library's that reached the closing socket first can end it as a close instead.
        Assert.True(client.Lost is not null, "the gone server was not noticed within 30 s");
    }

    [Fact]
    public void A_server_that_is_bound_but_silent_is_not_taken_for_gone_before_the_silence_limit()
    {
        var server = StartServer();
        using var client = new Client();
        client.ConnectTo(server);

        // The server's socket stays open and nobody polls it: it answers nothing, refuses nothing.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(3))
        {
            client.Poll();
        }

        Assert.Null(client.Lost);
        server.Stop(false);
    }

    /// <summary>A bare server socket, served only while the client connects (by <see cref="Client.ConnectTo"/>).</summary>
    private static LiteNetManager StartServer()
    {
        var listener = new EventBasedLiteNetListener();
        var server = new LiteNetManager(listener) { DisconnectTimeout = LongSilenceLimitMs };
        listener.ConnectionRequestEvent += r => r.Accept();
        Assert.True(server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0));
        return server;
    }

    private sealed class Client : ITransportHandler, IDisposable
    {
        private readonly LiteNetTransport transport = new(4, LongSilenceLimitMs, ownThreads: true);
        private int connection = -1;
        private bool connected;

        public Client() => transport.Handler = this;

        public TransportDisconnectReason? Lost { get; private set; }

        public void ConnectTo(LiteNetManager server)
        {
            connection = transport.Connect("127.0.0.1", server.LocalPort);
            var watch = Stopwatch.StartNew();
            while (!connected && watch.Elapsed < Generous)
            {
                server.ManualUpdate(5);
                server.PollEvents();
                Poll();
            }
            Assert.True(connected, "the client never connected");
        }

        public void Poll()
        {
            transport.Poll();
            transport.Flush();
            Thread.Sleep(5);
        }

        public void Dispose() => transport.Dispose();

        void ITransportHandler.OnConnected(int c) => connected |= c == connection;

        void ITransportHandler.OnDisconnected(int c, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
        {
            if (c == connection)
            {
                Lost = reason;
            }
        }

        void ITransportHandler.OnReceive(int c, ReadOnlySpan<byte> data, Channel channel)
        {
        }
    }
}

/// <summary>What a listening transport holds once a crowd of connections has come and been sent away.</summary>
public sealed class TransportTableTests
{
    [Fact]
    public void A_listening_transport_holds_no_peer_once_the_connections_it_closed_are_gone()
    {
        using var server = new LiteNetTransport(4096);
        var refuser = new Refuser(server);
        server.Handler = refuser;
        Assert.True(server.Listen(0));
        var clients = new List<LiteNetTransport>();
        try
        {
            // Waves of connections that the server closes as soon as they arrive, as it does with a flood
            // from one address; each client also asks again until it hears the answer.
            for (int wave = 0; wave < 10; wave++)
            {
                for (int i = 0; i < 40; i++)
                {
                    var c = new LiteNetTransport(4) { Handler = new Ignorer() };
                    c.Connect("127.0.0.1", server.LocalPort);
                    clients.Add(c);
                }

                var step = Stopwatch.StartNew();
                while (step.Elapsed < TimeSpan.FromMilliseconds(100))
                {
                    Pump(server, clients);
                }
            }

            var watch = Stopwatch.StartNew();
            while ((refuser.Refused < clients.Count || server.TrackedPeers > 0) && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                Pump(server, clients);
            }

            // A client that asked again before the refusal reached it may be refused twice (on a loaded
            // machine its request can come after the server closed its first peer): at least one each.
            Assert.True(refuser.Refused >= clients.Count, $"{refuser.Refused} refusals for {clients.Count} clients");
            Assert.Equal(0, server.TrackedPeers);
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    private static void Pump(LiteNetTransport server, List<LiteNetTransport> clients)
    {
        server.Poll();
        server.Flush();
        foreach (var c in clients)
        {
            c.Poll();
            c.Flush();
        }

        Thread.Sleep(1);
    }

    private sealed class Refuser(ITransport transport) : ITransportHandler
    {
        public int Refused { get; private set; }

        public void OnConnected(int connection)
        {
            Refused++;
            transport.Disconnect(connection, "full"u8);
        }

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
        {
        }

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
        }
    }

    private sealed class Ignorer : ITransportHandler
    {
        public void OnConnected(int connection)
        {
        }

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
        {
        }

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
        }
    }
}
