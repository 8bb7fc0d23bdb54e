using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Network;
using Korvane.Network.Protocol;
using Korvane.Online;
using Korvane.Platform;
using Korvane.Player;
using Korvane.Server;

namespace Korvane.Benchmarks.Motion;

/// <summary>
/// Two clients in one match over the simulated network: "ann" plays a scripted minute, "bob" watches her
/// copy. Each frame compares where bob draws the copy (at bob's server time T) with where ann drew her
/// character at T minus the delay bob's buffer uses, taken from ann's own record of what she drew.
/// </summary>
internal static class Fidelity
{
    public const double TargetP99 = 0.25;

    private const double Frame = 1.0 / 60;

    /// <summary>Seconds after a copy appears (the character came back) during which frames are counted apart.</summary>
    private const double SpawnWindow = 0.5;

    /// <summary>Height, units, above a standing owner at which an airborne copy hovers.</summary>
    private const float HoverHeight = 0.1f;

    /// <summary>Seconds on the ground either side of a moment for the owner to count as standing then.</summary>
    private const double StandingWindow = 0.15;

    /// <summary>Frames closer than this (seconds of the owner's time) to a teleport are counted apart.</summary>
    private const double TeleportMargin = 0.15;

    /// <summary>
    /// The links. Loss is per leg, and a state crosses two (owner to server, server to watcher): 5.1 % a
    /// leg loses 10 % of the states, 10 % a leg 19 %. Jitter is the extra random delay of each leg (0 up to it).
    /// </summary>
    public static readonly Network[] Networks =
    [
        new("30 ms, no loss, 4 ms jitter", 0.030, 0.004, 0, 0, false),
        new("30 ms, 10 % loss, 10 ms jitter", 0.030, 0.010, 0.051, 0.05, true),
        new("30 ms, 19 % loss, 10 ms jitter", 0.030, 0.010, 0.10, 0.05, false),
        new("100 ms, no loss, 4 ms jitter", 0.100, 0.004, 0, 0, false),
        new("100 ms, 10 % loss, 20 ms jitter", 0.100, 0.020, 0.051, 0.05, false),
    ];

    /// <summary>
    /// The simulated network's seed: which datagrams it loses, delays and reorders. A change that sends
    /// other datagrams draws other losses, so compare builds over a few seeds (--network-seed).
    /// </summary>
    public const int DefaultNetworkSeed = 11;

    public static Result Run(Network net, int seconds, int networkSeed = DefaultNetworkSeed)
    {
        // Latency is one way between a client and the server, so a client's round trip is twice it; the
        // owner's states cross two such legs (owner to server, server to watcher).
        var memory = new MemoryNetwork(networkSeed) { Latency = net.RoundTrip / 2, Jitter = net.Jitter, LossRate = net.Loss, ReorderRate = net.Reorder };
        var room = new SimulatedRoom(memory, 5056, Frame);
        var ann = room.AddClient("ann", "ann".Length, g => g.Rules = g.Rules with { GameLength = seconds + 30 });
        var bob = room.AddClient("bob", "bob".Length, g => g.Rules = g.Rules with { GameLength = seconds + 30 });
        var clients = room.Clients;
        void Step() => room.Step();
        void Until(Func<bool> condition, string what, double timeout) => room.Until(condition, what, timeout);

        room.StartMatch(ann, "motion", 2, SimulatedRoom.MatchProperties(0, []));
        Until(() => ann.Own() is not null && bob.CopyOf("ann") is not null && bob.CopyOf("ann")!.Snapshots.Count > 2, "bob sees ann", 10);

        var map = ann.Gm!.ActiveMap!.Data!;
        var portal = map.Portals.First(p => p.Exits.Count > 0);
        var history = new List<(double Time, Vector2 Drawn, bool Grounded, int Teleports)>();
        var distances = new List<double>();
        int aboveOne = 0, hover = 0, teleportFrames = 0, spawnFrames = 0;
        PlayerController? lastCopy = null;
        double spawnedAt = 0;
        double delaySum = 0;
        var input = ann.Context.Input.State;
        double start = memory.Clock.Now;
        long bobBytesBefore = bob.Statistics.BytesReceived;
        double lastPortal = 0;
        while (memory.Clock.Now - start < seconds)
        {
            double t = memory.Clock.Now - start;
            var own = ann.Own();
            var copy = bob.CopyOf("ann");
            if (own is null || copy is null || own.IsDead)
            {
                Step();
                continue;
            }

            // The script: run right and left in 1.6 s legs, jump every 1.1 s, fire in bursts, and every
            // 12 s step into a portal (placed on it, so it sends her to its exit).
            bool right = (int)(t / 1.6) % 2 == 0;
            input.SetKey(Key.D, right);
            input.SetKey(Key.A, !right);
            input.SetKey(Key.Space, t % 1.1 < 0.1);
            input.SetMouseButton(0, t % 2.0 < 0.7);
            if (t - lastPortal > 12)
            {
                lastPortal = t;
                using (ann.Context.MakeCurrent())
                {
                    own.Teleport(new Vector3(portal.Center, 0));
                }
            }

            Step();
            var mc = own.MovementController;
            history.Add((ann.Service.ServerTime, own.Transform.DrawnPosition, mc && mc!.IsGrounded, own.Teleports));
            double delay = copy.Snapshots.Delay;
            double at = bob.Service.ServerTime - delay;
            if (t < 1 || !TryOwnerAt(history, at, out var owner, out bool ownerGrounded, out bool nearTeleport))
            {
                continue;
            }

            delaySum += delay;
            double d = Vector2.Distance(owner, copy.Transform.DrawnPosition);
            if (copy != lastCopy)
            {
                lastCopy = copy;
                spawnedAt = t;
            }

            // A character that has just come back (a new copy) starts from its first state: counted apart.
            if (t - spawnedAt < SpawnWindow)
            {
                spawnFrames++;
                continue;
            }

            if (nearTeleport)
            {
                teleportFrames++;
                continue;
            }

            distances.Add(d);
            aboveOne += d > 1 ? 1 : 0;
            var cmc = copy.MovementController;
            if (ownerGrounded && cmc && !cmc!.IsGrounded && copy.Transform.Position.Y - owner.Y > HoverHeight)
            {
                hover++;
            }
        }

        var loss = bob.CopyOf("ann")?.Snapshots.Loss ?? 0;
        double down = (bob.Statistics.BytesReceived - bobBytesBefore) / Math.Max(1e-9, memory.Clock.Now - start);
        foreach (var c in clients)
        {
            c.Dispose();
        }

        room.Server.Stop();
        distances.Sort();
        return new Result(
            Percentile(distances, 0.5), Percentile(distances, 0.99), distances.Count > 0 ? distances[^1] : double.NaN,
            aboveOne, teleportFrames, spawnFrames, hover, distances.Count + teleportFrames + spawnFrames > 0 ? delaySum / (distances.Count + teleportFrames + spawnFrames) : 0, loss, down);
    }

    /// <summary>Where the owner drew its character at its server time <paramref name="at"/>, between its frames.</summary>
    private static bool TryOwnerAt(List<(double Time, Vector2 Drawn, bool Grounded, int Teleports)> history, double at, out Vector2 drawn, out bool grounded, out bool nearTeleport)
    {
        drawn = default;
        grounded = false;
        nearTeleport = false;
        int i = history.FindLastIndex(h => h.Time <= at);
        if (i < 0 || i + 1 >= history.Count)
        {
            return false;
        }

        var a = history[i];
        var b = history[i + 1];
        float f = b.Time > a.Time ? (float)((at - a.Time) / (b.Time - a.Time)) : 0;
        drawn = Vector2.Lerp(a.Drawn, b.Drawn, f);
        // Standing: on the ground for a while around the moment (a take-off or landing between two states
        // is a corner the straight line cuts, not a hover).
        grounded = true;
        for (int j = i; j >= 0 && history[j].Time >= at - StandingWindow; j--)
        {
            grounded &= history[j].Grounded;
        }

        for (int j = i + 1; j < history.Count && history[j].Time <= at + StandingWindow; j++)
        {
            grounded &= history[j].Grounded;
        }

        for (int j = i; j >= 0 && history[j].Time >= at - TeleportMargin; j--)
        {
            nearTeleport |= j > 0 && history[j].Teleports != history[j - 1].Teleports;
        }

        for (int j = i + 1; j < history.Count && history[j].Time <= at + TeleportMargin; j++)
        {
            nearTeleport |= history[j].Teleports != history[j - 1].Teleports;
        }

        return true;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(p * sorted.Count))];

    internal sealed record Network(string Name, double RoundTrip, double Jitter, double Loss, double Reorder, bool IsTarget);

    /// <param name="DownBytesPerSecond">What bob's transport received a second (messages and the transport's headers, no UDP/IP): one remote character's stream, its shots and the room's traffic.</param>
    internal sealed record Result(double P50, double P99, double Max, int FramesAboveOne, int Teleports, int Spawns, int HoverFrames, double MeanDelay, double Loss, double DownBytesPerSecond);

    private static PlayerController? Own(this SimulatedClient c) => c.Gm?.Roster.PlayerControllers.FirstOrDefault(p => p && p.IsPlayerOurs);

    private static PlayerController? CopyOf(this SimulatedClient c, string nick) =>
        c.Gm?.Roster.PlayerControllers.FirstOrDefault(p => p && !p.IsOwned && p.PlayerInstance?.PlayerName == nick);
}
