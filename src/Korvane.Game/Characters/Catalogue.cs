using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// The playable characters and the hats, as read from <c>content/catalogue.json</c>. One catalogue is
/// loaded per client (it is cached in the client's services) and shared by <see cref="DataCarrier"/>,
/// <see cref="ItemDatabase"/> and <see cref="SampleInventory"/>; its entries are read-only.
/// </summary>
public sealed class Catalogue
{
    /// <summary>File name inside the content folder.</summary>
    public const string FileName = "catalogue.json";

    private static readonly JsonSerializerOptions Options = ContentFolder.JsonOptions(new Vector2JsonConverter());

    /// <summary>Playable characters in selection order; a character index is a position here.</summary>
    public List<CharacterData> Characters = [];

    /// <summary>Every hat; a hat index is a position here.</summary>
    public List<CosmeticItemData> Hats = [];

    /// <summary>
    /// The current client's catalogue, loaded from the content folder on first use. When the file is
    /// missing or broken the error is logged once and an empty catalogue serves instead.
    /// </summary>
    public static Catalogue Current
    {
        get
        {
            var services = EngineContext.RequireCurrent().Services;
            var catalogue = services.Get<Catalogue>();
            if (catalogue is null)
            {
                var path = ContentFolder.File(FileName);
                if (path is null)
                {
                    Helper.LogError(typeof(Catalogue), $"no content folder with {FileName} was found above {AppContext.BaseDirectory}.");
                    catalogue = new Catalogue();
                }
                else
                {
                    catalogue = Load(path) ?? new Catalogue();
                }

                services.Set(catalogue);
            }

            return catalogue;
        }
    }

    /// <summary>Reads a catalogue file; on failure logs a line naming the file and the problem and returns null.</summary>
    public static Catalogue? Load(string path) =>
        ContentFolder.ReadText(path, typeof(Catalogue)) is { } json ? Parse(json, path) : null;

    /// <summary>Parses catalogue JSON; <paramref name="source"/> names it in error lines.</summary>
    public static Catalogue? Parse(string json, string source = "catalogue")
    {
        Catalogue? catalogue;
        try
        {
            catalogue = JsonSerializer.Deserialize<Catalogue>(json, Options);
        }
        catch (JsonException e)
        {
            Helper.LogError(typeof(Catalogue), $"{source} is not a valid catalogue: {e.Message}");
            return null;
        }

        if (catalogue is null)
        {
            Helper.LogError(typeof(Catalogue), $"{source} is empty.");
            return null;
        }

        catalogue.Characters ??= [];
        catalogue.Hats ??= [];
        catalogue.Characters.RemoveAll(c => c is null);
        catalogue.Hats.RemoveAll(h => h is null);
        foreach (var c in catalogue.Characters)
        {
            c.FootstepSFX ??= [];
            c.JumpSFX ??= [];
            c.LandingsSFX ??= [];
            c.Look ??= new CharacterLook();
            if (string.IsNullOrWhiteSpace(c.Name))
            {
                Helper.LogError(typeof(Catalogue), $"{source}: a character has no name.");
            }
        }

        return catalogue;
    }
}
