using Korvane.Engine;

namespace Korvane.Game.Tests.Characters;

/// <summary>One client's engine on a manual clock with a capturing log, for gameplay tests.</summary>
internal sealed class HeadlessClient
{
    public HeadlessClient(int seed = 1, string sceneName = "Test")
    {
        Log = new CapturingLogSink();
        Clock = new ManualClock();
        Context = new EngineContext(Clock, seed, logger: new EngineLogger(Log));
        Loop = new EngineLoop(Context);
        Context.SceneManager.Register(sceneName, _ => { });
        Context.SceneManager.LoadScene(sceneName);
        Frame();
    }

    public ManualClock Clock { get; }

    public EngineContext Context { get; }

    public EngineLoop Loop { get; }

    public CapturingLogSink Log { get; }

    public IReadOnlyList<string> Errors => Log.Lines(LogLevel.Error);

    /// <summary>Makes this client current, advances the clock and runs one frame.</summary>
    public void Frame(double seconds = 0.02)
    {
        EngineContext.Current = Context;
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

    /// <summary>Runs frames until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frame = 1.0 / 60) => Frames((int)Math.Round(seconds / frame), frame);

    public EngineContext.Scope Use() => Context.MakeCurrent();
}
