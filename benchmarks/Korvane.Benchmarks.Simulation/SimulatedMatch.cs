using System.Diagnostics;
using System.Numerics;
using Korvane.Bots;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Online;
using Korvane.Platform;
using Korvane.Server;

namespace Korvane.Benchmarks.Simulation;

/// <summary>One whole match on the simulated clock, timed from the start to the rankings.</summary>
internal static class SimulatedMatch
{
    private const int Bots = 7;
    private const int Capacity = 8;

    public static MatchFigures Run(int mapIndex, string mapName, SimulationSettings settings)
    {
        double frame = 1.0 / settings.FrameRate;
        var memory = new MemoryNetwork(7) { Latency = 0.02 };
        var server = new RoomServer(new ServerOptions { Region = "bench" }, new MemoryTransport(memory), memory.Clock);
        server.Start(5055);
        var log = new CapturingLogSink();
        var context = new EngineContext(new SimulatedClock(memory), 1, logger: new EngineLogger(log));
        var loop = new EngineLoop(context);
        var client = new NetworkClient(new ConnectionSettings { Host = "127.0.0.1", Port = 5055 }, () => new MemoryTransport(memory), memory.Clock) { NickName = "Bench", SendRate = 0 };
        var service = OnlineClient.Install(context, loop, client, g => g.Rules = g.Rules with { GameLength = settings.Seconds });
        EngineContext.Current = null;

        long serverTicks = 0;
        bool measuring = false;

        void Step()
        {
            long before = measuring ? Stopwatch.GetTimestamp() : 0;
            server.Poll();
            if (measuring)
            {
                serverTicks += Stopwatch.GetTimestamp() - before;
            }

            loop.Frame();
            memory.Clock.Advance(frame);
        }

        void Until(Func<bool> condition, string what, double timeout)
        {
            double end = memory.Clock.Now + timeout;
            while (!condition())
            {
                if (memory.Clock.Now > end)
                {
                    throw new TimeoutException($"{mapName}: timed out waiting until {what}");
                }

                Step();
            }
        }

        service.AutomaticallySyncScene = true;
        service.Connect();
        Until(() => service.IsConnectedAndReady, "connected", 10);
        var props = new Properties
        {
            [RoomKeys.Started] = false,
            [RoomKeys.Map] = mapIndex,
            [RoomKeys.IsInMatchmaking] = false,
            [RoomKeys.BotNames] = Enumerable.Range(0, Bots).Select(i => "Bot" + i).ToArray(),
            [RoomKeys.BotScores] = Enumerable.Range(0, Bots).Select(_ => Vector3.Zero).ToArray(),
            [RoomKeys.BotCharacters] = Enumerable.Range(0, Bots).Select(i => i % 4).ToArray(),
            [RoomKeys.BotHats] = Enumerable.Range(0, Bots).Select(_ => -1).ToArray(),
        };
        service.CreateRoom("bench", new RoomSettings { MaxPlayers = Capacity, CustomRoomProperties = props, CustomRoomPropertiesForLobby = RoomKeys.ListedInLobby });
        Until(() => service.InRoom, "in the room", 10);
        service.SetPlayerProperties(service.LocalPlayer!, new Properties
        {
            [PlayerKeys.Score] = -1, [PlayerKeys.Kills] = 0, [PlayerKeys.Deaths] = 0, [PlayerKeys.OtherScore] = 0,
            [PlayerKeys.Character] = 0, [PlayerKeys.Cosmetics] = new[] { -1 },
        });
        Until(() => service.LocalPlayer!.Properties.ContainsKey(PlayerKeys.Cosmetics), "joining keys", 10);
        service.LoadLevel(GameScene.Name);
        Until(() => context.Services.Get<GameManager>() is { GameStarted: true, StartTime: > 0 }, "the match starts", 30);

        var gm = context.Services.Get<GameManager>()!;
        if (settings.SettleCompiler)
        {
            Compiler.Settle();
        }

        var perBot = new List<double>(settings.Seconds * settings.FrameRate * Bots);
        var measured = new HashSet<AIController>();
        long rays = 0, botFrames = 0, frames = 0, botTicks = 0;
        var profile = new FrameProfile();
        loop.Profile = profile;
        measuring = true;
        double tickMicros = 1e6 / Stopwatch.Frequency;
        double simStart = memory.Clock.Now;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long jitCountBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        double threadCpu = CpuTime.Thread(), processCpu = CpuTime.Process();
        var watch = Stopwatch.StartNew();
        while (!gm.IsGameOver)
        {
            if (memory.Clock.Now - simStart > settings.Seconds + 30)
            {
                throw new TimeoutException($"{mapName}: the match did not end");
            }

            Step();
            frames++;
            foreach (var pc in gm.Roster.PlayerControllers)
            {
                if (!pc || pc.Ai is not AIController brain || !brain.Enabled || !pc.IsBot)
                {
                    continue;
                }

                if (measured.Add(brain))
                {
                    brain.MeasureCost = true;
                    brain.RaysCast = 0;
                    continue;
                }

                perBot.Add(brain.MeasuredTicks * tickMicros);
                botTicks += brain.MeasuredTicks;
                rays += brain.RaysCast;
                brain.RaysCast = 0;
                botFrames++;
            }
        }

        watch.Stop();
        threadCpu = CpuTime.Thread() - threadCpu;
        processCpu = CpuTime.Process() - processCpu;
        long jitCount = System.Runtime.JitInfo.GetCompiledMethodCount() - jitCountBefore;
        measuring = false;
        loop.Profile = null;
        var breakdown = new FrameBreakdown(profile, serverTicks, botTicks, watch.Elapsed.Ticks * ((double)Stopwatch.Frequency / TimeSpan.TicksPerSecond));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double simulated = memory.Clock.Now - simStart;
        int errors = log.Lines(LogLevel.Error).Count;
        var result = new MatchFigures(mapName, simulated, watch.Elapsed.TotalSeconds, frames, perBot, rays, botFrames,
            gm.Roster.Bots.Sum(b => b.Kills), errors, allocated, breakdown, jitCount, threadCpu, processCpu - threadCpu);
        client.Dispose();
        server.Stop();
        return result;
    }

    private sealed class SimulatedClock(MemoryNetwork memory) : Korvane.Engine.IClock
    {
        public double Now => memory.Clock.Now;
    }
}
