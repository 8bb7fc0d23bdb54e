namespace Korvane.Match;

/// <summary>
/// One entry of the multi-kill table: entry k belongs to the (k+1)-th kill of a streak; a longer streak
/// uses the last entry. Entry 0 (a single kill) never awards a bonus.
/// </summary>
public sealed class KillData
{
    /// <summary>Whether the HUD shows a popup when this entry is reached.</summary>
    public bool Notify = true;

    /// <summary>Popup text.</summary>
    public string Message = "";

    /// <summary>Points added to the killer's other score when this entry is reached.</summary>
    public int BonusScore;
}
