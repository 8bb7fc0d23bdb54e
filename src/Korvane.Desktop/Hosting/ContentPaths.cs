namespace Korvane.Desktop.Hosting;

/// <summary>Where the game's data files are: <c>content/</c> beside the executable (the build copies it there).</summary>
public static class ContentPaths
{
    /// <summary>The content folder.</summary>
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>TrueType fonts.</summary>
    public static string Fonts => Path.Combine(Root, "fonts");

    /// <summary>Sprite sheets and their manifest.</summary>
    public static string Sprites => Path.Combine(Root, "sprites");
}
