namespace Korvane.Engine.UI;

/// <summary>
/// A one-line text field. The model holds the text, the caret and the focus; the host draws the text
/// (or the <see cref="Placeholder"/> while empty) in the element and forwards typed characters to the
/// focused field (<see cref="UISystem.TypeText"/>). Enter submits, Backspace deletes, a press on the
/// field focuses it and a press elsewhere takes the focus away (see <see cref="UIInput"/>).
/// </summary>
/// <remarks>The text is plain: show it through <see cref="Presentation.RichText.Escape"/> if it goes into markup.</remarks>
public sealed class TextInput : Selectable, IPointerClickHandler
{
    private string text = string.Empty;
    private int caret;
    private Presentation.TextStyle style = new() { Alignment = Presentation.TextAnchor.MiddleLeft };

    /// <summary>Listeners called with the new text after every change.</summary>
    public CallbackList<string> OnValueChanged { get; } = new();

    /// <summary>Listeners called with the text when Enter is pressed in the field (or <see cref="Submit"/> is called).</summary>
    public CallbackList<string> OnSubmit { get; } = new();

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Longest text accepted, in characters; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Size, alignment and colour hints of the text.</summary>
    public Presentation.TextStyle Style
    {
        get => style;
        set => style = value ?? new Presentation.TextStyle();
    }

    /// <summary>Keep the focus after submitting (a chat box).</summary>
    public bool KeepFocusOnSubmit { get; set; } = true;

    /// <summary>The text; setting it moves the caret to the end and tells the listeners if it changed.</summary>
    public string Text
    {
        get => text;
        set
        {
            string clipped = Clip(value ?? string.Empty);
            caret = clipped.Length;
            if (!string.Equals(text, clipped, StringComparison.Ordinal))
            {
                text = clipped;
                OnValueChanged.Raise(text);
            }
        }
    }

    /// <summary>Caret position, 0..text length.</summary>
    public int CaretIndex
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>True while the field takes typed text.</summary>
    public bool IsFocused => ReferenceEquals(UISystem.For(Context).Focused, this);

    /// <summary>Takes the keyboard focus (when interactable).</summary>
    public void Focus()
    {
        if (IsInteractableNow)
        {
            UISystem.For(Context).Focused = this;
        }
    }

    /// <summary>Gives the focus up.</summary>
    public void Blur()
    {
        var ui = UISystem.For(Context);
        if (ReferenceEquals(ui.Focused, this))
        {
            ui.Focused = null;
        }
    }

    /// <summary>Inserts <paramref name="typed"/> at the caret (control characters are dropped, the length limit honoured).</summary>
    public void InsertText(string typed)
    {
        if (!IsInteractableNow || string.IsNullOrEmpty(typed))
        {
            return;
        }

        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (!char.IsControl(c))
            {
                clean.Append(c);
            }
        }

        int room = MaxLength > 0 ? Math.Max(0, MaxLength - text.Length) : int.MaxValue;
        string insert = WholeCharacters(clean.ToString(), room);
        if (insert.Length == 0)
        {
            return;
        }

        caret = Math.Clamp(caret, 0, text.Length);
        text = text.Insert(caret, insert);
        caret += insert.Length;
        OnValueChanged.Raise(text);
    }

    /// <summary>Deletes the character before the caret.</summary>
    public void DeleteBackward()
    {
        if (!IsInteractableNow || caret <= 0 || text.Length == 0)
        {
            return;
        }

        caret = Math.Min(caret, text.Length);
        text = text.Remove(caret - 1, 1);
        caret--;
        OnValueChanged.Raise(text);
    }

    /// <summary>Deletes the character after the caret.</summary>
    public void DeleteForward()
    {
        if (!IsInteractableNow || caret >= text.Length)
        {
            return;
        }

        text = text.Remove(caret, 1);
        OnValueChanged.Raise(text);
    }

    /// <summary>Submits the text to the <see cref="OnSubmit"/> listeners (when interactable).</summary>
    public void Submit()
    {
        if (!IsInteractableNow)
        {
            return;
        }

        OnSubmit.Raise(text);
        if (!KeepFocusOnSubmit)
        {
            Blur();
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Focus();

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Focus();
    }

    internal void FocusChanged(bool focused)
    {
        if (focused)
        {
            caret = text.Length;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        Blur();
    }

    private string Clip(string value) => MaxLength > 0 ? WholeCharacters(value, MaxLength) : value;

    /// <summary>
    /// The longest start of <paramref name="value"/> of at most <paramref name="units"/> UTF-16 units that ends
    /// between two characters (text elements): a limit never splits an emoji or a letter from its accents.
    /// </summary>
    private static string WholeCharacters(string value, int units)
    {
        if (value.Length <= units)
        {
            return value;
        }

        int end = 0;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(value);
        while (e.MoveNext())
        {
            int next = e.ElementIndex + e.GetTextElement().Length;
            if (next > units)
            {
                break;
            }

            end = next;
        }

        return value[..end];
    }
}
