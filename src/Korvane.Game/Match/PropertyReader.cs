using System.Numerics;
using Korvane.Platform;

namespace Korvane.Match;

/// <summary>
/// Typed reads of room and player properties that never throw.
/// </summary>
/// <remarks>
/// <para>What a reader does when a key is missing or holds another type: it writes one error line that names
/// the table, the key, what was expected and what was found (a key missing from a player's table is a debug
/// line instead: the player may not have published its properties yet), and returns a safe default: 0 for counters
/// and indexes, −1 for a hat, false, 0.0 for times, an empty list. The match goes on with that value rather
/// than stopping; the line tells the developer which writer is at fault.</para>
/// <para>Lossless widenings are not faults: an int or a float is accepted where a double is expected. A
/// double where an int is expected is a fault (it would have to be cut). Lists are accepted as any list of
/// the right element type. A key that may be absent by design (the "score" of a player that never set it,
/// "botNames" of a room without bots) is read with <c>required: false</c>, which returns the default
/// silently when the key is absent and still reports a value of another type.</para>
/// </remarks>
public static class PropertyReader
{
    /// <summary>Reads an int.</summary>
    public static int ReadInt(Properties table, string key, int fallback, string tableName, bool required = true)
    {
        if (!Find(table, key, tableName, required, "int", out var value))
        {
            return fallback;
        }

        if (value is int i)
        {
            return i;
        }

        return Wrong(tableName, key, "int", value, fallback);
    }

    /// <summary>Reads a double; an int or float value is widened.</summary>
    public static double ReadDouble(Properties table, string key, double fallback, string tableName, bool required = true)
    {
        if (!Find(table, key, tableName, required, "double", out var value))
        {
            return fallback;
        }

        return value switch
        {
            double d => d,
            int i => i,
            float f => f,
            _ => Wrong(tableName, key, "double", value, fallback),
        };
    }

    /// <summary>Reads a bool.</summary>
    public static bool ReadBool(Properties table, string key, bool fallback, string tableName, bool required = true)
    {
        if (!Find(table, key, tableName, required, "bool", out var value))
        {
            return fallback;
        }

        return value is bool b ? b : Wrong(tableName, key, "bool", value, fallback);
    }

    /// <summary>Reads a list of strings (a copy); empty when missing or of another type.</summary>
    public static List<string> ReadStringList(Properties table, string key, string tableName, bool required = true)
    {
        if (!Find(table, key, tableName, required, "string list", out var value))
        {
            return new List<string>();
        }

        return value is IEnumerable<string> list ? new List<string>(list) : Wrong(tableName, key, "string list", value, new List<string>());
    }

    /// <summary>Reads a list of ints (a copy); empty when missing or of another type.</summary>
    public static List<int> ReadIntList(Properties table, string key, string tableName, bool required = true)
    {
        if (!Find(table, key, tableName, required, "int list", out var value))
        {
            return new List<int>();
        }

        return value is IEnumerable<int> list ? new List<int>(list) : Wrong(tableName, key, "int list", value, new List<int>());
    }

    /// <summary>Reads a list of float triples (a copy); empty when missing or of another type.</summary>
    public static List<Vector3> ReadFloatTripleList(Properties table, string key, string tableName, bool required = true)
    {
        if (!Find(table, key, tableName, required, "float triple list", out var value))
        {
            return new List<Vector3>();
        }

        return value is IEnumerable<Vector3> list ? new List<Vector3>(list) : Wrong(tableName, key, "float triple list", value, new List<Vector3>());
    }

    /// <summary>The name of a player's table in log lines.</summary>
    public static string PlayerTable(INetworkPlayer player) => $"{PlayerTablePrefix}#{player.Number} {player.NickName}";

    /// <summary>How every player table's name begins.</summary>
    public const string PlayerTablePrefix = "player properties of ";

    /// <summary>The name of the room's table in log lines.</summary>
    public const string RoomTable = "room properties";

    private static bool Find(Properties table, string key, string tableName, bool required, string expected, out object? value)
    {
        if (table.TryGetValue(key, out value) && value is not null)
        {
            return true;
        }

        if (required)
        {
            string line = $"{tableName}: key \"{key}\" is missing (expected {expected}); using the default.";
            if (tableName.StartsWith(PlayerTablePrefix, StringComparison.Ordinal))
            {
                // A player publishes its own properties just after it enters the room, so the others can
                // read its table before they arrive: a normal moment of every join, not a fault.
                Korvane.Engine.Log.Debug(Helper.FormatError(typeof(PropertyReader), line));
            }
            else
            {
                Helper.LogError(typeof(PropertyReader), line);
            }
        }

        return false;
    }

    private static T Wrong<T>(string tableName, string key, string expected, object? value, T fallback)
    {
        Helper.LogError(typeof(PropertyReader), $"{tableName}: key \"{key}\" holds a {value?.GetType().Name ?? "null"}, expected {expected}; using the default.");
        return fallback;
    }
}
