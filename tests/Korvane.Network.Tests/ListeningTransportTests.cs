using System.Diagnostics;
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

/// <summary>
/// A listening transport takes its datagrams off the socket many at a time and gives its connections
/// their timer updates a share at a time, spread over its flushes. Every datagram must still reach the
/// connection it came from, whole, and what the timers do must still happen.
/// </summary>
public class ListeningTransportTests
{
    private sealed class Events : ITransportHandler
    {
        public readonly List<int> Connected = new();
        public readonly List<(int Connection, TransportDisconnectReason Reason)> Disconnected = new();

        public void OnConnected(int connection) => Connected.Add(connection);

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data) => Disconnected.Add((connection, reason));

        public readonly Dictionary<int, List<byte[]>> Received = new();

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            if (!Received.TryGetValue(connection, out var list))
            {
                Received[connection] = list = new();
            }
            list.Add(data.ToArray());
        }
    }

    /// <summary>Polls and flushes every transport about once a millisecond until the condition holds.</summary>
    private static void Until(Func<bool> condition, string what, IReadOnlyList<LiteNetTransport> polled, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}");
            foreach (var t in polled)
            {
                t.Poll();
                t.Flush();
            }
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_message_reaches_the_connection_it_came_from_whole_and_in_order(bool batchReceive)
    {
        var serverEvents = new Events();
        using var server = new LiteNetTransport(64) { Handler = serverEvents, BatchReceive = batchReceive };
        Assert.True(server.Listen(0));
        Assert.Equal(batchReceive && OperatingSystem.IsLinux(), server.ReceivesInBatches);
        var clients = new List<LiteNetTransport>();
        var ids = new List<int>();
        try
        {
            for (int i = 0; i < 24; i++)
            {
                var c = new LiteNetTransport(2) { Handler = new Events() };
                ids.Add(c.Connect("127.0.0.1", server.LocalPort));
                clients.Add(c);
            }
            var all = clients.Prepend(server).ToList();
            Until(() => serverEvents.Connected.Count == clients.Count, "every connection", all);
            var clientOf = new Dictionary<int, int>();
            for (int i = 0; i < clients.Count; i++)
            {
                // Each client says who it is first; the server learns which of its connections that is.
                clients[i].Send(ids[i], [(byte)i], Channel.Reliable);
                clients[i].Flush();
            }
            Until(() => serverEvents.Received.Count == clients.Count, "every hello", all);
            foreach (var (connection, messages) in serverEvents.Received)
            {
                clientOf[connection] = messages[0][0];
                messages.Clear();
            }
            Assert.Equal(clients.Count, clientOf.Values.Distinct().Count());

            // Many clients at once, messages of many lengths, so the socket holds more than one batch.
            const int Messages = 150;
            for (int n = 0; n < Messages; n++)
            {
                for (int i = 0; i < clients.Count; i++)
                {
                    var m = new byte[2 + (n * 7 + i) % 300];
                    m[0] = (byte)n;
                    m[^1] = (byte)(i + 100);
                    clients[i].Send(ids[i], m, Channel.Reliable);
                }
                if (n % 10 == 9)
                {
                    clients.ForEach(c => c.Flush());
                }
            }
            clients.ForEach(c => c.Flush());
            Until(() => serverEvents.Received.Values.All(l => l.Count == Messages), "every message", all);
            foreach (var (connection, messages) in serverEvents.Received)
            {
                int i = clientOf[connection];
                for (int n = 0; n < Messages; n++)
                {
                    Assert.Equal(2 + (n * 7 + i) % 300, messages[n].Length);
                    Assert.Equal((byte)n, messages[n][0]);
                    Assert.Equal((byte)(i + 100), messages[n][^1]);
                }
            }
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    /// <summary>
    /// The library acknowledges every sequenced packet and resends the last one until it is; a stream
    /// sent unreliable costs the receiver no answer. Both arrive, and the receiver sees both as a stream.
    /// </summary>
    [Theory]
    [InlineData(Channel.Sequenced, true)]
    [InlineData(Channel.Unreliable, false)]
    public void A_stream_sent_unreliable_arrives_and_is_not_answered(Channel channel, bool answered)
    {
        const int Batches = 40;
        var serverEvents = new Events();
        var clientEvents = new Events();
        using var server = new LiteNetTransport(4) { Handler = serverEvents };
        using var client = new LiteNetTransport(2) { Handler = clientEvents };
        Assert.True(server.Listen(0));
        client.Connect("127.0.0.1", server.LocalPort);
        var both = new List<LiteNetTransport> { server, client };
        Until(() => serverEvents.Connected.Count == 1 && client.Statistics.PacketsReceived > 0, "the connection", both);
        int id = serverEvents.Connected[0];
        long heardBefore = server.Statistics.PacketsReceived;
        var received = new List<(byte[] Data, Channel Channel)>();
        var recording = new RecordingHandler(received);
        client.Handler = recording;
        for (int i = 0; i < Batches; i++)
        {
            server.Send(id, [0x42, (byte)i], channel);
            server.Flush();
            // Each batch alone on the wire, with time for an answer to come back.
            var watch = Stopwatch.StartNew();
            Until(() => watch.ElapsedMilliseconds >= 5, "a pause", both);
        }
        Until(() => received.Count >= Batches * 3 / 4, "the batches", both);
        Assert.All(received, r => Assert.Equal(Channel.Sequenced, r.Channel));
        Assert.All(received, r => Assert.Equal(0x42, r.Data[0]));
        long heard = server.Statistics.PacketsReceived - heardBefore;
        if (answered)
        {
            Assert.True(heard >= Batches / 2, $"{heard} datagrams back for {Batches} sequenced batches");
        }
        else
        {
            // The client's pings and its answers to the server's (about one a second each) are all that comes back.
            Assert.True(heard <= 6, $"{heard} datagrams back for {Batches} unreliable batches");
        }
    }

    private sealed class RecordingHandler(List<(byte[] Data, Channel Channel)> received) : ITransportHandler
    {
        public void OnConnected(int connection)
        {
        }

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data)
        {
        }

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel) => received.Add((data.ToArray(), channel));
    }

    [Fact]
    public void Idle_connections_are_pinged_a_silent_one_times_out_and_closed_ones_are_removed()
    {
        const int TimeoutMs = 1500;
        var serverEvents = new Events();
        using var server = new LiteNetTransport(64, disconnectTimeoutMs: TimeoutMs) { Handler = serverEvents };
        Assert.True(server.Listen(0));
        var clients = new List<LiteNetTransport>();
        try
        {
            // Enough connections that the walk takes several flushes to go round them.
            for (int i = 0; i < 40; i++)
            {
                var c = new LiteNetTransport(2, disconnectTimeoutMs: TimeoutMs) { Handler = new Events() };
                c.Connect("127.0.0.1", server.LocalPort);
                clients.Add(c);
            }
            var all = clients.Prepend(server).ToList();
            Until(() => serverEvents.Connected.Count == clients.Count, "every connection", all);

            // Nothing is sent either way: only the server's own ping timers give it a round trip.
            Until(() => serverEvents.Connected.All(id => server.RoundTripMs(id) > 0), "a round trip on every idle connection", all);
            Assert.Empty(serverEvents.Disconnected);

            // One client goes silent: the server times it out, and only it.
            var silent = clients[7];
            clients.Remove(silent);
            var live = clients.Prepend(server).ToList();
            var watch = Stopwatch.StartNew();
            Until(() => serverEvents.Disconnected.Count == 1, "the silent connection's time-out", live);
            Assert.Equal(TransportDisconnectReason.Timeout, serverEvents.Disconnected[0].Reason);
            Assert.True(watch.Elapsed.TotalMilliseconds >= TimeoutMs * 0.9, $"timed out after {watch.Elapsed.TotalMilliseconds:F0} ms, before its {TimeoutMs} ms");
            silent.Dispose();

            // The server closes five more itself; the library keeps closed connections for a time-out, then drops them.
            foreach (int id in serverEvents.Connected.Where(id => serverEvents.Disconnected.All(d => d.Connection != id)).Take(5))
            {
                server.Disconnect(id, []);
            }
            Until(() => server.ConnectionsHeld == clients.Count - 5, "closed connections removed", live);
            Assert.Single(serverEvents.Disconnected);
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }
}
