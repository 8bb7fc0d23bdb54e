using System.Numerics;

namespace Korvane.Player;

/// <summary>
/// The last few states of a remote character, each with the server time at which its owner sent it, and
/// the drawing rule built on them: the copy is shown as it was <see cref="Delay"/> seconds ago on the
/// server clock, part way between the two states around that moment, so it moves along the owner's track
/// at the owner's pace whatever the packets' arrival times.
/// </summary>
/// <remarks>
/// The delay covers the packets' time in transit plus a margin of send intervals and jitter, both measured
/// as packets arrive, so a late or lost packet rarely leaves the drawing without a state ahead of it. It
/// starts at the first packet's transit plus two send intervals and then moves towards its target by at
/// most <see cref="DelayAdaptRate"/> of the time that passes, so the copy never visibly speeds up or
/// slows down. Past the newest state the copy is carried on with its last velocity for at most
/// <see cref="MaxExtrapolation"/> seconds, then held. States that arrive out of order or twice are
/// dropped by their send times. Between two states with different teleport counts, or two states further
/// apart than <see cref="MaxSpeed"/> allows, the copy does not slide: it stays at the first until the
/// second's time, then snaps.
/// </remarks>
public sealed class SnapshotBuffer
{
    /// <summary>States kept.</summary>
    public const int Capacity = 12;

    /// <summary>Longest the copy is carried on past the newest state, seconds.</summary>
    public const double MaxExtrapolation = 0.1;

    /// <summary>Fastest any character really moves, units per second; a longer jump between two states is a teleport.</summary>
    public const float MaxSpeed = 40f;

    /// <summary>Distance allowed on top of <see cref="MaxSpeed"/> before two states count as a teleport, units.</summary>
    public const float TeleportSlack = 1f;

    /// <summary>Share of elapsed time by which the delay may grow or shrink (5 %: the copy moves at 95–105 % speed meanwhile).</summary>
    public const double DelayAdaptRate = 0.05;

    /// <summary>Weight of a new sample in the transit, jitter and interval averages.</summary>
    private const double Smoothing = 0.1;

    private readonly Snapshot[] states = new Snapshot[Capacity];
    private int count;
    private int start;
    private double meanTransit;
    private double jitter;
    private double interval;
    private double delay;
    private bool hasTiming;

    /// <summary>Creates an empty buffer for states sent <paramref name="sendInterval"/> seconds apart.</summary>
    public SnapshotBuffer(double sendInterval)
    {
        NominalInterval = sendInterval;
        interval = sendInterval;
    }

    /// <summary>The owner's intended send interval, seconds.</summary>
    public double NominalInterval { get; }

    /// <summary>States held now.</summary>
    public int Count => count;

    /// <summary>States accepted so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>States dropped because they were not newer than the newest one held (late or repeated).</summary>
    public int Dropped { get; private set; }

    /// <summary>States that never arrived in time: gaps in the send times of the accepted ones, in send intervals.</summary>
    public int Missing { get; private set; }

    /// <summary>Share of the owner's states that did not arrive in time (missing, late or repeated), 0 … 1.</summary>
    public double Loss => Accepted + Missing == 0 ? 0 : (double)Missing / (Accepted + Missing);

    /// <summary>How far behind the server clock the copy is drawn, seconds.</summary>
    public double Delay => delay;

    /// <summary>Average time from sending to arrival, seconds.</summary>
    public double Transit => meanTransit;

    /// <summary>Average deviation of the transit time, seconds.</summary>
    public double Jitter => jitter;

    /// <summary>Measured time between consecutive states, seconds.</summary>
    public double Interval => interval;

    /// <summary>What the delay is moving towards: transit, one and a half send intervals and twice the jitter.</summary>
    public double TargetDelay => meanTransit + (1.5 * interval) + (2 * jitter);

    /// <summary>The newest state, if any.</summary>
    public Snapshot? Newest => count > 0 ? At(count - 1) : null;

    /// <summary>
    /// Adds the state <paramref name="state"/> that arrived at server time <paramref name="arrivedAt"/>;
    /// false (and nothing changes) when it is not newer than the newest state held. With
    /// <paramref name="afterQuiet"/> the owner had sent nothing for a while on purpose (its character
    /// stood still): the gap is neither lost states nor a slower sender. <paramref name="sentAt"/> is when
    /// the packet was sent, where that is
    /// not the state's own time (the owner draws a position a little before or after writing it): the
    /// transit is the packet's, so the owner's frame phase does not count as network jitter.
    /// </summary>
    public bool Add(Snapshot state, double arrivedAt, bool afterQuiet = false, double sentAt = double.NaN)
    {
        if (count > 0 && state.Time <= At(count - 1).Time)
        {
            Dropped++;
            return false;
        }

        double transit = Math.Max(0, arrivedAt - (double.IsNaN(sentAt) ? state.Time : sentAt));
        if (!hasTiming)
        {
            meanTransit = transit;
            delay = transit + (2 * NominalInterval);
            hasTiming = true;
        }
        else if (afterQuiet)
        {
            jitter += (Math.Abs(transit - meanTransit) - jitter) * Smoothing;
            meanTransit += (transit - meanTransit) * Smoothing;
        }
        else
        {
            double sinceNewest = state.Time - At(count - 1).Time;
            Missing += Math.Max(0, (int)Math.Round(sinceNewest / NominalInterval) - 1);

            // A gap left by lost packets is several intervals, not a slower sender: count at most two.
            double gap = Math.Min(sinceNewest, 2 * interval);
            interval += (gap - interval) * Smoothing;
            jitter += (Math.Abs(transit - meanTransit) - jitter) * Smoothing;
            meanTransit += (transit - meanTransit) * Smoothing;
        }

        if (count == Capacity)
        {
            start = (start + 1) % Capacity;
            count--;
        }

        states[(start + count) % Capacity] = state;
        count++;
        Accepted++;
        return true;
    }

    /// <summary>Moves the delay towards its target for <paramref name="dt"/> seconds of drawing.</summary>
    public void Adapt(double dt)
    {
        if (!hasTiming)
        {
            return;
        }

        double step = DelayAdaptRate * Math.Max(0, dt);
        delay += Math.Clamp(TargetDelay - delay, -step, step);
    }

    /// <summary>
    /// Where the copy is drawn at server time <paramref name="serverTime"/> (that is, the owner's state at
    /// <paramref name="serverTime"/> − <see cref="Delay"/>) and the velocity it is drawn moving with;
    /// false with no state yet.
    /// </summary>
    public bool Sample(double serverTime, out Vector2 position, out Vector2 velocity) =>
        SampleAt(serverTime - delay, out position, out velocity);

    /// <summary>The owner's state at its send time <paramref name="time"/>, as drawn.</summary>
    public bool SampleAt(double time, out Vector2 position, out Vector2 velocity)
    {
        position = default;
        velocity = default;
        if (count == 0)
        {
            return false;
        }

        var first = At(0);
        if (time <= first.Time || count == 1)
        {
            position = first.Position;
            return true;
        }

        for (int i = 1; i < count; i++)
        {
            var b = At(i);
            if (time > b.Time)
            {
                continue;
            }

            var a = At(i - 1);
            if (Jumped(a, b))
            {
                position = time >= b.Time ? b.Position : a.Position;
                return true;
            }

            double span = b.Time - a.Time;
            float f = (float)((time - a.Time) / span);
            position = Vector2.Lerp(a.Position, b.Position, f);
            velocity = (b.Position - a.Position) / (float)span;
            return true;
        }

        // Past the newest state: carry on briefly with the last pair's velocity, then hold.
        var newest = At(count - 1);
        var before = At(count - 2);
        if (Jumped(before, newest))
        {
            position = newest.Position;
            return true;
        }

        velocity = (newest.Position - before.Position) / (float)(newest.Time - before.Time);
        double ahead = Math.Min(time - newest.Time, MaxExtrapolation);
        position = newest.Position + (velocity * (float)ahead);
        if (time - newest.Time > MaxExtrapolation)
        {
            velocity = Vector2.Zero;
        }

        return true;
    }

    /// <summary>Forgets every state and measurement (the owner changed, or the character came back).</summary>
    public void Clear()
    {
        count = 0;
        start = 0;
        Accepted = 0;
        Dropped = 0;
        Missing = 0;
        hasTiming = false;
        interval = NominalInterval;
        jitter = 0;
        meanTransit = 0;
        delay = 0;
    }

    private static bool Jumped(Snapshot a, Snapshot b) =>
        a.Teleports != b.Teleports
        || Vector2.Distance(a.Position, b.Position) > (MaxSpeed * (float)(b.Time - a.Time)) + TeleportSlack;

    private Snapshot At(int i) => states[(start + i) % Capacity];
}

/// <summary>One received state of a remote character: send time on the server clock, position, teleport count.</summary>
public readonly record struct Snapshot(double Time, Vector2 Position, int Teleports);
