/*
 * Writes a JSON value into a named member of an object through reflection. Write gets the member
 * from a cache keyed by runtime type and name, which Find fills, then converts the value to the
 * member's type and sets it. The expected failures come back as text, so the caller can log them
 * and go on with the next field. TemplateRegistry reads whole templates with the same Json
 * options, so a change to them affects both uses.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine;

/// <summary>Sets fields and properties of components from JSON values; member lookups are cached per type and name.</summary>
internal static class MemberWriter
{
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new Vector2JsonConverter(), new JsonStringEnumConverter() },
    };

    /// <summary>Sets <paramref name="name"/> on <paramref name="target"/>; returns an error text, or null on success.</summary>
    public static string? Write(object target, string name, JsonElement value)
    {
        var member = Members.GetOrAdd((target.GetType(), name), static key => Find(key.Item1, key.Item2));
        try
        {
            switch (member)
            {
                case FieldInfo field:
                    field.SetValue(target, value.Deserialize(field.FieldType, Json));
                    return null;
                case PropertyInfo property:
                    property.SetValue(target, value.Deserialize(property.PropertyType, Json));
                    return null;
                default:
                    return $"{target.GetType().Name} has no field or settable property \"{name}\"";
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or TargetInvocationException)
        {
            // Reflection wraps an exception thrown by a setter, so the inner message is the one
            // that tells what went wrong.
            return $"{target.GetType().Name}.{name}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}";
        }
    }

    private static MemberInfo? Find(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The exact pass covers the whole inheritance chain before case is ignored: for "speed", a
        // base member "speed" beats a derived "Speed".
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                // Reflection on a derived type leaves out the private members of its bases, hence
                // the walk up type by type.
                foreach (var property in t.GetProperties(Flags | BindingFlags.DeclaredOnly))
                {
                    if (property.Name.Equals(name, comparison) && property.SetMethod is not null && property.GetIndexParameters().Length == 0)
                    {
                        return property;
                    }
                }

                foreach (var field in t.GetFields(Flags | BindingFlags.DeclaredOnly))
                {
                    // Readonly and const fields are passed over, as are auto-property backing
                    // fields, whose names start with '<'.
                    if (field.Name.Equals(name, comparison) && !field.IsInitOnly && !field.IsLiteral && !field.Name.StartsWith('<'))
                    {
                        return field;
                    }
                }
            }
        }

        return null;
    }
}
