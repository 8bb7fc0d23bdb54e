using Korvane.Engine;

namespace Korvane.Player;

/// <summary>Plays a character's footsteps; the run animation's foot-down frames call <see cref="Step"/>.</summary>
public sealed class FootstepsAudioManager : Behaviour
{
    /// <summary>The character whose footsteps this plays.</summary>
    public PlayerController? Player;

    /// <summary>Seed of the footsteps' own choices of clip and pitch (the same every run).</summary>
    private const int VarietySeed = 7;

    // Footsteps come with the run cycle's frames, so how many play depends on the frame rate: their
    // choices must not come from the match's random source, or the frame rate would change the match.
    private readonly System.Random variety = new(VarietySeed);

    /// <summary>Plays one clip of the current body's footstep list at full volume; nothing when the list is empty.</summary>
    public void Step()
    {
        if (!Exists(Player) || Player.AudioSource is not { } aus || !aus)
        {
            return;
        }

        var data = Player.CurCharacter?.Data;
        aus.PlayRandom(data?.FootstepSFX, 1f, variety);
    }
}
