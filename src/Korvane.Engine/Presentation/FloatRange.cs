using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine.Presentation;

/// <summary>A range of numbers; in data [min, max] or a single number for both.</summary>
/// <param name="Min">Low end.</param>
/// <param name="Max">High end.</param>
[JsonConverter(typeof(FloatRange.JsonConverter))]
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A range from a pair, so code can write <c>Lifetime = (0.2f, 0.4f)</c>.</summary>
    public static implicit operator FloatRange((float Min, float Max) range) => new(range.Min, range.Max);

    /// <summary>Reads [min, max] or a number.</summary>
    public sealed class JsonConverter : JsonConverter<FloatRange>
    {
        /// <inheritdoc />
        public override FloatRange Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
            {
                float v = reader.GetSingle();
                return new FloatRange(v, v);
            }

            var values = JsonSerializer.Deserialize<float[]>(ref reader, options);
            return values is { Length: 2 } ? new FloatRange(values[0], values[1]) : throw new JsonException("a range is [min, max] or a number");
        }

        /// <inheritdoc />
        public override void Write(Utf8JsonWriter writer, FloatRange value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.Min);
            writer.WriteNumberValue(value.Max);
            writer.WriteEndArray();
        }
    }
}
