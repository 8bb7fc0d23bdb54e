namespace Korvane.Bots;

/// <summary>
/// How a character plays as a bot: its temperament and the reach of its jumps and probes, world units.
/// Part of the character's catalogue entry; the brain takes it when the bot's character starts.
/// </summary>
public sealed class BotTuning
{
    /// <summary>1 to 10: faster aim, reactions and re-thinks, less idling.</summary>
    public int Aggressiveness = 5;

    /// <summary>1 to 100: base sight distance.</summary>
    public float SightRange = 12;

    /// <summary>How high the character's jump reaches (a little under the true apex); also the ground probes' length.</summary>
    public float MaxJumpHeight = 3;

    /// <summary>How far a running jump carries the character sideways; the extent of the gap scan.</summary>
    public float MaxJumpDistance = 3;

    /// <summary>How far ahead of the feet ground is probed.</summary>
    public float SideGroundCheckerOffset = 0.4f;

    /// <summary>Reach of the horizontal wall probes from the body's centre line.</summary>
    public float WallCheckerDistance = 0.5f;

    /// <summary>Copies these values into <paramref name="brain"/>, keeping them within their ranges.</summary>
    public void ApplyTo(AIController brain)
    {
        brain.Aggressiveness = Math.Clamp(Aggressiveness, 1, 10);
        brain.SightRange = Math.Clamp(SightRange, 1, 100);
        brain.MaxJumpHeight = MaxJumpHeight;
        brain.MaxJumpDistance = MaxJumpDistance;
        brain.SideGroundCheckerOffset = SideGroundCheckerOffset;
        brain.WallCheckerDistance = WallCheckerDistance;
    }
}
