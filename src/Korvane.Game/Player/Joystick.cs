using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Player;

/// <summary>
/// One on-screen stick. The finger (or the mouse, on a desktop without a touch screen) presses and drags
/// inside <see cref="TouchArea"/>; the knob follows it up to <see cref="Restriction"/> from the centre and
/// the stick reports the deflection. It sits on the touch area's object, so the area's pointer events reach it.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Largest travel of the knob from the centre, in the touch area's units.</summary>
    public float Restriction = 60f;

    /// <summary>The knob returns to the centre when released.</summary>
    public bool SnapsBack = true;

    /// <summary>The area that takes the touch; the stick's centre is its middle.</summary>
    public UIElement? TouchArea;

    /// <summary>The knob, a child of the touch area drawn at the touch position.</summary>
    public UIElement? Stick;

    /// <summary>Knob x divided by <see cref="Restriction"/>, −1 … 1.</summary>
    public float XValue;

    /// <summary>Knob y divided by <see cref="Restriction"/>, −1 … 1.</summary>
    public float YValue;

    /// <summary>Knob distance from the centre divided by <see cref="Restriction"/>, 0 … 1.</summary>
    public float Progress;

    /// <summary>A finger is on the stick.</summary>
    public bool IsHolding;

    /// <summary>Last touch position in the touch area's local units.</summary>
    public Vector2 InputPos;

    /// <inheritdoc />
    protected override void Start()
    {
        if (Exists(Stick))
        {
            Stick.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        Control(eventData);
        IsHolding = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        Control(eventData);
        IsHolding = true;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => IsHolding = false;

    /// <summary>
    /// Takes the pointer's position as the touch point, in the touch area's local units (the point may lie
    /// outside the area: a drag keeps steering). False when the area is not on a canvas.
    /// </summary>
    public bool Control(PointerEventData eventData)
    {
        InputPos = Vector2.Zero;
        if (eventData is null || !Exists(TouchArea) || TouchArea.Canvas is null)
        {
            return false;
        }

        // Measured from the middle of the area, whatever its pivot.
        TouchArea.ScreenToLocalPoint(eventData.Position, out var local);
        var rect = TouchArea.Rect;
        InputPos = local - ((new Vector2(0.5f, 0.5f) - TouchArea.Pivot) * new Vector2(rect.Width, rect.Height));
        return true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var p = IsHolding ? InputPos : (SnapsBack ? Vector2.Zero : InputPos);
        float travel = Restriction > 0 ? Restriction : 1f;
        if (p.Length() > travel)
        {
            p = Vector2.Normalize(p) * travel;
        }

        if (Exists(Stick))
        {
            Stick.AnchoredPosition = p;
        }

        XValue = p.X / travel;
        YValue = p.Y / travel;
        Progress = p.Length() / travel;
    }
}
