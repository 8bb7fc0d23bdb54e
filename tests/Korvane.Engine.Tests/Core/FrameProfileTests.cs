/*
 * Checks that a frame profile attached to the loop counts frames and fixed steps and files the
 * time under the phase that spent it. A behaviour burns a known minimum of time in its update
 * callbacks, so the test can assert lower bounds without depending on machine speed. One frame
 * runs before the profile is attached and three after it is detached, and neither may show in the
 * counts.
 */
using System.Diagnostics;
using Korvane.Engine.Tests.Physics;

namespace Korvane.Engine.Tests.Core;

public class FrameProfileTests
{
    private sealed class Busy : Behaviour
    {
        public static void Spin(double micros)
        {
            // Converts microseconds to stopwatch ticks: 200 µs at a frequency of 10,000,000 per
            // second is 2,000 ticks.
            long until = Stopwatch.GetTimestamp() + (long)(micros * Stopwatch.Frequency / 1e6);
            while (Stopwatch.GetTimestamp() < until)
            {
            }
        }

        protected override void Update() => Spin(200);

        protected override void FixedUpdate() => Spin(100);
    }

    [Fact]
    public void A_profile_counts_frames_and_fixed_steps_and_puts_time_where_it_was_spent()
    {
        var world = new TestWorld();
        world.Context.Build(() => new GameObject("busy").AddComponent<Busy>());
        PhysicsFixture.Body("ball", new System.Numerics.Vector2(0, 5));
        world.Frame();
        var profile = new FrameProfile();
        world.Loop.Profile = profile;

        // Frames of 0.03 s against fixed steps of 0.02 s: three frames make four or five steps.
        world.Frames(30, 0.03);

        Assert.Equal(30, profile.Frames);
        Assert.InRange(profile.FixedSteps, 44, 46);
        double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        Assert.True(Micros(profile.Update) >= 30 * 200, $"Update {Micros(profile.Update)} µs");
        // 44 is the lowest step count accepted above, so the bound holds for any permitted count.
        Assert.True(Micros(profile.FixedUpdate) >= 44 * 100, $"FixedUpdate {Micros(profile.FixedUpdate)} µs");
        Assert.True(profile.PhysicsStep > 0);
        Assert.Equal(profile.PreUpdate + profile.Update + profile.FixedUpdate + profile.PhysicsStep + profile.Contacts + profile.Scheduled + profile.LateUpdate + profile.PostFrame, profile.Total);

        profile.Reset();
        world.Loop.Profile = null;
        world.Frames(3);
        Assert.Equal((0L, 0L, 0L), (profile.Frames, profile.FixedSteps, profile.Total));
    }
}
