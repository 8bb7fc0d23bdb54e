using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>One pointer (the mouse or a finger) as the UI handlers see it. Positions are window pixels, top-left origin.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer id of the mouse (fingers use their finger ids, which are 0 or more).</summary>
    public const int MousePointerId = -1;

    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary><see cref="MousePointerId"/> or the finger id.</summary>
    public int PointerId { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The element the pointer went down on (the topmost hit), or null.</summary>
    public UIElement? PressedElement { get; internal set; }

    /// <summary>The topmost element under the pointer now, or null.</summary>
    public UIElement? CurrentElement { get; internal set; }

    /// <summary>Whether the pointer moved far enough since going down to count as dragging (clicks are then cancelled).</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement for scroll events, notches (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    internal UIElement? PressTarget { get; set; }

    internal UIElement? DragTarget { get; set; }

    internal UIElement? ClickTarget { get; set; }

    internal bool IsDown { get; set; }
}
