using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Match;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The developer view (F3): over the world, the shapes gameplay components offer for it (kill zone,
/// playable area), and the bounds of every collider (solids in green, triggers in yellow, bodies that
/// are asleep dimmed); at the left edge, the net graph (<see cref="NetGraph"/>). Drawn only while
/// switched on.
/// </summary>
public sealed class DeveloperOverlay
{
    private static readonly Color Solid = new(80, 255, 120);
    private static readonly Color Trigger = new(255, 220, 60);

    private const float GraphTextSize = 16f;
    private const int GraphMargin = 12;
    private const int GraphPadding = 8;
    private static readonly Color GraphPanel = new Color(0, 0, 0) * 0.6f;

    private readonly Primitives primitives;
    private readonly FontLibrary fonts;
    private readonly List<Collider2D> colliders = new();

    /// <summary>Creates the overlay.</summary>
    public DeveloperOverlay(Primitives primitives, FontLibrary fonts)
    {
        this.primitives = primitives;
        this.fonts = fonts;
    }

    /// <summary>The figures of the net graph.</summary>
    public NetGraph NetGraph { get; } = new();

    /// <summary>Whether the overlay is drawn.</summary>
    public bool Visible { get; set; }

    /// <summary>
    /// Draws the overlay for <paramref name="context"/>'s scene through <paramref name="view"/>, when
    /// <see cref="Visible"/>; the net graph shows the figures its host last took.
    /// </summary>
    public void Draw(FrameBatch batch, EngineContext context, in WorldView view)
    {
        if (!Visible)
        {
            return;
        }

        var scene = context.SceneManager.ActiveScene;

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var shape in DebugShapes.Collect(scene))
        {
            var rect = ToScreen(Bounds.FromCenter(shape.Center, shape.Size), view);
            var colour = new Color(shape.Color.X, shape.Color.Y, shape.Color.Z) * Math.Clamp(shape.Color.W, 0f, 1f);
            if (shape.Filled)
            {
                primitives.Fill(batch, rect, colour);
            }
            else
            {
                primitives.Outline(batch, rect, colour, 2);
            }
        }

        colliders.Clear();
        colliders.AddRange(scene.FindObjectsOfType<Collider2D>());
        foreach (var collider in colliders)
        {
            if (!collider.IsActiveAndEnabled)
            {
                continue;
            }

            var colour = collider.IsTrigger ? Trigger : Solid;
            if (collider.AttachedRigidbody is { IsAwake: false })
            {
                colour *= 0.5f;
            }

            primitives.Outline(batch, ToScreen(collider.Bounds, view), colour, 1);
        }

        DrawGraph(batch, view);
        batch.End();
    }

    private void DrawGraph(FrameBatch batch, in WorldView view)
    {
        var lines = NetGraph.Lines;
        if (lines.Count == 0)
        {
            return;
        }

        var font = fonts.Get(GraphTextSize);
        float width = 0;
        float lineHeight = font.LineHeight;
        foreach (var line in lines)
        {
            width = Math.Max(width, font.MeasureString(line).X);
        }

        int height = (int)(lineHeight * lines.Count) + (2 * GraphPadding);
        int top = Math.Max(GraphMargin, (int)(view.Screen.Y * 0.3f));
        primitives.Fill(batch, new Rectangle(GraphMargin, top, (int)width + (2 * GraphPadding), height), GraphPanel);
        for (int i = 0; i < lines.Count; i++)
        {
            font.DrawText(batch, lines[i], new Vector2(GraphMargin + GraphPadding, top + GraphPadding + (i * lineHeight)), Color.White);
        }
    }

    private static Rectangle ToScreen(Bounds bounds, in WorldView view)
    {
        var topLeft = view.ToScreen(new System.Numerics.Vector2(bounds.Min.X, bounds.Max.Y));
        var bottomRight = view.ToScreen(new System.Numerics.Vector2(bounds.Max.X, bounds.Min.Y));
        return new Rectangle((int)topLeft.X, (int)topLeft.Y, Math.Max(1, (int)(bottomRight.X - topLeft.X)), Math.Max(1, (int)(bottomRight.Y - topLeft.Y)));
    }
}
