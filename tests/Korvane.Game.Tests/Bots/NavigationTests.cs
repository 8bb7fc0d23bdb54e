/*
 * Drives a bot through small hand-built levels and judges it by where its body goes and by what
 * its brain exposes while it moves. Each test follows one sequence on its own BotRig: lay out the
 * ground, pass the brain to BotRig.Eager, set a destination and, where the start matters, place
 * the bot, then step the simulation. Callbacks given to Run sample the state on the way, because a
 * fall, a turn or a jump may no longer show in the final position.
 */
using System.Numerics;
using Korvane.Lobby;

namespace Korvane.Game.Tests.Bots;

/// <summary>The bot's ray sensors and platform navigation on small levels, with the real character and physics.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// Top surface of the floor boxes, which reach down from here to y = -1. With it at zero, the
    /// bot's Y reads directly as its height above the floor.
    /// </summary>
    private const float Floor = 0;

    [Fact]
    public void The_body_height_is_measured_once_the_character_stands_and_a_walk_heads_for_the_destination()
    {
        using var rig = new BotRig();
        rig.Box(new Vector2(-30, -1), new Vector2(30, Floor));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        // Read before this test steps the simulation itself, so the height must already be
        // measured when Eager returns.
        Assert.InRange(brain.ColliderHeight, 1.3f, 1.4f);

        rig.Destination(new Vector2(8, 0.1f));
        rig.Run(4);
        Assert.InRange(rig.Bot.Transform.Position.X, 7f, 9f);
        Assert.Equal(new Vector3(8, 0.1f, 0), brain.TargetAimPos);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The level is mirrored by side. For 1 the gap runs from x = -2 to 0 and the bot goes from -6
    /// to 8; for -1 the gap runs from 0 to 2 and it goes from 6 to -8.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_gap_within_jumping_distance_is_jumped(int side)
    {
        using var rig = new BotRig();
        // Ground under the start, a 2-unit gap, ground beyond.
        rig.Box(new Vector2(side > 0 ? -12 : 2, -1), new Vector2(side > 0 ? -2 : 12, Floor));
        rig.Box(new Vector2(side > 0 ? 0 : -12, -1), new Vector2(side > 0 ? 12 : 0, Floor));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        rig.Place(rig.Bot, new Vector2(-6 * side, 0.05f));
        rig.Destination(new Vector2(8 * side, 0.1f));

        float lowest = float.MaxValue;
        rig.Run(5, () => lowest = MathF.Min(lowest, rig.Bot.Transform.Position.Y));
        // Multiplying by side turns X into forward progress in both cases. The far edge of the gap
        // is at x = 0, so more than 4 means well onto the second platform.
        Assert.True(rig.Bot.Transform.Position.X * side > 4, $"the bot stopped at x = {rig.Bot.Transform.Position.X}");
        Assert.True(lowest > -0.5f, $"the bot fell into the gap (lowest y {lowest})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_dead_end_turns_the_bot_back_before_the_edge(int side)
    {
        using var rig = new BotRig();
        rig.Box(new Vector2(-5, -1), new Vector2(5, Floor));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        // The goal lies 25 units beyond the platform's end with no ground on the way, so heading
        // straight for it would mean walking off.
        rig.Destination(new Vector2(30 * side, 0.1f));

        float furthest = 0;
        bool turned = false;
        rig.Run(4, () =>
        {
            furthest = MathF.Max(furthest, rig.Bot.Transform.Position.X * side);
            // Latched, since the bot may turn towards the goal again before the run ends.
            turned |= brain.DoMoveDir == -side;
        });
        Assert.True(turned, "the bot never turned back");
        // The edge is at 5: the bot has to come close to it before turning, and its position may
        // pass it by no more than 0.3.
        Assert.InRange(furthest, 3.5f, 5.3f);
        Assert.True(rig.Bot.Transform.Position.Y > -0.2f, "the bot fell off the platform");
    }

    /// <summary>
    /// Three cases: a step of 2 in the open is climbed, one of 4.5 is too high, and one of 2 under
    /// a roof is refused. That roof starts at y = 3, leaving 1 unit above the step for a body at
    /// least 1.3 high.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false, true)]
    [InlineData(4.5f, false, false)]
    [InlineData(2.0f, true, false)]
    public void A_step_is_climbed_only_within_reach_and_with_room_above(float height, bool lowCeiling, bool climbed)
    {
        using var rig = new BotRig();
        rig.Box(new Vector2(-12, -1), new Vector2(12, Floor));
        rig.Box(new Vector2(3, Floor), new Vector2(9, height));
        if (lowCeiling)
        {
            // A roof over the step and the approach to it leaves less room than the body's height on top of the step.
            rig.Box(new Vector2(-2, height + 1), new Vector2(9, height + 2));
        }

        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        rig.Place(rig.Bot, new Vector2(-3, 0.05f));
        rig.Destination(new Vector2(6, height + 0.5f));

        float highest = float.MinValue;
        rig.Run(6, () => highest = MathF.Max(highest, rig.Bot.Transform.Position.Y));
        // Both conditions are needed: height alone would also accept a bot in mid-jump in front of
        // the step, whose face is at x = 3.
        bool onTop = rig.Bot.Transform.Position.Y > height - 0.1f && rig.Bot.Transform.Position.X > 3;
        Assert.True(onTop == climbed, $"expected climbed = {climbed}; the bot ended at {rig.Bot.Transform.Position}, highest {highest}");
        if (!climbed)
        {
            // Refused outright: the bot never even tries the jump.
            Assert.True(highest < 0.5f, $"the bot jumped at a step it should refuse (highest y {highest})");
        }
    }

    [Fact]
    public void A_falling_bot_steers_towards_its_landing_probe_and_stops_steering_over_floor()
    {
        using var rig = new BotRig();
        // The only floor lies down and to the right of the bot, out of reach of a straight fall.
        rig.Box(new Vector2(2, -1), new Vector2(9, Floor));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        rig.Destination(new Vector2(30, 0.1f));
        rig.Place(rig.Bot, new Vector2(0, 7));

        bool steered = false, stoppedOverFloor = false;
        rig.Run(3, () =>
        {
            var p = rig.Bot.Transform.Position;
            // Only airborne frames count; walking on the floor after landing says nothing about
            // steering in the fall.
            if (rig.Bot.MovementController!.IsGrounded)
            {
                return;
            }

            // Still left of the floor's edge at x = 2 and pushing right, with the last probe hit
            // on the floor itself. The pattern is also false while there is no hit yet.
            if (brain.ReadyToLand && p.X < 2 && brain.XMovement > 0 && brain.LastLandHitPos is { X: > 2 and < 9 })
            {
                steered = true;
            }

            if (brain.ReadyToLand && p.X > 2.3f && brain.XMovement == 0)
            {
                stoppedOverFloor = true;
            }
        });

        Assert.True(steered, "the bot did not steer towards the landing point");
        Assert.True(stoppedOverFloor, "the bot kept steering over floor");
        var end = rig.Bot.Transform.Position;
        Assert.InRange(end.X, 2f, 9f);
        Assert.InRange(end.Y, -0.1f, 0.3f);
    }

    /// <summary>
    /// The slope starts at (1, -2) and rises by 11 times the tangent over its length: at 30 degrees
    /// it ends near y = 4.4, at 55 near 13.7.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(55f, false)]
    public void Only_a_surface_within_the_floor_angle_is_a_landing_place(float degrees, bool accepted)
    {
        using var rig = new BotRig();
        // A slope rising to the right, under the bot's diagonal probe.
        float t = MathF.Tan(degrees * MathF.PI / 180f);
        rig.Polygon(new Vector2(1, -2), new Vector2(12, -2), new Vector2(12, -2 + (11 * t)));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        rig.Destination(new Vector2(30, 0));
        rig.Place(rig.Bot, new Vector2(0, 6));

        bool ready = false;
        rig.Run(0.5, () => ready |= brain.ReadyToLand);
        Assert.Equal(accepted, ready);
        // Checked for both angles: the probe must have hit something, so that a refusal at 55
        // degrees comes from the surface's angle and not from a miss.
        Assert.NotNull(brain.LastLandHitPos);
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(-0.5f, -4f)]
    public void A_destination_straight_above_or_below_is_given_up_for_one_to_two_seconds(float dx, float dy)
    {
        using var rig = new BotRig();
        rig.Box(new Vector2(-12, -1), new Vector2(12, Floor));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        rig.Destination(new Vector2(dx, dy));
        // No delay may be running beforehand, or the range check below could pass on an old one.
        Assert.True(brain.WanderDelay <= 0);

        rig.Frame();
        rig.Frame();
        // The lower bound allows for two frames of 1/60 s already taken off a delay of one second:
        // 1 - 2/60 is about 0.967.
        Assert.InRange(brain.WanderDelay, 1f - (2f / 60), 2f);
    }
}
