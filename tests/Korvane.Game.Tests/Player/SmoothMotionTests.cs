using System.Numerics;
using Korvane.Engine;

namespace Korvane.Game.Tests.Player;

/// <summary>How characters move on screen between physics steps (50 a second) at other frame rates.</summary>
public class SmoothMotionTests
{
    /// <summary>Frame times of one run: a steady rate, or 16.7 ms ± 4 ms drawn from a fixed seed.</summary>
    private static Func<int, double> FrameTimes(int fps) => fps > 0
        ? _ => 1.0 / fps
        : SeededJitter();

    private static Func<int, double> SeededJitter()
    {
        var random = new Random(16);
        return _ => 0.0167 + ((random.NextDouble() * 2) - 1) * 0.004;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(120)]
    [InlineData(144)]
    [InlineData(0)] // jittery frame times
    public void A_walking_character_is_drawn_moving_every_frame_at_its_walking_speed(int fps)
    {
        using var rig = new CharacterRig();
        var pc = rig.Mine;
        var input = rig.Client.Context.Input.State;
        rig.Frames(20);
        input.SetKey(Key.D, true);
        rig.Frames(20);                  // up to speed
        float speed = pc.MovementController!.MoveSpeed / 10f;
        Assert.True(speed > 1, $"walking speed {speed}");

        var times = FrameTimes(fps);
        float last = pc.Transform.DrawnPosition.X;
        float lastBar = pc.WeaponHandler!.DrawnPosition.X;
        for (int i = 0; i < 90; i++)
        {
            double dt = times(i);
            rig.Frame(dt);
            float drawn = pc.Transform.DrawnPosition.X;
            float bar = pc.WeaponHandler.DrawnPosition.X;

            // Drawn one step behind the simulation, so at constant speed it covers exactly speed × frame time.
            Assert.InRange((drawn - last) / dt, speed * 0.98, speed * 1.02);
            Assert.Equal(drawn - last, bar - lastBar, 4);   // children are drawn with their body
            Assert.InRange(pc.Transform.Position.X - drawn, 0, (speed * 0.02f) + 1e-4f);
            last = drawn;
            lastBar = bar;
        }
    }

    [Fact]
    public void A_teleport_is_drawn_at_once_and_walking_is_smooth_again_after_it()
    {
        using var rig = new CharacterRig();
        var pc = rig.Mine;
        var input = rig.Client.Context.Input.State;
        rig.Frames(20);
        input.SetKey(Key.D, true);
        rig.Frames(20);

        pc.Teleport(new Vector3(40, 0.02f, 0));
        rig.Frame();
        Assert.InRange(pc.Transform.DrawnPosition.X, 40, 40.2f);   // no frame between the portals

        float speed = pc.MovementController!.MoveSpeed / 10f;
        rig.Frames(2);
        float last = pc.Transform.DrawnPosition.X;
        for (int i = 0; i < 12; i++)
        {
            rig.Frame();
            float drawn = pc.Transform.DrawnPosition.X;
            Assert.InRange((drawn - last) * 60, speed * 0.98, speed * 1.02);
            last = drawn;
        }
    }
}
