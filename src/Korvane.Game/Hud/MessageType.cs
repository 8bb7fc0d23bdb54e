namespace Korvane.Hud;

/// <summary>Kind of a HUD message; it picks the message's colour.</summary>
public enum MessageType
{
    /// <summary>Someone died.</summary>
    Death = 0,

    /// <summary>Someone scored a kill.</summary>
    Kill = 1,

    /// <summary>A player left the match.</summary>
    LeftTheGame = 2,

    /// <summary>Anything else.</summary>
    Normal = 3,
}
