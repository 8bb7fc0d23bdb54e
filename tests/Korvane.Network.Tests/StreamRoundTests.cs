using System.Numerics;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests;

/// <summary>
/// The room server gathers one tick of a room's streams into one datagram a receiver, though its
/// players write it on frames of their own; a lone streamer is not held. On the simulated network and
/// its clock with no latency, jitter or loss, so only the frame phases differ.
/// </summary>
public class StreamRoundTests
{
    private const double Frame = 1.0 / 60;

    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.0, 2)]
    public void Three_players_a_few_milliseconds_apart_reach_a_receiver_in_one_batch_a_tick(double gather, int batchesPerTick)
    {
        using var room = new Room(gather, ["Ann", "Bob", "Cid"], phases: [0, 0.006, 0.011]);
        room.Stream("Ann", "Bob");
        room.Run(1);
        var cid = room.Client("Cid");
        cid.Tally = new ReceiveTally();
        var received = new List<(double SentAt, double At)>();
        cid.StreamReceived += (_, _, info) => received.Add((info.SentServerTime, cid.ServerTime));
        room.Run(2);

        double batches = cid.Tally.MessagesOf(MessageType.StreamBatch) / 2.0;
        Assert.InRange(batches, 16.0 * batchesPerTick * 0.9, 16.0 * batchesPerTick * 1.1);
        Assert.InRange(received.Count, 2 * 2 * 16 * 0.9, 2 * 2 * 16 * 1.1);     // every packet of both, two seconds
    }

    [Fact]
    public void A_lone_streamer_is_not_held_and_a_player_at_rest_is_not_waited_for()
    {
        using var room = new Room(0.02, ["Ann", "Bob", "Cid"], phases: [0, 0.006, 0.011]);
        room.Stream("Ann");
        // Bob streams only every eighth tick, as a character at rest sends its keyframes.
        room.Stream("Bob", everyTicks: 8);
        room.Run(1);
        var cid = room.Client("Cid");
        var late = new List<double>();
        var ann = room.Client("Ann");
        cid.StreamReceived += (o, _, info) =>
        {
            if (o.ControllerNumber == ann.LocalPlayer!.Number)
            {
                late.Add(cid.ServerTime - info.SentServerTime);
            }
        };
        room.Run(2);

        // Cid is serviced once a frame: an unheld packet waits at most that long for him.
        Assert.InRange(late.Count, 28, 34);
        Assert.All(late, d => Assert.True(d <= Frame + 0.002, $"Ann's packet reached Cid {d * 1000:F1} ms after it was sent"));
    }

    /// <summary>A room of clients on the simulated network, each serviced once a frame at a phase of its own.</summary>
    private sealed class Room : IDisposable
    {
        private readonly MemoryNetwork net = new(5) { Latency = 0, Jitter = 0 };
        private readonly RoomServer server;
        private readonly (NetworkClient Client, double Phase)[] clients;

        public Room(double gather, string[] names, double[] phases)
        {
            server = new RoomServer(NetHarness.TestOptions with { StreamGatherSeconds = gather }, new MemoryTransport(net), net.Clock);
            server.Start(5055);
            var settings = new ConnectionSettings { Host = "127.0.0.1", Port = 5055 };
            clients = names.Select((n, i) => (new NetworkClient(settings, () => new MemoryTransport(net), net.Clock) { NickName = n, SendRate = 0 }, phases[i])).ToArray();
            foreach (var (c, _) in clients)
            {
                c.Connect();
            }

            Until(() => clients.All(c => c.Client.IsConnectedAndReady), "connected");
            clients[0].Client.CreateRoom("r", new RoomOptions { MaxPlayers = 8 });
            Until(() => clients[0].Client.InRoom, "the room");
            foreach (var (c, _) in clients.Skip(1))
            {
                c.JoinRoom("r");
            }

            Until(() => clients.All(c => c.Client.CurrentRoom?.PlayerCount == names.Length), "everybody in");
        }

        public NetworkClient Client(string name) => clients.First(c => c.Client.NickName == name).Client;

        /// <summary>Gives each named player an object it streams, every tick or every <paramref name="everyTicks"/>.</summary>
        public void Stream(string name, int everyTicks = 1)
        {
            var c = Client(name);
            var o = c.Instantiate("Thing", Vector3.Zero, Quaternion.Identity)!;
            int tick = 0;
            c.StreamWriting += (obj, w) =>
            {
                if (obj == o && tick++ % everyTicks == 0)
                {
                    w.Write(tick);
                }
            };

            Until(() => clients.All(c => c.Client.Objects.Count == clients.Max(x => x.Client.Objects.Count)), "objects everywhere");
        }

        public void Stream(string a, string b)
        {
            Stream(a);
            Stream(b);
        }

        public void Run(double seconds)
        {
            double end = net.Clock.Now + seconds;
            while (net.Clock.Now < end)
            {
                Step();
            }
        }

        private void Until(Func<bool> condition, string what)
        {
            double end = net.Clock.Now + 10;
            while (!condition())
            {
                Assert.True(net.Clock.Now < end, $"timed out waiting for {what}");
                Step();
            }
        }

        /// <summary>One millisecond: the server polls, and each client whose frame falls in it is serviced.</summary>
        private void Step()
        {
            server.Poll();
            double now = net.Clock.Now;
            foreach (var (c, phase) in clients)
            {
                double intoFrame = (now - phase) % Frame;
                if (intoFrame >= 0 && intoFrame < 0.001)
                {
                    c.Service();
                }
            }

            net.Clock.Advance(0.001);
        }

        public void Dispose()
        {
            foreach (var (c, _) in clients)
            {
                c.Dispose();
            }

            server.Stop();
        }
    }
}
