namespace Korvane.Engine.Assets;

/// <summary>
/// Finds the game's content folder: "content" next to the program (the build copies it there) or, when
/// running from a source tree (tests, tools), the nearest "content" folder above the program that holds
/// a sprite manifest or sounds.
/// </summary>
public static class ContentRoot
{
    /// <summary>Name of the content folder.</summary>
    public const string FolderName = "content";

    /// <summary>The content folder for the running program, or null when there is none.</summary>
    public static string? Find() => FindFrom(AppContext.BaseDirectory);

    /// <summary>The content folder at or above <paramref name="start"/>, or null.</summary>
    public static string? FindFrom(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (LooksLikeContent(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool LooksLikeContent(string folder) =>
        File.Exists(Path.Combine(folder, AssetCatalog.SpriteManifestPath)) || Directory.Exists(Path.Combine(folder, AssetCatalog.SoundsFolder));
}
