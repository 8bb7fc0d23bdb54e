/*
 * Drives the UI's pointer, touch, mouse and keyboard input and checks what buttons, custom
 * handlers and text fields receive. Some tests call Tap, PointerDown, PointerMove and PointerUp
 * directly and need no frame. Others attach the input to the loop, change the raw input state and
 * run a frame, which turns the state into events. Click callbacks append names to a shared list,
 * so one comparison checks both the order of the clicks and the absence of others. The canvas has
 * one unit per pixel at its default size.
 */
using System.Numerics;
using Korvane.Engine.UI;
using static Korvane.Engine.Tests.UI.UITestKit;

namespace Korvane.Engine.Tests.UI;

public sealed class PointerTests
{
    /// <summary>A stick-like handler that records what reaches it.</summary>
    private sealed class Pad : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public List<string> Events { get; } = new();

        public Vector2 LastLocal { get; private set; }

        public void OnPointerDown(PointerEventData e) => Record("down", e);

        public void OnDrag(PointerEventData e) => Record("drag", e);

        public void OnPointerUp(PointerEventData e) => Record("up", e);

        /// <summary>
        /// The result of the conversion is ignored on purpose: it is false outside the element, but
        /// the local point is set all the same, and a drag may go far outside.
        /// </summary>
        private void Record(string what, PointerEventData e)
        {
            Events.Add($"{what}:{e.PointerId}");
            GetComponent<UIElement>()!.ScreenToLocalPoint(e.Position, out var local);
            LastLocal = local;
        }
    }

    [Fact]
    public void Clicks_reach_the_topmost_button_and_respect_interactable()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var ui = UISystem.For(world.Context).Input;
        var clicks = new List<string>();
        var under = Button(canvas, "under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), clicks);
        // The button named under reaches 150 to each side of the centre and this one covers 50 to
        // 150 on the right, so it hides the right end of the other.
        var over = Button(canvas, "over", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(100, 100), clicks);
        var caption = Add<Label>(over.Element!, "caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        caption.Text = "Go";

        ui.Tap(Centre(over));            // through the label to the button on top
        // 120 to the left of the centre is still on the lower button and clear of the upper one.
        ui.Tap(Centre(under) - new Vector2(120, 0));
        over.Interactable = false;
        ui.Tap(Centre(over));            // a disabled button still covers the one below
        over.Interactable = true;
        over.GameObject.SetActive(false);
        ui.Tap(Centre(over) + new Vector2(0, 0)); // hidden: the one below takes it
        ui.Tap(new Vector2(5, 5));       // nothing there

        // Five taps leave three names: the disabled button swallows its tap without passing it
        // down, and the last tap hits nothing.
        Assert.Equal(["over", "under", "under"], clicks);
    }

    [Fact]
    public void Button_click_honours_interactable_and_visibility()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var clicks = new List<string>();
        var button = Button(canvas, "start", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), clicks);

        Assert.True(button.Click());
        button.Interactable = false;
        // Click returns whether the button accepted it, and a refused click does not reach the
        // callback.
        Assert.False(button.Click());
        Assert.Equal(SelectionState.Disabled, button.State);
        // The state and the tint follow at once, without a frame in between.
        Assert.Equal(ColorBlock.Default.Disabled, button.GetComponent<Panel>()!.StateTint);
        button.Interactable = true;
        // Hiding an ancestor counts as hiding the button, although the button's own object stays
        // active.
        canvas.GameObject.SetActive(false);
        Assert.False(button.Click());

        Assert.Equal(["start"], clicks);
    }

    [Fact]
    public void A_canvas_group_fades_freezes_or_lets_pointers_through_its_panel()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var ui = UISystem.For(world.Context).Input;
        var clicks = new List<string>();
        var below = Button(canvas, "below", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), clicks);
        var menu = Add<Panel>(canvas, "menu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        // The group sits on the menu and governs the menu and what is in it; the button named
        // below is a sibling and stays outside.
        var group = menu.GameObject.AddComponent<CanvasGroup>();
        var inside = Button(menu, "inside", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), clicks);

        group.Alpha = 0.5f;
        var items = new List<UIDrawItem>();
        canvas.CollectDrawList(items);
        // In draw order these are below, menu and inside, so the group's alpha reaches its own
        // panel as well as the child.
        Assert.Equal([1f, 0.5f, 0.5f], items.Select(i => i.Alpha).ToArray());

        group.Interactable = false;
        ui.Tap(Centre(inside));
        // The list stays empty for both buttons: a frozen group still stops the pointer, so below
        // does not get the tap either.
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, inside.State);
        Assert.Equal(ColorBlock.Default.Disabled, inside.GetComponent<Panel>()!.StateTint);

        // Now the whole group is passed over by the hit test, and the same tap lands on the button
        // behind it.
        group.BlocksRaycasts = false;
        ui.Tap(Centre(inside));
        Assert.Equal(["below"], clicks);
        _ = below;
    }

    [Fact]
    public void A_pressed_pointer_belongs_to_its_element_and_dragging_cancels_the_click()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var ui = UISystem.For(world.Context).Input;
        var area = Add<Panel>(canvas, "area", new Vector2(0, 0), new Vector2(200, 200), new Vector2(300, 300));
        // With the pivot in the middle, local points are measured from the centre, which is what a
        // stick needs.
        area.Pivot = new Vector2(0.5f, 0.5f);
        var pad = area.GameObject.AddComponent<Pad>();
        var clicks = new List<string>();
        var button = Button(canvas, "jump", new Vector2(1, 0), new Vector2(-100, 100), new Vector2(120, 120), clicks);

        var c = Centre(area);
        ui.PointerDown(3, c);
        ui.PointerDown(4, Centre(button));         // a second finger on the button at the same time
        ui.PointerMove(3, c + new Vector2(500, -40)); // far outside: still the pad's
        ui.PointerUp(4, Centre(button));
        ui.PointerUp(3, c + new Vector2(500, -40));

        Assert.Equal(["down:3", "drag:3", "up:3"], pad.Events);
        // The pointer moved 500 right and 40 up on the screen. Local y grows upward, so -40
        // becomes 40, and neither value is cut off at the panel's edge.
        Assert.Equal(500f, pad.LastLocal.X, 2);
        Assert.Equal(40f, pad.LastLocal.Y, 2);
        Assert.Equal(["jump"], clicks);

        // A drag that starts on a button inside a scroll list scrolls instead of clicking.
        var list = Add<UIElement>(canvas, "list", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        var scroll = list.GameObject.AddComponent<ScrollList>();
        var row = Button(scroll.Content, "row", Vector2.Zero, Vector2.Zero, new Vector2(0, 60), clicks);
        for (int i = 0; i < 5; i++)
        {
            // The fillers have no click list; they make the content, at least 360 units, taller
            // than the 200 of the view so that there is something to scroll.
            Button(scroll.Content, "filler" + i, Vector2.Zero, Vector2.Zero, new Vector2(0, 60));
        }

        // Places the rows now. No frame runs in this test, and the centre of the row is needed for
        // the press.
        scroll.RefreshLayout();
        var at = Centre(row);
        ui.PointerDown(5, at);
        // 50 pixels up the screen drags the content upward, which increases the scroll offset.
        ui.PointerMove(5, at - new Vector2(0, 50));
        ui.PointerUp(5, at - new Vector2(0, 50));
        Assert.Equal(["jump"], clicks);
        Assert.True(scroll.ScrollOffset > 0);
    }

    [Fact]
    public void The_frame_step_turns_mouse_and_touches_into_events_before_update()
    {
        var world = new TestWorld();
        // Once attached, the input runs as part of world.Frame, so this test makes no call to
        // Step.
        UISystem.For(world.Context).Input.Attach(world.Loop);
        var canvas = Canvas(world);
        var clicks = new List<string>();
        var button = Button(canvas, "play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), clicks);
        var area = Add<Panel>(canvas, "stick", new Vector2(0, 0), new Vector2(150, 150), new Vector2(300, 300));
        var pad = area.GameObject.AddComponent<Pad>();
        var state = world.Context.Input.State;

        state.MousePosition = Centre(button);
        world.Frame();
        Assert.Equal(SelectionState.Highlighted, button.State);
        state.SetMouseButton(0, true);
        world.Frame();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.True(UISystem.For(world.Context).Input.IsMouseOverUI);
        state.SetMouseButton(0, false);
        world.Frame();
        Assert.Equal(["play"], clicks);

        var p = Centre(area);
        state.Touches.Add(new Touch(7, p, Vector2.Zero, TouchPhase.Began));
        world.Frame();
        state.Touches[0] = new Touch(7, p + new Vector2(30, 0), new Vector2(30, 0), TouchPhase.Moved);
        world.Frame();
        // A finger that rests sends nothing: three frames with a touch give one down and one drag.
        state.Touches[0] = new Touch(7, p + new Vector2(30, 0), Vector2.Zero, TouchPhase.Stationary);
        world.Frame();
        state.Touches.Clear(); // the finger vanished without an end phase
        world.Frame();

        // The missing touch is treated as a release. Without that the pad would stay held after a
        // finger was lost.
        Assert.Equal(["down:7", "drag:7", "up:7"], pad.Events);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_clicks_once()
    {
        var world = new TestWorld();
        UISystem.For(world.Context).Input.Attach(world.Loop);
        var canvas = Canvas(world);
        var clicks = new List<string>();
        var button = Button(canvas, "menu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), clicks);
        var state = world.Context.Input.State;
        state.MousePosition = Centre(button);
        world.Frame();

        // The button is up again before the frame looks at it, so a check of the held state alone
        // would miss the click.
        state.SetMouseButton(0, true);
        state.SetMouseButton(0, false);
        // Further frames show that the click is not repeated and that the button does not stay
        // pressed.
        world.Frames(3);
        Assert.Equal(["menu"], clicks);
        Assert.NotEqual(SelectionState.Pressed, button.State);

        // Held, then let go and pressed again between two frames: the first press clicks, the second is held.
        state.SetMouseButton(0, true);
        world.Frame();
        state.SetMouseButton(0, false);
        state.SetMouseButton(0, true);
        // One frame handles the release, which completes the first press and gives the second
        // click, and then the new press, which stays held until the release below gives the third.
        world.Frame();
        Assert.Equal(["menu", "menu"], clicks);
        Assert.Equal(SelectionState.Pressed, button.State);
        state.SetMouseButton(0, false);
        world.Frame();
        Assert.Equal(["menu", "menu", "menu"], clicks);
    }

    [Fact]
    public void A_text_fields_length_limit_never_splits_an_emoji()
    {
        var world = new TestWorld();
        UISystem.For(world.Context).Input.Attach(world.Loop);
        var canvas = Canvas(world);
        var field = Add<Panel>(canvas, "name", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 50)).GameObject.AddComponent<TextInput>();
        field.MaxLength = 8;
        string smile = "\U0001F600";   // two UTF-16 units

        // MaxLength counts UTF-16 units. Seven letters and the emoji make 9, so the emoji goes as
        // a whole and 7 remain; six letters and the emoji make exactly 8 and fit.
        field.Text = "abcdefg" + smile;   // the emoji would end at unit 9
        Assert.Equal("abcdefg", field.Text);
        field.Text = "abcdef" + smile + "x";
        Assert.Equal("abcdef" + smile, field.Text);

        field.Text = "abcdef";
        var ui = UISystem.For(world.Context);
        ui.Input.Tap(Centre(field.Element!));
        // Typing follows the same rule as setting Text: the g takes the seventh unit and the emoji
        // no longer fits.
        ui.TypeText("g" + smile);
        Assert.Equal("abcdefg", field.Text);
        field.Text = "";
        // Five pairs are ten units. Four pairs fill the limit of 8, and no accent is parted from
        // its letter.
        ui.TypeText("e\u0301e\u0301e\u0301e\u0301e\u0301");   // letters with their accents: two units each
        Assert.Equal("e\u0301e\u0301e\u0301e\u0301", field.Text);
    }

    [Fact]
    public void A_text_field_takes_focus_typing_backspace_and_enter()
    {
        var world = new TestWorld();
        UISystem.For(world.Context).Input.Attach(world.Loop);
        var canvas = Canvas(world);
        var field = Add<Panel>(canvas, "chat", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 50)).GameObject.AddComponent<TextInput>();
        field.MaxLength = 8;
        var changes = new List<string>();
        var sent = new List<string>();
        field.OnValueChanged.Add(changes.Add);
        field.OnSubmit.Add(sent.Add);
        var ui = UISystem.For(world.Context);

        // Typed text goes to the focused field, and nothing has focus before the tap.
        ui.TypeText("ignored");
        Assert.Equal("", field.Text);

        ui.Input.Tap(Centre(field.Element!));
        Assert.True(field.IsFocused);
        ui.TypeText("hi there\n!!");  // control characters dropped, cut at 8
        Assert.Equal("hi there", field.Text);

        var state = world.Context.Input.State;
        // Keys are read in a frame, so each one is set, given a frame and released before the
        // next.
        state.SetKey(Key.Backspace, true);
        world.Frame();
        state.SetKey(Key.Backspace, false);
        state.SetKey(Key.Enter, true);
        world.Frame();
        state.SetKey(Key.Enter, false);

        Assert.Equal(["hi there"[..7]], sent);
        // One call to TypeText raises one change with the final text, not one per character.
        // Backspace raises the second, and Enter changes nothing.
        Assert.Equal(["hi there", "hi ther"], changes);

        // Window text events carry backspace and return as characters.
        field.Text = "abc";
        // The steps are abcd, abc, ab and abX; the return at the end then submits abX without
        // adding a character.
        ui.TypeText("d\b\bX\r");
        Assert.Equal("abX", field.Text);
        Assert.Equal("abX", sent[^1]);

        // Home puts the caret before the a, Delete removes the a after the caret, and the typed
        // character goes in at the start.
        state.SetKey(Key.Home, true);
        world.Frame();
        state.SetKey(Key.Home, false);
        state.SetKey(Key.Delete, true);
        world.Frame();
        state.SetKey(Key.Delete, false);
        ui.TypeText(">");
        Assert.Equal(">bX", field.Text);

        // A tap on empty space takes the focus away.
        ui.Input.Tap(new Vector2(5, 5));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_ui_announces_every_click_and_a_pointer_reaching_a_usable_control_for_interface_sounds()
    {
        var world = new TestWorld();
        var system = UISystem.For(world.Context);
        system.Input.Attach(world.Loop);
        var canvas = Canvas(world);
        var heard = new List<string>();
        // Both handlers write to one list, so the final comparison checks the order across the two
        // events.
        system.Clicked += b => heard.Add("click " + b.Name);
        system.Hovered += c => heard.Add("hover " + c.Name);
        var go = Button(canvas, "go", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        var off = Button(canvas, "off", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(200, 80));
        off.Interactable = false;
        var state = world.Context.Input.State;

        state.MousePosition = Centre(go);
        world.Frame();
        state.SetMouseButton(0, true);
        world.Frame();
        state.SetMouseButton(0, false);
        world.Frame();
        // A click made from code is announced like one made with the mouse, which accounts for the
        // second "click go".
        Assert.True(go.Click());

        // A control that cannot be used is silent both ways.
        state.MousePosition = Centre(off);
        world.Frame();
        state.SetMouseButton(0, true);
        world.Frame();
        state.SetMouseButton(0, false);
        world.Frame();
        Assert.False(off.Click());

        // The hover is heard once, on arrival, though the mouse stays on the button for two more
        // frames. The visit to the disabled button adds nothing.
        Assert.Equal(["hover go", "click go", "click go"], heard);
    }
}
