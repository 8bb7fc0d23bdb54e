/*
 * Measures the bytes allocated on the current thread while a scroll list of 30 labelled buttons is
 * collected for drawing and an idle mouse is routed over it. The passes before the measurement let
 * buffers and caches grow; the ten measured passes must then add nothing.
 */
using System.Numerics;
using Korvane.Engine.UI;
using static Korvane.Engine.Tests.UI.UITestKit;

namespace Korvane.Engine.Tests.UI;

public sealed class AllocationTests
{
    [Fact]
    public void Walking_the_ui_and_routing_an_idle_mouse_allocate_nothing_once_warm()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var list = Add<Panel>(canvas, "list", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300)).GameObject.AddComponent<ScrollList>();
        for (int i = 0; i < 30; i++)
        {
            var row = Button(list.Content, "row" + i, Vector2.Zero, Vector2.Zero, new Vector2(0, 40));
            Add<Label>(row.Element!, "text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40)).Text = "<color=red>row</color>";
        }

        list.RefreshLayout();
        var ui = UISystem.For(world.Context).Input;
        // One list is reused for all eleven collections. The final count of 62 (1 + 1 + 30 + 30)
        // shows that a collection replaces the earlier items and does not append to them.
        var items = new List<UIDrawItem>();
        world.Context.Input.State.MousePosition = new Vector2(640, 360);
        canvas.CollectDrawList(items);
        ui.Step();
        ui.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            canvas.CollectDrawList(items);
            ui.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(62, items.Count); // the list, its content, 30 rows and their labels
    }
}
