using System.Numerics;
using Korvane.Engine;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

/// <summary>Remote copies drawn from their snapshot buffers: fidelity, loss and reordering, teleports, shots, poses.</summary>
public class RemoteMotionTests
{
    private const double Interval = 1.0 / PlayerController.StreamRate;
    private const float Gravity = 9.81f * 2.5f;

    /// <summary>The owner's track: running at 5.5 units a second, jumping at 10 units a second every 1.2 s.</summary>
    private static Vector2 Track(double t)
    {
        double hop = t % 1.2;
        double air = 2 * 10 / Gravity;
        float y = hop < air ? (float)((10 * hop) - (0.5 * Gravity * hop * hop)) : 0;
        return new Vector2((float)(5.5 * t), y);
    }

    [Fact]
    public void A_copy_drawn_through_a_lost_and_a_reordered_packet_stays_on_the_owners_track()
    {
        var buffer = new SnapshotBuffer(Interval);
        var random = new Random(3);
        const double Transit = 0.05;
        var arrivals = new List<(double At, Snapshot State)>();
        for (int i = 0; i < 64; i++)
        {
            double sent = 1 + (i * Interval);
            arrivals.Add((sent + Transit + (random.NextDouble() * 0.01), new Snapshot(sent, Track(sent), 0)));
        }

        arrivals.RemoveAt(30);                                        // lost
        arrivals[40] = arrivals[40] with { At = arrivals[41].At + 0.002 };   // overtaken by the next one
        arrivals.Sort((a, b) => a.At.CompareTo(b.At));

        double worst = 0;
        int next = 0;
        for (double now = 1; now < 1 + (60 * Interval); now += 1.0 / 60)
        {
            while (next < arrivals.Count && arrivals[next].At <= now)
            {
                buffer.Add(arrivals[next].State, arrivals[next].At);
                next++;
            }

            buffer.Adapt(1.0 / 60);
            if (now > 1.3 && buffer.Sample(now, out var drawn, out _))
            {
                worst = Math.Max(worst, Vector2.Distance(drawn, Track(now - buffer.Delay)));
            }
        }

        Assert.Equal(1, buffer.Dropped);                              // the overtaken packet came too late
        Assert.Equal(2, buffer.Missing);                              // it and the lost one left gaps
        Assert.Equal(2.0 / (buffer.Accepted + 2), buffer.Loss, 6);
        Assert.InRange(buffer.Delay, Transit + Interval, Transit + (2.5 * Interval));
        // Straight lines between states cut the corner where a jump starts (at 10 units a second up);
        // everywhere else they lie on the track.
        Assert.True(worst < 0.2, $"worst distance from the owner's track {worst:F3}");
    }

    [Fact]
    public void A_duplicate_is_dropped_and_past_the_newest_state_the_copy_goes_on_briefly_then_holds()
    {
        var buffer = new SnapshotBuffer(Interval);
        Assert.False(buffer.Sample(5, out _, out _));
        Assert.True(buffer.Add(new Snapshot(1.0, new Vector2(0, 0), 0), 1.05));
        Assert.True(buffer.Add(new Snapshot(1.1, new Vector2(1, 0), 0), 1.15));
        Assert.False(buffer.Add(new Snapshot(1.1, new Vector2(9, 9), 0), 1.16));
        Assert.False(buffer.Add(new Snapshot(1.05, new Vector2(9, 9), 0), 1.17));

        buffer.SampleAt(1.05, out var middle, out var velocity);
        Assert.Equal(0.5f, middle.X, 4);
        Assert.Equal(10f, velocity.X, 3);
        buffer.SampleAt(1.15, out var ahead, out _);
        Assert.Equal(1.5f, ahead.X, 3);
        buffer.SampleAt(3.0, out var held, out var still);
        Assert.Equal(1f + (10f * (float)SnapshotBuffer.MaxExtrapolation), held.X, 3);
        Assert.Equal(Vector2.Zero, still);
    }

    [Theory]
    [InlineData(1, 0.25)]        // the owner streamed a teleport
    [InlineData(0, 0.0625)]      // 20 units in one packet: faster than anything runs
    public void Between_a_state_and_a_teleport_the_copy_snaps_instead_of_sliding(int teleports, double gap)
    {
        var buffer = new SnapshotBuffer(Interval);
        buffer.Add(new Snapshot(1.0, new Vector2(0, 0), 0), 1.0);
        buffer.Add(new Snapshot(1.0 + gap, new Vector2(20, 0), teleports), 1.0 + gap);
        for (double t = 1.0; t < 1.0 + (2 * gap); t += 0.01)
        {
            buffer.SampleAt(t, out var p, out _);
            Assert.True(p.X == 0 || p.X == 20, $"at {t:F2} drawn at {p}");
        }
    }

    [Fact]
    public void A_lost_packet_is_filled_in_from_the_previous_state_the_next_one_repeats()
    {
        using var rig = new CharacterRig();
        var copy = rig.RemoteCopy(owner: 2, at: new Vector2(0, 0.02f));
        rig.Network.ServerTime = 10;
        copy.OnStreamRead(TestStream.Packet(new Vector2(0, 0.02f), Vector2.One), 10.0);
        // The packet of 10.0625 (at x = 1) is lost; the next one repeats it.
        copy.OnStreamRead(TestStream.Packet(new Vector2(2, 0.02f), Vector2.One, previous: new Vector2(1, 3), previousAge: 0.0625f), 10.125);
        // A later packet repeats a state that did arrive: nothing new.
        copy.OnStreamRead(TestStream.Packet(new Vector2(3, 0.02f), Vector2.One, previous: new Vector2(2, 0.02f), previousAge: 0.0625f), 10.1875);

        Assert.Equal(4, copy.Snapshots.Accepted);
        Assert.Equal(0, copy.Snapshots.Missing);
        Assert.True(copy.Snapshots.SampleAt(10.0625, out var filled, out _));
        Assert.True(Vector2.Distance(new Vector2(1, 3), filled) <= 0.5f / CharacterStream.PreviousScale * MathF.Sqrt(2), $"filled in at {filled}");
    }

    /// <summary>One frame of 1/60 s on the rig, with the server clock going along.</summary>
    private static void Frame(CharacterRig rig)
    {
        rig.Network.ServerTime += 1.0 / 60;
        rig.Frame();
    }

    /// <summary>Streams <paramref name="at"/> to the copy as sent now, arriving 50 ms later.</summary>
    private static void Send(CharacterRig rig, PlayerController copy, Vector2 at, int teleports = 0)
    {
        copy.OnStreamRead(TestStream.Packet(at, at + Vector2.UnitX, teleports: teleports), rig.Network.ServerTime - 0.05);
    }

    [Fact]
    public void A_shot_while_the_copy_rises_leaves_no_hover_and_a_portal_jump_is_one_step()
    {
        using var rig = new CharacterRig();
        var copy = rig.RemoteCopy(owner: 2, at: new Vector2(0, 0.02f));
        rig.Frames(3);
        double start = rig.Network.ServerTime;
        bool shot = false;
        var drawn = new List<Vector2>();
        while (rig.Network.ServerTime - start < 3)
        {
            double t = rig.Network.ServerTime - start;
            if (t % Interval < 1.0 / 60)
            {
                // A jump at 0.5 s, a shot upwards on the way up, landing; the portal takes it to x = 30 at 2 s.
                double air = t - 0.5;
                float y = air is > 0 and < 0.8 ? Math.Max(0.02f, (float)((10 * air) - (0.5 * Gravity * air * air))) : 0.02f;
                Send(rig, copy, new Vector2(t < 2 ? 0 : 30, y), teleports: t < 2 ? 0 : 1);
            }

            if (!shot && t > 0.7)
            {
                copy.Shoot(new Vector3(0, 10, 0), new Vector2(0, 2), new Vector2(0, 10));
                shot = true;
            }

            Frame(rig);
            drawn.Add(copy.MovementController!.Position);
        }

        Assert.True(shot);
        Assert.Contains(drawn, p => p.Y > 1.5f);                         // it did jump
        Assert.Equal(0.02f, copy.MovementController!.Position.Y, 3);      // and came down: no hover
        Assert.Equal(Vector2.Zero, copy.MovementController.Velocity);
        Assert.Equal(30f, copy.MovementController.Position.X, 3);
        Assert.DoesNotContain(drawn, p => p.X > 0.01f && p.X < 29.99f);   // no frame between the portals
    }

    [Fact]
    public void A_copy_runs_falls_and_lands_with_the_motion_it_is_drawn_with()
    {
        using var rig = new CharacterRig();
        var copy = rig.RemoteCopy(owner: 2, at: new Vector2(0, 0.02f));
        rig.Frames(3);
        double start = rig.Network.ServerTime;
        var runs = new List<bool>();
        var falls = new List<bool>();
        while (rig.Network.ServerTime - start < 2.5)
        {
            double t = rig.Network.ServerTime - start;
            if (t % Interval < 1.0 / 60)
            {
                // Running for a second (the owner streams moving = false, as a bot's owner does), then a fall from 4 units.
                double drop = t - 1.2;
                float y = drop is > 0 and < 0.57 ? 4 - (float)(0.5 * Gravity * drop * drop) : drop <= 0 ? 4 : 0.02f;
                var at = new Vector2(t < 1 ? (float)(5.5 * t) : 5.5f, t < 1 ? 0.02f : Math.Max(0.02f, y));
                Send(rig, copy, at);
            }

            Frame(rig);
            runs.Add(copy.Moving);
            falls.Add(copy.IsFalling);
        }

        Assert.True(runs.Skip(20).Take(30).All(r => r), "the run pose while it runs on the ground");
        Assert.Contains(true, falls);
        Assert.False(copy.Moving);
        Assert.False(copy.IsFalling);
        Assert.Contains(copy.AudioSource!.History, c => c.StartsWith("land.", StringComparison.Ordinal));
    }
}
