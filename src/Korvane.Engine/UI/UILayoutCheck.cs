using Korvane.Engine.Presentation;

namespace Korvane.Engine.UI;

/// <summary>
/// Looks for the layout faults a player sees at a window shape: two boxes of the interface over each
/// other, and a box that leaves the window. The boxes are the controls (every <see cref="Selectable"/>)
/// and the elements marked <see cref="UIElement.LayoutBox"/> (panels of a HUD, touch sticks, titles).
/// Only what a player can see counts: when a screen covers the whole window (a shown pointer target as
/// large as the window, such as an opaque full screen or a modal dialog's backdrop), what was drawn under it is left
/// out; a box inside a scroll view counts by its visible part. A box inside another (a slider's
/// handle, a button in a panel) is part of it, not over it.
/// <para>Besides the boxes: a line of text that runs past the window's side (measured as drawn, from
/// where its alignment starts it), and the places the caller asks to keep clear (where the camera may
/// put the player's own character) with a control over them.</para>
/// </summary>
public static class UILayoutCheck
{
    /// <summary>Pixels two boxes may share, or a box may reach past the window's edge, without counting (rounding).</summary>
    public const float Tolerance = 1f;

    /// <summary>One fault: what it is, and the boxes concerned.</summary>
    public sealed record Problem(string Kind, UIElement First, ScreenRect FirstRect, UIElement? Second, ScreenRect SecondRect)
    {
        /// <inheritdoc />
        public override string ToString() => Second is null
            ? $"{Kind}: {PathOf(First)} {Show(FirstRect)}"
            : $"{Kind}: {PathOf(First)} {Show(FirstRect)} and {PathOf(Second)} {Show(SecondRect)}";
    }

    /// <summary>The boxes <see cref="Find(EngineContext, System.Numerics.Vector2)"/> looked at, and the faults it found among them.</summary>
    public sealed record Report(IReadOnlyList<(UIElement Element, ScreenRect Rect)> Boxes, IReadOnlyList<Problem> Problems);

    /// <summary>Checks every shown canvas of <paramref name="context"/> as drawn in a window of <paramref name="screen"/> pixels.</summary>
    public static Report Find(EngineContext context, System.Numerics.Vector2 screen) => Find(context, screen, []);

    /// <summary>
    /// As <see cref="Find(EngineContext, System.Numerics.Vector2)"/>, and no control may lie over any of
    /// <paramref name="keepClear"/> (named places in window pixels, such as where the game may draw the
    /// player's own character).
    /// </summary>
    public static Report Find(EngineContext context, System.Numerics.Vector2 screen, IReadOnlyList<(string Name, ScreenRect Rect)> keepClear)
    {
        ArgumentNullException.ThrowIfNull(keepClear);
        ArgumentNullException.ThrowIfNull(context);
        var canvases = new List<UICanvas>();
        UICanvas.GetAll(context, canvases);
        var items = new List<UIDrawItem>();
        var one = new List<UIDrawItem>();
        foreach (var canvas in canvases)
        {
            canvas.CollectDrawList(one);
            items.AddRange(one);
        }

        // The last screen drawn over the whole window hides everything drawn before it.
        int from = 0;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Element.RaycastTarget && it.Alpha > 0 && Covers(it.Rect, screen))
            {
                from = i;
                break;
            }
        }

        var window = new ScreenRect(0, 0, screen.X, screen.Y);
        var boxes = new List<(UIElement Element, ScreenRect Rect, bool Clipped)>();
        for (int i = from; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Alpha <= 0 || !(it.Element.LayoutBox || it.Element.GetComponent<Selectable>() is not null))
            {
                continue;
            }

            if (Covers(it.Rect, screen))
            {
                // The screen itself (a full-window button or backdrop), not a box on it.
                continue;
            }

            // Inside a scroll view only the part that shows counts (a row scrolled away is no fault);
            // anywhere else the whole box does, even one entirely off the window.
            bool clipped = !Covers(it.Clip, screen);
            var seen = Intersect(it.Rect, it.Clip);
            if (clipped && (seen.Width <= 0 || seen.Height <= 0))
            {
                continue;
            }

            boxes.Add((it.Element, clipped ? seen : it.Rect, clipped));
        }

        var problems = new List<Problem>();
        foreach (var (element, rect, clipped) in boxes)
        {
            if (!clipped && (rect.X < -Tolerance || rect.Y < -Tolerance || rect.X + rect.Width > screen.X + Tolerance || rect.Y + rect.Height > screen.Y + Tolerance))
            {
                problems.Add(new Problem("leaves the window", element, rect, null, window));
            }
        }

        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, ra, _) = boxes[i];
                var (b, rb, _) = boxes[j];
                if (IsUnder(a, b) || IsUnder(b, a))
                {
                    continue;
                }

                var shared = Intersect(ra, rb);
                if (shared.Width > Tolerance && shared.Height > Tolerance)
                {
                    problems.Add(new Problem("overlap", a, ra, b, rb));
                }
            }
        }

        var measurer = UISystem.For(context).TextMeasurer;
        for (int i = from; i < items.Count; i++)
        {
            if (items[i] is { Element: Label label, Alpha: > 0 } it && TextLeaves(label, it, screen, measurer) is { } drawn)
            {
                problems.Add(new Problem("text leaves the window", label, drawn, null, window));
            }
        }

        foreach (var (name, place) in keepClear)
        {
            foreach (var (element, rect, _) in boxes)
            {
                var shared = Intersect(place, rect);
                // A control: a button, or anything a finger presses (an on-screen stick).
                bool control = element.GetComponent<Selectable>() is not null || element.GetComponent<IPointerDownHandler>() is not null;
                if (control && shared.Width > Tolerance && shared.Height > Tolerance)
                {
                    problems.Add(new Problem($"over {name} {Show(place)}", element, rect, null, place));
                }
            }
        }

        return new Report(boxes.Select(b => (b.Element, b.Rect)).ToList(), problems);
    }

    // Where a one-line text is drawn across, in window pixels, when that runs past a side of the window.
    private static ScreenRect? TextLeaves(Label label, UIDrawItem item, System.Numerics.Vector2 screen, ITextMeasurer measurer)
    {
        string plain = label.Parsed.Plain;
        if (plain.Length == 0 || label.Style.WordWrap || label.Canvas is not { } canvas)
        {
            return null;
        }

        for (UIElement? e = label; e is not null; e = e.ParentElement)
        {
            if (e.FollowsWorld)
            {
                return null;
            }
        }

        float width = 0f;
        foreach (string line in plain.Split('\n'))
        {
            width = MathF.Max(width, measurer.Measure(line, label.Style, float.MaxValue).X);
        }

        width *= label.ScaleInCanvas * canvas.ScaleFactor;
        var box = item.Rect;
        float x = label.Style.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.X + box.Width - width,
            _ => box.X + ((box.Width - width) / 2f),
        };

        // Text inside a clipping box (a scroll view) is cut at its edges, inside the window.
        if (!Covers(item.Clip, screen))
        {
            return null;
        }

        return x < -Tolerance || x + width > screen.X + Tolerance ? new ScreenRect(x, box.Y, width, box.Height) : null;
    }

    /// <summary>The element's place in its tree, from below the canvas down ("Menu/Buttons/Play").</summary>
    public static string PathOf(UIElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var names = new List<string>();
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UICanvas>() is not null)
            {
                break;
            }

            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static string Show(ScreenRect r) => FormattableString.Invariant($"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");

    private static bool Covers(ScreenRect r, System.Numerics.Vector2 screen) =>
        r.X <= Tolerance && r.Y <= Tolerance && r.X + r.Width >= screen.X - Tolerance && r.Y + r.Height >= screen.Y - Tolerance;

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        float y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Whether <paramref name="inner"/> is <paramref name="outer"/> or lies under it in the tree.</summary>
    private static bool IsUnder(UIElement inner, UIElement outer)
    {
        for (var t = inner.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, outer.Transform))
            {
                return true;
            }
        }

        return false;
    }
}
