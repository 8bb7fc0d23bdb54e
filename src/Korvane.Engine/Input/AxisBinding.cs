namespace Korvane.Engine;

/// <summary>
/// A named axis: keys pushing it to +1 and −1 and an analog gamepad input. <see cref="InputManager.GetAxis"/>
/// moves towards the keys' target at <see cref="Sensitivity"/> units a second and back to 0 at
/// <see cref="Gravity"/>; <see cref="InputManager.GetAxisRaw"/> is −1, 0 or 1 from keys (the stick, when
/// it is further out, wins in both).
/// </summary>
public sealed record AxisBinding
{
    /// <summary>The axis name, for example "Horizontal".</summary>
    public required string Name { get; init; }

    /// <summary>Keys that push the axis to +1.</summary>
    public IReadOnlyList<Key> Positive { get; init; } = [];

    /// <summary>Keys that push the axis to −1.</summary>
    public IReadOnlyList<Key> Negative { get; init; } = [];

    /// <summary>Gamepad input feeding the axis.</summary>
    public GamepadAxis Gamepad { get; init; } = GamepadAxis.None;

    /// <summary>Stick values within this distance of 0 read as 0.</summary>
    public float DeadZone { get; init; } = 0.2f;

    /// <summary>Units a second the smoothed value moves towards a held key's target.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units a second the smoothed value falls back to 0 when no key is held.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Jump to 0 at once when the opposite key is pressed.</summary>
    public bool Snap { get; init; } = true;
}
