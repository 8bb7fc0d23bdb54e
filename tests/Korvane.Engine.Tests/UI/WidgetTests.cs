/*
 * Checks the values and rectangles that images, toggles, sliders, scroll lists, labels and layouts
 * report. Each test builds its own world and canvas through UITestKit, sets properties and
 * compares the results with sums worked out by hand. Several checks read a size straight after a
 * change, with no call to RefreshLayout, so they also hold the layouts to noticing changes by
 * themselves. Y grows upwards here, so the first row has the highest YMax.
 */
using System.Numerics;
using Korvane.Engine.UI;
using static Korvane.Engine.Tests.UI.UITestKit;

namespace Korvane.Engine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// The expected values are x, y, width and height as fractions of the image. Origin 1 fills
    /// from the far side, so an amount of 0.25 starts at 1 - 0.25 = 0.75. Amounts of 1.7 and -3
    /// clamp to 1 and 0, and with no fill method the whole image is drawn whatever the amount.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, 0, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Horizontal, 1, 0.25f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Vertical, 0, 0.6f, 0f, 0f, 1f, 0.6f)]
    [InlineData(ImageFillMethod.Horizontal, 0, 1.7f, 0f, 0f, 1f, 1f)]
    [InlineData(ImageFillMethod.Horizontal, 0, -3f, 0f, 0f, 0f, 1f)]
    [InlineData(ImageFillMethod.None, 0, 0.3f, 0f, 0f, 1f, 1f)]
    public void Fill_amounts_clamp_and_give_the_part_drawn(ImageFillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var world = new TestWorld();
        var image = Add<Image>(Canvas(world), "hp", Vector2.Zero, Vector2.Zero, new Vector2(100, 10));
        image.FillMethod = method;
        image.FillOrigin = origin;

        image.FillAmount = amount;

        Assert.Equal((x, y, w, h), image.FilledFraction);
        Assert.InRange(image.FillAmount, 0f, 1f);
    }

    [Fact]
    public void An_image_fill_of_nan_counts_as_empty()
    {
        var world = new TestWorld();
        var image = Add<Image>(Canvas(world), "shield", Vector2.Zero, Vector2.Zero, new Vector2(100, 10));

        // Zero over zero is NaN, which fails every ordered comparison, so a plain clamp would let
        // it through.
        image.FillAmount = 0f / 0f;

        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void Toggles_and_sliders_tell_their_listeners_only_of_real_changes()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var toggle = Add<Panel>(canvas, "bots", Vector2.Zero, Vector2.Zero, new Vector2(40, 40)).GameObject.AddComponent<Toggle>();
        var tick = new GameObject("tick");
        toggle.Checkmark = tick;
        var seen = new List<bool>();
        toggle.OnValueChanged.Add(seen.Add);

        // The first assignment notifies, the repeat does not, and the click turns the toggle off
        // and notifies. The silent set turns it on again, which moves the checkmark but adds
        // nothing to the list.
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.Click();
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        Assert.True(tick.ActiveSelf);

        var sliderPanel = Add<Panel>(canvas, "volume", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(200, 20));
        var slider = sliderPanel.GameObject.AddComponent<Slider>();
        var fill = Add<Image>(sliderPanel, "fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        slider.Fill = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        // Listening starts after the range is set, so the list holds only what the assignments
        // below cause.
        slider.OnValueChanged.Add(values.Add);

        // 25 clamps to the maximum of 10 and is reported as 10, so setting 10 next is no change. A
        // normalized 0.25 on the range 0 to 10 is 2.5.
        slider.Value = 25;
        slider.Value = 10;
        slider.NormalizedValue = 0.25f;
        Assert.Equal([10f, 2.5f], values);
        Assert.Equal(0.25f, fill.FillAmount);

        // Pressing at three quarters of the track sets the value there.
        var r = sliderPanel.ScreenRect;
        UISystem.For(world.Context).Input.Tap(new Vector2(r.X + (r.Width * 0.75f), r.Y + (r.Height / 2)));
        Assert.Equal(7.5f, slider.Value, 3);
    }

    [Fact]
    public void A_scroll_list_lays_out_rows_on_refresh_and_keeps_the_offset_in_range()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var viewport = Add<Panel>(canvas, "rooms", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var list = viewport.GameObject.AddComponent<ScrollList>();
        list.Layout.Spacing = 10;
        list.Layout.Padding = (5, 5, 5, 5);
        var rows = new List<Panel>();
        for (int i = 0; i < 4; i++)
        {
            rows.Add(Add<Panel>(list.Content, "row" + i, Vector2.Zero, Vector2.Zero, new Vector2(0, 50)));
        }

        list.RefreshLayout();

        // 4 rows of 50, 3 gaps of 10 and 10 of padding: 240, in a 200 viewport.
        Assert.Equal(240f, list.ContentHeight);
        Assert.Equal(40f, list.MaxScroll);
        var top = viewport.Rect.YMax;
        Assert.Equal(top - 5, rows[0].Rect.YMax, 3);
        Assert.Equal(top - 5 - 60, rows[1].Rect.YMax, 3);
        // The rows were given no width; the layout stretches them to 400 less 5 of padding on each
        // side.
        Assert.Equal(390f, rows[2].Rect.Width, 3);

        // Rows moved to the front are laid out first; removed rows close the gap.
        rows[3].SetAsFirstSibling();
        EngineObject.Destroy(rows[0].GameObject);
        world.Frame();
        list.ScrollOffset = 100;
        // Three rows need 150 + 20 + 10 = 180, less than the viewport's 200, so an offset of 100
        // is cut to 0. It is read before RefreshLayout, so the limit must already count the new
        // rows.
        Assert.Equal(0f, list.ScrollOffset); // 3 rows fit now
        list.RefreshLayout();
        Assert.Equal(top - 5, rows[3].Rect.YMax, 3);
        Assert.Equal(180f, list.ContentHeight);

        // Following the end: a chat log at its bottom stays there as lines arrive.
        list.FollowEnd = true;
        for (int i = 0; i < 5; i++)
        {
            Add<Panel>(list.Content, "line" + i, Vector2.Zero, Vector2.Zero, new Vector2(0, 50));
        }

        list.ScrollToBottom();

        // A row moved into another list leaves a gap that closes by itself.
        var elsewhere = Add<UIElement>(canvas, "elsewhere", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        // Eight rows are in the list by now: 400 + 70 + 10 = 480.
        float before = list.ContentHeight;
        rows[3].Transform.SetParent(elsewhere.Transform, worldPositionStays: false);
        // The row takes its 50 and one gap of 10 with it, and the height must show this without a
        // refresh.
        Assert.Equal(before - 60f, list.ContentHeight);
        list.ScrollToBottom();
        // Added while the list is at its end: the refresh must move the offset along with the
        // larger MaxScroll, not leave it one row short.
        Add<Panel>(list.Content, "newest", Vector2.Zero, Vector2.Zero, new Vector2(0, 50));
        list.RefreshLayout();
        Assert.Equal(list.MaxScroll, list.ScrollOffset);
    }

    [Fact]
    public void Labels_with_auto_height_grow_a_layout_with_their_text()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var box = Add<UIElement>(canvas, "log", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 0));
        var layout = box.GameObject.AddComponent<VerticalLayout>();
        layout.FitContent = true;
        layout.Spacing = 0;
        var label = Add<Label>(box, "text", Vector2.Zero, Vector2.Zero, new Vector2(0, 10));
        label.AutoHeight = true;
        label.Style.FontSize = 20;

        label.Text = "one";
        layout.RefreshLayout();
        // One line at font size 20 is 24 high. The label's own height of 10 and the box's 0 are
        // both replaced.
        Assert.Equal(24f, box.Rect.Height, 3);

        label.Text = "one\n<color=red>two</color>\nthree";
        // Three lines of 24; the colour tags add no height. No refresh is called, so reading Rect
        // must pick up the new text.
        Assert.Equal(72f, box.Rect.Height, 3);
    }

    [Fact]
    public void Rows_and_grids_place_children_from_the_top_left()
    {
        var world = new TestWorld();
        var canvas = Canvas(world);
        var strip = Add<UIElement>(canvas, "strip", new Vector2(0, 1), Vector2.Zero, new Vector2(500, 60));
        var row = strip.GameObject.AddComponent<HorizontalLayout>();
        row.Padding = new Padding(5);
        row.Spacing = 10;
        var a = Add<Panel>(strip, "a", Vector2.Zero, Vector2.Zero, new Vector2(100, 0));
        var b = Add<Panel>(strip, "b", Vector2.Zero, Vector2.Zero, new Vector2(40, 0));

        // The strip spans y 660 to 720, so 5 of padding puts the children at 665 with a height of
        // 50, although they were given none. The second starts at 5 + 100 + 10 = 115.
        Assert.Equal(new UIRect(5, 720 - 55, 100, 50), a.Rect);
        Assert.Equal(new UIRect(115, 720 - 55, 40, 50), b.Rect);
        // Padding counts on both sides: 5 + 100 + 10 + 40 + 5.
        Assert.Equal(160f, row.ContentWidth);

        var slots = Add<UIElement>(canvas, "slots", new Vector2(0, 1), new Vector2(0, -100), new Vector2(330, 0));
        var grid = slots.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = 10;
        grid.FitContent = true;
        var cells = Enumerable.Range(0, 7).Select(i => Add<Image>(slots, "slot" + i, Vector2.Zero, Vector2.Zero, Vector2.One)).ToList();

        // 330 wide fits three 100-wide cells with 10 between; seven cells make three rows.
        Assert.Equal(new UIRect(110, 620 - 170, 100, 80), cells[4].Rect);
        Assert.Equal(3, grid.ColumnsUsed);
        Assert.Equal(260f, slots.Rect.Height);
    }
}
