namespace Korvane.Engine;

/// <summary>Yielded from a routine: resume in the first frame (from the next one on) in which the condition holds.</summary>
public sealed class WaitUntil
{
    /// <summary>Creates a wait for <paramref name="condition"/>, checked once a frame in the routine pass.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>The condition checked once a frame.</summary>
    public Func<bool> Condition { get; }
}
