using System.Text.Json;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Ads;

/// <summary>
/// Configuration of the game's advertising: the game identifier handed to the service, whether it runs
/// in test mode, and what the house service shows: its placements and ad units with their lengths, and
/// the promotional spots it picks from. Kept in content/ads/ads.json.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>File name inside the content folder.</summary>
    public const string FileName = "ads/ads.json";

    private static readonly JsonSerializerOptions Options = ContentFolder.JsonOptions();

    /// <summary>Game identifier passed when the service is initialised.</summary>
    public string GameId = "korvane-desktop";

    /// <summary>Initialise the service in test mode.</summary>
    public bool TestMode = true;

    /// <summary>Seconds the house service takes to have a placement or ad unit ready.</summary>
    public float LoadSeconds = 0.4f;

    /// <summary>Rewarded placements by name.</summary>
    public Dictionary<string, AdLength> Placements = new(StringComparer.Ordinal);

    /// <summary>Ad units (full-screen advertisements that are loaded, then shown) by name.</summary>
    public Dictionary<string, AdLength> AdUnits = new(StringComparer.Ordinal);

    /// <summary>What the house service shows, one spot at random per showing.</summary>
    public List<AdSpot> Spots = [];

    private static AdsSettings? configured;

    /// <summary>
    /// The settings of the content folder, read once per process (the window may read them ahead on
    /// another thread: the first settings read are the ones every reader gets).
    /// </summary>
    public static AdsSettings Configured => Volatile.Read(ref configured) ?? Interlocked.CompareExchange(ref configured, Load(), null) ?? configured!;

    /// <summary>The settings of the content folder; the built-in defaults (the game identifier, no placements, no spots) when the file is missing or broken.</summary>
    public static AdsSettings Load()
    {
        var path = ContentFolder.File(FileName);
        if (path is null || !File.Exists(path))
        {
            return new AdsSettings();
        }

        return ContentFolder.ReadText(path, typeof(AdsSettings)) is { } json ? Parse(json, path) ?? new AdsSettings() : new AdsSettings();
    }

    /// <summary>Parses settings JSON; <paramref name="source"/> names it in error lines.</summary>
    public static AdsSettings? Parse(string json, string source = "ads settings")
    {
        AdsSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AdsSettings>(json, Options);
        }
        catch (JsonException e)
        {
            Helper.LogError(typeof(AdsSettings), $"{source} is not valid: {e.Message}");
            return null;
        }

        if (settings is null)
        {
            return null;
        }

        settings.GameId ??= "";
        settings.Placements = new Dictionary<string, AdLength>(settings.Placements ?? [], StringComparer.Ordinal);
        settings.AdUnits = new Dictionary<string, AdLength>(settings.AdUnits ?? [], StringComparer.Ordinal);
        settings.Spots = (settings.Spots ?? []).Where(s => s is not null).ToList();
        return settings;
    }
}

/// <summary>How long an advertisement runs, and from when it may be closed early.</summary>
public sealed class AdLength
{
    /// <summary>Seconds to the end.</summary>
    public float Seconds = 5f;

    /// <summary>Seconds before it may be closed; 0 from the start.</summary>
    public float SkipAfter;
}

/// <summary>One promotional spot of the house service.</summary>
public sealed class AdSpot
{
    /// <summary>Headline.</summary>
    public string Title = "";

    /// <summary>One line under the headline.</summary>
    public string Line = "";

    /// <summary>Sprite shown behind the text.</summary>
    public string Picture = "";
}
