namespace Korvane.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by code or by pressing and
/// dragging along the element (left to right). The host draws the track from the element's rectangle
/// and the filled part from <see cref="NormalizedValue"/>; an optional <see cref="Fill"/> image is kept
/// at the same fraction.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    /// <summary>Listeners called with the new value when it changes.</summary>
    public CallbackList<float> OnValueChanged { get; } = new();

    /// <summary>An image whose fill amount follows the value, or null.</summary>
    public Image? Fill { get; set; }

    /// <summary>Snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The low end.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Value = this.value;
        }
    }

    /// <summary>The high end.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
        }
    }

    /// <summary>The value, kept within the range; setting a different value tells the listeners.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + (Math.Clamp(value, 0f, 1f) * (maxValue - minValue));
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        MoveTo(eventData);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => MoveTo(eventData);

    private void MoveTo(PointerEventData eventData)
    {
        var element = Element;
        if (!IsInteractableNow || element is null)
        {
            return;
        }

        element.ScreenToLocalPoint(eventData.Position, out var local);
        var rect = element.LayoutRect;
        if (rect.Width > 0)
        {
            NormalizedValue = (local.X + (element.Pivot.X * rect.Width)) / rect.Width;
        }
    }

    private void Set(float newValue, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        newValue = float.IsNaN(newValue) ? lo : Math.Clamp(newValue, lo, hi);
        if (WholeNumbers)
        {
            newValue = MathF.Round(newValue, MidpointRounding.ToEven);
        }

        bool changed = newValue != value;
        value = newValue;
        if (Fill is not null)
        {
            Fill.FillAmount = NormalizedValue;
        }

        if (changed && notify)
        {
            OnValueChanged.Raise(newValue);
        }
    }
}
