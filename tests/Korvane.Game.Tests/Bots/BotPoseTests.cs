using System.Numerics;
using Korvane.Lobby;

namespace Korvane.Game.Tests.Bots;

/// <summary>How a bot looks while it moves.</summary>
public sealed class BotPoseTests
{
    [Fact]
    public void A_bot_running_on_the_ground_shows_the_run_pose_with_footsteps()
    {
        using var rig = new BotRig();
        rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
        BotRig.Eager(rig.BotBrain);
        rig.Destination(new Vector2(8, 0.1f));
        var bot = rig.Bot;
        var animator = bot.CurCharacter!.Animator!;
        var steps = bot.CurCharacter.Data!.FootstepSFX;
        Assert.NotEmpty(steps);

        var running = new List<bool>();
        rig.Run(1.0, () =>
        {
            if (bot.MovementController!.IsGrounded && Math.Abs(bot.MovementController.Velocity.X) > 4)
            {
                running.Add(bot.Moving && animator.CurrentAnimation == bot.CurCharacter.Data.Look.Run);
            }
        });

        // The body picks its animation before the controller's frame, so the first running frame still shows the last pose.
        Assert.True(running.Count > 20, $"{running.Count} frames running on the ground");
        Assert.All(running.Skip(1), Assert.True);
        Assert.Contains(bot.AudioSource!.History, steps.Contains);
    }
}
