using System.Numerics;

namespace Korvane.Network.Protocol;

/// <summary>
/// A replicated key/value table (room properties, player properties, lobby-listed properties).
/// Keys are case-sensitive strings; values are the codec's types (see <see cref="ValueCodec"/>).
/// In an update, a null value removes the key.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal)
    {
    }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> items) : base(items, StringComparer.Ordinal)
    {
    }

    /// <summary>The value of <paramref name="key"/> when it is present and of type T.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    public T Get<T>(string key, T fallback) => TryGet<T>(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback = 0) => Get(key, fallback);

    public bool GetBool(string key, bool fallback = false) => Get(key, fallback);

    public double GetDouble(string key, double fallback = 0) => Get(key, fallback);

    public string GetString(string key, string fallback = "") => Get(key, fallback);

    public Vector2 GetVector2(string key, Vector2 fallback = default) => Get(key, fallback);
}
