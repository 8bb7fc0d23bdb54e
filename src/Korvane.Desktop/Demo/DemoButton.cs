using Korvane.Engine;
using Microsoft.Xna.Framework;

namespace Korvane.Desktop.Demo;

/// <summary>
/// The demo's one button: a rectangle anchored to the top-right corner of the screen that reacts to the
/// mouse and to touches, and raises <see cref="Clicked"/> when released over itself.
/// </summary>
public sealed class DemoButton : Behaviour
{
    /// <summary>Size at 720 lines, in pixels.</summary>
    public static readonly Point ReferenceSize = new(260, 64);

    /// <summary>Margin from the screen's top-right corner at 720 lines, in pixels.</summary>
    public const int ReferenceMargin = 24;

    private bool pressed;

    /// <summary>Caption.</summary>
    public string Caption { get; set; } = "";

    /// <summary>True while the pointer is over the button.</summary>
    public bool Hovered { get; private set; }

    /// <summary>True while the button is held down.</summary>
    public bool Pressed => pressed;

    /// <summary>Raised when the button is clicked.</summary>
    public event Action? Clicked;

    /// <summary>Where the button is on a screen of <paramref name="screen"/> pixels.</summary>
    public static Rectangle Bounds(Point screen)
    {
        float scale = Math.Max(0.5f, screen.Y / 720f);
        int w = (int)(ReferenceSize.X * scale);
        int h = (int)(ReferenceSize.Y * scale);
        int m = (int)(ReferenceMargin * scale);
        return new Rectangle(screen.X - w - m, m, w, h);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = EngineContext.RequireCurrent().Input;
        var screen = new Point((int)input.ScreenSize.X, (int)input.ScreenSize.Y);
        var rect = Bounds(screen);
        bool down;
        System.Numerics.Vector2 pointer;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            pointer = touch.Position;
            down = touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        else
        {
            pointer = input.MousePosition;
            down = input.GetMouseButton(0);
        }

        Hovered = rect.Contains((int)pointer.X, (int)pointer.Y);
        if (down && Hovered && !pressed && (input.GetMouseButtonDown(0) || input.TouchCount > 0))
        {
            pressed = true;
        }
        else if (!down && pressed)
        {
            pressed = false;
            if (Hovered)
            {
                Clicked?.Invoke();
            }
        }
        else if (!Hovered && !down)
        {
            pressed = false;
        }
    }
}
