/*
 * Drives the title screen, the character list and the hat screen by simulated pointer taps at
 * three window sizes, checking that panels and cards stay inside what holds them. One theory walks
 * the whole path for each size: portrait, third character card, hat button, first hat slot. Tap
 * aims at an element's current ScreenRect, so a frame has to run after a resize or a scroll before
 * the next tap. The picks are read back from the static DataCarrier.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Lobby;
using Korvane.Menu;

namespace Korvane.Game.Tests.Menu;

/// <summary>The title screen and the two screens at landscape, small and portrait window shapes, driven by taps.</summary>
public sealed class ChooserLayoutTests
{
    /// <summary>
    /// Aims at the centre of the rectangle (X 100, width 40 gives 120). Press and release get a
    /// frame each, so the input sees them as two events, and one more frame passes before the
    /// caller looks at the result.
    /// </summary>
    private static void Tap(MenuClient c, UIElement element)
    {
        var r = element.ScreenRect;
        var at = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        var input = UISystem.For(c.Context).Input;
        input.PointerDown(0, at);
        c.Frame();
        input.PointerUp(0, at);
        c.Frame();
        c.Frame();
    }

    /// <summary>
    /// Allows half a unit of rounding on each edge: in a 1280 wide window a right edge of 1280.4
    /// passes and 1280.6 fails.
    /// </summary>
    private static void AssertInside(ScreenRect outer, UIElement element, string what)
    {
        var r = element.ScreenRect;
        Assert.True(r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.Width <= outer.X + outer.Width + 0.5f && r.Y + r.Height <= outer.Y + outer.Height + 0.5f,
            $"{what} at {r} is not inside {outer}");
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(800, 480, false)]
    [InlineData(480, 800, true)]
    public void Every_screen_fits_the_window_and_the_portrait_and_hat_buttons_open_the_screens_with_a_tap(int width, int height, bool narrow)
    {
        using var c = new MenuClient();
        c.Context.Input.State.ScreenSize = new Vector2(width, height);
        c.Frame();
        c.Frame();
        var window = new ScreenRect(0, 0, width, height);
        var menu = c.Menu;
        var fit = c.Context.SceneManager.ActiveScene.FindObjectOfType<TitleScreenFit>()!;
        Assert.Equal(narrow, fit.Narrow);
        AssertInside(window, fit.Play!, "the play panel");
        AssertInside(window, fit.Logo!, "the logo");

        var portrait = fit.Play!.Transform.Find("Character")!.GetComponent<UIElement>()!;
        var hat = fit.Play.Transform.Find("Hat")!.GetComponent<UIElement>()!;
        Tap(c, portrait);
        Assert.True(menu.CharacterSelectionPanel!.ActiveSelf);
        var selection = menu.CharacterSelectionPanel.GetComponent<ScreenFit>()!;
        AssertInside(window, selection.Dialog!, "the character dialog");
        AssertInside(selection.Dialog!.ScreenRect, selection.Close!, "the close button");
        var entries = menu.CharacterSelector!.Content!.GetComponentsInChildren<CharacterSelectorItem>();
        Assert.Equal(4, entries.Count);
        foreach (var entry in entries)
        {
            var r = entry.GetComponent<UIElement>()!.ScreenRect;
            var list = selection.List!.ScreenRect;
            // Only the horizontal edges are checked, because the list scrolls vertically and a
            // card may rightly lie above or below its view.
            Assert.True(r.X >= list.X && r.X + r.Width <= list.X + list.Width, $"an entry at {r} sticks out of the list {list}");
        }

        // Tapping a card picks it and closes the list (a narrow list, one card a row, scrolls to it first).
        selection.List!.GetComponent<ScrollList>()!.ScrollOffset = 2 * (ChooserScreens.EntrySize.Y + 16f);
        // The offset above is two rows of card height plus 16. This frame moves the cards by it,
        // so that Tap reads the scrolled position of card 2.
        c.Frame();
        Tap(c, entries[2].GetComponent<UIElement>()!);
        Assert.False(menu.CharacterSelectionPanel.ActiveSelf);
        Assert.Equal(2, DataCarrier.ChosenCharacter);

        Tap(c, hat);
        Assert.True(menu.CharacterCustomizationPanel!.ActiveSelf);
        var hats = menu.CharacterCustomizationPanel.GetComponent<ScreenFit>()!;
        Assert.Equal(narrow, hats.Stacked);
        AssertInside(window, hats.Dialog!, "the hat dialog");
        AssertInside(hats.Dialog!.ScreenRect, hats.Side!, "the preview pane");
        // Zip is the character at index 2, so the hat screen's preview follows the pick just made
        // in the list.
        Assert.Equal("Zip", menu.CharacterCustomizer!.Preview!.CurCharacter!.Data!.Name);
        Tap(c, menu.CharacterCustomizer.CurSlots[0].GetComponent<UIElement>()!);
        Assert.Equal(0, DataCarrier.ChosenHat);
    }
}
