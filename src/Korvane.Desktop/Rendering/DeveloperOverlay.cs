using Korvane.Engine;
using Korvane.Engine.Physics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// The developer view (F3): over the world, the shapes gameplay components offer for it (kill zone,
/// playable area), and the bounds of every collider (solids in green, triggers in yellow, bodies that
/// are asleep dimmed). Drawn only while switched on.
/// </summary>
public sealed class DeveloperOverlay
{
    private static readonly Color Solid = new(80, 255, 120);
    private static readonly Color Trigger = new(255, 220, 60);

    private readonly Primitives primitives;
    private readonly List<Collider2D> colliders = new();

    /// <summary>Creates the overlay.</summary>
    public DeveloperOverlay(Primitives primitives) => this.primitives = primitives;

    /// <summary>Whether the overlay is drawn.</summary>
    public bool Visible { get; set; }

    /// <summary>Draws the overlay for <paramref name="scene"/> through <paramref name="view"/>, when <see cref="Visible"/>.</summary>
    public void Draw(SpriteBatch batch, Scene scene, in WorldView view)
    {
        if (!Visible)
        {
            return;
        }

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

        batch.End();
    }

    private static Rectangle ToScreen(Bounds bounds, in WorldView view)
    {
        var topLeft = view.ToScreen(new System.Numerics.Vector2(bounds.Min.X, bounds.Max.Y));
        var bottomRight = view.ToScreen(new System.Numerics.Vector2(bounds.Max.X, bounds.Min.Y));
        return new Rectangle((int)topLeft.X, (int)topLeft.Y, Math.Max(1, (int)(bottomRight.X - topLeft.X)), Math.Max(1, (int)(bottomRight.Y - topLeft.Y)));
    }
}
