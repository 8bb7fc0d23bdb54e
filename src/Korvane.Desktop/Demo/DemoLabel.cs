using Korvane.Engine;
using Color = Microsoft.Xna.Framework.Color;

namespace Korvane.Desktop.Demo;

/// <summary>A line of interface text of the demo, centred horizontally at a height given at 720 lines.</summary>
public sealed class DemoLabel : Component
{
    /// <summary>The text.</summary>
    public string Text { get; set; } = "";

    /// <summary>Text size in pixels at 720 lines.</summary>
    public float Size { get; set; } = 26f;

    /// <summary>Distance of the text's top from the top of the screen, in pixels at 720 lines.</summary>
    public float Top { get; set; }

    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>A sprite to show instead of the text when it is there (the text is the fallback).</summary>
    public string? Image { get; set; }

    /// <summary>Colour.</summary>
    public Color Colour { get; set; } = Color.White;
}
