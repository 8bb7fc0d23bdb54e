using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Menu;

/// <summary>
/// Rearranges the title screen for narrow windows. The interface scales with the window's height, so a
/// portrait window is only about 400 canvas units wide: there the logo shrinks to the width, the play
/// panel moves to the middle and shrinks to fit, the cast (which would stand behind the panel) is left
/// out, the status line and the frame-rate switch take the two bottom corners, and the dialogs shrink
/// to the width. A wide window gets the scene's own layout back.
/// </summary>
public sealed class TitleScreenFit : Behaviour
{
    /// <summary>Windows narrower than this many canvas units use the narrow layout.</summary>
    public float narrowBelow = 1000f;

    /// <summary>Space kept free at the sides, canvas units.</summary>
    public float margin = 12f;

    /// <summary>The canvas whose width decides.</summary>
    public UICanvas? canvas;

    /// <summary>The game's logo at the top.</summary>
    public UIElement? logo;

    /// <summary>The panel with the name, the choices and the match buttons.</summary>
    public UIElement? play;

    /// <summary>The picture of the cast.</summary>
    public UIElement? cast;

    /// <summary>The connection status line.</summary>
    public UIElement? status;

    /// <summary>The frame-rate switch.</summary>
    public UIElement? frameRate;

    /// <summary>Dialogs that shrink to fit the width.</summary>
    public List<UIElement> dialogs = [];

    /// <summary>The column of small buttons beside the play panel (settings, how to play, quit); a row above it when narrow.</summary>
    public UIElement? side;

    /// <summary>Caption size of the side buttons in a wide window.</summary>
    public const float SideFontSize = 24f;

    /// <summary>The buttons of <see cref="side"/>, top to bottom.</summary>
    public List<UIElement> sideButtons = [];

    private readonly Dictionary<UIElement, Placement> wide = [];
    private float fittedWidth = -1f;

    /// <summary>The narrow layout is in use.</summary>
    public bool narrow { get; private set; }

    /// <summary>Lays the screen out for the current window now.</summary>
    public void Fit()
    {
        if (!canvas)
        {
            return;
        }

        float w = canvas!.Size.X;
        if (w == fittedWidth)
        {
            return;
        }

        fittedWidth = w;
        foreach (var element in new[] { logo, play, status, frameRate, side }.Concat(dialogs).Concat(sideButtons))
        {
            if (element && !wide.ContainsKey(element!))
            {
                wide[element!] = Placement.Of(element!);
            }
        }

        narrow = w < narrowBelow;
        foreach (var (element, placement) in wide)
        {
            if (element)
            {
                placement.Apply(element);
            }
        }

        cast?.GameObject.SetActive(!narrow);
        if (!narrow)
        {
            foreach (var button in sideButtons)
            {
                foreach (var caption in button.GetComponentsInChildren<Label>())
                {
                    caption.SizeDelta = button.SizeDelta;
                    caption.Style.FontSize = SideFontSize;
                }
            }

            return;
        }

        float room = w - (2f * margin);
        if (logo)
        {
            new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(MathF.Min(logo!.SizeDelta.X, room), logo.SizeDelta.Y), Vector2.One).Apply(logo);
        }

        if (play)
        {
            float k = MathF.Min(1f, room / MathF.Max(1f, play!.SizeDelta.X));
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), play.SizeDelta, new Vector2(k, k)).Apply(play);
        }

        if (side && play)
        {
            // A row between the logo and the play panel.
            float k = MathF.Min(1f, room / MathF.Max(1f, play!.SizeDelta.X));
            const float rowHeight = 44f;
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f + (play.SizeDelta.Y * k) + 6f), new Vector2(room, rowHeight), Vector2.One).Apply(side!);
            float each = (room - (8f * (sideButtons.Count - 1))) / Math.Max(1, sideButtons.Count);
            for (int i = 0; i < sideButtons.Count; i++)
            {
                new Placement(Vector2.Zero, Vector2.Zero, new Vector2(i * (each + 8f), 0f), new Vector2(each, rowHeight), Vector2.One).Apply(sideButtons[i]);
                foreach (var caption in sideButtons[i].GetComponentsInChildren<Label>())
                {
                    caption.SizeDelta = new Vector2(each, rowHeight);
                    caption.Style.FontSize = 15f;
                }
            }
        }

        if (status)
        {
            new Placement(Vector2.Zero, Vector2.Zero, new Vector2(margin + 4f, 10f), new Vector2(MathF.Max(0f, room - 200f), status!.SizeDelta.Y), Vector2.One).Apply(status);
        }

        if (frameRate)
        {
            new Placement(new Vector2(1f, 0f), Vector2.Zero, new Vector2(-170f, 48f), frameRate!.SizeDelta, Vector2.One).Apply(frameRate);
        }

        foreach (var dialog in dialogs)
        {
            if (dialog)
            {
                float k = MathF.Min(1f, room / MathF.Max(1f, dialog.SizeDelta.X));
                dialog.Transform.LocalScale = new Vector2(k, k);
            }
        }
    }

    /// <inheritdoc />
    protected override void Start() => Fit();

    /// <inheritdoc />
    protected override void LateUpdate() => Fit();

    /// <summary>Where an element sits in its parent.</summary>
    private readonly record struct Placement(Vector2 Anchor, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector2 Scale)
    {
        public static Placement Of(UIElement e) => new(e.AnchorMin, e.Pivot, e.AnchoredPosition, e.SizeDelta, e.Transform.LocalScale);

        public void Apply(UIElement e)
        {
            e.AnchorMin = e.AnchorMax = Anchor;
            e.Pivot = Pivot;
            e.AnchoredPosition = Position;
            e.SizeDelta = Size;
            e.Transform.LocalScale = Scale;
        }
    }
}
