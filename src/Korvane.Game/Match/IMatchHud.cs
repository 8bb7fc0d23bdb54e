using Korvane.Hud;

namespace Korvane.Match;

/// <summary>What the match flow tells the in-match display. The HUD implements it; a match runs without one.</summary>
public interface IMatchHud
{
    /// <summary>A kill-feed entry: <paramref name="dying"/> died by <paramref name="killer"/> (the same record for a suicide).</summary>
    void SomeoneKilledSomeone(PlayerInstance dying, PlayerInstance killer);

    /// <summary>Rebuild the scoreboard and leaderboard from the records.</summary>
    void UpdateBoards();

    /// <summary>Adds one line to the message panel.</summary>
    void DisplayMessage(string message, MessageType typeOfMessage);

    /// <summary>The local player was hurt: the red flash (and the camera shake when the match asks for it).</summary>
    void Hurt()
    {
    }

    /// <summary>The in-match menu is open: the local character stands still and its weapon does not fire.</summary>
    bool IsMenuShown => false;
}
