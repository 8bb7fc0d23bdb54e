namespace Korvane.Engine.UI;

/// <summary>
/// Base of the controls (button, toggle, slider, text field): a behaviour on an element's object that
/// reacts to pointers while <see cref="Interactable"/>, and tints the graphic of its object by state.
/// </summary>
/// <remarks>
/// A control needs an element on its object to be hit; when the object has none at wake-up, a plain
/// <see cref="UIElement"/> is added. The control makes its element a pointer target.
/// </remarks>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerHoverHandler
{
    private bool interactable = true;
    private bool hovered;
    private bool pressed;

    /// <summary>Whether the control reacts; a non-interactable control is drawn disabled and ignores pointers and clicks.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                pressed = false;
            }

            ApplyTint();
        }
    }

    /// <summary>Tints per state.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state: the graphic of this object unless set.</summary>
    public UIGraphic? TargetGraphic { get; set; }

    /// <summary>The element of this object.</summary>
    public UIElement? Element => GetComponent<UIElement>();

    /// <summary>The current look.</summary>
    public SelectionState State =>
        !IsInteractableNow ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>True when the control would react now: interactable, enabled, on an active object, and not in a switched-off <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractableNow => interactable && IsActiveAndEnabled && CanvasGroup.Combined(this).Interactable;

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractableNow)
        {
            pressed = true;
            ApplyTint();
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    /// <inheritdoc />
    public void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        ApplyTint();
        if (IsInteractableNow)
        {
            UISystem.For(Context).RaiseHovered(this);
        }
    }

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyTint();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        var element = GetComponent<UIElement>() ?? GameObject.AddComponent<UIElement>();
        element.RaycastTarget = true;
        OnControlAwake();
    }

    /// <inheritdoc />
    protected override void OnEnable() => ApplyTint();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        pressed = false;
        hovered = false;
        ApplyTint();
    }

    /// <summary>Called once when the control wakes up, after its element exists.</summary>
    protected virtual void OnControlAwake()
    {
    }

    private void ApplyTint()
    {
        if (!IsAttached)
        {
            return;
        }

        var graphic = TargetGraphic ?? GetComponent<UIGraphic>();
        if (graphic is not null)
        {
            graphic.tintSource = this;
        }
    }
}
