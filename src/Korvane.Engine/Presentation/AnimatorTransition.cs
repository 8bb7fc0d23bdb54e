namespace Korvane.Engine.Presentation;

/// <summary>
/// A switch from one state (or from any state) to another, taken at once when every condition holds
/// and, with an exit time, once the current state has played that fraction of its length.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Creates a transition; <paramref name="from"/> null means from any state.</summary>
    public AnimatorTransition(string? from, string to, IEnumerable<AnimatorCondition>? conditions = null, float? exitTime = null)
    {
        ArgumentNullException.ThrowIfNull(to);
        From = from;
        To = to;
        Conditions = conditions?.ToArray() ?? [];
        ExitTime = exitTime;
    }

    /// <summary>The source state, or null for any state.</summary>
    public string? From { get; }

    /// <summary>The target state.</summary>
    public string To { get; }

    /// <summary>All must hold.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Fraction of the source state's length (1 = its end; above 1 counts loops) before the transition may be taken; null for none.</summary>
    public float? ExitTime { get; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; }
}
