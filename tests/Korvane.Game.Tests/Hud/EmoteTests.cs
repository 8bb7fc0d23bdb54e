/*
 * Checks the emote bubble from input to picture: keys, pad buttons and the touch menu send an
 * emote, and the bubble beside the character opens, cools down, closes and turns towards the
 * middle of the screen. Each test with a HudRig starts the match and runs a few frames first, so
 * that the characters have their bubbles. Times are counted in frames of a sixtieth of a second,
 * and a key tap takes one of them. The last two tests call the scale function of the pop animation
 * directly and need no rig.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Fakes;
using Korvane.Game.Tests.Player;
using Korvane.Hud;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Hud;

public sealed class EmoteTests
{
    /// <summary>
    /// Throws if the character has no bubble yet, so run frames after the start or a spawn before
    /// calling it.
    /// </summary>
    private static EmotePopup BubbleOf(PlayerController character) => character.CurEmote!.GetComponent<EmotePopup>()!;

    private static bool Open(EmotePopup bubble) => bubble.RootFlipper!.ActiveSelf;

    private static string Picture(EmotePopup bubble) => bubble.EmoteRend!.Sprite!.Name;

    private static void Tap(HudRig rig, Key key)
    {
        rig.Input.SetKey(key, true);
        rig.Frame();
        // The key is down for exactly one frame. The release is seen only in the next frame, so
        // two taps of the same key need a frame between them.
        rig.Input.SetKey(key, false);
    }

    private static PlayerController Other(HudRig rig, int id, Vector2 at) => rig.Client.Context.Build(() =>
            NetworkView.Spawn(new TestObject(id, CharacterTemplates.PlayerTemplateName, [0, 0], 2, isMine: false), at, 0))
        .GetComponent<PlayerController>()!;

    [Fact]
    public void Emote_keys_open_the_bubble_a_second_emote_inside_the_cool_down_is_dropped_and_a_later_one_replaces_it()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(3);
        var bubble = BubbleOf(rig.Mine);
        Assert.False(Open(bubble));

        Tap(rig, Key.Digit2);
        Assert.True(Open(bubble));
        Assert.Equal(EmotePopup.Pictures[1], Picture(bubble));
        Assert.False(bubble.IsReady);

        // One second later: still cooling down, so the laugh never shows.
        rig.Frames(59);
        Tap(rig, Key.Digit3);
        Assert.Equal(EmotePopup.Pictures[1], Picture(bubble));

        // 2.5 s after the first: ready again, the new picture replaces the old one.
        rig.Frames(89);
        Assert.True(bubble.IsReady);
        Tap(rig, Key.Digit1);
        Assert.Equal(EmotePopup.Pictures[0], Picture(bubble));
        Assert.True(Open(bubble));

        // The first emote's close still comes 3 s after it: the bubble shrinks and is gone soon after.
        rig.Frames(32);
        Assert.True(bubble.Anim!.GetBool(EmotePopup.CloseParameter));
        rig.Frames((int)(EmotePopup.CloseSeconds * 60) + 3);
        Assert.False(Open(bubble));
        // Three were sent though only two pictures showed, so the cool-down drops an emote at the
        // bubble and doesn't stop it from being sent.
        Assert.Equal(["Emote", "Emote", "Emote"], rig.Network.Rpcs.Where(r => r == "Emote"));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(GamepadButtons.Y, 0)]
    [InlineData(GamepadButtons.B, 1)]
    [InlineData(GamepadButtons.RightShoulder, 2)]
    public void The_emote_bindings_reach_the_bubble_from_the_pad_as_well(GamepadButtons button, int emote)
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(3);
        var bubble = BubbleOf(rig.Mine);

        rig.Input.SetGamepadButton(button, true);
        rig.Frame();
        rig.Input.SetGamepadButton(button, false);
        rig.Frame();

        Assert.True(Open(bubble));
        Assert.Equal(EmotePopup.Pictures[emote], Picture(bubble));
    }

    [Fact]
    public void Another_players_bubble_faces_the_middle_of_the_screen_and_its_picture_always_reads_the_right_way()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(3);
        var camera = Camera2D.Main!;
        float halfWidth = camera.WorldWidth / 2;
        // Placed 60% of the way from the middle to each edge: in a view 20 units wide, at 6 units
        // left and right of the centre.
        var left = Other(rig, 900, camera.Position + new Vector2(-halfWidth * 0.6f, 0));
        var right = Other(rig, 901, camera.Position + new Vector2(halfWidth * 0.6f, 0));
        rig.Frames(2);

        // The side is the direction from the character to the middle: 1 for the one on the left,
        // whose bubble hangs to its right, and -1 for the other.
        foreach (var (character, side) in new[] { (left, 1f), (right, -1f) })
        {
            var bubble = BubbleOf(character);
            Assert.False(bubble.IsOurOwn);
            character.Emote(4);
            rig.Frames(2);

            var root = bubble.RootFlipper!.Transform;
            Assert.Equal(side, root.LocalScale.X);
            Assert.Equal(side > 0, bubble.EmoteRend!.FlipX);

            // The picture's own mirroring and its flip cancel out whichever way the bubble faces.
            var lossy = bubble.EmoteRend.Transform.LossyScale;
            // False when the flip and the mirroring agree, both on or both off, so the picture
            // reads normally. On the left the root has scale 1 and FlipX is on, so the picture's
            // overall X scale must be negative; on the right the root's -1 turns it positive and
            // FlipX is off.
            Assert.False(bubble.EmoteRend.FlipX ^ (lossy.X < 0));
            Assert.False(bubble.EmoteRend.FlipY ^ (lossy.Y < 0));

            // It hangs beside its character, on the side towards the middle.
            var expected = character.Transform.Position + new Vector2(bubble.FollowOffset.X * side, bubble.FollowOffset.Y);
            Assert.Equal(expected, bubble.Transform.Position);
        }
    }

    [Fact]
    public void The_local_players_bubble_keeps_its_templates_facing_anywhere_on_screen()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(3);
        var bubble = BubbleOf(rig.Mine);
        Assert.True(bubble.IsOurOwn);

        // Far to the right of the screen's middle (the camera has not caught up yet).
        rig.Mine.Transform.Position += new Vector2(Camera2D.Main!.WorldWidth * 0.4f, 0);
        rig.Mine.Emote(0);
        rig.Frame();
        Assert.Equal(1f, bubble.RootFlipper!.Transform.LocalScale.X);
        Assert.True(bubble.EmoteRend!.FlipX);
    }

    [Fact]
    public void The_touch_menu_offers_every_picture_in_order_toggles_and_sends_only_for_a_live_character()
    {
        using var rig = new HudRig(mobile: true);
        rig.Start();
        rig.Frames(6);
        var menu = rig.Hud.MobileControlsPanel!.GetComponent<SampleEmoteMobileMenu>()!;
        // Ids run from 0 without gaps in the order of the pictures, so item 6 below sends picture
        // 6.
        Assert.Equal(Enumerable.Range(0, EmotePopup.Pictures.Count), menu.Items.Select(i => i.EmoteId));
        Assert.Equal(EmotePopup.Pictures, menu.Items.Select(i => i.SpriteImage!.Sprite!.Name));

        Assert.False(menu.List!.ActiveSelf);
        menu.ToggleMenu();
        Assert.True(menu.List.ActiveSelf);
        menu.ToggleMenu();
        Assert.False(menu.List.ActiveSelf);

        // Dead: nothing is sent.
        menu.ToggleMenu();
        rig.Gm.Dead = true;
        menu.Items[6].Select();
        Assert.DoesNotContain("Emote", rig.Network.Rpcs);

        // Alive: the heart goes to everybody and shows over our character; the menu closes.
        rig.Gm.Dead = false;
        menu.Items[6].Select();
        // A frame is enough for the picture to show; the test needs no Deliver, so the emote
        // doesn't wait for the server's echo.
        rig.Frame();
        Assert.Equal(["Emote"], rig.Network.Rpcs.Where(r => r == "Emote"));
        Assert.Equal(EmotePopup.Pictures[6], Picture(BubbleOf(rig.Mine)));
        Assert.False(menu.List.ActiveSelf);
    }

    [Fact]
    public void A_bubble_outlives_its_character_only_until_its_emote_has_closed()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(2);
        var other = Other(rig, 902, new Vector2(2, 0.02f));
        rig.Frames(2);
        var bubble = BubbleOf(other);
        other.Emote(2);
        rig.Frame();
        var where = bubble.Transform.Position;

        // Only the character goes. Half a second later the bubble must still be there, at the
        // place it had when its owner vanished.
        EngineObject.Destroy(other.GameObject);
        rig.Frames(30);
        Assert.True(bubble);
        Assert.Equal(where, bubble.Transform.Position);

        // The cast drops a part of a frame, but the 31 frames already run since the emote more
        // than make up for it.
        rig.Frames((int)((bubble.Duration + EmotePopup.CloseSeconds) * 60));
        Assert.False(bubble);
    }

    /// <summary>
    /// Opening grows from 0 to 1 and closing shrinks from 1 to 0, so a close that follows a
    /// finished opening starts at the same size without a jump.
    /// </summary>
    [Theory]
    [InlineData("Open", 0f, 0f)]
    [InlineData("Open", EmotePopup.OpenSeconds, 1f)]
    [InlineData("Closing", 0f, 1f)]
    [InlineData("Closing", EmotePopup.CloseSeconds, 0f)]
    public void Pop_scale_at_the_ends_of_the_animations(string state, float time, float scale) =>
        Assert.Equal(scale, EmotePopup.PopScale(state, time), 4);

    [Fact]
    public void The_pop_overshoots_before_it_settles() =>
        Assert.True(EmotePopup.PopScale("Open", EmotePopup.OpenSeconds * 0.7f) > 1f);
}
