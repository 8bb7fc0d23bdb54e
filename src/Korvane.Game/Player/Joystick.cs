using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Player;

/// <summary>
/// One on-screen stick. The finger (or the mouse, on a desktop without a touch screen) presses and drags
/// inside <see cref="touchArea"/>; the knob follows it up to <see cref="restriction"/> from the centre and
/// the stick reports the deflection. It sits on the touch area's object, so the area's pointer events reach it.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Largest travel of the knob from the centre, in the touch area's units.</summary>
    public float restriction = 60f;

    /// <summary>The knob returns to the centre when released.</summary>
    public bool snapsBack = true;

    /// <summary>The area that takes the touch; the stick's centre is its middle.</summary>
    public UIElement? touchArea;

    /// <summary>The knob, a child of the touch area drawn at the touch position.</summary>
    public UIElement? stick;

    /// <summary>Knob x divided by <see cref="restriction"/>, −1 … 1.</summary>
    public float xValue;

    /// <summary>Knob y divided by <see cref="restriction"/>, −1 … 1.</summary>
    public float yValue;

    /// <summary>Knob distance from the centre divided by <see cref="restriction"/>, 0 … 1.</summary>
    public float progress;

    /// <summary>A finger is on the stick.</summary>
    public bool isHolding;

    /// <summary>Last touch position in the touch area's local units.</summary>
    public Vector2 inputPos;

    /// <inheritdoc />
    protected override void Start()
    {
        if (stick)
        {
            stick!.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        Control(eventData);
        isHolding = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        Control(eventData);
        isHolding = true;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => isHolding = false;

    /// <summary>
    /// Takes the pointer's position as the touch point, in the touch area's local units (the point may lie
    /// outside the area: a drag keeps steering). False when the area is not on a canvas.
    /// </summary>
    public bool Control(PointerEventData eventData)
    {
        inputPos = Vector2.Zero;
        if (eventData is null || !touchArea || touchArea!.Canvas is null)
        {
            return false;
        }

        // Measured from the middle of the area, whatever its pivot.
        touchArea.ScreenToLocalPoint(eventData.Position, out var local);
        var rect = touchArea.Rect;
        inputPos = local - ((new Vector2(0.5f, 0.5f) - touchArea.Pivot) * new Vector2(rect.Width, rect.Height));
        return true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var p = isHolding ? inputPos : (snapsBack ? Vector2.Zero : inputPos);
        float travel = restriction > 0 ? restriction : 1f;
        if (p.Length() > travel)
        {
            p = Vector2.Normalize(p) * travel;
        }

        if (stick)
        {
            stick!.AnchoredPosition = p;
        }

        xValue = p.X / travel;
        yValue = p.Y / travel;
        progress = p.Length() / travel;
    }
}
