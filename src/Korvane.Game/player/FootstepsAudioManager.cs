using Korvane.Engine;

namespace Korvane;

/// <summary>Plays a character's footsteps; the run animation's foot-down frames call <see cref="Step"/>.</summary>
public sealed class FootstepsAudioManager : Behaviour
{
    /// <summary>The character whose footsteps this plays.</summary>
    public PlayerController? player;

    /// <summary>Plays one clip of the current body's footstep list at full volume; nothing when the list is empty.</summary>
    public void Step()
    {
        if (!player || player!.aus is not { } aus || !aus)
        {
            return;
        }

        var data = player.character?.data;
        aus.PlayRandom(data?.footstepSFX, 1f);
    }
}
