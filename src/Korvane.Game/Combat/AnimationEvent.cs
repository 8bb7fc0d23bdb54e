using Korvane.Engine;

namespace Korvane.Combat;

/// <summary>A list of callbacks fired from timed events placed in animations.</summary>
public sealed class AnimationEvent : Behaviour
{
    /// <summary>The callbacks, configured in the object's data.</summary>
    public CallbackList DoEventCallbacks = new();

    /// <summary>Invokes every callback of <see cref="DoEventCallbacks"/>.</summary>
    public void DoEvent() => DoEventCallbacks.Raise();
}
