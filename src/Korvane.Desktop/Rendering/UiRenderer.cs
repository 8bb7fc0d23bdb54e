using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Korvane.Engine.Presentation.Color;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// Draws the interface model: every canvas bottom to top, each element of its draw list in order
/// (parents before children), clipped to its clip rectangle. Panels, images and labels draw as they
/// say; a panel without a background on a button or toggle gets the theme's button face for the
/// control's state; a text input gets its text or placeholder and, while focused, a caret; a scroll
/// list that overflows gets a scroll bar.
/// </summary>
/// <remarks>
/// Labels whose glyphs land on whole pixels (<see cref="TextPainter.IsPixelAligned"/>) are drawn with
/// nearest-texel sampling, everything else filtered; the batch changes sampler only where that changes,
/// so labels in a row share one. A software renderer shades a nearest-texel pixel for much less.
/// </remarks>
public sealed class UiRenderer
{
    private const float CaretBlinkSeconds = 0.53f;

    private readonly FrameBatch batch;
    private readonly UiPainter painter;
    private readonly TextPainter text;
    private readonly List<UICanvas> canvases = new();
    private readonly List<UIDrawItem> items = new();
    private readonly List<(ScrollList List, Rectangle Rect, Rectangle Clip)> scrollBars = new();
    private readonly RasterizerState scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private SamplerState sampler = SamplerState.LinearClamp;
    private Rectangle clip;

    /// <summary>Creates the renderer.</summary>
    public UiRenderer(FrameBatch batch, UiPainter painter, TextPainter text)
    {
        this.batch = batch;
        this.painter = painter;
        this.text = text;
    }

    /// <summary>Draws every canvas of <paramref name="context"/> on a screen of <paramref name="screen"/> pixels.</summary>
    public void Draw(EngineContext context, Point screen)
    {
        UICanvas.GetAll(context, canvases);
        var full = new Rectangle(0, 0, screen.X, screen.Y);
        double now = context.Time.UnscaledTime;
        foreach (var canvas in canvases)
        {
            canvas.CollectDrawList(items);
            if (items.Count == 0)
            {
                continue;
            }

            painter.Scale = canvas.ScaleFactor;
            clip = full;
            sampler = SamplerState.LinearClamp;
            Begin(clip);
            foreach (var item in items)
            {
                var wanted = Rectangle.Intersect(ToRectangle(item.Clip), full);
                if (wanted != clip)
                {
                    batch.End();
                    clip = wanted;
                    Begin(clip);
                }

                if (clip.Width > 0 && clip.Height > 0)
                {
                    DrawElement(item.Element, ToRectangle(item.Rect), clip, canvas.ScaleFactor, now);
                }
            }

            // Scroll bars go over the rows they scroll.
            foreach (var (list, rect, barClip) in scrollBars)
            {
                if (barClip != clip)
                {
                    batch.End();
                    clip = barClip;
                    Begin(clip);
                }

                Use(SamplerState.LinearClamp);
                DrawScrollBar(list, rect, canvas.ScaleFactor);
            }

            scrollBars.Clear();
            batch.End();
        }

        batch.Scissor(full);
    }

    private void Begin(Rectangle clip)
    {
        batch.Scissor(clip);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, sampler, DepthStencilState.None, scissor);
    }

    /// <summary>Goes on with <paramref name="wanted"/> sampling, starting a new batch if it is not the current one.</summary>
    private void Use(SamplerState wanted)
    {
        if (wanted != sampler)
        {
            batch.End();
            sampler = wanted;
            Begin(clip);
        }
    }

    private void DrawElement(UIElement element, Rectangle rect, Rectangle clip, float scale, double now)
    {
        // Text shrinks and grows with its element (a dialog drawn smaller to fit a narrow window).
        scale *= element.ScaleInCanvas;
        var go = element.GameObject;
        float labelPixels = element is Label l ? l.Style.FontSize * scale : 0f;
        Use(element is Label aligned && TextPainter.IsPixelAligned(aligned.Style, labelPixels, scale) ? SamplerState.PointClamp : SamplerState.LinearClamp);
        switch (element)
        {
            case Panel panel when panel.Background is null && go.GetComponent<Selectable>() is Button or Toggle:
                // The theme's face for the control's state; the panel's own colour is for plain panels.
                painter.ButtonFace(batch, rect, go.GetComponent<Selectable>()!.State, EngineColor.White);
                break;
            case Panel panel:
                painter.Panel(batch, rect, panel);
                break;
            case Image image:
                painter.Image(batch, rect, image);
                break;
            case Label label:
                text.Draw(batch, label.Parsed, label.Style, labelPixels, rect, scale, yUp: false, label.EffectiveColor);
                break;
        }

        if (go.GetComponent<TextInput>() is { } input)
        {
            Use(SamplerState.LinearClamp);
            DrawTextInput(input, rect, scale, now);
        }

        if (go.GetComponent<ScrollList>() is { } list && list.MaxScroll > 0)
        {
            scrollBars.Add((list, rect, clip));
        }
    }

    private void DrawTextInput(TextInput input, Rectangle rect, float scale, double now)
    {
        int pad = (int)(12 * scale);
        var inner = new Rectangle(rect.X + pad, rect.Y, Math.Max(0, rect.Width - (2 * pad)), rect.Height);
        var style = input.Style;
        bool empty = input.Text.Length == 0;
        var shown = empty ? RichText.Parse(RichText.Escape(input.Placeholder), EngineColor.White) : RichText.Parse(RichText.Escape(input.Text), EngineColor.White);
        var colour = empty ? EngineColor.FromBytes(Theme.TextDim.R, Theme.TextDim.G, Theme.TextDim.B) : EngineColor.FromBytes(Theme.Text.R, Theme.Text.G, Theme.Text.B);
        text.Draw(batch, shown, style, style.FontSize * scale, inner, scale, yUp: false, colour);

        if (input.IsFocused)
        {
            // Underline in the accent while focused, and a blinking caret after the typed text.
            int line = Math.Max(2, (int)(3 * scale));
            painter.Primitives.Fill(batch, new Rectangle(rect.X, rect.Bottom - line, rect.Width, line), Theme.Accent);
            if ((int)(now / CaretBlinkSeconds) % 2 == 0)
            {
                string before = input.Text[..Math.Clamp(input.CaretIndex, 0, input.Text.Length)];
                float height = style.FontSize * scale;
                float x = inner.X + text.Measure(before, height, style.Bold, wrap: false, 0).X;
                int caretHeight = (int)(height * 1.1f);
                painter.Primitives.Fill(batch, new Rectangle((int)x + 1, rect.Y + ((rect.Height - caretHeight) / 2), Math.Max(2, (int)(2 * scale)), caretHeight), Theme.Accent);
            }
        }
    }

    private void DrawScrollBar(ScrollList list, Rectangle rect, float scale)
    {
        int width = Math.Max(3, (int)(6 * scale));
        float viewport = list.ViewportHeight;
        float content = Math.Max(viewport, list.ContentHeight);
        int barHeight = Math.Max(width * 3, (int)(rect.Height * viewport / content));
        int travel = rect.Height - barHeight;
        int y = rect.Y + (int)(travel * (list.MaxScroll > 0 ? list.ScrollOffset / list.MaxScroll : 0));
        var track = new Rectangle(rect.Right - width - 2, rect.Y, width, rect.Height);
        painter.Primitives.RoundedFill(batch, track, Theme.Track, width / 2);
        painter.Primitives.RoundedFill(batch, new Rectangle(track.X, y, width, barHeight), Theme.Accent, width / 2);
    }

    private static Rectangle ToRectangle(ScreenRect r) =>
        new((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
