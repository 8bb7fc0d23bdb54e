using System.Collections;

namespace Korvane.Engine;

/// <summary>
/// A timed routine started by <see cref="Behaviour.StartRoutine"/>: an iterator stepped by the frame,
/// one step per frame at most, resuming according to what it yielded last.
/// </summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator body;
    internal readonly Routine? parent;
    internal object? wait;
    internal double resumeAt;
    internal int yieldFrame;
    internal int lastStepFrame = -1;
    internal Routine? child;

    internal Routine(Behaviour owner, IEnumerator body, Routine? parent)
    {
        this.owner = owner;
        this.body = body;
        this.parent = parent;
    }

    /// <summary>True while the routine has not finished and has not been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
