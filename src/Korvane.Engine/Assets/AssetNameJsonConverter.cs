using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine.Assets;

/// <summary>
/// Reads an asset named by a string in data (object templates, scene data) from the current context's
/// catalogue, and writes it back as its name. A missing name gives the catalogue's stand-in.
/// </summary>
/// <typeparam name="T">The asset type.</typeparam>
public abstract class AssetNameJsonConverter<T> : JsonConverter<T> where T : class
{
    /// <inheritdoc />
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"a {typeof(T).Name} is written as its catalogue name (a string)");
        }

        var context = EngineContext.Current;
        var catalog = context is null ? AssetCatalog.Default : AssetCatalog.For(context);
        return Lookup(catalog, reader.GetString()!);
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(NameOf(value));

    /// <summary>Finds <paramref name="name"/> in <paramref name="catalog"/>.</summary>
    protected abstract T Lookup(AssetCatalog catalog, string name);

    /// <summary>The name of <paramref name="value"/>.</summary>
    protected abstract string NameOf(T value);
}
