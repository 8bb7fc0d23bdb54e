namespace Korvane.Engine.Physics;

/// <summary>Filters of a physics query. The default includes every enabled collider, triggers too.</summary>
public sealed record QueryOptions
{
    /// <summary>The default options.</summary>
    public static readonly QueryOptions Default = new();

    /// <summary>Options that leave triggers out.</summary>
    public static readonly QueryOptions SolidsOnly = new() { IncludeTriggers = false };

    /// <summary>Whether triggers are reported (true unless set).</summary>
    public bool IncludeTriggers { get; init; } = true;

    /// <summary>
    /// Whether a ray or circle cast reports colliders it starts inside (true unless set): such a hit has
    /// distance 0, the origin as its point and the reversed direction as its normal. When false, those
    /// colliders are left out of that cast altogether.
    /// </summary>
    public bool StartInColliders { get; init; } = true;

    /// <summary>One collider to leave out (for example the caster's own).</summary>
    public Collider2D? IgnoreCollider { get; init; }

    /// <summary>Colliders to leave out.</summary>
    public IReadOnlyCollection<Collider2D>? IgnoreColliders { get; init; }

    /// <summary>Leave out every collider of this rigidbody (for example the caster's body).</summary>
    public Rigidbody2D? IgnoreBody { get; init; }

    /// <summary>Only colliders whose object has this tag.</summary>
    public string? Tag { get; init; }

    /// <summary>A last test a collider must pass.</summary>
    public Func<Collider2D, bool>? Filter { get; init; }

    /// <summary>Default options that leave out <paramref name="collider"/>.</summary>
    public static QueryOptions Ignoring(Collider2D collider) => new() { IgnoreCollider = collider };

    /// <summary>Default options that leave out every collider of <paramref name="body"/>.</summary>
    public static QueryOptions Ignoring(Rigidbody2D body) => new() { IgnoreBody = body };

    internal bool Accepts(Collider2D collider, bool isSensor)
    {
        if (isSensor && !IncludeTriggers)
        {
            return false;
        }

        if (IgnoreCollider == collider || (IgnoreColliders is not null && Ignores(IgnoreColliders, collider)))
        {
            return false;
        }

        if (IgnoreBody is not null && collider.attached == IgnoreBody)
        {
            return false;
        }

        if (Tag is not null && collider.GameObject.Tag != Tag)
        {
            return false;
        }

        return Filter is null || Filter(collider);
    }

    // Called for every candidate fixture of every query; an array (what callers usually pass) is walked
    // directly instead of through the generic collection interfaces.
    private static bool Ignores(IReadOnlyCollection<Collider2D> ignored, Collider2D collider)
    {
        if (ignored is Collider2D[] array)
        {
            for (int i = 0; i < array.Length; i++)
            {
                if (ReferenceEquals(array[i], collider))
                {
                    return true;
                }
            }

            return false;
        }

        return ignored.Contains(collider);
    }
}
