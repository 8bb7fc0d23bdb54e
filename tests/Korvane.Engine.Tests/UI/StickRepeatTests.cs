using System.Numerics;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

public sealed class StickRepeatTests
{
    [Fact]
    public void A_held_stick_steps_at_once_then_after_the_delay_then_every_interval()
    {
        // Binary fractions, so the sums are exact: 1/16 s frames, a step at the push, the next at
        // 0.5 s held, then every 0.25 s.
        var repeat = new StickRepeat(delay: 0.5f, interval: 0.25f);
        var right = new Vector2(0.9f, 0.2f);

        var stepsAt = new List<int>();
        for (int frame = 0; frame < 22; frame++)
        {
            if (repeat.Step(right, 0.0625f) != Vector2.Zero)
            {
                stepsAt.Add(frame);
            }
        }

        Assert.Equal([0, 8, 12, 16, 20], stepsAt);
        Assert.Equal(Vector2.UnitX, new StickRepeat(0.4f, 0.15f).Step(right, 0.05f));
    }

    [Theory]
    [InlineData(0.5f, 0f, 0f, 0f)] // inside the dead zone: nothing
    [InlineData(0f, 0.9f, 0f, 1f)] // up is positive y
    [InlineData(-0.7f, -0.6f, -1f, 0f)] // the larger axis wins
    [InlineData(0.3f, -0.8f, 0f, -1f)]
    public void The_first_step_is_the_nearest_of_the_four_directions(float x, float y, float stepX, float stepY)
    {
        var repeat = new StickRepeat(0.4f, 0.15f);

        Assert.Equal(new Vector2(stepX, stepY), repeat.Step(new Vector2(x, y), 0.016f));
    }

    [Fact]
    public void Turning_releasing_or_resetting_starts_the_delay_again()
    {
        var repeat = new StickRepeat(0.4f, 0.15f);
        var up = new Vector2(0, 1);

        Assert.Equal(Vector2.UnitY, repeat.Step(up, 0.016f));
        Assert.Equal(Vector2.Zero, repeat.Step(up, 0.1f));
        Assert.Equal(-Vector2.UnitX, repeat.Step(new Vector2(-1, 0), 0.1f)); // a new direction steps at once
        Assert.Equal(Vector2.Zero, repeat.Step(Vector2.Zero, 0.1f));
        Assert.Equal(Vector2.UnitY, repeat.Step(up, 0.1f));
        Assert.Equal(Vector2.Zero, repeat.Step(up, 0.1f));
        repeat.Reset();
        Assert.Equal(Vector2.UnitY, repeat.Step(up, 0.016f)); // still held after a reset: steps again
    }
}
