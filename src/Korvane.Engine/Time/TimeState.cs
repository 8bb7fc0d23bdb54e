namespace Korvane.Engine;

/// <summary>
/// The time values of one context, advanced by its <see cref="EngineLoop"/> once a frame. Gameplay reads
/// them through <see cref="Time"/>.
/// </summary>
public sealed class TimeState
{
    private readonly IClock clock;
    private readonly double origin;
    private float fixedDeltaTime = 0.02f;
    private float timeScale = 1f;
    private float deltaTime;

    internal TimeState(IClock clock)
    {
        this.clock = clock;
        origin = clock.Now;
    }

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate and physics callbacks).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : deltaTime;

    /// <summary>Seconds of the current frame ignoring the time scale (capped by <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one fixed step in scaled seconds; 0.02 unless set.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be above zero.");
    }

    /// <summary>
    /// The longest frame the engine accounts for, in real seconds (0.25 unless set): after a stall the
    /// game slows down for a frame instead of running dozens of fixed steps to catch up.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>Engine time in scaled seconds since the start, at the start of the current frame.</summary>
    public double ElapsedTime { get; private set; }

    /// <summary>Engine time in unscaled seconds since the start, at the start of the current frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time of the fixed steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since the context was created, read from the clock now.</summary>
    public double RealtimeSinceStartup => clock.Now - origin;

    /// <summary>Factor applied to frame time: 1 normal, 0 paused (no fixed steps run while paused).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
    }

    /// <summary>Number of frames started so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while the fixed steps of the frame run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator { get; set; }

    private double lastFrameClock = double.NaN;

    /// <summary>Starts a frame: reads the clock and advances every value.</summary>
    internal void BeginFrame()
    {
        double now = clock.Now;
        double raw = double.IsNaN(lastFrameClock) ? now - origin : now - lastFrameClock;
        lastFrameClock = now;
        // Sums are kept in double from the clock's own double delta, so long runs do not drift.
        double unscaled = Math.Clamp(raw, 0, MaximumDeltaTime);
        double scaled = unscaled * timeScale;
        UnscaledDeltaTime = (float)unscaled;
        deltaTime = (float)scaled;
        UnscaledTime += unscaled;
        ElapsedTime += scaled;
        FixedAccumulator += scaled;
        FrameCount++;
    }

    internal void AdvanceFixed() => FixedTime += fixedDeltaTime;

    /// <summary>
    /// Slack when comparing a due time with the clock: delays written as decimal seconds (0.1) do not add
    /// up exactly in binary, and a call due at 0.1 must not slip a frame because the sum reads 0.0999999.
    /// </summary>
    internal const double Tolerance = 1e-6;
}
