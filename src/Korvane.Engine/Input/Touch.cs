using System.Numerics;

namespace Korvane.Engine;

/// <summary>One finger on the screen, positions in screen pixels (origin top left, as the host reports them).</summary>
/// <param name="FingerId">Stable id of the finger for the length of the touch.</param>
/// <param name="Position">Where the finger is.</param>
/// <param name="DeltaPosition">How far it moved since the last frame.</param>
/// <param name="Phase">Where the touch is in its life.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
