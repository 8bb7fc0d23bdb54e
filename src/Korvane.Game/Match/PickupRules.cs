using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>The parts the two pickups share: reading their creation data and recognising a touching character.</summary>
internal static class PickupRules
{
    /// <summary>
    /// The item a pickup created with <paramref name="data"/> carries: entry [0] indexes the map's
    /// <paramref name="spawnable"/> items, unless entry [1] names a fixed slot, whose only item it then is
    /// (none for an index or a slot out of range).
    /// </summary>
    public static string? ItemName<TSlot>(IReadOnlyList<object?> data, List<string> spawnable, List<TSlot> slots, Func<TSlot, string?> onlyItem)
    {
        int index = Int(data, 0, -1);
        int fixedSlot = Int(data, 1, -1);
        if (fixedSlot != -1)
        {
            return fixedSlot >= 0 && fixedSlot < slots.Count ? onlyItem(slots[fixedSlot]) : null;
        }

        return index >= 0 && index < spawnable.Count ? spawnable[index] : null;
    }

    /// <summary>Shows the pickup's picture exactly while it can be taken.</summary>
    public static void ShowWhileAvailable(SpriteLook? graphic, bool allowPickup)
    {
        if (graphic is not null && graphic.GameObject.ActiveSelf != allowPickup)
        {
            graphic.GameObject.SetActive(allowPickup);
        }
    }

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
        return pc is not null && pc && !pc.IsDead ? pc : null;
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
