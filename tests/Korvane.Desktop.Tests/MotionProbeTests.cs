/*
 * Feeds synthetic walks to MotionProbe.Summarise and checks the counts and ratios it returns, with
 * no window or game process. Walk steps a body at a fixed rate and records where it would be drawn
 * at given frame times. One test compares the same walk drawn smoothed and unsmoothed; the other
 * joins two walks or rewrites their velocities before summarising.
 */
using System.Numerics;
using Korvane.Desktop.Hosting;

namespace Korvane.Desktop.Tests;

public sealed class MotionProbeTests
{
    private const double Step = 0.02;
    private const float Speed = 5.5f;

    /// <summary>
    /// A body walking at <see cref="Speed"/> on 50 Hz physics, drawn at the given frame times: between
    /// its last two steps by the leftover fraction (smoothed) or at its last step (not).
    /// </summary>
    private static List<MotionSample> Walk(double[] frameTimes, bool smoothed, int frames = 400, float startX = 0)
    {
        var samples = new List<MotionSample>();
        double time = 0;
        double accumulator = 0;
        int stepsRun = 0;
        for (int i = 0; i < frames; i++)
        {
            double dt = frameTimes[i % frameTimes.Length];
            time += dt;
            accumulator += dt;
            // The tolerance absorbs rounding in the running sum: three frames at 75 fps make 0.04
            // s, exactly two steps, and a sum a hair short would push the second step into the
            // next frame.
            while (accumulator >= Step - 1e-9)
            {
                accumulator -= Step;
                stepsRun++;
            }

            float last = startX + (float)(stepsRun * Step * Speed);
            float before = startX + (float)((stepsRun - 1) * Step * Speed);
            // Smoothed, the body trails the clock by one step, so it moves Speed * dt per frame:
            // at 60 fps the first two frames draw it at -0.018 and 0.073, 5.5 / 60 apart.
            float drawn = smoothed ? before + ((last - before) * (float)(accumulator / Step)) : last;
            samples.Add(new MotionSample(time, dt, new Vector2(drawn, 3), new Vector2(Speed, 0)));
        }

        return samples;
    }

    /// <summary>
    /// Each row averages less than the 20 ms step, so some frames run no step and the unsmoothed
    /// body stays put on them.
    /// </summary>
    public static TheoryData<string, double[]> FrameTimes => new()
    {
        { "60 fps", [1 / 60.0] },
        { "144 fps", [1 / 144.0] },
        { "75 fps", [1 / 75.0] },
        { "16.7 ms +- 4 ms", [0.0167, 0.0207, 0.0127, 0.0187, 0.0147, 0.0127, 0.0207] },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_body_drawn_between_steps_moves_evenly_and_one_drawn_at_its_steps_stands_still_on_some_frames(string rate, double[] frameTimes)
    {
        var smooth = MotionProbe.Summarise(Walk(frameTimes, smoothed: true));
        var stepped = MotionProbe.Summarise(Walk(frameTimes, smoothed: false));

        Assert.True(smooth.SteadyFrames > 300, $"{rate}: {smooth}");
        Assert.Equal(0, smooth.StandingStill);
        Assert.Equal(0, smooth.OutOfStep);
        Assert.InRange(smooth.MeanRatio, 0.99, 1.01);
        Assert.True(smooth.RatioCv < 0.01, $"{rate}: {smooth}");

        Assert.True(stepped.StandingStill > 0, $"{rate}: {stepped}");
        Assert.True(stepped.RatioCv > 0.3, $"{rate}: {stepped}");
    }

    [Fact]
    public void A_new_character_starts_a_new_track_and_frames_that_change_speed_are_not_steady()
    {
        // A respawn far away is no step of the walk.
        var respawned = Walk([1 / 60.0], smoothed: true, frames: 100);
        respawned.Add(default);
        // The default sample just added is last and has time 0, so the first walk's end time is
        // one before it.
        double t = respawned[^2].Time;
        respawned.AddRange(Walk([1 / 60.0], smoothed: true, frames: 100, startX: -40).Select(s => s with { Time = s.Time + t }));
        var summary = MotionProbe.Summarise(respawned);
        Assert.Equal(0, summary.OutOfStep);
        // Each walk has only 100 samples, so passing 150 takes steady frames from both.
        Assert.True(summary.SteadyFrames > 150, summary.ToString());

        // Speeding up, or moving up and down (a jump), is not walking at one speed.
        var speeding = Walk([1 / 60.0], smoothed: true, frames: 60).Select((s, i) => s with { Velocity = new Vector2(1 + (i * 0.1f), 0) }).ToList();
        // Only the velocity is changed; the drawn positions still advance evenly.
        var jumping = Walk([1 / 60.0], smoothed: true, frames: 60).Select(s => s with { Velocity = new Vector2(Speed, 2) }).ToList();
        Assert.Equal(0, MotionProbe.Summarise(speeding).SteadyFrames);
        Assert.Equal(0, MotionProbe.Summarise(jumping).SteadyFrames);
    }
}
