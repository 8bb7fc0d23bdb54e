using FontStashSharp;
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Korvane.Desktop;

/// <summary>The desktop window.</summary>
public sealed class KorvaneGame : Game
{
    private readonly DesktopOptions options;
    private readonly GraphicsDeviceManager graphics;
    private SpriteBatch? batch;
    private FontLibrary? fonts;
    private Texture2D? white;
    private ScreenshotCapture? capture;
    private int frame;

    public KorvaneGame(DesktopOptions options)
    {
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            IsFullScreen = options.Fullscreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = options.ScreenshotPath is null,
        };
        IsFixedTimeStep = false;
        Window.AllowUserResizing = true;
        Window.Title = "Korvane";
        IsMouseVisible = true;
    }

    public int ExitCode { get; private set; }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        fonts = FontLibrary.Load(ContentPaths.Fonts);
        white = new Texture2D(GraphicsDevice, 1, 1);
        white.SetData(new[] { Color.White });
        if (options.ScreenshotPath is not null)
        {
            capture = new ScreenshotCapture(GraphicsDevice, options.Width, options.Height);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        frame++;
        bool shoot = capture is not null && frame == options.Frames;
        if (shoot) capture!.Begin();
        var size = shoot ? new Point(capture!.Width, capture.Height) : new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(new Color(20, 24, 40));
        batch!.Begin();
        for (int y = 0; y < size.Y; y += 4)
        {
            float t = y / (float)size.Y;
            batch.Draw(white, new Rectangle(0, y, size.X, 4), Color.Lerp(new Color(60, 90, 170), new Color(240, 170, 120), t));
        }
        batch.Draw(white, new Rectangle(200, 500, 400, 30), new Color(70, 60, 80));
        fonts!.Get(64, true).DrawText(batch, "KORVANE  äöü 日本", new Vector2(40, 40), Color.White);
        batch.End();
        if (shoot)
        {
            capture!.EndAndSave(options.ScreenshotPath!);
            Exit();
        }
        base.Draw(gameTime);
    }
}
