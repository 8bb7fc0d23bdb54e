using System.Numerics;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Server;

namespace Korvane.Fuzz;

/// <summary>
/// Real messages to start mutating from: a scripted session of real clients (lobby, a room with objects,
/// calls, streams, properties, flags, kick, chat, leaving) against a real server on the simulated network,
/// with every message the server received kept as a fuzz frame.
/// </summary>
public static class Corpus
{
    public static IReadOnlyList<byte[]> Capture()
    {
        var network = new MemoryNetwork(11);
        var recorder = new RecordingTransport(new MemoryTransport(network));
        var server = new RoomServer(new ServerOptions { StatsIntervalSeconds = 0 }, recorder, network.Clock);
        server.Start(5055);
        var settings = new ConnectionSettings { Port = 5055 };
        var ann = new NetworkClient(settings, () => new MemoryTransport(network), network.Clock) { NickName = "Ann" };
        var bob = new NetworkClient(settings, () => new MemoryTransport(network), network.Clock) { NickName = "Bob" };
        var cid = new NetworkClient(settings, () => new MemoryTransport(network), network.Clock) { NickName = "Cid" };
        var chat = new ChatClient(settings, () => new MemoryTransport(network));
        void Step(double seconds = 0.3)
        {
            for (double t = 0; t < seconds; t += 0.005)
            {
                server.Poll();
                ann.Service();
                bob.Service();
                cid.Service();
                chat.Service();
                network.Clock.Advance(0.005);
            }
        }

        ann.Connect();
        bob.Connect();
        Step();
        ann.JoinLobby();
        Step();
        ann.CreateRoom("arena", new RoomOptions
        {
            MaxPlayers = 8,
            CustomRoomProperties = new PropertyTable { ["map"] = 1, ["started"] = false },
            CustomRoomPropertiesForLobby = ["map"],
            MasterOnlyRoomKeys = ["started", "Next*"],
            MasterOnlyPlayerKeys = ["kills"],
            InitialPlayerProperties = new PropertyTable { ["kills"] = 0 },
        });
        Step();
        bob.JoinRandomRoom(new PropertyTable { ["map"] = 1 });
        cid.Connect();
        Step();
        cid.JoinRandomOrCreateRoom(new PropertyTable { ["map"] = 1 }, 8, null, new RoomOptions { MaxPlayers = 8, CustomRoomProperties = new PropertyTable { ["map"] = 1 } });
        Step();
        var character = ann.Instantiate("Player", Vector3.One, Quaternion.Identity, 0, [0, -1]);
        var bot = ann.InstantiateRoomObject("Player", Vector3.Zero, Quaternion.Identity, 0, [3]);
        Step();
        ann.StreamWriting += (obj, w) =>
        {
            w.Write(new Vector2(1, 2));
            w.Write(true);
            w.Write(0.5f);
        };
        if (character is not null)
        {
            ann.Rpc(character, "Shoot", RpcTarget.All, new Vector3(1, 2, 0), new Vector2(3, 4), Vector2.Zero);
            bob.Rpc(character.ViewId, "Hurt", RpcTarget.AllBuffered, 2, 10, true);
        }
        if (bot is not null)
        {
            ann.Rpc(bot, "Emote", RpcTarget.AllViaServer, 4);
        }
        ann.SetRoomProperties(new PropertyTable { ["rankings"] = new[] { "Ann", "Bob" }, ["botScores"] = new[] { new Vector3(1, 0, 2) }, ["NextWeaponSpawn3"] = 12.5 });
        bob.SetLocalPlayerProperties(new PropertyTable { ["score"] = -1, ["cosmetics"] = new[] { 2 }, ["name"] = "Bob" });
        ann.SetPlayerProperties(2, new PropertyTable { ["kills"] = 3 });
        Step(0.5);
        chat.Connected += () => chat.Subscribe(["arena", "lobby"], 5);
        chat.Connect(GameIdentity.ChatAppId, GameIdentity.GameVersion, "Ann");
        Step();
        chat.PublishMessage("arena", "hello 日本 \U0001F600");
        chat.Unsubscribe(["lobby"]);
        ann.SetRoomOpen(false);
        ann.SetRoomVisible(false);
        ann.LoadScene("Game");
        Step();
        if (character is not null)
        {
            ann.Destroy(character);
        }
        ann.Kick(2);
        Step();
        ann.LeaveRoom();
        Step();
        ann.Dispose();
        bob.Dispose();
        cid.Dispose();
        chat.Dispose();
        server.Stop();
        return recorder.Frames;
    }

    /// <summary>One frame of the fuzz input format for a message from the given attacker connection.</summary>
    public static byte[] Frame(int slot, ReadOnlySpan<byte> message, Channel channel)
    {
        var frame = new byte[message.Length + 3];
        frame[0] = (byte)(slot | (channel == Channel.Sequenced ? 4 : 0));
        frame[1] = (byte)message.Length;
        frame[2] = (byte)(message.Length >> 8);
        message.CopyTo(frame.AsSpan(3));
        return frame;
    }

    /// <summary>Which attacker connection sends a message of this type: the one whose service reads it.</summary>
    public static int SlotFor(byte type) => type switch
    {
        (byte)MessageType.Hello => 3,
        (byte)MessageType.JoinLobby or (byte)MessageType.LeaveLobby or (byte)MessageType.CreateRoom
            or (byte)MessageType.JoinRoom or (byte)MessageType.JoinRandom => 0,
        (byte)MessageType.ChatSubscribe or (byte)MessageType.ChatUnsubscribe or (byte)MessageType.ChatPublish => 2,
        _ => 1,
    };

    /// <summary>Wraps a transport and keeps every message its owner receives as a fuzz frame.</summary>
    private sealed class RecordingTransport(ITransport inner) : ITransport, ITransportHandler
    {
        private ITransportHandler? handler;

        public List<byte[]> Frames { get; } = new();

        public ITransportHandler? Handler
        {
            get => handler;
            set
            {
                handler = value;
                inner.Handler = this;
            }
        }

        public int LocalPort => inner.LocalPort;

        public TransportStatistics Statistics => inner.Statistics;

        public bool RoundTripIsPollIndependent => inner.RoundTripIsPollIndependent;

        public bool Listen(int port) => inner.Listen(port);

        public int Connect(string host, int port) => inner.Connect(host, port);

        public void Send(int connection, ReadOnlySpan<byte> data, Channel channel) => inner.Send(connection, data, channel);

        public void Disconnect(int connection, ReadOnlySpan<byte> reason) => inner.Disconnect(connection, reason);

        public void Poll() => inner.Poll();

        public void Flush() => inner.Flush();

        public double RoundTripMs(int connection) => inner.RoundTripMs(connection);

        public string RemoteAddress(int connection) => inner.RemoteAddress(connection);

        public void Stop(ReadOnlySpan<byte> reason) => inner.Stop(reason);

        public void Dispose() => inner.Dispose();

        public void OnConnected(int connection) => handler?.OnConnected(connection);

        public void OnDisconnected(int connection, TransportDisconnectReason reason, ReadOnlySpan<byte> data) => handler?.OnDisconnected(connection, reason, data);

        public void OnReceive(int connection, ReadOnlySpan<byte> data, Channel channel)
        {
            if (data.Length > 0 && data.Length < ushort.MaxValue)
            {
                Frames.Add(Frame(SlotFor(data[0]), data, channel));
            }
            handler?.OnReceive(connection, data, channel);
        }
    }
}
