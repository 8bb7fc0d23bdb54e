/*
 * Checks how anchors, pivots, margins and scale turn into rectangles, both in canvas units, where
 * y grows upward, and in window pixels, where y grows downward. The canvas is 720 units high
 * whatever the window, so one factor, the window height divided by 720, links the two systems, and
 * the expected numbers are worked out from it by hand. The last test covers the order and the
 * clipping of the draw list built from the same elements.
 */
using System.Numerics;
using Korvane.Engine.UI;
using static Korvane.Engine.Tests.UI.UITestKit;

namespace Korvane.Engine.Tests.UI;

public sealed class LayoutTests
{
    public static TheoryData<float, float> Screens => new() { { 1280, 720 }, { 800, 480 }, { 1920, 1080 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Corner_and_centre_anchors_stay_in_place_at_any_window_size(float w, float h)
    {
        var world = new TestWorld();
        var canvas = Canvas(world, w, h);
        // The factor is 1 for 1280 x 720, 2/3 for 800 x 480, 1.5 for 1920 x 1080 and about 2.67
        // for the portrait window.
        float k = h / 720f; // the canvas follows the height
        var topLeft = Add<Panel>(canvas, "timer", new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 60));
        var bottomRight = Add<Panel>(canvas, "ammo", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(160, 80));
        var centre = Add<Panel>(canvas, "menu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));

        Assert.Equal(k, canvas.ScaleFactor, 4);
        AssertRect(new ScreenRect(20 * k, 20 * k, 200 * k, 60 * k), topLeft.ScreenRect);
        // The right edge lies 20 units in from the window's edge and the panel is 160 wide, so its
        // left side is 180 units in. At 800 x 480 that is 800 - 120 = 680 pixels.
        AssertRect(new ScreenRect(w - (180 * k), h - (100 * k), 160 * k, 80 * k), bottomRight.ScreenRect);
        AssertRect(new ScreenRect((w / 2) - (200 * k), (h / 2) - (150 * k), 400 * k, 300 * k), centre.ScreenRect);
    }

    [Fact]
    public void Stretched_children_fill_their_parent_less_the_margins_and_scale_about_their_pivot()
    {
        var world = new TestWorld();
        var canvas = Canvas(world, 800, 480);
        var window = Add<Panel>(canvas, "window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        var body = Add<Panel>(window, "body", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        body.Stretch(left: 10, bottom: 20, right: 30, top: 40);

        // The window starts at (1200 - 600) / 2 = 300 and (720 - 400) / 2 = 160. The body loses 10
        // + 30 of the width and 20 + 40 of the height, and its y starts above the bottom margin.
        Assert.Equal(new UIRect(300 + 10, 160 + 20, 560, 340), body.Rect); // the canvas is 1200x720 units

        // A pulse of the window scales everything in it about the window's centre.
        window.Transform.LocalScale = new Vector2(2, 2);
        var r = body.Rect;
        // The left side at 310 is 290 units from the centre at 600; doubled, that is 580, which
        // puts it at 20.
        Assert.Equal(600f + ((310f - 600f) * 2f), r.X, 3);
        Assert.Equal(1120f, r.Width, 3);
        Assert.Equal(new Vector2(600, 360), window.Rect.Center);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_back()
    {
        var world = new TestWorld();
        var canvas = Canvas(world, 800, 480);
        var area = Add<Panel>(canvas, "stickArea", new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200));
        area.Pivot = new Vector2(0.5f, 0.5f);
        // Taken after the pivot is set, because moving the pivot moves the panel.
        var centre = Centre(area);

        Assert.True(area.ScreenToLocalPoint(centre + new Vector2(20, -10), out var local));
        float k = 480f / 720f;
        // One canvas unit is 2/3 of a pixel here, so 20 pixels become 30 units and 10 become 15.
        Assert.Equal(20 / k, local.X, 3);
        Assert.Equal(10 / k, local.Y, 3); // screen y down is local y up
        // False means that the point lies outside the element's rectangle; this one is near the
        // opposite corner of the window.
        Assert.False(area.ScreenToLocalPoint(new Vector2(790, 10), out _));

        // A label that follows a character is put where the camera says, in pixels.
        var bar = Add<Panel>(canvas, "bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 20));
        bar.SetScreenPosition(new Vector2(123, 321));
        var moved = Centre(bar);
        Assert.Equal(123f, moved.X, 2);
        Assert.Equal(321f, moved.Y, 2);
    }

    [Fact]
    public void The_draw_list_walks_shown_elements_parents_first_and_carries_clipping()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var list = Add<UIElement>(canvas, "list", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        list.ClipChildren = true;
        Add<Label>(list, "row", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        Add<Panel>(canvas, "hidden", Vector2.Zero, Vector2.Zero, Vector2.One).GameObject.SetActive(false);
        Add<Panel>(canvas, "top", Vector2.Zero, Vector2.Zero, Vector2.One);

        var items = new List<UIDrawItem>();
        canvas.CollectDrawList(items);

        // A child comes right after its parent and before the parent's next sibling. The inactive
        // panel is missing, and the canvas itself is no item.
        Assert.Equal(["list", "row", "top"], items.Select(i => i.Element.Name).ToArray());
        AssertRect(list.ScreenRect, items[1].Clip);
        // The list clips its children and not itself: its own item still carries the whole window
        // as its clip.
        AssertRect(new ScreenRect(0, 0, 1280, 720), items[0].Clip);
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
