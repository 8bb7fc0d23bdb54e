using System.Numerics;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.UI;

/// <summary>
/// Keyboard and gamepad navigation of the UI: the focused control of the newest shown
/// <see cref="FocusScope"/>, moved by the arrows, the D-pad, the left stick (with repeat) and Tab
/// (Shift+Tab back), pressed by Enter or the pad's A, adjusted by left and right when it is a slider; a
/// ring is drawn round it once a key or the pad has been used, and hidden again when the mouse or a
/// finger is. It runs with the pointer step, before Update, from the raw input state.
/// </summary>
public sealed class UIFocus
{
    /// <summary>Seconds the stick must stay pushed before a move repeats, then the time between repeats.</summary>
    public const float RepeatDelay = 0.4f;

    /// <summary>Seconds between repeated moves of a held stick.</summary>
    public const float RepeatInterval = 0.15f;

    private static readonly Key[] NavigationKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Enter, Key.KeypadEnter, Key.Escape];

    private readonly EngineContext context;
    private readonly UISystem ui;
    private readonly List<Selectable> candidates = new();
    private readonly List<Key> pressedKeys = new();
    private readonly bool[] keysHeld = new bool[NavigationKeys.Length];
    private GamepadButtons padHeld;
    private StickRepeat stick = new(RepeatDelay, RepeatInterval);
    private FocusScope? scope;
    private readonly Dictionary<FocusScope, Selectable> lastFocused = new();
    private UIElement? ring;
    private Vector2 lastMouse = new(float.NaN);

    internal UIFocus(EngineContext context, UISystem ui)
    {
        this.context = context;
        this.ui = ui;
    }

    /// <summary>The scopes shown now (they add and remove themselves).</summary>
    internal List<FocusScope> Scopes { get; } = new();

    /// <summary>The focused control, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The scope being driven, or null when no scope is shown.</summary>
    public FocusScope? Scope => scope;

    /// <summary>Whether the ring is shown (a key or the pad was used last).</summary>
    public bool RingShown { get; private set; }

    /// <summary>Width of the ring's bars, canvas units.</summary>
    public const float RingWidth = 4f;

    /// <summary>Colour of the ring.</summary>
    public Color RingColor { get; set; } = Color.FromBytes(255, 176, 46);

    /// <summary>Moves the focus to <paramref name="control"/> (for example a screen's first control).</summary>
    public void Focus(Selectable? control) => Focused = control;

    /// <summary>Moves the focus to <paramref name="control"/> with the ring shown, as after a key press.</summary>
    public void FocusWithRing(Selectable? control)
    {
        Focused = control;
        RingShown = control is not null;
    }

    /// <summary>
    /// Reads the navigation keys, the pad and the stick, and moves, presses or cancels;
    /// <paramref name="editing"/>: a text field had the keyboard when the frame began (its Enter is its own).
    /// </summary>
    public void Step(bool editing = false)
    {
        var state = context.Input.State;
        var before = scope;
        scope = NewestScope();
        if (before != scope && before is not null && Focused is not null && Focused && Inside(Focused, before))
        {
            lastFocused[before] = Focused;
        }

        if (scope is null)
        {
            Focused = null;
            ShowRing(false);
            ReadEdges(state, out _, out _);
            return;
        }

        if (Focused is not null && (!Focused || !Usable(Focused) || !Inside(Focused, scope)))
        {
            Focused = null;
        }

        if (before != scope && RingShown && Focused is null)
        {
            // A screen opened (or came back) while the keys or the pad are in use: the ring goes to its
            // first control (or back to the one that had it), so the next press acts rather than only
            // showing where the focus is.
            Focused = lastFocused.TryGetValue(scope, out var back) && back && Usable(back) && Inside(back, scope) ? back : FirstOf(scope);
        }

        PruneRemembered();
        var focusedBefore = Focused;

        ReadEdges(state, out var keys, out var pad);
        if (state.WasMouseButtonPressed(0) || state.Touches.Count > 0 || (state.MousePosition != lastMouse && !float.IsNaN(lastMouse.X)))
        {
            RingShown = false;
        }

        lastMouse = state.MousePosition;
        if (scope.Paused?.Invoke() == true)
        {
            // The stick is still followed: one pushed to answer the pause (a stick being bound) moves
            // nothing when the pause ends, until it is let go and pushed again.
            Stick(state);
            PlaceRing();
            return;
        }

        bool shift = state.IsKeyHeld(Key.LeftShift) || state.IsKeyHeld(Key.RightShift);
        Vector2 move = Vector2.Zero;
        bool next = false, previous = false;
        if (keys.Contains(Key.Up) || (pad & GamepadButtons.DPadUp) != 0)
        {
            move = new Vector2(0, 1);
        }
        else if (keys.Contains(Key.Down) || (pad & GamepadButtons.DPadDown) != 0)
        {
            move = new Vector2(0, -1);
        }
        else if (keys.Contains(Key.Left) || (pad & GamepadButtons.DPadLeft) != 0)
        {
            move = new Vector2(-1, 0);
        }
        else if (keys.Contains(Key.Right) || (pad & GamepadButtons.DPadRight) != 0)
        {
            move = new Vector2(1, 0);
        }
        else if (keys.Contains(Key.Tab))
        {
            next = !shift;
            previous = shift;
        }
        else
        {
            move = Stick(state);
        }

        // A text field being typed in keeps left and right for its caret, Tab and Enter for itself.
        if (editing)
        {
            if (move.Y == 0)
            {
                move = Vector2.Zero;
            }
        }

        bool used = move != Vector2.Zero || next || previous;
        bool submit = !editing && (keys.Contains(Key.Enter) || keys.Contains(Key.KeypadEnter) || (pad & GamepadButtons.A) != 0);
        bool cancel = (scope.EscapeCancels && keys.Contains(Key.Escape)) || (pad & GamepadButtons.B) != 0;
        if (used || (submit && Focused is null))
        {
            RingShown = true;
            if (Focused is null)
            {
                Focused = FirstOf(scope);
                used = false;
                submit = false;
            }
        }

        if (used && Focused is Slider slider && move.X != 0)
        {
            slider.Value += move.X * (slider.MaxValue - slider.MinValue) / 10f;
        }
        else if (used && Focused is not null)
        {
            var to = next || previous ? Step(Focused, previous ? -1 : 1) : Nearest(Focused, move);
            if (to is not null)
            {
                if (ui.Focused is { } field && field == Focused)
                {
                    // Leaving a field finishes its text as Enter would.
                    field.Submit();
                    ui.ClearFocus();
                }

                Focused = to;
            }
        }

        if (submit && Focused is not null && ui.Focused is null)
        {
            RingShown = true;
            Press(Focused);
        }
        else if (cancel && scope.OnCancel is { } onCancel)
        {
            onCancel();
        }

        if (Focused is not null && Focused != focusedBefore && Focused.Element is { } shown && Focused.GetComponentInParent<ScrollList>() is { } list)
        {
            // Moved on to a row scrolled out of view: the list follows the focus.
            list.Reveal(shown);
        }

        PlaceRing();
    }

    private readonly List<FocusScope> gone = new();

    private void PruneRemembered()
    {
        if (lastFocused.Count == 0)
        {
            return;
        }

        gone.Clear();
        foreach (var (s, c) in lastFocused)
        {
            if (!s || !c)
            {
                gone.Add(s);
            }
        }

        foreach (var s in gone)
        {
            lastFocused.Remove(s);
        }
    }

    private void Press(Selectable control)
    {
        switch (control)
        {
            case Button button:
                button.Click();
                break;
            case Toggle toggle:
                toggle.Click();
                break;
            case TextInput field:
                ui.Focused = field;
                break;
        }
    }

    private FocusScope? NewestScope()
    {
        FocusScope? best = null;
        foreach (var s in Scopes)
        {
            if (s && s.IsActiveAndEnabled && (best is null || s.ShownOrder > best.ShownOrder))
            {
                best = s;
            }
        }

        return best;
    }

    private static bool Inside(Selectable control, FocusScope scope)
    {
        for (var t = control.Transform; t is not null; t = t.Parent)
        {
            if (t == scope.Transform)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Usable(Selectable control) =>
        control.IsInteractableNow && control.Element is { } e && e.IsVisible;

    private List<Selectable> Candidates(FocusScope s)
    {
        candidates.Clear();
        foreach (var c in s.GetComponentsInChildren<Selectable>())
        {
            if (Usable(c) && NewestScopeOf(c) == s)
            {
                candidates.Add(c);
            }
        }

        // Reading order: top to bottom, then left to right.
        candidates.Sort((a, b) =>
        {
            var ra = a.Element!.Rect;
            var rb = b.Element!.Rect;
            float ya = ra.Y + ra.Height, yb = rb.Y + rb.Height;
            return MathF.Abs(ya - yb) > 4f ? yb.CompareTo(ya) : ra.X.CompareTo(rb.X);
        });
        return candidates;
    }

    // A control inside a nested scope belongs to that one.
    private static FocusScope? NewestScopeOf(Selectable c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<FocusScope>() is { } s)
            {
                return s;
            }
        }

        return null;
    }

    private Selectable? FirstOf(FocusScope s)
    {
        if (s.First is { } first && first && Usable(first))
        {
            return first;
        }

        var list = Candidates(s);
        return list.Count > 0 ? list[0] : null;
    }

    private Selectable? Step(Selectable from, int by)
    {
        var list = Candidates(scope!);
        if (list.Count == 0)
        {
            return null;
        }

        int i = list.IndexOf(from);
        return list[((i < 0 ? 0 : i + by) + list.Count) % list.Count];
    }

    // The next control in a direction: the one whose near edge is closest beyond the focused one's far
    // edge, with those that line up with it (overlap across the direction) preferred over those aside.
    private Selectable? Nearest(Selectable from, Vector2 direction)
    {
        var f = from.Element!.Rect;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in Candidates(scope!))
        {
            if (c == from)
            {
                continue;
            }

            var r = c.Element!.Rect;
            float gap, across;
            if (direction.Y != 0)
            {
                gap = direction.Y > 0 ? r.Y - (f.Y + f.Height) : f.Y - (r.Y + r.Height);
                across = Apart(f.X, f.X + f.Width, r.X, r.X + r.Width);
            }
            else
            {
                gap = direction.X > 0 ? r.X - (f.X + f.Width) : f.X - (r.X + r.Width);
                across = Apart(f.Y, f.Y + f.Height, r.Y, r.Y + r.Height);
            }

            // Beyond the focused control (touching or a little overlapping counts).
            if (gap < -4f)
            {
                continue;
            }

            // Among those equally placed, the one whose middle is nearest the line of travel.
            var offset = Centre(c) - Centre(from);
            float drift = MathF.Abs(direction.Y != 0 ? offset.X : offset.Y);
            float score = Math.Max(0f, gap) + (across * 3f) + (drift * 0.1f);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    // Distance between two intervals, 0 when they overlap.
    private static float Apart(float a0, float a1, float b0, float b1) => b0 > a1 ? b0 - a1 : a0 > b1 ? a0 - b1 : 0f;

    private static Vector2 Centre(Selectable c)
    {
        var r = c.Element!.Rect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    private Vector2 Stick(InputState state) =>
        stick.Step(state.Gamepad.Connected ? state.Gamepad.LeftStick : Vector2.Zero, context.Time.UnscaledDeltaTime);

    private void ReadEdges(InputState state, out List<Key> keys, out GamepadButtons pad)
    {
        keys = pressedKeys;
        keys.Clear();
        for (int i = 0; i < NavigationKeys.Length; i++)
        {
            var key = NavigationKeys[i];
            bool held = state.IsKeyHeld(key);
            if (state.WasKeyPressed(key) || (held && !keysHeld[i]))
            {
                keys.Add(key);
            }

            keysHeld[i] = held;
        }

        var buttons = state.Gamepad.Connected ? state.Gamepad.Buttons : GamepadButtons.None;
        pad = state.GamepadPressed | (buttons & ~padHeld);
        padHeld = buttons;
    }

    private void ShowRing(bool shown)
    {
        if (ring && ring!.GameObject.ActiveSelf != shown)
        {
            ring.GameObject.SetActive(shown);
        }
    }

    private void PlaceRing()
    {
        if (Focused is null || !RingShown || Focused.Element is not { } element || CanvasOf(element) is not { } canvas)
        {
            ShowRing(false);
            return;
        }

        if (!ring || ring!.Transform.Parent != canvas.Transform)
        {
            if (ring)
            {
                UnityLikeDestroy(ring!.GameObject);
            }

            var go = new GameObject("Focus ring");
            go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            ring = go.AddComponent<UIElement>();
            ring.RaycastTarget = false;
            ring.AnchorMin = ring.AnchorMax = ring.Pivot = Vector2.Zero;

            // Four bars along the edges: a frame that leaves the control itself in view.
            Edge(ring, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, RingWidth));
            Edge(ring, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, RingWidth));
            Edge(ring, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(RingWidth, 0));
            Edge(ring, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(RingWidth, 0));
        }

        // Drawn over everything else on its canvas.
        var parent = canvas.Transform;
        if (parent.ChildCount > 0 && parent.GetChild(parent.ChildCount - 1) != ring.Transform)
        {
            ring.Transform.SetParent(null, worldPositionStays: false);
            ring.Transform.SetParent(parent, worldPositionStays: false);
        }

        var r = element.Rect;
        ring.AnchoredPosition = new Vector2(r.X - 5f, r.Y - 5f);
        ring.SizeDelta = new Vector2(r.Width + 10f, r.Height + 10f);
        ShowRing(true);
    }

    private static void UnityLikeDestroy(GameObject go) => EngineObject.Destroy(go);

    private void Edge(UIElement parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var go = new GameObject("Edge");
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var bar = go.AddComponent<Panel>();
        bar.Color = RingColor;
        bar.CornerRadius = 0;
        bar.RaycastTarget = false;
        bar.AnchorMin = anchorMin;
        bar.AnchorMax = anchorMax;
        bar.Pivot = pivot;
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = size;
    }

    private UICanvas? CanvasOf(UIElement element)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UICanvas>() is { } c)
            {
                return c;
            }
        }

        return null;
    }
}
