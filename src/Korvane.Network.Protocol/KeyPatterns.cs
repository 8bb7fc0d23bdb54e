namespace Korvane.Network.Protocol;

/// <summary>
/// Lists of property keys as a room declares them (for example, the keys only its master client may
/// write): each entry is a key, or a prefix followed by <c>*</c> that stands for every key starting
/// with it ("NextSpawn*" covers "NextSpawn0", "NextSpawn12" ...).
/// </summary>
public static class KeyPatterns
{
    public static bool Matches(IReadOnlyList<string> patterns, string key)
    {
        foreach (var p in patterns)
        {
            if (p.Length > 0 && p[^1] == '*'
                ? key.StartsWith(p.AsSpan(0, p.Length - 1), StringComparison.Ordinal)
                : string.Equals(p, key, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
