namespace Korvane.Engine.UI;

/// <summary>Receives a pointer going down on its element (or a child without a handler of its own).</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData eventData);
}
