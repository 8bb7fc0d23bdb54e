/*
 * Checks how a SelectorUI moves through three items, with and without wrapping, and what it
 * reports to its listeners, labels and buttons. Setup builds the selector on a canvas with
 * everything wired, and returns the list in which each change event is recorded. Tests move the
 * selection and compare that list, running a frame before they read labels or button states.
 */
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Characters;

namespace Korvane.Game.Tests.Combat;

public class SelectorUITests
{
    private static (HeadlessClient Client, SelectorUI Selector, List<int> Changes) Setup(bool loop)
    {
        var client = new HeadlessClient();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UICanvas>();
        GameObject Child(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform);
            return go;
        }

        var selector = Child("Selector").AddComponent<SelectorUI>();
        selector.Items =
        [
            new SelectorUI.Item { Name = "Two", Value = 2 },
            new SelectorUI.Item { Name = "Four", Value = 4 },
            new SelectorUI.Item { Name = "Six", Value = 6, Icon = "icon.char.zip" },
        ];
        selector.Loop = loop;
        selector.NextButton = Child("Next").AddComponent<Button>();
        selector.PrevButton = Child("Prev").AddComponent<Button>();
        selector.NameText = Child("Name").AddComponent<Label>();
        selector.ValueText = Child("Value").AddComponent<Label>();
        selector.Preview = Child("Preview").AddComponent<Image>();
        // A click runs the same method that the tests call directly, so both ways can be mixed.
        selector.NextButton.OnClick.Add(selector.Next);
        selector.PrevButton.OnClick.Add(selector.Prev);
        var changes = new List<int>();
        // Records the index as it stands when the event fires, so an event raised before the index
        // moved would show the old value.
        selector.OnChangeSelected.Add(() => changes.Add(selector.CurSelected));
        client.Frame();
        return (client, selector, changes);
    }

    [Fact]
    public void Without_loop_the_ends_stop_the_selection_fire_nothing_and_grey_out_their_button()
    {
        var (client, s, changes) = Setup(loop: false);
        Assert.Equal("Two", s.NameText!.Text);
        Assert.False(s.PrevButton!.Interactable);
        Assert.True(s.NextButton!.Interactable);

        s.Prev();
        s.NextButton.Click();
        s.Next();
        client.Frame();
        // The Prev at index 0 left no entry, and neither did the setup; only the two forward moves
        // did.
        Assert.Equal([1, 2], changes);
        Assert.Equal("Six", s.NameText.Text);
        Assert.Equal("6", s.ValueText!.Text);
        Assert.Equal("icon.char.zip", s.Preview!.Sprite!.Name);
        Assert.False(s.NextButton.Interactable);

        s.Next();
        // A further Next on the last item keeps index 2 and raises no event.
        Assert.Equal([1, 2], changes);
        Assert.Equal(6, s.GetSelectedItem!.Value);
    }

    [Fact]
    public void With_loop_the_selection_wraps_both_ways_and_fires()
    {
        var (client, s, changes) = Setup(loop: true);
        s.Prev();
        // Going back from index 0 lands on the last of three items, index 2; going forward from
        // there returns to 0.
        Assert.Equal(2, s.CurSelected);
        s.Next();
        Assert.Equal(0, s.CurSelected);
        client.Frame();
        Assert.Equal([2, 0], changes);
        Assert.True(s.NextButton!.Interactable);
        Assert.True(s.PrevButton!.Interactable);
    }
}
