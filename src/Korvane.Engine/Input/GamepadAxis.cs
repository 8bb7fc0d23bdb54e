namespace Korvane.Engine;

/// <summary>Analog inputs of a gamepad that a named axis or button can read.</summary>
public enum GamepadAxis
{
    /// <summary>Not bound.</summary>
    None,

    /// <summary>Left stick, x (−1 left, 1 right).</summary>
    LeftStickX,

    /// <summary>Left stick, y (−1 down, 1 up).</summary>
    LeftStickY,

    /// <summary>Right stick, x.</summary>
    RightStickX,

    /// <summary>Right stick, y.</summary>
    RightStickY,

    /// <summary>Left trigger, 0..1.</summary>
    LeftTrigger,

    /// <summary>Right trigger, 0..1.</summary>
    RightTrigger,
}
