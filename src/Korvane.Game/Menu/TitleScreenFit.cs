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
    public float NarrowBelow = 1000f;

    /// <summary>Space kept free at the sides, canvas units.</summary>
    public float Margin = 12f;

    /// <summary>The canvas whose width decides.</summary>
    public UICanvas? Canvas;

    /// <summary>The game's logo at the top.</summary>
    public UIElement? Logo;

    /// <summary>The panel with the name, the choices and the match buttons.</summary>
    public UIElement? Play;

    /// <summary>The picture of the cast.</summary>
    public UIElement? Cast;

    /// <summary>The connection status line.</summary>
    public UIElement? Status;

    /// <summary>The frame-rate switch.</summary>
    public UIElement? FrameRate;

    /// <summary>Dialogs that shrink to fit the width.</summary>
    public List<UIElement> Dialogs = [];

    /// <summary>The column of small buttons beside the play panel (settings, how to play, quit); a row above it when narrow.</summary>
    public UIElement? Side;

    /// <summary>Caption size of the side buttons in a wide window.</summary>
    public const float SideFontSize = 24f;

    /// <summary>The buttons of <see cref="Side"/>, top to bottom.</summary>
    public List<UIElement> SideButtons = [];

    private readonly Dictionary<UIElement, Placement> wide = [];
    private float fittedWidth = -1f;

    /// <summary>The narrow layout is in use.</summary>
    public bool Narrow { get; private set; }

    /// <summary>Lays the screen out for the current window now.</summary>
    public void Fit()
    {
        if (!Exists(Canvas))
        {
            return;
        }

        float w = Canvas.Size.X;
        if (w == fittedWidth)
        {
            return;
        }

        fittedWidth = w;
        foreach (var element in new[] { Logo, Play, Status, FrameRate, Side }.Concat(Dialogs).Concat(SideButtons))
        {
            if (Exists(element) && !wide.ContainsKey(element))
            {
                wide[element] = Placement.Of(element);
            }
        }

        Narrow = w < NarrowBelow;
        foreach (var (element, placement) in wide)
        {
            if (Exists(element))
            {
                placement.Apply(element);
            }
        }

        Cast?.GameObject.SetActive(!Narrow);
        if (!Narrow)
        {
            foreach (var button in SideButtons)
            {
                foreach (var caption in button.GetComponentsInChildren<Label>())
                {
                    caption.SizeDelta = button.SizeDelta;
                    caption.Style.FontSize = SideFontSize;
                }
            }

            return;
        }

        float room = w - (2f * Margin);
        if (Exists(Logo))
        {
            new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(MathF.Min(Logo.SizeDelta.X, room), Logo.SizeDelta.Y), Vector2.One).Apply(Logo);
        }

        if (Exists(Play))
        {
            float k = MathF.Min(1f, room / MathF.Max(1f, Play.SizeDelta.X));
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), Play.SizeDelta, new Vector2(k, k)).Apply(Play);
        }

        if (Exists(Side) && Exists(Play))
        {
            // A row between the logo and the play panel.
            float k = MathF.Min(1f, room / MathF.Max(1f, Play.SizeDelta.X));
            const float RowHeight = 44f;
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f + (Play.SizeDelta.Y * k) + 6f), new Vector2(room, RowHeight), Vector2.One).Apply(Side);
            float each = (room - (8f * (SideButtons.Count - 1))) / Math.Max(1, SideButtons.Count);
            for (int i = 0; i < SideButtons.Count; i++)
            {
                new Placement(Vector2.Zero, Vector2.Zero, new Vector2(i * (each + 8f), 0f), new Vector2(each, RowHeight), Vector2.One).Apply(SideButtons[i]);
                foreach (var caption in SideButtons[i].GetComponentsInChildren<Label>())
                {
                    caption.SizeDelta = new Vector2(each, RowHeight);

                    // A long caption ("HOW TO PLAY") in a narrow button is set smaller so it stays inside.
                    Korvane.Hud.HudText.FitSize(caption, caption.Parsed.Plain, each - 10f, 15f, 11f);
                }
            }
        }

        if (Exists(Status))
        {
            new Placement(Vector2.Zero, Vector2.Zero, new Vector2(Margin + 4f, 10f), new Vector2(MathF.Max(0f, room - 200f), Status.SizeDelta.Y), Vector2.One).Apply(Status);
        }

        if (Exists(FrameRate))
        {
            new Placement(new Vector2(1f, 0f), Vector2.Zero, new Vector2(-170f, 48f), FrameRate.SizeDelta, Vector2.One).Apply(FrameRate);
        }

        foreach (var dialog in Dialogs)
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
