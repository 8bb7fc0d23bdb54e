using System.Text.Json;

namespace Korvane.Engine;

/// <summary>One component of a <see cref="DataTemplate"/>: its type and the values of its fields.</summary>
public sealed record DataComponent
{
    /// <summary>Full or short type name of a <see cref="Component"/>.</summary>
    public string Type { get; init; } = "";

    /// <summary>Member name → JSON value.</summary>
    public Dictionary<string, JsonElement>? Fields { get; init; }
}
