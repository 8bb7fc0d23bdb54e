using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>
/// Routes pointers to the UI: each frame, before Update, it reads the raw mouse and touches the host
/// wrote into the context's input state and sends press, drag, release, click, hover and wheel events to
/// the elements under them. Tests can drive it directly with <see cref="PointerDown"/>,
/// <see cref="PointerMove"/> and <see cref="PointerUp"/>.
/// </summary>
/// <remarks>
/// <para>Hit-testing goes from the top canvas down and, inside a canvas, from the last drawn element
/// back: the first shown element that is a <see cref="UIElement.RaycastTarget"/> and contains the point
/// (inside every clipping parent) is hit. An event goes to the first object from the hit element upward
/// that handles it, so a label on a button lets the button take the press.</para>
/// <para>A pointer belongs to what it pressed: drags and the release go there wherever the pointer
/// moves. A click is sent on release when the pointer is still over the pressed control and has not
/// been dragged more than <see cref="DragThreshold"/> pixels (when something under it handles drags).</para>
/// <para>Keys: while a text field has the focus, Enter submits it and Backspace deletes.</para>
/// </remarks>
public sealed class UIInput
{
    private readonly EngineContext context;
    private readonly UISystem ui;
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<UICanvas> canvases = new();
    private readonly List<List<UIElement>> childLists = new();
    private readonly HashSet<int> seenFingers = new();
    private readonly List<int> gone = new();
    private readonly bool[] keysWereDown = new bool[EditingKeyList.Length];
    private bool mouseWasDown;
    private UIElement? hoverTarget;
    private Vector2 lastMouse = new(float.NaN);

    internal UIInput(EngineContext context, UISystem ui)
    {
        this.context = context;
        this.ui = ui;
    }

    private static readonly Key[] EditingKeyList = [Key.Enter, Key.KeypadEnter, Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    /// <summary>
    /// Whether the frame step edits the focused text field from the key state (Enter, Backspace, Delete,
    /// arrows, Home, End). A host that forwards its window's text events, backspace and return included,
    /// to <see cref="UISystem.TypeText"/> turns this off so keys are not handled twice.
    /// </summary>
    public bool EditingKeys { get; set; } = true;

    /// <summary>Pixels a pointer may move and still click.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Whether the mouse is over an element that takes pointers (so gameplay can ignore clicks on the UI).</summary>
    public bool IsMouseOverUI { get; private set; }

    /// <summary>Runs <see cref="Step"/> as a pre-update hook of <paramref name="loop"/>, so UI events arrive before Update.</summary>
    public void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.AddPreUpdate(Step);
    }

    /// <summary>True when the pointer <paramref name="pointerId"/> is held down on the UI.</summary>
    public bool IsPointerCaptured(int pointerId) => pointers.TryGetValue(pointerId, out var p) && p.IsDown && p.PressedElement is not null;

    /// <summary>Reads the raw input state and dispatches this frame's pointer events.</summary>
    public void Step()
    {
        var state = context.Input.State;
        var mouse = state.MousePosition;
        bool down = state.IsMouseButtonHeld(0);
        bool pressed = state.WasMouseButtonPressed(0);
        bool released = state.WasMouseButtonReleased(0);
        if (mouseWasDown && (!down || released))
        {
            // Let go (and perhaps pressed again) since the last frame.
            PointerUp(PointerEventData.MousePointerId, mouse);
            mouseWasDown = false;
        }

        if (!mouseWasDown && (down || pressed))
        {
            PointerDown(PointerEventData.MousePointerId, mouse);
            if (!down)
            {
                // Pressed and let go between two frames: a click, not nothing.
                PointerUp(PointerEventData.MousePointerId, mouse);
            }
        }
        else if (mouse != lastMouse)
        {
            PointerMove(PointerEventData.MousePointerId, mouse);
        }

        mouseWasDown = down;
        lastMouse = mouse;
        UpdateHover(mouse);
        if (state.MouseScroll != 0f)
        {
            Scroll(mouse, state.MouseScroll);
        }

        seenFingers.Clear();
        foreach (var touch in state.Touches)
        {
            seenFingers.Add(touch.FingerId);
            bool known = pointers.TryGetValue(touch.FingerId, out var p) && p.IsDown;
            switch (touch.Phase)
            {
                case TouchPhase.Began when !known:
                    PointerDown(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    if (known)
                    {
                        PointerUp(touch.FingerId, touch.Position);
                    }

                    break;
                default:
                    if (!known)
                    {
                        PointerDown(touch.FingerId, touch.Position);
                    }
                    else if (touch.Position != p!.Position)
                    {
                        PointerMove(touch.FingerId, touch.Position);
                    }

                    break;
            }
        }

        // Fingers that vanished without an end phase are released where they were last seen.
        gone.Clear();
        foreach (var (id, p) in pointers)
        {
            if (id != PointerEventData.MousePointerId && p.IsDown && !seenFingers.Contains(id))
            {
                gone.Add(id);
            }
        }

        foreach (int id in gone)
        {
            PointerUp(id, pointers[id].Position);
        }

        bool editing = ui.Focused is not null;
        StepKeys(state);
        ui.Focus.Step(editing);
    }

    /// <summary>A pointer went down at window pixel <paramref name="screen"/>.</summary>
    public void PointerDown(int pointerId, Vector2 screen)
    {
        var p = Get(pointerId);
        var hit = HitTest(screen);
        p.IsDown = true;
        p.Position = screen;
        p.PressPosition = screen;
        p.Delta = Vector2.Zero;
        p.IsDragging = false;
        p.PressedElement = hit;
        p.CurrentElement = hit;
        p.PressTarget = Find<IPointerDownHandler>(hit) ?? Find<IPointerUpHandler>(hit);
        p.DragTarget = Find<IDragHandler>(hit);
        p.ClickTarget = Find<IPointerClickHandler>(hit);
        if (Find<TextInput>(hit) is null)
        {
            ui.ClearFocus();
        }

        Send<IPointerDownHandler>(p.PressTarget, p, static (h, e) => h.OnPointerDown(e));
    }

    /// <summary>A pointer moved to window pixel <paramref name="screen"/>.</summary>
    public void PointerMove(int pointerId, Vector2 screen)
    {
        var p = Get(pointerId);
        p.Delta = screen - p.Position;
        p.Position = screen;
        if (!p.IsDown)
        {
            return;
        }

        p.CurrentElement = HitTest(screen);
        if (!p.IsDragging && Vector2.Distance(screen, p.PressPosition) > DragThreshold)
        {
            p.IsDragging = true;
        }

        Send<IDragHandler>(p.DragTarget, p, static (h, e) => h.OnDrag(e));
    }

    /// <summary>A pointer was released at window pixel <paramref name="screen"/>.</summary>
    public void PointerUp(int pointerId, Vector2 screen)
    {
        var p = Get(pointerId);
        if (!p.IsDown)
        {
            return;
        }

        if (screen != p.Position)
        {
            PointerMove(pointerId, screen);
        }

        p.IsDown = false;
        var hit = HitTest(screen);
        p.CurrentElement = hit;
        Send<IPointerUpHandler>(p.PressTarget, p, static (h, e) => h.OnPointerUp(e));
        bool draggedAway = p.IsDragging && p.DragTarget is not null;
        if (p.ClickTarget is not null && !draggedAway && Find<IPointerClickHandler>(hit) == p.ClickTarget)
        {
            Send<IPointerClickHandler>(p.ClickTarget, p, static (h, e) => h.OnPointerClick(e));
        }

        p.PressTarget = p.DragTarget = p.ClickTarget = null;
        p.PressedElement = null;
        if (pointerId != PointerEventData.MousePointerId)
        {
            pointers.Remove(pointerId);
        }
    }

    /// <summary>Clicks at window pixel <paramref name="screen"/> with a finger that is not in use: down and up in place.</summary>
    public void Tap(Vector2 screen, int pointerId = 99)
    {
        PointerDown(pointerId, screen);
        PointerUp(pointerId, screen);
    }

    /// <summary>The mouse wheel moved by <paramref name="delta"/> notches over window pixel <paramref name="screen"/>.</summary>
    public void Scroll(Vector2 screen, float delta)
    {
        var p = Get(PointerEventData.MousePointerId);
        p.ScrollDelta = delta;
        Send<IScrollHandler>(Find<IScrollHandler>(HitTest(screen)), p, static (h, e) => h.OnScroll(e));
        p.ScrollDelta = 0f;
    }

    /// <summary>The topmost shown pointer target at window pixel <paramref name="screen"/>, or null.</summary>
    public UIElement? HitTest(Vector2 screen)
    {
        UICanvas.GetAll(context, canvases);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsVisible)
            {
                continue;
            }

            var hit = HitChildren(canvas, canvas.ScreenToCanvas(screen), 0);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static UIElement? Find<T>(UIElement? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is not null)
            {
                return t.GameObject.GetComponent<UIElement>();
            }
        }

        return null;
    }

    private void Send<T>(UIElement? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || !target)
        {
            return;
        }

        foreach (var handler in target.GameObject.GetComponents<T>())
        {
            if (handler is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                context.Logger.Error($"({target.Name}) {typeof(T).Name} handler {handler.GetType().Name} threw {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private UIElement? HitChildren(UIElement parent, Vector2 point, int depth)
    {
        if (parent.ClipChildren && !parent.Rect.Contains(point))
        {
            return null;
        }

        // One reusable list per depth of the tree, so hit-testing every frame allocates nothing.
        while (childLists.Count <= depth)
        {
            childLists.Add(new List<UIElement>());
        }

        var children = childLists[depth];
        parent.GetChildren(children);
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.IsVisible || child is UICanvas || (child.GetComponent<CanvasGroup>() is { BlocksRaycasts: false } group && group.IsActiveAndEnabled))
            {
                continue;
            }

            var deeper = HitChildren(child, point, depth + 1);
            if (deeper is not null)
            {
                return deeper;
            }

            if (child.RaycastTarget && child.Rect.Contains(point))
            {
                return child;
            }
        }

        return null;
    }

    private void UpdateHover(Vector2 mouse)
    {
        var hit = HitTest(mouse);
        IsMouseOverUI = hit is not null;
        var target = Find<IPointerHoverHandler>(hit);
        if (target == hoverTarget)
        {
            return;
        }

        var p = Get(PointerEventData.MousePointerId);
        var old = hoverTarget;
        hoverTarget = target;
        Send<IPointerHoverHandler>(old, p, static (h, e) => h.OnPointerExit(e));
        Send<IPointerHoverHandler>(target, p, static (h, e) => h.OnPointerEnter(e));
    }

    private void StepKeys(InputState state)
    {
        for (int i = 0; i < EditingKeyList.Length; i++)
        {
            var key = EditingKeyList[i];
            bool down = state.IsKeyHeld(key);
            bool pressed = state.WasKeyPressed(key) || (down && !keysWereDown[i]);
            keysWereDown[i] = down;
            if (!pressed || !EditingKeys || ui.Focused is not { } field)
            {
                continue;
            }

            switch (key)
            {
                case Key.Enter or Key.KeypadEnter: field.Submit(); break;
                case Key.Backspace: field.DeleteBackward(); break;
                case Key.Delete: field.DeleteForward(); break;
                case Key.Left: field.CaretIndex--; break;
                case Key.Right: field.CaretIndex++; break;
                case Key.Home: field.CaretIndex = 0; break;
                case Key.End: field.CaretIndex = field.Text.Length; break;
            }
        }
    }

    private PointerEventData Get(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var p))
        {
            p = new PointerEventData(pointerId);
            pointers[pointerId] = p;
        }

        return p;
    }
}
