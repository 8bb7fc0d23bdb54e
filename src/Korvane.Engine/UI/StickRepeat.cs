using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Turns a stick into menu steps: one step the frame it is pushed past the dead zone towards one of
/// the four directions, then, while held, a step after <c>delay</c> seconds and every
/// <c>interval</c> seconds after that. Stick y up is positive; the step is a unit vector or zero.
/// </summary>
public struct StickRepeat(float delay, float interval)
{
    /// <summary>How far the stick must be pushed before it counts.</summary>
    public const float DeadZone = 0.6f;

    private Vector2 direction;
    private float heldFor;
    private float nextRepeat;

    /// <summary>The step for this frame, from the stick's position and the frame's unscaled seconds.</summary>
    public Vector2 Step(Vector2 stick, float deltaTime)
    {
        var pushed = Vector2.Zero;
        if (stick.Length() > DeadZone)
        {
            pushed = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        }

        if (pushed != direction)
        {
            direction = pushed;
            heldFor = 0;
            nextRepeat = delay;
            return pushed;
        }

        if (pushed == Vector2.Zero)
        {
            return Vector2.Zero;
        }

        heldFor += deltaTime;
        if (heldFor < nextRepeat)
        {
            return Vector2.Zero;
        }

        nextRepeat += interval;
        return pushed;
    }

    /// <summary>Forgets the held direction, so a stick still pushed steps again at once.</summary>
    public void Reset() => direction = Vector2.Zero;
}
