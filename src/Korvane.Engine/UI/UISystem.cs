using System.Runtime.CompilerServices;

namespace Korvane.Engine.UI;

/// <summary>
/// The UI of one context: pointer input (<see cref="Input"/>), the keyboard focus and the text measurer.
/// </summary>
public sealed class UISystem
{
    private static readonly ConditionalWeakTable<EngineContext, UISystem> Systems = new();
    private TextInput? focused;

    private UISystem(EngineContext context)
    {
        Context = context;
        Input = new UIInput(context, this);
        Focus = new UIFocus(context, this);
    }

    /// <summary>Keyboard and gamepad navigation; it runs with <see cref="Input"/>'s frame step.</summary>
    public UIFocus Focus { get; }

    /// <summary>The context.</summary>
    public EngineContext Context { get; }

    /// <summary>Pointer routing; install it in the loop with <see cref="UIInput.Attach"/>.</summary>
    public UIInput Input { get; }

    /// <summary>Measures label text; the host replaces the estimate with its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatingTextMeasurer.Instance;

    /// <summary>The player's interface scale: every canvas is drawn this much larger (0.5 … 2).</summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>The text field that takes typed text, or null.</summary>
    public TextInput? Focused
    {
        get => focused is not null && focused.IsActiveAndEnabled ? focused : null;
        internal set
        {
            if (ReferenceEquals(focused, value))
            {
                return;
            }

            var old = focused;
            focused = value;
            old?.FocusChanged(false);
            value?.FocusChanged(true);
        }
    }

    /// <summary>Raised after any button of this context has clicked (by pointer or by <see cref="Button.Click"/>), for interface sounds.</summary>
    public event Action<Button>? Clicked;

    /// <summary>Raised when the pointer moves onto an interactable control of this context.</summary>
    public event Action<Selectable>? Hovered;

    /// <summary>The UI of the current context.</summary>
    public static UISystem Current => For(EngineContext.RequireCurrent());

    /// <summary>The UI of <paramref name="context"/>.</summary>
    public static UISystem For(EngineContext context) => Systems.GetValue(context ?? throw new ArgumentNullException(nameof(context)), static c => new UISystem(c));

    internal void RaiseClicked(Button button) => Clicked?.Invoke(button);

    internal void RaiseHovered(Selectable control) => Hovered?.Invoke(control);

    /// <summary>
    /// Types <paramref name="text"/> into the focused field (the host forwards the window's text input
    /// here). A backspace character deletes before the caret and a carriage return submits, as window
    /// text events report those keys (with the system's key repeat).
    /// </summary>
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text) || Focused is not { } field)
        {
            return;
        }

        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\b' or '\r')
            {
                field.InsertText(text[start..i]);
                if (c == '\b')
                {
                    field.DeleteBackward();
                }
                else
                {
                    field.Submit();
                }

                start = i + 1;
            }
        }

        field.InsertText(text[start..]);
    }

    /// <summary>Clears the keyboard focus.</summary>
    public void ClearFocus() => Focused = null;
}
