namespace Korvane.Engine.UI;

/// <summary>Receives the mouse wheel over its element.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel moved by <see cref="PointerEventData.ScrollDelta"/>.</summary>
    void OnScroll(PointerEventData eventData);
}
