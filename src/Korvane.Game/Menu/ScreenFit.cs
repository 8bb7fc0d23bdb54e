using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Menu;

/// <summary>
/// Keeps a menu screen's dialog usable at any window shape. The interface scales with the window's
/// height, so a landscape window is wide and a portrait one is narrow in canvas units: the dialog takes
/// the width there is up to <see cref="MaxWidth"/>, a side pane stands left of the list when there is
/// room and above it otherwise, and the list's grid is centred in whatever width it gets.
/// </summary>
public sealed class ScreenFit : Behaviour
{
    /// <summary>The dialog panel, centred on the screen.</summary>
    public UIElement? Dialog;

    /// <summary>Widest the dialog grows, canvas units.</summary>
    public float MaxWidth = 1100f;

    /// <summary>Height of the dialog, canvas units.</summary>
    public float Height = 660f;

    /// <summary>Space kept between the dialog and the screen's sides.</summary>
    public float Margin = 12f;

    /// <summary>Inner margin of the dialog.</summary>
    public float Padding = 24f;

    /// <summary>Height of the title row at the top of the dialog.</summary>
    public float Header = 72f;

    /// <summary>The title label, across the top left.</summary>
    public UIElement? Title;

    /// <summary>Font size of <see cref="Title"/> in a wide dialog; a narrow one takes two thirds of it.</summary>
    public float TitleSize = 36f;

    /// <summary>The close button, in the top right corner.</summary>
    public UIElement? Close;

    /// <summary>The scrolling list under the title.</summary>
    public UIElement? List;

    /// <summary>The grid inside <see cref="List"/>, centred in the list's width.</summary>
    public GridLayout? Grid;

    /// <summary>An optional pane beside the list (the preview).</summary>
    public UIElement? Side;

    /// <summary>Width of <see cref="Side"/> beside the list.</summary>
    public float SideWidth = 340f;

    /// <summary>Height of <see cref="Side"/> above the list, in a narrow dialog.</summary>
    public float StackedSideHeight = 290f;

    /// <summary>Dialogs narrower than this put <see cref="Side"/> above the list.</summary>
    public float StackBelow = 760f;

    /// <summary>The dialog's width after the last fit.</summary>
    public float Width { get; private set; }

    /// <summary>The side pane is above the list (narrow dialog).</summary>
    public bool Stacked { get; private set; }

    /// <summary>Lays the dialog out for the current window now.</summary>
    public void Fit()
    {
        if (!Exists(Dialog))
        {
            return;
        }

        float available = Dialog.Canvas?.Size.X ?? MaxWidth;
        float w = MathF.Max(240f, MathF.Min(MaxWidth, available - (2f * Margin)));
        Width = w;
        Set(Dialog, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, Height), new Vector2(0.5f, 0.5f));

        float top = Height - Padding;
        float closeSize = 56f;
        Place(Close, new Vector2(w - Padding - closeSize, top - closeSize + 4f), new Vector2(closeSize, closeSize));
        Place(Title, new Vector2(Padding, top - Header + 12f), new Vector2(MathF.Max(0f, w - (3f * Padding) - closeSize), Header - 12f));

        if (Title is Label heading)
        {
            heading.Style.FontSize = w < 640f ? MathF.Round(TitleSize * 2f / 3f) : TitleSize;
        }

        float bodyTop = top - Header;
        float bodyWidth = w - (2f * Padding);
        var listAt = new Vector2(Padding, Padding);
        var listSize = new Vector2(bodyWidth, bodyTop - Padding);
        if (Side)
        {
            Stacked = w < StackBelow;
            if (Stacked)
            {
                Place(Side, new Vector2(Padding, bodyTop - StackedSideHeight), new Vector2(bodyWidth, StackedSideHeight));
                listSize = new Vector2(bodyWidth, bodyTop - StackedSideHeight - 16f - Padding);
            }
            else
            {
                Place(Side, new Vector2(Padding, Padding), new Vector2(SideWidth, bodyTop - Padding));
                listAt = new Vector2(Padding + SideWidth + 20f, Padding);
                listSize = new Vector2(bodyWidth - SideWidth - 20f, bodyTop - Padding);
            }
        }

        Place(List, listAt, listSize);
        if (Exists(Grid))
        {
            float cell = Grid.CellSize.X, gap = Grid.Spacing;
            int columns = Math.Max(1, (int)((listSize.X - 16f + gap) / (cell + gap)));
            float used = (columns * cell) + ((columns - 1) * gap);
            float edge = MathF.Max(8f, (listSize.X - used) / 2f);
            var pad = Grid.Padding;
            if (MathF.Abs(pad.Left - edge) > 0.5f)
            {
                Grid.Padding = new Padding(edge, pad.Top, edge, pad.Bottom);
                Grid.RefreshLayout();
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Fit();

    /// <inheritdoc />
    protected override void LateUpdate() => Fit();

    private static void Place(UIElement? element, Vector2 at, Vector2 size)
    {
        if (Exists(element))
        {
            Set(element, Vector2.Zero, at, size, Vector2.Zero);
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
