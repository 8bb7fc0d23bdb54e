using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine.UI;

/// <summary>Inner margins in canvas units; in data a number for all four or [left, top, right, bottom].</summary>
[JsonConverter(typeof(Padding.JsonConverter))]
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The same margin on every side.</summary>
    public Padding(float all)
        : this(all, all, all, all)
    {
    }

    /// <summary>Margins from a tuple (left, top, right, bottom), so code can write <c>Padding = (5, 5, 5, 5)</c>.</summary>
    public static implicit operator Padding((float Left, float Top, float Right, float Bottom) p) => new(p.Left, p.Top, p.Right, p.Bottom);

    /// <summary>Reads a number or [left, top, right, bottom].</summary>
    public sealed class JsonConverter : JsonConverter<Padding>
    {
        /// <inheritdoc />
        public override Padding Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
            {
                return new Padding(reader.GetSingle());
            }

            var v = JsonSerializer.Deserialize<float[]>(ref reader, options);
            return v is { Length: 4 } ? new Padding(v[0], v[1], v[2], v[3]) : throw new JsonException("padding is a number or [left, top, right, bottom]");
        }

        /// <inheritdoc />
        public override void Write(Utf8JsonWriter writer, Padding value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.Left, value.Top, value.Right, value.Bottom }, options);
    }
}
