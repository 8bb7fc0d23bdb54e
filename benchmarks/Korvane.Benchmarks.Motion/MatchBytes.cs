using System.Diagnostics;
using System.Numerics;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Online;
using Korvane.Platform;
using Korvane.Player;
using Korvane.Server;
using SystemClock = Korvane.Engine.SystemClock;

namespace Korvane.Benchmarks.Motion;

/// <summary>
/// Six players in one match over real UDP on loopback, in real time: the room server on a thread of
/// its own, each client on its own transport and at its own frame phase (as six separate game
/// processes would be), every character running, jumping and firing. It measures what each client
/// receives a second, by kind (character streams, other streams, calls, time answers, the rest) and
/// the transport's own share (its headers, acknowledgements and pings, and 28 bytes of UDP/IP a datagram).
/// </summary>
internal static class MatchBytes
{
    public const int Players = 6;

    public const double TargetDownBytes = 2000;

    public const int UdpIpHeaderBytes = 28;

    private const double Frame = 1.0 / 60;

    public static Result Run(int seconds)
    {
        using var server = new RoomServer(new ServerOptions { Region = "bench" });
        int port = 29000 + (Environment.ProcessId % 400);
        while (!server.StartBackground(port))
        {
            port++;
        }

        var clock = new SystemClock();
        var clients = Enumerable.Range(0, Players).Select(i => new Client(port, $"p{i}", seconds + 60, clock)).ToArray();
        try
        {
            // Each client has a frame phase of its own, as separate processes would.
            double[] due = clients.Select((_, i) => clock.Now + (i * Frame / Players)).ToArray();

            void Step()
            {
                int next = 0;
                for (int i = 1; i < clients.Length; i++)
                {
                    if (due[i] < due[next])
                    {
                        next = i;
                    }
                }

                double wait = due[next] - clock.Now;
                if (wait > 0.0005)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }

                clients[next].Loop.Frame();
                due[next] = Math.Max(due[next] + Frame, clock.Now - Frame);
            }

            void Until(Func<bool> condition, string what, double timeout)
            {
                double end = clock.Now + timeout;
                while (!condition())
                {
                    if (clock.Now > end)
                    {
                        throw new TimeoutException($"timed out waiting until {what}");
                    }

                    Step();
                }
            }

            foreach (var c in clients)
            {
                c.Service.AutomaticallySyncScene = true;
                c.Service.Connect();
            }

            Until(() => clients.All(c => c.Service.IsConnectedAndReady), "connected", 30);
            var props = new Properties
            {
                [RoomKeys.Started] = false,
                [RoomKeys.Map] = 0,
                [RoomKeys.IsInMatchmaking] = false,
                [RoomKeys.BotNames] = Array.Empty<string>(),
                [RoomKeys.BotScores] = Array.Empty<Vector3>(),
                [RoomKeys.BotCharacters] = Array.Empty<int>(),
                [RoomKeys.BotHats] = Array.Empty<int>(),
            };
            clients[0].Service.CreateRoom("match", new RoomSettings { MaxPlayers = Players, CustomRoomProperties = props, CustomRoomPropertiesForLobby = RoomKeys.ListedInLobby });
            Until(() => clients[0].Service.InRoom, "the room exists", 30);
            foreach (var c in clients.Skip(1))
            {
                c.Service.JoinRoom("match");
            }

            Until(() => clients.All(c => c.Service.InRoom), "everyone in the room", 30);
            foreach (var c in clients)
            {
                c.Service.SetPlayerProperties(c.Service.LocalPlayer!, new Properties
                {
                    [PlayerKeys.Score] = -1, [PlayerKeys.Kills] = 0, [PlayerKeys.Deaths] = 0, [PlayerKeys.OtherScore] = 0,
                    [PlayerKeys.Character] = 0, [PlayerKeys.Cosmetics] = new[] { -1 },
                });
            }

            Until(() => clients.All(c => c.Service.PlayerList.Count == Players && c.Service.PlayerList.All(p => p.Properties.ContainsKey(PlayerKeys.Cosmetics))), "joining keys", 30);
            clients[0].Service.LoadLevel(GameScene.Name);
            Until(() => clients.All(c => c.Gm is { GameStarted: true, StartTime: > 0 }), "the match starts", 60);
            Until(() => clients.All(c => c.Remotes() == Players - 1), "everyone sees everyone", 30);

            // Two seconds of play before measuring, so every stream runs.
            double start = clock.Now;
            double measureFrom = start + 2;
            bool measuring = false;
            var before = new TransportStatistics[Players];
            while (clock.Now - measureFrom < seconds)
            {
                if (!measuring && clock.Now >= measureFrom)
                {
                    measuring = true;
                    for (int i = 0; i < Players; i++)
                    {
                        clients[i].Tally.Clear();
                        before[i] = clients[i].Statistics;
                    }
                }

                for (int i = 0; i < Players; i++)
                {
                    // The script of the fidelity run, each player on its own offset: run right and left in
                    // 1.6 s legs, jump every 1.1 s, fire in bursts.
                    double t = clock.Now - start + (i * 0.37);
                    var input = clients[i].Context.Input.State;
                    bool right = (int)(t / 1.6) % 2 == 0;
                    input.SetKey(Key.D, right);
                    input.SetKey(Key.A, !right);
                    input.SetKey(Key.Space, t % 1.1 < 0.1);
                    input.SetMouseButton(0, t % 2.0 < 0.7);
                }

                Step();
            }

            double elapsed = clock.Now - measureFrom;
            var rows = new List<Row>();
            for (int i = 0; i < Players; i++)
            {
                var s = clients[i].Statistics;
                long datagrams = s.PacketsReceived - before[i].PacketsReceived;
                long transportBytes = s.BytesReceived - before[i].BytesReceived;
                rows.Add(new Row(clients[i].Tally, datagrams, transportBytes, elapsed));
            }

            return new Result(rows);
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Dispose();
            }
        }
    }

    /// <summary>One client's figures over the measured window.</summary>
    internal sealed record Row(ReceiveTally Tally, long Datagrams, long TransportBytes, double Seconds)
    {
        public double PerSecond(long bytes) => bytes / Seconds;

        /// <summary>Everything down a second: the transport's bytes (its headers included) and 28 of UDP/IP a datagram.</summary>
        public double Down => PerSecond(TransportBytes + (UdpIpHeaderBytes * Datagrams));
    }

    internal sealed record Result(List<Row> Rows);

    private sealed class Client : IDisposable
    {
        private readonly NetworkClient client;

        public Client(int port, string nick, int gameLength, SystemClock clock)
        {
            Context = new EngineContext(clock, nick.Length + port, logger: new EngineLogger(new CapturingLogSink()));
            Loop = new EngineLoop(Context);
            client = new NetworkClient(new ConnectionSettings { Host = "127.0.0.1", Port = port }) { NickName = nick, Tally = Tally };
            Service = OnlineClient.Install(Context, Loop, client, g => g.Rules = g.Rules with { GameLength = gameLength });
            EngineContext.Current = null;
        }

        public ReceiveTally Tally { get; } = new();

        public EngineContext Context { get; }

        public EngineLoop Loop { get; }

        public OnlineNetworkService Service { get; }

        public GameManager? Gm => Context.Services.Get<GameManager>();

        public int Remotes() => Gm?.Roster.PlayerControllers.Count(p => p && !p.IsOwned && p.Snapshots.Count > 1) ?? 0;

        public TransportStatistics Statistics => client.TransportStatistics;

        public void Dispose() => client.Dispose();
    }
}
