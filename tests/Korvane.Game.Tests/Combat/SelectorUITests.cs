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
        selector.items =
        [
            new SelectorUI.Item { name = "Two", value = 2 },
            new SelectorUI.Item { name = "Four", value = 4 },
            new SelectorUI.Item { name = "Six", value = 6, icon = "icon.char.zip" },
        ];
        selector.loop = loop;
        selector.next = Child("Next").AddComponent<Button>();
        selector.prev = Child("Prev").AddComponent<Button>();
        selector.nameText = Child("Name").AddComponent<Label>();
        selector.valueText = Child("Value").AddComponent<Label>();
        selector.preview = Child("Preview").AddComponent<Image>();
        selector.next.OnClick.AddListener(selector.Next);
        selector.prev.OnClick.AddListener(selector.Prev);
        var changes = new List<int>();
        selector.onChangeSelected.Add(() => changes.Add(selector.curSelected));
        client.Frame();
        return (client, selector, changes);
    }

    [Fact]
    public void Without_loop_the_ends_stop_the_selection_fire_nothing_and_grey_out_their_button()
    {
        var (client, s, changes) = Setup(loop: false);
        Assert.Equal("Two", s.nameText!.Text);
        Assert.False(s.prev!.Interactable);
        Assert.True(s.next!.Interactable);

        s.Prev();
        s.next.Click();
        s.Next();
        client.Frame();
        Assert.Equal([1, 2], changes);
        Assert.Equal("Six", s.nameText.Text);
        Assert.Equal("6", s.valueText!.Text);
        Assert.Equal("icon.char.zip", s.preview!.Sprite!.Name);
        Assert.False(s.next.Interactable);

        s.Next();
        Assert.Equal([1, 2], changes);
        Assert.Equal(6, s.GetSelectedItem!.value);
    }

    [Fact]
    public void With_loop_the_selection_wraps_both_ways_and_fires()
    {
        var (client, s, changes) = Setup(loop: true);
        s.Prev();
        Assert.Equal(2, s.curSelected);
        s.Next();
        Assert.Equal(0, s.curSelected);
        client.Frame();
        Assert.Equal([2, 0], changes);
        Assert.True(s.next!.Interactable);
        Assert.True(s.prev!.Interactable);
    }
}
