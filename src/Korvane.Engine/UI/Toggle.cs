namespace Korvane.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and tells <see cref="OnValueChanged"/>. The
/// optional <see cref="Checkmark"/> object is shown exactly while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private GameObject? checkmark;

    /// <summary>Listeners called with the new value when it changes.</summary>
    public CallbackList<bool> OnValueChanged { get; } = new();

    /// <summary>An object shown while on (a tick), or null.</summary>
    public GameObject? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            SyncCheckmark();
        }
    }

    /// <summary>The state; setting a different value tells the listeners.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn != value)
            {
                isOn = value;
                SyncCheckmark();
                OnValueChanged.Raise(value);
            }
        }
    }

    /// <summary>Sets the state without telling the listeners (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        SyncCheckmark();
    }

    /// <summary>Flips the state as a click would, when interactable. Returns whether it flipped.</summary>
    public bool Click()
    {
        if (!IsInteractableNow)
        {
            return false;
        }

        IsOn = !isOn;
        return true;
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Click();

    private void SyncCheckmark()
    {
        if (checkmark)
        {
            checkmark!.SetActive(isOn);
        }
    }
}
