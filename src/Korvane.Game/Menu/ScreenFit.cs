using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Menu;

/// <summary>
/// Keeps a menu screen's dialog usable at any window shape. The interface scales with the window's
/// height, so a landscape window is wide and a portrait one is narrow in canvas units: the dialog takes
/// the width there is up to <see cref="maxWidth"/>, a side pane stands left of the list when there is
/// room and above it otherwise, and the list's grid is centred in whatever width it gets.
/// </summary>
public sealed class ScreenFit : Behaviour
{
    /// <summary>The dialog panel, centred on the screen.</summary>
    public UIElement? dialog;

    /// <summary>Widest the dialog grows, canvas units.</summary>
    public float maxWidth = 1100f;

    /// <summary>Height of the dialog, canvas units.</summary>
    public float height = 660f;

    /// <summary>Space kept between the dialog and the screen's sides.</summary>
    public float margin = 12f;

    /// <summary>Inner margin of the dialog.</summary>
    public float padding = 24f;

    /// <summary>Height of the title row at the top of the dialog.</summary>
    public float header = 72f;

    /// <summary>The title label, across the top left.</summary>
    public UIElement? title;

    /// <summary>Font size of <see cref="title"/> in a wide dialog; a narrow one takes two thirds of it.</summary>
    public float titleSize = 36f;

    /// <summary>The close button, in the top right corner.</summary>
    public UIElement? close;

    /// <summary>The scrolling list under the title.</summary>
    public UIElement? list;

    /// <summary>The grid inside <see cref="list"/>, centred in the list's width.</summary>
    public GridLayout? grid;

    /// <summary>An optional pane beside the list (the preview).</summary>
    public UIElement? side;

    /// <summary>Width of <see cref="side"/> beside the list.</summary>
    public float sideWidth = 340f;

    /// <summary>Height of <see cref="side"/> above the list, in a narrow dialog.</summary>
    public float stackedSideHeight = 290f;

    /// <summary>Dialogs narrower than this put <see cref="side"/> above the list.</summary>
    public float stackBelow = 760f;

    /// <summary>The dialog's width after the last fit.</summary>
    public float width { get; private set; }

    /// <summary>The side pane is above the list (narrow dialog).</summary>
    public bool stacked { get; private set; }

    /// <summary>Lays the dialog out for the current window now.</summary>
    public void Fit()
    {
        if (!dialog)
        {
            return;
        }

        float available = dialog!.Canvas?.Size.X ?? maxWidth;
        float w = MathF.Max(240f, MathF.Min(maxWidth, available - (2f * margin)));
        width = w;
        Set(dialog, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, height), new Vector2(0.5f, 0.5f));

        float top = height - padding;
        float closeSize = 56f;
        Place(close, new Vector2(w - padding - closeSize, top - closeSize + 4f), new Vector2(closeSize, closeSize));
        Place(title, new Vector2(padding, top - header + 12f), new Vector2(MathF.Max(0f, w - (3f * padding) - closeSize), header - 12f));

        if (title is Label heading)
        {
            heading.Style.FontSize = w < 640f ? MathF.Round(titleSize * 2f / 3f) : titleSize;
        }

        float bodyTop = top - header;
        float bodyWidth = w - (2f * padding);
        var listAt = new Vector2(padding, padding);
        var listSize = new Vector2(bodyWidth, bodyTop - padding);
        if (side)
        {
            stacked = w < stackBelow;
            if (stacked)
            {
                Place(side, new Vector2(padding, bodyTop - stackedSideHeight), new Vector2(bodyWidth, stackedSideHeight));
                listSize = new Vector2(bodyWidth, bodyTop - stackedSideHeight - 16f - padding);
            }
            else
            {
                Place(side, new Vector2(padding, padding), new Vector2(sideWidth, bodyTop - padding));
                listAt = new Vector2(padding + sideWidth + 20f, padding);
                listSize = new Vector2(bodyWidth - sideWidth - 20f, bodyTop - padding);
            }
        }

        Place(list, listAt, listSize);
        if (grid)
        {
            float cell = grid!.CellSize.X, gap = grid.Spacing;
            int columns = Math.Max(1, (int)((listSize.X - 16f + gap) / (cell + gap)));
            float used = (columns * cell) + ((columns - 1) * gap);
            float edge = MathF.Max(8f, (listSize.X - used) / 2f);
            var pad = grid.Padding;
            if (MathF.Abs(pad.Left - edge) > 0.5f)
            {
                grid.Padding = new Padding(edge, pad.Top, edge, pad.Bottom);
                grid.RefreshLayout();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Fit();

    /// <inheritdoc />
    protected override void LateUpdate() => Fit();

    private static void Place(UIElement? element, Vector2 at, Vector2 size)
    {
        if (element)
        {
            Set(element!, Vector2.Zero, at, size, Vector2.Zero);
        }
    }

    private static void Set(UIElement element, Vector2 anchor, Vector2 at, Vector2 size, Vector2 pivot)
    {
        if (element.AnchorMin != anchor || element.AnchorMax != anchor || element.Pivot != pivot || element.AnchoredPosition != at || element.SizeDelta != size)
        {
            element.AnchorMin = element.AnchorMax = anchor;
            element.Pivot = pivot;
            element.AnchoredPosition = at;
            element.SizeDelta = size;
        }
    }
}
