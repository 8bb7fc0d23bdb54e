/*
 * Checks that a subscriber hears each chat line once and in order, whether a channel's history or
 * its live lines reach the node first. A scripted bus replaces the real one under a RoomServer: it
 * stores the history callbacks and lets the test fire them and the live deliveries by hand. The
 * subscription must have reached the bus before either can be fired.
 */
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Network.Tests.Cluster;

/// <summary>How a node merges a channel's history with live messages that travel on another connection.</summary>
public sealed class ChatOrderTests
{
    /// <summary>A bus whose history and live messages the test hands over in the order it likes.</summary>
    private sealed class ScriptedBus : IChatBus
    {
        public List<ChatLine> Kept { get; } = new();
        public List<Action<IReadOnlyList<ChatLine>>> HistoryAsked { get; } = new();
        /// <summary>
        /// The test calls this without a null check, so it has to be set by the time the first live
        /// line is delivered.
        /// </summary>
        public Action<string, ChatLine>? Delivered { get; set; }

        public void Open(string channel)
        {
        }

        public void Close(string channel)
        {
        }

        public void Publish(string channel, string sender, string message)
        {
        }

        /// <summary>
        /// Keeps the callback instead of answering, which leaves the history pending until the test
        /// invokes it.
        /// </summary>
        public void History(string channel, int count, Action<IReadOnlyList<ChatLine>> done) => HistoryAsked.Add(done);

        public void Poll()
        {
        }
    }

    [Theory]
    [InlineData("live messages arrive after a history that holds them", true)]
    [InlineData("live messages arrive while the history is on its way", false)]
    public void A_subscriber_gets_every_message_once_and_in_order(string name, bool historyFirst)
    {
        var bus = new ScriptedBus();
        var network = new MemoryNetwork(3);
        var rooms = new NodeRooms();
        using var server = new RoomServer(NetHarness.TestOptions, new MemoryTransport(network), network.Clock, null,
            new NodeParts(NodeRoles.Master, rooms, new ServerQueue(), new LocalRoomDirectory(NetHarness.TestOptions, rooms), null, bus));
        server.Start(5055);
        using var chat = new ChatClient(new ConnectionSettings { Host = "127.0.0.1", Port = 5055 }, () => new MemoryTransport(network));
        var heard = new List<string>();
        chat.MessagesReceived += (_, senders, messages) => heard.AddRange(messages);
        chat.Connected += () => chat.Subscribe(["c"], -1);
        chat.Connect("korvane-chat", "0.1", "Ann");
        // Each round advances the simulated clock by one millisecond, so the default is 0.2
        // seconds.
        void Step(int n = 200)
        {
            for (int i = 0; i < n; i++)
            {
                server.Poll();
                chat.Service();
                network.Clock.Advance(0.001);
            }
        }
        Step(300);
        Assert.Single(bus.HistoryAsked);

        ChatLine[] lines = [new(1, "Bob", "one"), new(2, "Bob", "two"), new(3, "Bob", "three")];
        if (historyFirst)
        {
            bus.HistoryAsked[0](lines);
            Step();
            foreach (var l in lines)
            {
                bus.Delivered!("c", l);
            }
        }
        else
        {
            bus.Delivered!("c", lines[2]);
            bus.HistoryAsked[0](lines[..2]);
        }
        bus.Delivered!("c", new ChatLine(4, "Bob", "four"));
        Step();
        Assert.True(heard.SequenceEqual(["one", "two", "three", "four"]), $"{name}: {string.Join(", ", heard)}");
    }
}
