using System.Numerics;

namespace Korvane.Characters;

/// <summary>
/// How a character is drawn: its animations and the points on its body, in world units from the
/// character's position (its feet) while it faces right.
/// </summary>
public sealed class CharacterLook
{
    /// <summary>Looping breathing animation.</summary>
    public string Idle = "";

    /// <summary>Looping run cycle; its timed events play the footsteps.</summary>
    public string Run = "";

    /// <summary>Rising in the air.</summary>
    public string Jump = "";

    /// <summary>Falling.</summary>
    public string Fall = "";

    /// <summary>Squash on landing (plays once).</summary>
    public string Land = "";

    /// <summary>Knocked over (plays once, holds the last frame).</summary>
    public string Dead = "";

    /// <summary>Melee strike (plays once).</summary>
    public string Strike = "";

    /// <summary>Where a hat's pivot goes.</summary>
    public Vector2 HatPoint = new(0, 1.45f);

    /// <summary>Chest point about which the weapon holder turns.</summary>
    public Vector2 GunPoint = new(0, 0.72f);

    /// <summary>Frames of the run cycle on which a foot touches the ground.</summary>
    public int[] FootstepFrames = [2, 6];
}
