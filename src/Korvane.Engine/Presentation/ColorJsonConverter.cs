/*
 * Converts colours between JSON and Color. Reading branches on the token the reader stands on and
 * leaves it on the value's last token, as System.Text.Json expects of a converter. Writing emits
 * eight-digit hex, so channels are clamped and rounded to bytes, and a tint above 1 does not
 * survive a round trip.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine.Presentation;

/// <summary>A colour in data: "#RRGGBB", "#RRGGBBAA", a name ("cyan"), or [r, g, b] / [r, g, b, a] in 0..1.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    /// <inheritdoc />
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            string text = reader.GetString()!;
            return Color.TryParse(text, out var color) ? color : throw new JsonException($"'{text}' is not a colour");
        }

        if (reader.TokenType == JsonTokenType.StartArray)
        {
            Span<float> parts = stackalloc float[4];
            // Alpha is preset so a three-number array comes out opaque: [1, 0.5, 0] ends with n at
            // 3 and parts[3] still 1.
            parts[3] = 1f;
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Testing n before the store makes a fifth element throw here instead of indexing
                // past the four slots.
                if (n >= 4 || reader.TokenType != JsonTokenType.Number)
                {
                    throw new JsonException("a colour array holds 3 or 4 numbers");
                }

                parts[n++] = reader.GetSingle();
            }

            return n >= 3 ? new Color(parts[0], parts[1], parts[2], parts[3]) : throw new JsonException("a colour array holds 3 or 4 numbers");
        }

        if (reader.TokenType == JsonTokenType.StartObject)
        {
            // Channels the object omits keep these values, so {"g": 1} reads as opaque green.
            float r = 0, g = 0, b = 0, a = 1;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string key = reader.GetString()!.ToLowerInvariant();
                reader.Read();
                float v = reader.GetSingle();
                // Other keys are ignored once their number is read; a repeated key keeps its last
                // value.
                switch (key)
                {
                    case "r": r = v; break;
                    case "g": g = v; break;
                    case "b": b = v; break;
                    case "a": a = v; break;
                }
            }

            return new Color(r, g, b, a);
        }

        throw new JsonException("a colour is a string, an array or an object");
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
}
