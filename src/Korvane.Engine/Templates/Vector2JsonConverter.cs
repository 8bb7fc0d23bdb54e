/*
 * Converts vectors between JSON and Vector2 for the options in MemberWriter, which serve both
 * template placement and component fields. Read picks the form from the first token and must leave
 * the reader on the closing bracket or brace, as the serializer expects of a converter. Write has
 * a single form, so a vector read as an object is written back as an array.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine;

/// <summary>Reads a vector as <c>[x, y]</c> or <c>{"x": x, "y": y}</c>; writes <c>[x, y]</c>.</summary>
public sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    /// <inheritdoc />
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            reader.Read();
            float x = reader.GetSingle();
            reader.Read();
            float y = reader.GetSingle();
            reader.Read();
            // A third element, as in [1, 2, 3], ends up here and is refused.
            if (reader.TokenType != JsonTokenType.EndArray)
            {
                throw new JsonException("a vector is [x, y]");
            }

            return new Vector2(x, y);
        }

        if (reader.TokenType == JsonTokenType.StartObject)
        {
            // A missing coordinate stays zero: {"x": 2} gives (2, 0).
            float x = 0, y = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString() ?? "";
                reader.Read();
                if (name.Equals("x", StringComparison.OrdinalIgnoreCase))
                {
                    x = reader.GetSingle();
                }
                else if (name.Equals("y", StringComparison.OrdinalIgnoreCase))
                {
                    y = reader.GetSingle();
                }
                else
                {
                    // Steps over a nested object or array as a whole, so its inner names are not
                    // taken for coordinates.
                    reader.Skip();
                }
            }

            return new Vector2(x, y);
        }

        throw new JsonException("a vector is [x, y] or {\"x\": x, \"y\": y}");
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
