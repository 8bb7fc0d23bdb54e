namespace Korvane.Engine.UI;

/// <summary>Receives a click: down and up on the same element without dragging away.</summary>
public interface IPointerClickHandler
{
    /// <summary>The element was clicked or tapped.</summary>
    void OnPointerClick(PointerEventData eventData);
}
