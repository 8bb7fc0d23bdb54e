namespace Korvane.Match;

/// <summary>
/// Participant numbers of bots. The service numbers the players of a room from 1 upwards and never
/// hands a number out twice, however many come and go; bots therefore count downwards from −1 in roster
/// order, and no joiner can ever share a bot's number, whatever the room's capacity or history.
/// </summary>
public static class BotNumbers
{
    /// <summary>The participant number of the bot at <paramref name="rosterIndex"/> of the room's roster.</summary>
    public static int Of(int rosterIndex) => -1 - rosterIndex;

    /// <summary>The roster index of the bot with participant number <paramref name="number"/>.</summary>
    public static int IndexOf(int number) => -1 - number;
}
