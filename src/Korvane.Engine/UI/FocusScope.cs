namespace Korvane.Engine.UI;

/// <summary>
/// Marks a screen (a panel and its controls) that the keyboard and the gamepad can drive: while it is
/// shown, the newest shown scope holds the focus ring, the arrows, the D-pad, the left stick and Tab move
/// it among the scope's controls, Enter and the pad's A press the focused control, and Escape or the
/// pad's B call <see cref="OnCancel"/> (back, or close).
/// </summary>
public sealed class FocusScope : Behaviour
{
    private static long order;

    /// <summary>The control focused first when the scope opens (else the first in reading order).</summary>
    public Selectable? First { get; set; }

    /// <summary>Called on Escape or the pad's B; null: nothing to go back to.</summary>
    public Action? OnCancel { get; set; }

    /// <summary>Whether Escape cancels as well as the pad's B (off where Escape already has a meaning of its own there).</summary>
    public bool EscapeCancels { get; set; } = true;

    /// <summary>While this returns true the scope ignores navigation (for example while a binding waits for its key).</summary>
    public Func<bool>? Paused { get; set; }

    /// <summary>When the scope was shown last; the newest shown scope is the one driven.</summary>
    public long ShownOrder { get; private set; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        ShownOrder = ++order;
        UISystem.For(Context).Focus.Scopes.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => UISystem.For(Context).Focus.Scopes.Remove(this);
}
