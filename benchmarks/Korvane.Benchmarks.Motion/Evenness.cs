/*
 * Measures how evenly a walking character moves on screen, using an engine whose clock is advanced
 * by hand. Run builds a floor and a player, then for each frame advances the clock, holds the walk
 * input, runs the loop and reads the drawn position. The spread of the per-frame speeds and the
 * number of frames without movement are its result.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Player;

namespace Korvane.Benchmarks.Motion;

/// <summary>A character of the real player template walking on a floor, drawn at a chosen frame rate.</summary>
internal static class Evenness
{
    public const double Target = 0.05;

    /// <summary>
    /// Run plays one second more than this and leaves the first second out, so the start from rest
    /// does not count.
    /// </summary>
    private const double Seconds = 10;

    public static readonly FrameRate[] Rates =
    [
        new("60 fps", _ => 1.0 / 60),
        new("75 fps", _ => 1.0 / 75),
        new("120 fps", _ => 1.0 / 120),
        new("144 fps", _ => 1.0 / 144),
        new("16.7 ms +- 4 ms", Jittery()),
    ];

    public static (double Cv, int StillFrames) Run(FrameRate rate, bool interpolate)
    {
        var context = new EngineContext(new ManualClock(), 1);
        var loop = new EngineLoop(context);
        GameObject player;
        MovementController mc;
        using (context.MakeCurrent())
        {
            var floor = new GameObject("Floor");
            // Half the box's height below zero, which puts its top at y = 0, just under the
            // player's start.
            floor.Transform.Position = new Vector2(0, -0.5f);
            floor.AddComponent<Korvane.Engine.Physics.BoxCollider2D>().Size = new Vector2(10000, 1);
            var catalogue = Catalogue.Current;
            player = CharacterTemplates.BuildPlayer(catalogue);
            player.Transform.Position = new Vector2(0, 0.02f);
            var pc = player.GetComponent<PlayerController>()!;
            pc.ForPreview = true;       // no match here: the mover alone walks it
            mc = player.GetComponent<MovementController>()!;
            mc.IsMine = true;
            mc.MoveSpeed = catalogue.Characters[0].MoveSpeed;
            mc.Rg!.Interpolate = interpolate;
        }

        var clock = (ManualClock)context.Clock;
        var times = rate.FrameTime;
        var speeds = new List<double>();
        int still = 0;
        float last = 0;
        int frame = 0;
        for (double t = 0; t < Seconds + 1; frame++)
        {
            double dt = times(frame);
            // Must come before the loop runs, so that the frame sees the new time.
            clock.Advance(dt);
            t += dt;
            mc.InputMovement(1);
            // The controller faces the aim every frame; a scale write must not cut the smoothing.
            player.Transform.LocalScale = new Vector2(1, 1);
            loop.Frame();
            float drawn = player.Transform.DrawnPosition.X;
            if (t > 1)
            {
                speeds.Add((drawn - last) / dt);
                still += drawn == last ? 1 : 0;
            }

            last = drawn;
        }

        double mean = speeds.Average();
        // Speeds of 4 and 6 give a mean of 5 and a deviation of 1, so the result is 0.2.
        double sd = Math.Sqrt(speeds.Sum(s => (s - mean) * (s - mean)) / speeds.Count);
        return (sd / mean, still);
    }

    private static Func<int, double> Jittery()
    {
        var random = new Random(16);
        // Frame times run from 12.7 to 20.7 ms; a draw of 0.75 gives 18.7 ms.
        return _ => 0.0167 + (((random.NextDouble() * 2) - 1) * 0.004);
    }

    internal sealed record FrameRate(string Name, Func<int, double> FrameTime);
}
