namespace Korvane.Network.Protocol;

/// <summary>
/// Size bounds applied while decoding. The server decodes with <see cref="Server"/> (tight: it trusts
/// nobody); clients decode what the server sends with <see cref="Client"/> (room lists and join
/// snapshots are larger than anything a client may send).
/// </summary>
public sealed record ProtocolLimits
{
    /// <summary>Largest message accepted, in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 8 * 1024;

    /// <summary>Largest string, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 1024;

    /// <summary>Most elements of any list (string, int, float triple, boxed value).</summary>
    public int MaxListCount { get; init; } = 256;

    /// <summary>Most entries of a property table in one message.</summary>
    public int MaxTableEntries { get; init; } = 64;

    /// <summary>Deepest nesting of lists and tables inside one value.</summary>
    public int MaxDepth { get; init; } = 4;

    public static ProtocolLimits Server { get; } = new();

    public static ProtocolLimits Client { get; } = new()
    {
        MaxMessageBytes = 4 * 1024 * 1024,
        MaxStringBytes = 64 * 1024,
        MaxListCount = 65536,
        MaxTableEntries = 4096,
        MaxDepth = 8,
    };
}
