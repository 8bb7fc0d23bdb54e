namespace Korvane.Engine.Presentation;

/// <summary>
/// A call placed in an animation state: when playback passes <see cref="Time"/>, the method
/// <see cref="MethodName"/> is called on every behaviour of the animator's object that has one (taking
/// no argument, or one string when <see cref="Argument"/> is set). Once per pass: a looping state calls
/// it once per loop.
/// </summary>
/// <param name="Time">Seconds from the start of the state (at playback speed 1).</param>
/// <param name="MethodName">Method called by name.</param>
/// <param name="Argument">String passed to a method that takes one, or null.</param>
public readonly record struct AnimationEventMarker(float Time, string MethodName, string? Argument = null);
