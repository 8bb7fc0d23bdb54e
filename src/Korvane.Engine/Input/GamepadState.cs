using System.Numerics;

namespace Korvane.Engine;

/// <summary>One gamepad as the host read it this frame. Sticks are −1..1 (y up), triggers 0..1.</summary>
public readonly record struct GamepadState
{
    /// <summary>True when a pad is connected.</summary>
    public bool Connected { get; init; }

    /// <summary>Left stick.</summary>
    public Vector2 LeftStick { get; init; }

    /// <summary>Right stick.</summary>
    public Vector2 RightStick { get; init; }

    /// <summary>Left trigger.</summary>
    public float LeftTrigger { get; init; }

    /// <summary>Right trigger.</summary>
    public float RightTrigger { get; init; }

    /// <summary>Buttons held.</summary>
    public GamepadButtons Buttons { get; init; }

    /// <summary>True when <paramref name="button"/> is held.</summary>
    public bool IsDown(GamepadButtons button) => (Buttons & button) != 0;

    /// <summary>The value of an analog input.</summary>
    public float Read(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftStickX => LeftStick.X,
        GamepadAxis.LeftStickY => LeftStick.Y,
        GamepadAxis.RightStickX => RightStick.X,
        GamepadAxis.RightStickY => RightStick.Y,
        GamepadAxis.LeftTrigger => LeftTrigger,
        GamepadAxis.RightTrigger => RightTrigger,
        _ => 0,
    };
}
