/*
 * Plays one match from set-up to game over and measures what it costs. Run builds a new room with
 * one client, starts the match with the bots, then steps the room frame by frame and collects each
 * bot's cost after each step. Counters are read just before and just after that loop, and their
 * differences become the MatchFigures. Allocated bytes and thread time belong to the calling
 * thread, so the stepping has to stay on it.
 */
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
    /// <summary>
    /// Capacity is the bots plus the one client, so the two constants change together.
    /// </summary>
    private const int Bots = 7;
    private const int Capacity = 8;

    public static MatchFigures Run(int mapIndex, string mapName, SimulationSettings settings)
    {
        var log = new CapturingLogSink();
        var room = new SimulatedRoom(new MemoryNetwork(7) { Latency = 0.02 }, 5055, 1.0 / settings.FrameRate, mapName);
        var bench = room.AddClient("Bench", 1, g => g.Rules = g.Rules with { GameLength = settings.Seconds }, log);
        var context = bench.Context;
        var loop = bench.Loop;
        var memory = room.Memory;
        room.StartMatch(bench, "bench", Capacity, SimulatedRoom.MatchProperties(mapIndex, Enumerable.Range(0, Bots).Select(i => "Bot" + i).ToArray()));

        var gm = context.Services.Get<GameManager>()!;
        if (settings.SettleCompiler)
        {
            // Done after the match has started but before any counter is read, so methods queued
            // by the set-up are compiled outside the measured stretch.
            Compiler.Settle();
        }

        // Room for the longest match the loop allows, so that the benchmark's own list never grows inside
        // the measured bytes.
        var perBot = new List<double>((settings.Seconds + 31) * settings.FrameRate * Bots);
        var measured = new HashSet<AIController>();
        long rays = 0, botFrames = 0, frames = 0, botTicks = 0;
        var profile = new FrameProfile();
        loop.Profile = profile;
        room.MeasureServer = true;
        double tickMicros = 1e6 / Stopwatch.Frequency;
        double simStart = memory.Clock.Now;
        // Holds the starting reading until the loop is over, then the difference. It is read after
        // the sample list, the set and the profile exist, so creating them is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long jitCountBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        double threadCpu = CpuTime.Thread(), processCpu = CpuTime.Process();
        var watch = Stopwatch.StartNew();
        while (!gm.IsGameOver)
        {
            // Simulated time, not wall time: a 120 s match is given up once more than 150 s have
            // been simulated.
            if (memory.Clock.Now - simStart > settings.Seconds + 30)
            {
                throw new TimeoutException($"{mapName}: the match did not end");
            }

            room.Step();
            frames++;
            foreach (var pc in gm.Roster.PlayerControllers)
            {
                if (!pc || pc.Ai is not AIController brain || !brain.Enabled || !pc.IsBot)
                {
                    continue;
                }

                // Add is true only the first time a bot is seen. Its measuring starts then, so
                // that frame gives no sample, and the ray count is cleared to drop rays cast
                // earlier.
                if (measured.Add(brain))
                {
                    brain.MeasureCost = true;
                    brain.RaysCast = 0;
                    continue;
                }

                perBot.Add(brain.MeasuredTicks * tickMicros);
                botTicks += brain.MeasuredTicks;
                rays += brain.RaysCast;
                // Cleared after each reading, so the next one holds only the rays cast since.
                brain.RaysCast = 0;
                botFrames++;
            }
        }

        watch.Stop();
        threadCpu = CpuTime.Thread() - threadCpu;
        processCpu = CpuTime.Process() - processCpu;
        long jitCount = System.Runtime.JitInfo.GetCompiledMethodCount() - jitCountBefore;
        room.MeasureServer = false;
        loop.Profile = null;
        // Elapsed.Ticks are 100 ns units, while the other parts are in stopwatch ticks, so wall
        // time is converted before the breakdown subtracts them from it. At a frequency of 1e9,
        // one second is 10,000,000 * 100 = 1e9 ticks.
        var breakdown = new FrameBreakdown(profile, room.ServerTicks, botTicks, watch.Elapsed.Ticks * ((double)Stopwatch.Frequency / TimeSpan.TicksPerSecond));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double simulated = memory.Clock.Now - simStart;
        int errors = log.Lines(LogLevel.Error).Count;
        var result = new MatchFigures(mapName, simulated, watch.Elapsed.TotalSeconds, frames, perBot, rays, botFrames,
            gm.Roster.Bots.Sum(b => b.Kills), errors, allocated, breakdown, jitCount, threadCpu, processCpu - threadCpu);
        bench.Dispose();
        room.Server.Stop();
        return result;
    }
}
