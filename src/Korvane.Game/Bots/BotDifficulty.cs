using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Bots;

/// <summary>
/// How hard the bots of a room play: how quickly they react, how far off their aim starts on a new target
/// and how quickly it settles, how far they see and how often they throw grenades. One level for every bot
/// of a room, chosen when the room is made (room property "botDifficulty": 0 easy, 1 normal, 2 hard;
/// normal when absent), so that whichever client becomes master client runs the bots the same way.
/// </summary>
public sealed class BotDifficulty
{
    /// <summary>Level numbers as the room property carries them.</summary>
    public const int EasyLevel = 0, NormalLevel = 1, HardLevel = 2;

    /// <summary>Easy: slow to react, aim far off and slow to settle, short-sighted, few grenades.</summary>
    public static readonly BotDifficulty Easy = new()
    {
        level = EasyLevel, name = "EASY", reactionScale = 0.45f, aimError = 20f, aimErrorFloor = 6f, aimRecovery = 0.5f, sightScale = 0.7f, grenadeChance = 0.15f, grenadePause = 35f,
    };

    /// <summary>Normal: the level of quick matches, tuned so a newcomer playing plainly scores.</summary>
    public static readonly BotDifficulty Normal = new()
    {
        level = NormalLevel, name = "NORMAL", reactionScale = 0.85f, aimError = 10f, aimErrorFloor = 2.5f, aimRecovery = 1.2f, sightScale = 1f, grenadeChance = 0.3f, grenadePause = 20f,
    };

    /// <summary>Hard: quick reactions, aim that settles fast and close, long sight, grenades often.</summary>
    public static readonly BotDifficulty Hard = new()
    {
        level = HardLevel, name = "HARD", reactionScale = 1.2f, aimError = 7f, aimErrorFloor = 1f, aimRecovery = 2f, sightScale = 1.15f, grenadeChance = 0.6f, grenadePause = 10f,
    };

    /// <summary>The three levels, easiest first (index = level number).</summary>
    public static readonly IReadOnlyList<BotDifficulty> All = [Easy, Normal, Hard];

    /// <summary>The levels as a menu offers them: normal first (a choice opens on its first item), then hard, then easy.</summary>
    public static readonly IReadOnlyList<BotDifficulty> MenuOrder = [Normal, Hard, Easy];

    /// <summary>Level number (0 easy, 1 normal, 2 hard).</summary>
    public int level;

    /// <summary>Name shown in the menus.</summary>
    public string name = "";

    /// <summary>Multiplies the reaction gain: below 1 a bot takes longer before it fires or strikes.</summary>
    public float reactionScale = 1;

    /// <summary>Aim error on a new target, degrees either side of the true line.</summary>
    public float aimError;

    /// <summary>Aim error left once the aim has settled on a target, degrees.</summary>
    public float aimErrorFloor;

    /// <summary>How quickly the error falls from <see cref="aimError"/> to <see cref="aimErrorFloor"/>: per second (exponential).</summary>
    public float aimRecovery = 1;

    /// <summary>Multiplies the bot's sight distance.</summary>
    public float sightScale = 1;

    /// <summary>Chance, at each re-think where a throw is possible, that the bot throws a grenade.</summary>
    public float grenadeChance;

    /// <summary>Least time between two grenades of one bot, seconds.</summary>
    public float grenadePause = 10;

    /// <summary>The level of number <paramref name="level"/>; normal for anything unknown.</summary>
    public static BotDifficulty Of(int level) => level >= 0 && level < All.Count ? All[level] : Normal;

    /// <summary>The level a room's properties name; normal when they name none.</summary>
    public static BotDifficulty Of(Properties? room) =>
        room is not null && room.TryGetValue(RoomKeys.BotDifficulty, out var value) && value is int level ? Of(level) : Normal;

    /// <summary>Aim error, degrees, <paramref name="seconds"/> after the bot took aim at its target.</summary>
    public float AimErrorAfter(float seconds) =>
        aimErrorFloor + ((aimError - aimErrorFloor) * MathF.Exp(-aimRecovery * MathF.Max(0, seconds)));
}
