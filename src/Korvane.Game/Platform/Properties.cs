using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A replicated key/value table of the network service: room properties, player properties, the
/// expected properties of a random join, and the lobby-listed properties of a room listing.
/// </summary>
/// <remarks>
/// Values are of the service's serialisable types: <see cref="bool"/>, <see cref="int"/>,
/// <see cref="double"/>, <see cref="string"/>, a list of strings (<c>string[]</c>), a list of ints
/// (<c>int[]</c>) and a list of float triples (<c>Vector3[]</c>, x/y/z being the three floats). RPC
/// arguments and instantiation data may also hold <see cref="float"/> and <see cref="Vector2"/>.
/// Keys compare ordinally. Reading typed values with checks lives in <see cref="Korvane.Match.PropertyReader"/>.
/// </remarks>
public sealed class Properties : Dictionary<string, object?>
{
    /// <summary>An empty table.</summary>
    public Properties()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>A table holding a copy of <paramref name="items"/>.</summary>
    public Properties(IEnumerable<KeyValuePair<string, object?>> items)
        : base(items, StringComparer.Ordinal)
    {
    }

    /// <summary>True when <paramref name="value"/> is of a type the service can carry in a table.</summary>
    public static bool IsSupportedValue(object? value) => value is null or bool or int or double or float or string
        or Vector2 or Vector3 or IReadOnlyList<string> or IReadOnlyList<int> or IReadOnlyList<Vector3>;

    /// <inheritdoc />
    public override string ToString() => "{" + string.Join(", ", this.Select(kv => kv.Key + "=" + Show(kv.Value))) + "}";

    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        IReadOnlyList<string> l => "[" + string.Join(", ", l) + "]",
        IReadOnlyList<int> l => "[" + string.Join(", ", l) + "]",
        IReadOnlyList<Vector3> l => "[" + string.Join(", ", l) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
