using System.Text.Json;

namespace Korvane.Engine.Assets;

/// <summary>Reading content files written in JSON.</summary>
internal static class AssetJson
{
    /// <summary>
    /// Parses content file text as JSON (comments and trailing commas allowed); text that is not JSON is an
    /// <see cref="AssetFormatException"/> naming <paramref name="fileName"/> and the line.
    /// </summary>
    public static JsonDocument Parse(string json, string fileName)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }
}
