namespace Korvane.Engine;

/// <summary>
/// An object template written as data (JSON). Every part is optional except the name of a top-level
/// template:
/// <code>
/// {
///   "name": "Grenade",                 // template name (children: the object name)
///   "base": "ThrowableBase",           // start from this template (code or data) instead of an empty object
///   "tag": "Untagged", "active": true,
///   "position": [0, 0], "rotation": 0, "scale": [1, 1],   // local placement (used for children)
///   "components": [
///     { "type": "Rigidbody2D", "fields": { "GravityScale": 1.5 } },
///     { "type": "CircleCollider2D", "fields": { "Radius": 0.15 } },
///     { "type": "Korvane.Combat.GrenadeController", "fields": { "fuseTime": 2.5, "damage": 80 } }
///   ],
///   "children": [ { "name": "Spark", "position": [0, 0.2], "components": [ ... ] } ]
/// }
/// </code>
/// A component type is named by its full name or its short name (when unique). A component that the base
/// already has is configured instead of added again. Fields are public fields or settable properties
/// (any accessibility), matched by exact name and then ignoring case; the JSON value is converted to the
/// member's type (numbers, strings, booleans, enums by name, vectors as [x, y] or {"x": .., "y": ..},
/// lists and plain records). A file holds one template or <c>{ "templates": [ ... ] }</c>.
/// </summary>
public sealed record DataTemplate
{
    /// <summary>Template name, or object name of a child.</summary>
    public string? Name { get; init; }

    /// <summary>Template to start from.</summary>
    public string? Base { get; init; }

    /// <summary>Object tag.</summary>
    public string? Tag { get; init; }

    /// <summary>Whether the object starts active (true unless set).</summary>
    public bool Active { get; init; } = true;

    /// <summary>Local position.</summary>
    public System.Numerics.Vector2? Position { get; init; }

    /// <summary>Local rotation in degrees.</summary>
    public float? Rotation { get; init; }

    /// <summary>Local scale.</summary>
    public System.Numerics.Vector2? Scale { get; init; }

    /// <summary>Components to add or configure, in order.</summary>
    public List<DataComponent>? Components { get; init; }

    /// <summary>Child objects.</summary>
    public List<DataTemplate>? Children { get; init; }
}
