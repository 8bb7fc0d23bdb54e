/*
 * Steps the demo scene by hand through a headless session and checks the ball's motion, the drop
 * button and a direct drop. xUnit builds a new instance for each test, so the constructor gives
 * each one its own settings folder, log and seeded session, and Dispose ends them. Mouse input is
 * written straight into the engine's input state, and a step must follow each change before its
 * effect can be read.
 */
using Korvane.Desktop.Demo;
using Korvane.Desktop.Hosting;
using Korvane.Engine;

namespace Korvane.Desktop.Tests;

/// <summary>The demo scene run headless through the same session the window uses.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly string settings = Path.Combine(Path.GetTempPath(), "korvane-demo-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink log = new();
    private readonly ClientSession session;

    public DemoSceneTests()
    {
        session = ClientSession.Start(
            new DesktopOptions { Headless = true, Frames = 1, SettingsDirectory = settings, Seed = 1, Scene = DemoScene.Name },
            new EngineLogger(log));
    }

    public void Dispose()
    {
        // The session ends before its settings folder is deleted. The folder may not exist, and
        // Directory.Delete would throw on a missing one.
        session.Dispose();
        if (Directory.Exists(settings))
        {
            Directory.Delete(settings, recursive: true);
        }
    }

    private GameObject Ball => session.Context.SceneManager.ActiveScene.Find("Ball")
        ?? throw new InvalidOperationException("the demo scene has no ball");

    [Fact]
    public void The_ball_falls_bounces_on_a_platform_and_never_passes_through_one()
    {
        session.Step();
        Assert.Equal(DemoScene.Name, session.Context.SceneManager.ActiveScene.Name);

        var heights = new List<float>();
        // One step has already run, so heights[i] is the height after step i + 2: heights[30] is
        // read after 32 steps.
        for (int frame = 0; frame < 240; frame++)
        {
            session.Step();
            heights.Add(Ball.Transform.Position.Y);
        }

        float ledgeTop = DemoScene.Platforms[1].Center.Y + (DemoScene.Platforms[1].Size.Y / 2);
        float groundTop = DemoScene.Platforms[0].Center.Y + (DemoScene.Platforms[0].Size.Y / 2);
        // Takes the lowest of the first 90 samples as the bounce. The index is at most 89, so the
        // 30 samples read from it below exist.
        int lowest = heights.IndexOf(heights.Take(90).Min());

        Assert.True(heights[30] < DemoScene.BallStart.Y - 1, $"the ball has not fallen: {heights[30]}");
        // At contact the ball's centre is one radius above the surface, hence top plus radius.
        Assert.InRange(heights[lowest], ledgeTop + DemoScene.BallRadius - 0.1f, ledgeTop + DemoScene.BallRadius + 0.1f);
        Assert.True(heights.Skip(lowest).Take(30).Max() > heights[lowest] + 0.5f, "the ball did not bounce off the ledge");
        Assert.All(heights, h => Assert.True(h > groundTop + DemoScene.BallRadius - 0.1f, $"the ball sank to {h}"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Clicking_the_button_drops_the_ball_again()
    {
        // The ball has to leave the start first, or the height check after the click could pass
        // without a drop.
        for (int frame = 0; frame < 120; frame++)
        {
            session.Step();
        }

        // The button sits in the top-right corner of a 1280 x 720 screen (the canvas's reference size).
        var state = session.Context.Input.State;
        state.ScreenSize = new System.Numerics.Vector2(1280, 720);
        var centre = new System.Numerics.Vector2(
            1280 - DemoScene.ButtonMargin - (DemoScene.ButtonSize.X / 2),
            DemoScene.ButtonMargin + (DemoScene.ButtonSize.Y / 2));
        // Move, press and release each get a step of their own, so that no two of them fall into
        // one frame.
        state.MousePosition = centre;
        session.Step();
        state.SetMouseButton(0, true);
        session.Step();
        state.SetMouseButton(0, false);
        session.Step();

        var ball = Ball.GetComponent<DemoBall>()!;
        Assert.Equal(1, ball.Drops);
        Assert.True(Ball.Transform.Position.Y > DemoScene.BallStart.Y - 0.2f, $"the ball is at {Ball.Transform.Position}");

        // A click elsewhere does nothing.
        state.MousePosition = new System.Numerics.Vector2(640, 400);
        session.Step();
        state.SetMouseButton(0, true);
        session.Step();
        state.SetMouseButton(0, false);
        session.Step();
        Assert.Equal(1, ball.Drops);
    }

    [Fact]
    public void Dropping_the_ball_puts_it_back_at_the_start()
    {
        for (int frame = 0; frame < 120; frame++)
        {
            session.Step();
        }

        Assert.True(Ball.Transform.Position.Y < DemoScene.BallStart.Y - 2);
        Ball.GetComponent<DemoBall>()!.Drop();
        session.Step();

        // Leaves room below the start for the one step of falling since the drop.
        Assert.InRange(Ball.Transform.Position.Y, DemoScene.BallStart.Y - 0.1f, DemoScene.BallStart.Y + 0.01f);
        Assert.Equal(1, Ball.GetComponent<DemoBall>()!.Drops);
    }
}
