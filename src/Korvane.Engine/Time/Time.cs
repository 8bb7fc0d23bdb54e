namespace Korvane.Engine;

/// <summary>Time of the current context (see <see cref="TimeState"/>).</summary>
/// <remarks>
/// Engine time is <see cref="ElapsedTime"/>: C# does not allow a member named like its class, so there is
/// no <c>Time.Time</c>.
/// </remarks>
public static class Time
{
    private static TimeState State => EngineContext.RequireCurrent().Time;

    /// <inheritdoc cref="TimeState.DeltaTime"/>
    public static float DeltaTime => State.DeltaTime;

    /// <inheritdoc cref="TimeState.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <inheritdoc cref="TimeState.FixedDeltaTime"/>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <inheritdoc cref="TimeState.ElapsedTime"/>
    public static double ElapsedTime => State.ElapsedTime;

    /// <inheritdoc cref="TimeState.UnscaledTime"/>
    public static double UnscaledTime => State.UnscaledTime;

    /// <inheritdoc cref="TimeState.FixedTime"/>
    public static double FixedTime => State.FixedTime;

    /// <inheritdoc cref="TimeState.RealtimeSinceStartup"/>
    public static double RealtimeSinceStartup => State.RealtimeSinceStartup;

    /// <inheritdoc cref="TimeState.TimeScale"/>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    /// <inheritdoc cref="TimeState.FrameCount"/>
    public static int FrameCount => State.FrameCount;

    /// <inheritdoc cref="TimeState.MaximumDeltaTime"/>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value;
    }
}
