using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Scenarios;
using Korvane.Hud;

namespace Korvane.Game.Tests.Hud;

/// <summary>A player with only a pad types a chat line on the screen's keyboard; the others read it.</summary>
public sealed class PadKeyboardScenario
{
    [Fact]
    public void A_pad_opens_the_box_types_on_the_screens_keyboard_and_sends_and_B_gives_up()
    {
        using var h = MatchHarness.InMemory();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        UISystem.For(ann.Context).Input.Attach(ann.Loop);
        h.UntilStarted(2, [ann, bob]);
        h.Until(() => ann.Chat() is { CanSend: true } && bob.Chat() is { CanSend: true }, "both match chats are in the room's channel");
        var pad = ann.Context.Input.State;
        void Press(GamepadButtons b)
        {
            pad.SetGamepadButton(b, true);
            h.Frame();
            pad.SetGamepadButton(b, false);
            h.Frame();
        }

        // The D-pad's up opens the box with the keyboard, cursor on the first letter row; the
        // scoreboard, up for mouse players while they type, stays down so the keys are clear.
        Press(GamepadButtons.DPadUp);
        var chat = ann.Chat();
        var board = chat.Keyboard!;
        Assert.True(chat.IsOpen);
        Assert.True(board.Shown);
        Assert.Equal('q', board.Selected);
        Assert.False(ann.Hud().ScoreboardObj!.GameObject.ActiveSelf);

        // "Hi 5": capitals on for the H, off again; down to the h, up to the i; Y for the space; up to
        // the digits, where the stick walks the row (held, it repeats); a 5 too many, deleted with X.
        Press(GamepadButtons.LeftShoulder);
        Press(GamepadButtons.DPadDown);
        for (int i = 0; i < 5; i++)
        {
            Press(GamepadButtons.DPadRight);
        }

        Assert.Equal('h', board.Selected);
        Press(GamepadButtons.A);
        Press(GamepadButtons.LeftShoulder);
        Press(GamepadButtons.DPadUp);
        Assert.Equal('y', board.Selected);
        Press(GamepadButtons.DPadRight);
        Press(GamepadButtons.DPadRight);
        Assert.Equal('i', board.Selected);
        Press(GamepadButtons.A);
        Press(GamepadButtons.Y);
        Press(GamepadButtons.DPadUp);
        Assert.Equal('8', board.Selected);
        pad.Gamepad = pad.Gamepad with { LeftStick = new System.Numerics.Vector2(-1, 0) };
        h.Frame();
        Assert.Equal('7', board.Selected);
        h.Run(PadKeyboard.RepeatDelay + 0.01);
        Assert.Equal('6', board.Selected);
        h.Run(PadKeyboard.RepeatInterval);
        Assert.Equal('5', board.Selected);
        pad.Gamepad = pad.Gamepad with { LeftStick = default };
        h.Frame();
        Press(GamepadButtons.A);
        Press(GamepadButtons.A);
        Press(GamepadButtons.X);
        Assert.Equal("Hi 5", chat.Field!.Text);

        // Start sends; bob reads it under ann's name.
        Press(GamepadButtons.Start);
        Assert.False(chat.IsOpen);
        Assert.False(board.Shown);
        h.Until(() => bob.Chat().ScrollBack!.Parsed.Plain.Contains("ann: Hi 5", StringComparison.Ordinal), "bob reads the line");

        // B gives up: nothing goes.
        Press(GamepadButtons.DPadUp);
        Assert.True(board.Shown);
        Press(GamepadButtons.A);
        Press(GamepadButtons.B);
        Assert.False(chat.IsOpen);
        h.Run(0.5);
        Assert.Single(bob.Chat().ScrollBack!.Text.Split('\n'), l => l.Contains("ann", StringComparison.Ordinal));

        // Opened with a key, the box has no screen keyboard (the keyboard types), and the scoreboard is up.
        pad.SetKey(Key.T, true);
        h.Frame();
        pad.SetKey(Key.T, false);
        h.Frame();
        Assert.True(chat.IsOpen);
        Assert.False(board.Shown);
        Assert.True(ann.Hud().ScoreboardObj!.GameObject.ActiveSelf);
        Assert.Empty(ann.Log.Lines(LogLevel.Error));
    }
}
