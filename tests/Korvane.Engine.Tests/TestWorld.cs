using Korvane.Engine;

namespace Korvane.Engine.Tests;

/// <summary>A context on a manual clock with a capturing log, and its loop.</summary>
public sealed class TestWorld
{
    public TestWorld(int seed = 1)
    {
        Log = new CapturingLogSink();
        Clock = new ManualClock();
        Context = new EngineContext(Clock, seed, logger: new EngineLogger(Log));
        Loop = new EngineLoop(Context);
    }

    public ManualClock Clock { get; }

    public EngineContext Context { get; }

    public EngineLoop Loop { get; }

    public CapturingLogSink Log { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = 0.02)
    {
        Clock.Advance(seconds);
        Loop.Frame();
    }

    public void Frames(int count, double seconds = 0.02)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    public IReadOnlyList<string> Errors => Log.Lines(LogLevel.Error);
}
