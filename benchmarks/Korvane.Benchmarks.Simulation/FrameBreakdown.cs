using System.Diagnostics;
using Korvane.Engine;

namespace Korvane.Benchmarks.Simulation;

/// <summary>Where the measured frames' time went, in stopwatch ticks summed over a match.</summary>
internal sealed record FrameBreakdown(
    long Bots, long PhysicsStep, long FixedAndContacts, long OtherGameplay, long ClientNetwork, long Server, double Wall)
{
    public FrameBreakdown(FrameProfile profile, long serverTicks, long botTicks, double wallTicks)
        : this(
            botTicks,
            profile.PhysicsStep,
            profile.FixedUpdate + profile.Contacts,

            // The bots' own time is measured inside Update and the delayed calls; the rest of those is the other gameplay.
            profile.Update + profile.Scheduled + profile.LateUpdate - botTicks,
            profile.PreUpdate + profile.PostFrame,
            serverTicks,
            wallTicks)
    {
    }

    /// <summary>Benchmark loop, clock and whatever the parts above do not cover.</summary>
    public double Rest => Wall - Bots - PhysicsStep - FixedAndContacts - OtherGameplay - ClientNetwork - Server;

    public static FrameBreakdown Sum(IEnumerable<FrameBreakdown> all)
    {
        var list = all.ToList();
        return new FrameBreakdown(
            list.Sum(b => b.Bots), list.Sum(b => b.PhysicsStep), list.Sum(b => b.FixedAndContacts), list.Sum(b => b.OtherGameplay),
            list.Sum(b => b.ClientNetwork), list.Sum(b => b.Server), list.Sum(b => b.Wall));
    }

    public string Describe(long frames)
    {
        double perFrame = 1e6 / Stopwatch.Frequency / Math.Max(1, frames);
        return $"bots {Bots * perFrame:0} µs, physics step {PhysicsStep * perFrame:0} µs, fixed updates and contacts {FixedAndContacts * perFrame:0} µs, " +
               $"other gameplay {OtherGameplay * perFrame:0} µs, client network {ClientNetwork * perFrame:0} µs, server {Server * perFrame:0} µs, rest {Rest * perFrame:0} µs";
    }
}
