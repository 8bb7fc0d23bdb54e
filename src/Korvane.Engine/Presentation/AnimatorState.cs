using Korvane.Engine.Assets;

namespace Korvane.Engine.Presentation;

/// <summary>
/// A named state of an <see cref="AnimatorController"/>: a frame sequence (or, for states that only time
/// something, a length), its playback speed, whether it loops, and its events.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEventMarker> events = new();

    /// <summary>Creates a state showing <paramref name="animation"/> (null for a state without frames).</summary>
    public AnimatorState(string name, SpriteAnimation? animation = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Animation = animation;
        Loop = animation?.Loop ?? false;
        Length = animation?.Length ?? 1f;
    }

    /// <summary>The state's name, used by <see cref="Animator.Play"/> and in transitions.</summary>
    public string Name { get; }

    /// <summary>The frames shown, or null (the renderer keeps its sprite).</summary>
    public SpriteAnimation? Animation { get; }

    /// <summary>Length of one pass in seconds; the animation's length unless set.</summary>
    public float Length { get; set; }

    /// <summary>Whether playback wraps around; the animation's own flag unless set.</summary>
    public bool Loop { get; set; }

    /// <summary>Playback speed factor of this state (times the animator's <see cref="Animator.Speed"/>).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state's events in time order.</summary>
    public IReadOnlyList<AnimationEventMarker> Events => events;

    /// <summary>Adds an event at <paramref name="time"/> seconds; returns the state for chaining.</summary>
    public AnimatorState AddEvent(float time, string methodName, string? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        events.Add(new AnimationEventMarker(time, methodName, argument));
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Adds an event at the start of frame <paramref name="frame"/> of the animation.</summary>
    public AnimatorState AddFrameEvent(int frame, string methodName, string? argument = null) =>
        AddEvent(Animation is null ? 0f : frame / Animation.FramesPerSecond, methodName, argument);
}
