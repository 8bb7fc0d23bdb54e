using System.Collections;
using Korvane.Platform;

namespace Korvane.Match;

/// <summary>
/// Orders participant records by score, highest first. Every comparison of two different scores clears
/// the shared draw flag (<see cref="GameManager.IsDraw"/>): the end of the match sets the flag, sorts, and
/// the flag survives only when the sort never met two different scores.
/// </summary>
public sealed class PlayerSorter : IComparer, IComparer<PlayerInstance>
{
    /// <summary>Negative when <paramref name="a"/> ranks before <paramref name="b"/>, 0 when equal, positive after. Both must be records.</summary>
    public int Compare(object? a, object? b)
    {
        if (a is not PlayerInstance pa || b is not PlayerInstance pb)
        {
            Helper.LogError(this, $"can only compare participant records, got {a?.GetType().Name ?? "null"} and {b?.GetType().Name ?? "null"}.");
            return 0;
        }

        return Compare(pa, pb);
    }

    /// <inheritdoc cref="Compare(object?, object?)"/>
    public int Compare(PlayerInstance? a, PlayerInstance? b)
    {
        if (a is null || b is null)
        {
            return a is null ? (b is null ? 0 : 1) : -1;
        }

        int sa = a.Kills + a.OtherScore;
        int sb = b.Kills + b.OtherScore;
        if (sa == sb)
        {
            return 0;
        }

        GameManager.IsDraw = false;
        return sa > sb ? -1 : 1;
    }
}
