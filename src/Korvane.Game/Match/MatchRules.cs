namespace Korvane.Match;

/// <summary>
/// The rules a match runs by: its times, what hurts whom, and what the HUD shows of others. The scene
/// sets them; a host or a test replaces them whole (<c>gm.Rules = gm.Rules with { GameLength = 30 }</c>).
/// The active map's kill-zone setting replaces <see cref="DeadZone"/> and <see cref="DeadZoneOffset"/>
/// when the match starts.
/// </summary>
public sealed record MatchRules
{
    /// <summary>Seconds between a death and the next character.</summary>
    public int RespawnTime { get; init; } = 5;

    /// <summary>Seconds of spawn protection.</summary>
    public float InvulnerabilityDuration { get; init; } = 3;

    /// <summary>Seconds of the pre-match countdown.</summary>
    public int PreparationTime { get; init; } = 3;

    /// <summary>Seconds of a match.</summary>
    public int GameLength { get; init; } = 120;

    /// <summary>
    /// Seconds of server time, from the client's first frame in the match, that the readiness check waits
    /// for a player still loading; after that the player no longer holds the countdown back. 0 waits forever.
    /// </summary>
    public float ReadinessTimeout { get; init; } = 20;

    /// <summary>Whether other participants' health bars are shown.</summary>
    public bool ShowEnemyHealth { get; init; }

    /// <summary>Whether damage numbers are shown.</summary>
    public bool DamagePopups { get; init; } = true;

    /// <summary>The multi-kill table, by streak length; the last entry serves every longer streak.</summary>
    public IReadOnlyList<KillData> MultiKillMessages { get; init; } = [];

    /// <summary>Seconds within which kills count as one streak.</summary>
    public float MultikillDuration { get; init; } = 3;

    /// <summary>Whether a participant's own explosions hurt it.</summary>
    public bool AllowHurtingSelf { get; init; }

    /// <summary>Whether falling below <see cref="DeadZoneOffset"/> kills.</summary>
    public bool DeadZone { get; init; }

    /// <summary>Height of the kill line.</summary>
    public float DeadZoneOffset { get; init; }

    /// <summary>Whether the camera shakes when the local player is hurt.</summary>
    public bool DoCamShakesOnDamage { get; init; }

    /// <summary>Strength of that shake.</summary>
    public float CamShakeAmount { get; init; } = 0.3f;

    /// <summary>Seconds of that shake.</summary>
    public float CamShakeDuration { get; init; } = 0.1f;
}
