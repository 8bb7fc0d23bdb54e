using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// Finds the game's content folder: next to the program (where the build copies it) or, when running
/// from a source tree (tests, tools), in the nearest parent folder that has one.
/// </summary>
public static class ContentFolder
{
    private static string? found;

    /// <summary>The content folder, or null when there is none anywhere above the program.</summary>
    public static string? Path => found ??= Locate(AppContext.BaseDirectory);

    /// <summary>Full path of <paramref name="relative"/> inside the content folder, or null without one.</summary>
    public static string? File(string relative) => Path is { } root ? System.IO.Path.Combine(root, relative) : null;

    /// <summary>
    /// How content JSON is read: public fields, names in any case, comments and trailing commas allowed,
    /// plus <paramref name="converters"/>.
    /// </summary>
    public static JsonSerializerOptions JsonOptions(params JsonConverter[] converters)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,

            // The content files' own types from their built shapes, anything else by reflection.
            TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(
                ContentJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
        };
        foreach (var converter in converters)
        {
            options.Converters.Add(converter);
        }

        return options;
    }

    /// <summary>The text of the file at <paramref name="path"/>; null, with an error line from <paramref name="reader"/>, when it cannot be read.</summary>
    public static string? ReadText(string path, Type reader)
    {
        try
        {
            return System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Helper.LogError(reader, $"cannot read {path}: {e.Message}");
            return null;
        }
    }

    internal static string? Locate(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (System.IO.File.Exists(System.IO.Path.Combine(candidate, "catalogue.json")))
            {
                return candidate;
            }
        }

        return null;
    }
}
