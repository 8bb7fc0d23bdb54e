using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane;

/// <summary>The parts the two pickups share: reading their creation data and recognising a touching character.</summary>
internal static class PickupRules
{
    /// <summary>Entry <paramref name="i"/> of the creation data as an int, or <paramref name="fallback"/>.</summary>
    public static int Int(IReadOnlyList<object?> data, int i, int fallback) => i < data.Count && data[i] is int v ? v : fallback;

    /// <summary>The character a collider that entered a pickup belongs to, or null when it is not a live character's.</summary>
    public static PlayerController? Toucher(Collider2D other)
    {
        if (other.Tag != CharacterTemplates.PlayerTag)
        {
            return null;
        }

        var pc = other.GetComponentInParent<PlayerController>();
        return pc is not null && pc && !pc.isDead ? pc : null;
    }

    /// <summary>The room's master client decides who takes a pickup.</summary>
    public static bool IsMaster => NetworkService.Current is { IsMasterClient: true };

    /// <summary>A local, non-networked effect at the pickup.</summary>
    public static void Effect(string template, Transform at)
    {
        if (!string.IsNullOrEmpty(template) && Templates.Has(template))
        {
            Templates.Instantiate(template, at.Position);
        }
    }
}
