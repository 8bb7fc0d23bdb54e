namespace Korvane.Engine.UI;

/// <summary>Receives the mouse entering and leaving its element (hover).</summary>
public interface IPointerHoverHandler
{
    /// <summary>The mouse is now over the element.</summary>
    void OnPointerEnter(PointerEventData eventData);

    /// <summary>The mouse left the element.</summary>
    void OnPointerExit(PointerEventData eventData);
}
