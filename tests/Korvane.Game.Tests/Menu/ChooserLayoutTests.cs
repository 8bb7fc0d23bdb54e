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
        Assert.Equal(narrow, fit.narrow);
        AssertInside(window, fit.play!, "the play panel");
        AssertInside(window, fit.logo!, "the logo");

        var portrait = fit.play!.Transform.Find("Character")!.GetComponent<UIElement>()!;
        var hat = fit.play.Transform.Find("Hat")!.GetComponent<UIElement>()!;
        Tap(c, portrait);
        Assert.True(menu.characterSelectionPanel!.ActiveSelf);
        var selection = menu.characterSelectionPanel.GetComponent<ScreenFit>()!;
        AssertInside(window, selection.dialog!, "the character dialog");
        AssertInside(selection.dialog!.ScreenRect, selection.close!, "the close button");
        var entries = menu.characterSelector!.content!.GetComponentsInChildren<CharacterSelectorItem>();
        Assert.Equal(4, entries.Count);
        foreach (var entry in entries)
        {
            var r = entry.GetComponent<UIElement>()!.ScreenRect;
            var list = selection.list!.ScreenRect;
            Assert.True(r.X >= list.X && r.X + r.Width <= list.X + list.Width, $"an entry at {r} sticks out of the list {list}");
        }

        // Tapping a card picks it and closes the list (a narrow list, one card a row, scrolls to it first).
        selection.list!.GetComponent<ScrollList>()!.ScrollOffset = 2 * (ChooserScreens.EntrySize.Y + 16f);
        c.Frame();
        Tap(c, entries[2].GetComponent<UIElement>()!);
        Assert.False(menu.characterSelectionPanel.ActiveSelf);
        Assert.Equal(2, DataCarrier.chosenCharacter);

        Tap(c, hat);
        Assert.True(menu.characterCustomizationPanel!.ActiveSelf);
        var hats = menu.characterCustomizationPanel.GetComponent<ScreenFit>()!;
        Assert.Equal(narrow, hats.stacked);
        AssertInside(window, hats.dialog!, "the hat dialog");
        AssertInside(hats.dialog!.ScreenRect, hats.side!, "the preview pane");
        Assert.Equal("Zip", menu.characterCustomizer!.preview!.character!.data!.name);
        Tap(c, menu.characterCustomizer.curSlots[0].GetComponent<UIElement>()!);
        Assert.Equal(0, DataCarrier.chosenHat);
    }
}
