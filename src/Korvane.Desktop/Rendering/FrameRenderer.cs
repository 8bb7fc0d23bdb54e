using Korvane.Desktop.Demo;
using Korvane.Desktop.Hosting;
using Korvane.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop.Rendering;

/// <summary>Draws one frame of a client: the world through its camera, then the interface on top.</summary>
public sealed class FrameRenderer : IDisposable
{
    /// <summary>Colour behind everything, where no sprite covers the screen.</summary>
    public static readonly Color Backdrop = new(12, 14, 24);

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Primitives primitives;
    private readonly UiPainter painter;
    private readonly SpriteLibrary sprites;
    private readonly WorldRenderer world = new();

    /// <summary>Creates the renderer on <paramref name="device"/>; it owns <paramref name="fonts"/>.</summary>
    public FrameRenderer(GraphicsDevice device, FontLibrary fonts, EngineLogger log)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        primitives = new Primitives(device);
        sprites = new SpriteLibrary(device, log);
        painter = new UiPainter(primitives, fonts, sprites);
    }

    /// <summary>Draws the current frame of <paramref name="session"/> at <paramref name="screen"/> pixels.</summary>
    public void Draw(ClientSession session, Point screen)
    {
        device.Clear(Backdrop);
        var scene = session.Context.SceneManager.ActiveScene;
        var view = new WorldView(DemoScene.CameraCenter, DemoScene.CameraHalfHeight, screen);
        painter.SetScreen(screen);

        foreach (var sprite in scene.FindObjectsOfType<DemoSprite>())
        {
            Queue(sprite);
        }

        world.Draw(batch, view);

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var label in scene.FindObjectsOfType<DemoLabel>())
        {
            if (label.Image is { } image)
            {
                float h = label.Size * painter.Scale;
                if (painter.Image(batch, image, new Rectangle(0, (int)(label.Top * painter.Scale), screen.X, (int)h), Color.White))
                {
                    continue;
                }
            }

            var font = painter.Font(label.Size, label.Bold);
            float width = font.MeasureString(label.Text).X;
            painter.Text(batch, label.Text, new Vector2((screen.X - width) / 2f, label.Top * painter.Scale), label.Size, label.Colour, label.Bold, outline: true);
        }

        foreach (var button in scene.FindObjectsOfType<DemoButton>())
        {
            var look = button.Pressed ? ButtonLook.Pressed : button.Hovered ? ButtonLook.Hover : ButtonLook.Normal;
            painter.Button(batch, DemoButton.Bounds(screen), button.Caption, look);
        }

        batch.End();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        sprites.Dispose();
        primitives.Dispose();
        painter.Fonts.Dispose();
        batch.Dispose();
    }

    private void Queue(DemoSprite sprite)
    {
        Texture2D? texture;
        Rectangle source;
        Vector2 pivot;
        float ppu;
        if (sprite.Sprite == DemoSprite.Disc)
        {
            texture = primitives.Disc;
            source = texture.Bounds;
            pivot = new Vector2(0.5f, 0.5f);
            ppu = texture.Width;
        }
        else if (sprites.TryGet(sprite.Sprite, out var frame, out var sheet))
        {
            texture = sheet;
            source = frame.Source;
            pivot = frame.Pivot;
            ppu = frame.PixelsPerUnit;
        }
        else
        {
            return;
        }

        var transform = sprite.Transform;
        world.Add(new SpriteDraw
        {
            Texture = texture,
            Source = source,
            Pivot = pivot,
            PixelsPerUnit = ppu,
            Position = transform.Position,
            Rotation = transform.Rotation,
            Scale = transform.LossyScale,
            Size = sprite.Size,
            Colour = sprite.Colour,
            SortingOrder = sprite.SortingOrder,
        });
    }
}
