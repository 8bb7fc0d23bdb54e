namespace Korvane.Engine;

/// <summary>A named button: held while any of its keys, mouse buttons, gamepad buttons or a pressed trigger is held.</summary>
public sealed record ButtonBinding
{
    /// <summary>The button name, for example "Jump".</summary>
    public required string Name { get; init; }

    /// <summary>Keys.</summary>
    public IReadOnlyList<Key> Keys { get; init; } = [];

    /// <summary>Mouse buttons (0 left, 1 right, 2 middle).</summary>
    public IReadOnlyList<int> MouseButtons { get; init; } = [];

    /// <summary>Gamepad buttons (any of the flags).</summary>
    public GamepadButtons Gamepad { get; init; } = GamepadButtons.None;

    /// <summary>An analog gamepad input that holds the button past half way (a trigger).</summary>
    public GamepadAxis GamepadAxis { get; init; } = GamepadAxis.None;
}
