/*
 * Checks what UILayoutCheck.Find reports for small canvases built to contain known faults. A test
 * places elements, passes a window size and compares the problems as text, whose opening words
 * give the kind and whose rest names the elements. Harmless layouts stand beside the faulty ones,
 * so the counts also guard against false reports. The first class covers boxes and controls, the
 * second lines of text and places that must stay clear.
 */
using System.Numerics;
using Korvane.Engine.UI;
using static Korvane.Engine.Tests.UI.UITestKit;

namespace Korvane.Engine.Tests.UI;

public sealed class LayoutCheckTests
{
    private static List<string> Problems(TestWorld world, float w, float h) =>
        UILayoutCheck.Find(world.Context, new Vector2(w, h)).Problems.Select(p => p.ToString()).ToList();

    [Fact]
    public void Controls_and_boxes_over_each_other_or_past_the_edge_are_found_and_parts_of_one_box_are_not()
    {
        var world = new TestWorld();
        var canvas = Canvas(world, 1280, 720);
        // Clock spans x 565 to 715 and Menu, centred on 700, spans 664 to 736, so they share 51
        // units across near the top edge. LayoutBox makes the plain panel count as a box; its own
        // label "Time" is part of it and is not reported.
        var clock = Add<Panel>(canvas, "Clock", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(150, 58));
        clock.LayoutBox = true;
        Add<Label>(clock, "Time", Vector2.Zero, Vector2.Zero, new Vector2(100, 40));
        Button(canvas, "Menu", new Vector2(0.5f, 1), new Vector2(60, -20), new Vector2(72, 72));
        // Anchored to the right edge and moved 30 units further right, so part of the button lies
        // outside the window.
        Button(canvas, "Edge", new Vector2(1, 0), new Vector2(30, 40), new Vector2(80, 80));
        var panel = Add<Panel>(canvas, "Dialog", new Vector2(0, 0), new Vector2(300, 300), new Vector2(300, 200));
        panel.LayoutBox = true;
        Button(panel, "Inside", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));

        var problems = Problems(world, 1280, 720);

        // The exact count proves that Time in Clock and Inside in Dialog raise no overlap of their
        // own.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("overlap: Clock", StringComparison.Ordinal) && p.Contains("and Menu", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("leaves the window: Edge", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screen_over_the_whole_window_hides_what_is_under_it_and_a_scroll_view_counts_what_shows()
    {
        var world = new TestWorld();
        var canvas = Canvas(world, 1280, 720);
        Button(canvas, "Under1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        // Both buttons are 200 wide and their centres lie 50 apart, so they overlap by 150 units.
        // That stays unreported as long as the screen covers them.
        Button(canvas, "Under2", new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(200, 60));
        var screen = Add<Panel>(canvas, "Screen", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        screen.Stretch();
        // The stretched screen is also a raycast target, so it takes the pointer from everything
        // beneath it.
        screen.RaycastTarget = true;

        // A list whose rows run past its bottom: the hidden rows are not on the screen, so not past its edge.
        var view = Add<Panel>(screen, "List", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        view.ClipChildren = true;
        for (int i = 0; i < 12; i++)
        {
            // Steps of 64 leave gaps of 4 between rows 60 high, so the rows do not overlap each
            // other. The last one starts 734 units below the top of a view 300 high, which is
            // beyond the window's bottom too; clipping is what keeps it out of the report.
            Button(view, "Row" + i, new Vector2(0.5f, 1), new Vector2(0, -30 - (i * 64)), new Vector2(380, 60));
        }

        Assert.Empty(Problems(world, 1280, 720));

        // Without the screen over them, the two buttons are over each other.
        screen.GameObject.SetActive(false);
        // The list is a child of the screen and disappears with it. Exactly one problem may name
        // both buttons, so the pair is not reported once from each side.
        Assert.Single(Problems(world, 1280, 720), p => p.Contains("Under1", StringComparison.Ordinal) && p.Contains("Under2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dialog_too_wide_for_a_portrait_window_shrinks_into_it_and_its_buttons_still_take_clicks()
    {
        var world = new TestWorld();
        var canvas = Canvas(world, 720, 1280); // 405 x 720 canvas units
        // 1100 units centred on a canvas 405 wide run from -347.5 to 752.5, which puts the Back
        // button in the right corner far outside.
        var dialog = Add<Panel>(canvas, "Dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 660));
        var clicks = new List<string>();
        var back = Button(dialog, "Back", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(180, 60), clicks);
        back.Element!.Pivot = new Vector2(1, 1);
        Assert.Contains(Problems(world, 720, 1280), p => p.StartsWith("leaves the window: Dialog/Back", StringComparison.Ordinal));

        dialog.GameObject.AddComponent<FitInParent>();
        // FitInParent does its work during a frame, so the scale is not there until one has run.
        world.Frame();

        Assert.Empty(Problems(world, 720, 1280));
        // The scale leaves 24 units free across the width: (405 - 24) / 1100 is about 0.346.
        Assert.Equal((405f - 24f) / 1100f, dialog.Transform.LocalScale.X, 4);
        var r = dialog.ScreenRect;
        Assert.InRange(r.X, 0, 720);
        Assert.InRange(r.X + r.Width, 0, 720);
        // The hit test must use the shrunken rectangle; with the unscaled one the button's drawn
        // centre would not find it.
        Assert.Same(back.Element, UISystem.For(world.Context).Input.HitTest(Centre(back)));

        // In a window with room for it, it is drawn as laid out, never larger.
        world.Context.Input.State.ScreenSize = new Vector2(1920, 1080);
        // This window gives a canvas of 1280 x 720 units, which holds 1100 x 660. The fit is
        // worked out again in the frame and goes back to one.
        world.Frame();
        Assert.Equal(Vector2.One, dialog.Transform.LocalScale);
    }
}

/// <summary>
/// Uses the same checker for two further kinds of problem: text that runs past a side of the
/// window, and controls over a named place the caller wants kept clear.
/// </summary>
public sealed class LayoutCheckTextAndPlacesTests
{
    /// <summary>
    /// The places are optional; the name given with a place returns in the problem text, as in
    /// "over the character".
    /// </summary>
    private static List<string> Problems(TestWorld world, float w, float h, params (string, ScreenRect)[] places) =>
        UILayoutCheck.Find(world.Context, new Vector2(w, h), places).Problems.Select(p => p.ToString()).ToList();

    /// <summary>
    /// Font size and box height are fixed, so box width, alignment and the text itself decide where
    /// a line ends. The label is returned so that a caller can still change its style.
    /// </summary>
    private static Label Text(UIElement parent, string name, string text, Vector2 anchor, Vector2 position, float width, Korvane.Engine.Presentation.TextAnchor alignment)
    {
        var label = Add<Label>(parent, name, anchor, position, new Vector2(width, 40));
        label.Text = text;
        label.Style.FontSize = 30;
        label.Style.Alignment = alignment;
        return label;
    }

    [Fact]
    public void A_line_of_text_past_a_side_of_the_window_is_found_where_its_alignment_puts_it()
    {
        var world = new TestWorld();
        var canvas = Canvas(world, 720, 1280); // 405 canvas units wide
        string name = new('W', 30);

        // Centred in a box wider than the window, ending at its right edge, wrapped, in a clipping view, over a character.
        Text(canvas, "Centred", name, new Vector2(0.5f, 0.5f), new Vector2(0, 200), 1000, Korvane.Engine.Presentation.TextAnchor.MiddleCenter);
        Text(canvas, "Right", name, new Vector2(1, 0.5f), new Vector2(-10, 100), 200, Korvane.Engine.Presentation.TextAnchor.MiddleRight);
        // This box is 1000 wide and leaves the window as much as the one named Centred, yet its
        // two letters stay inside. The check must therefore go by the extent of the text and not
        // by the box.
        Text(canvas, "Short", "OK", new Vector2(0.5f, 0.5f), new Vector2(0, 0), 1000, Korvane.Engine.Presentation.TextAnchor.MiddleCenter);
        Text(canvas, "Wrapped", name, new Vector2(0.5f, 0.5f), new Vector2(0, -100), 380, Korvane.Engine.Presentation.TextAnchor.MiddleLeft).Style.WordWrap = true;
        var view = Add<Panel>(canvas, "View", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(300, 60));
        view.ClipChildren = true;
        Text(view, "Clipped", name, new Vector2(0.5f, 0.5f), Vector2.Zero, 300, Korvane.Engine.Presentation.TextAnchor.MiddleCenter);
        var over = Add<UIElement>(canvas, "Bar", new Vector2(0, 0.5f), new Vector2(0, -300), new Vector2(80, 40));
        // An element that follows the world may be partly off the window, so its long name is not
        // a problem.
        over.FollowsWorld = true;
        Text(over, "Name", name, new Vector2(0.5f, 0.5f), Vector2.Zero, 80, Korvane.Engine.Presentation.TextAnchor.MiddleCenter);

        var problems = Problems(world, 720, 1280);

        // Two of the six labels count. Short fits, Wrapped breaks its line within 380 units,
        // Clipped is cut by its view and Name follows a character.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("text leaves the window: Centred", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("text leaves the window: Right", StringComparison.Ordinal));
    }

    [Fact]
    public void A_control_over_a_place_kept_clear_is_found_and_a_panel_there_is_not()
    {
        var world = new TestWorld();
        var canvas = Canvas(world, 1280, 720);
        Button(canvas, "Jump", new Vector2(1, 0), new Vector2(-200, 100), new Vector2(100, 100));
        // Feed lies inside the place just as Jump does, at the same height. It is a box but not a
        // control, so Jump alone is reported.
        var panel = Add<Panel>(canvas, "Feed", new Vector2(1, 0), new Vector2(-400, 100), new Vector2(100, 100));
        panel.LayoutBox = true;

        // The place in window pixels (y down): the right half of the lower part.
        var place = new ScreenRect(640, 400, 640, 320);
        var problems = Problems(world, 1280, 720, ("the character", place));

        Assert.Single(problems);
        Assert.StartsWith("over the character", problems[0], StringComparison.Ordinal);
        Assert.Contains("Jump", problems[0], StringComparison.Ordinal);
        // A place in the top left corner touches neither element, so having a place at all does
        // not create a problem.
        Assert.Empty(Problems(world, 1280, 720, ("the character", new ScreenRect(0, 0, 300, 300))));
    }
}
