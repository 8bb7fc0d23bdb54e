namespace Korvane.Engine.UI;

/// <summary>How a control looks right now.</summary>
public enum SelectionState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>The mouse is over it.</summary>
    Highlighted,

    /// <summary>A pointer is holding it down.</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}
