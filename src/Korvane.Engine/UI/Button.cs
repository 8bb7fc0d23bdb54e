using Korvane.Engine.Assets;

namespace Korvane.Engine.UI;

/// <summary>
/// A button: a click or tap on its element (down and up on it without dragging away) calls every
/// <see cref="OnClick"/> listener while <see cref="Selectable.Interactable"/>. Put it beside a <see cref="Panel"/> or
/// <see cref="Image"/> for its look and a child <see cref="Label"/> for its text.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners called on click.</summary>
    public CallbackList OnClick { get; } = new();

    /// <summary>An icon the host draws centred on the button (besides any child elements), or null.</summary>
    public Sprite? Icon { get; set; }

    /// <summary>
    /// Clicks the button as a user would (gameplay tests, keyboard shortcuts): calls the listeners only
    /// when the button is interactable, enabled and on an active object. Returns whether it clicked.
    /// </summary>
    public bool Click()
    {
        if (!IsInteractableNow)
        {
            return false;
        }

        OnClick.Raise();
        UISystem.For(Context).RaiseClicked(this);
        return true;
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Click();
}
