namespace Korvane.Engine;

/// <summary>A kind of input device, for prompts that name the button to press.</summary>
public enum InputDevice
{
    /// <summary>Keyboard and mouse.</summary>
    KeyboardMouse,

    /// <summary>A gamepad.</summary>
    Gamepad,

    /// <summary>A touch screen.</summary>
    Touch,
}
