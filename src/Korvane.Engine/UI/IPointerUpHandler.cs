namespace Korvane.Engine.UI;

/// <summary>Receives the release of a pointer that went down on its element, wherever it is released.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer was released.</summary>
    void OnPointerUp(PointerEventData eventData);
}
