/*
 * Follows gamepad focus from a menu to a screen opened over it, down a scrolling list and back to
 * the menu. The input system is not attached to the loop here, so the test runs a frame and then
 * calls focus.Step itself after every change of state.
 */
using System.Numerics;
using Korvane.Engine.UI;
using static Korvane.Engine.Tests.UI.UITestKit;

namespace Korvane.Engine.Tests.UI;

public sealed class FocusTests
{
    [Fact]
    public void A_screen_shown_while_the_pad_is_in_use_takes_the_ring_at_once_and_gives_it_back_when_it_closes()
    {
        var world = new TestWorld();
        var canvas = Canvas(world, 1280, 720);
        var focus = UISystem.For(world.Context).Focus;
        var menu = Add<UIElement>(canvas, "Menu", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        menu.Stretch();
        menu.GameObject.AddComponent<FocusScope>();
        Button(menu, "Play", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(200, 60));
        var settings = Button(menu, "Settings", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(200, 60));
        var screen = Add<UIElement>(canvas, "Screen", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        screen.Stretch();
        var view = Add<UIElement>(screen, "List", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var list = view.GameObject.AddComponent<ScrollList>();
        // Eight rows of 60 units need at least 480 in a view 200 high, so the later buttons start
        // out of sight.
        var rows = Enumerable.Range(0, 8).Select(i =>
        {
            var row = list.Content.AddChild<UIElement>("Row" + i);
            row.SizeDelta = new Vector2(0, 60);
            return Button(row, "Button" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 50));
        }).ToList();
        var scope = screen.GameObject.AddComponent<FocusScope>();
        // First names the control that takes the ring when the scope is shown.
        scope.First = rows[0];
        screen.GameObject.SetActive(false);
        var state = world.Context.Input.State;
        state.Gamepad = new GamepadState { Connected = true };
        // Press and release each get a frame and a step. If both happened before one step, the
        // button would already be up when focus looked at it.
        void Press(GamepadButtons b)
        {
            state.SetGamepadButton(b, true);
            world.Frame();
            focus.Step();
            state.SetGamepadButton(b, false);
            world.Frame();
            focus.Step();
        }

        world.Frame();
        focus.Step();
        Press(GamepadButtons.DPadDown); // shows the ring
        // The first press just brings up the ring; this one moves it from Play, at y 100, down to
        // Settings, at y 0.
        Press(GamepadButtons.DPadDown);
        Assert.Same(settings, focus.Focused);

        // Opened: the ring is on its first control without a press to show it.
        screen.GameObject.SetActive(true);
        world.Frame();
        focus.Step();
        Assert.Same(rows[0], focus.Focused);

        // Down through rows scrolled out of view: the list follows the focus.
        for (int i = 1; i < rows.Count; i++)
        {
            Press(GamepadButtons.DPadDown);
            Assert.Same(rows[i], focus.Focused);
            var shown = view.Rect;
            var at = rows[i].Element!.Rect;
            // Half a unit of slack absorbs rounding in the scroll position.
            Assert.True(at.Y >= shown.Y - 0.5f && at.Y + at.Height <= shown.Y + shown.Height + 0.5f, $"row {i} is focused but out of view");
        }

        Assert.True(list.ScrollOffset > 0f);

        // Closed: back on the control that opened it.
        screen.GameObject.SetActive(false);
        world.Frame();
        focus.Step();
        Assert.Same(settings, focus.Focused);
    }
}
