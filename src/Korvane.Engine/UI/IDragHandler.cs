namespace Korvane.Engine.UI;

/// <summary>Receives the movement of a pointer that went down on its element, wherever the pointer goes.</summary>
public interface IDragHandler
{
    /// <summary>The pressed pointer moved.</summary>
    void OnDrag(PointerEventData eventData);
}
