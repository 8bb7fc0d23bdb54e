using System.Numerics;

namespace Korvane.Characters;

/// <summary>
/// How a character is drawn: its animations and the points on its body, in world units from the
/// character's position (its feet) while it faces right.
/// </summary>
public sealed class CharacterLook
{
    /// <summary>Looping breathing animation.</summary>
    public string idle = "";

    /// <summary>Looping run cycle; its timed events play the footsteps.</summary>
    public string run = "";

    /// <summary>Rising in the air.</summary>
    public string jump = "";

    /// <summary>Falling.</summary>
    public string fall = "";

    /// <summary>Squash on landing (plays once).</summary>
    public string land = "";

    /// <summary>Knocked over (plays once, holds the last frame).</summary>
    public string dead = "";

    /// <summary>Melee strike (plays once).</summary>
    public string strike = "";

    /// <summary>Where a hat's pivot goes.</summary>
    public Vector2 hatPoint = new(0, 1.45f);

    /// <summary>Chest point about which the weapon holder turns.</summary>
    public Vector2 gunPoint = new(0, 0.72f);

    /// <summary>Frames of the run cycle on which a foot touches the ground.</summary>
    public int[] footstepFrames = [2, 6];
}
