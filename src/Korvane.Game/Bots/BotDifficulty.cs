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
        Level = EasyLevel, Name = "EASY", ReactionScale = 0.3f, AimSpeedScale = 0.6f, AimError = 28f, AimErrorFloor = 10f, AimRecovery = 0.4f, SightScale = 0.6f, GrenadeChance = 0.1f, GrenadePause = 40f,
    };

    /// <summary>Normal: the level of quick matches, tuned so a newcomer playing plainly scores.</summary>
    public static readonly BotDifficulty Normal = new()
    {
        Level = NormalLevel, Name = "NORMAL", ReactionScale = 0.6f, AimSpeedScale = 0.9f, AimError = 15f, AimErrorFloor = 4f, AimRecovery = 0.9f, SightScale = 1f, GrenadeChance = 0.25f, GrenadePause = 25f,
    };

    /// <summary>Hard: quick reactions, aim that settles fast and close, long sight, grenades often, and it answers fire at once.</summary>
    public static readonly BotDifficulty Hard = new()
    {
        Level = HardLevel, Name = "HARD", ReactionScale = 1.8f, AimSpeedScale = 2f, AimError = 5f, AimErrorFloor = 0.5f, AimRecovery = 3f, SightScale = 1.3f, GrenadeChance = 0.6f, GrenadePause = 10f, TurnsOnAttacker = true, PrefersTargetInSight = true,
    };

    /// <summary>The three levels, easiest first (index = level number).</summary>
    public static readonly IReadOnlyList<BotDifficulty> All = [Easy, Normal, Hard];

    /// <summary>The levels as a menu offers them: normal first (a choice opens on its first item), then hard, then easy.</summary>
    public static readonly IReadOnlyList<BotDifficulty> MenuOrder = [Normal, Hard, Easy];

    /// <summary>Level number (0 easy, 1 normal, 2 hard).</summary>
    public int Level;

    /// <summary>Name shown in the menus.</summary>
    public string Name = "";

    /// <summary>Multiplies the reaction gain: below 1 a bot takes longer before it fires or strikes.</summary>
    public float ReactionScale = 1;

    /// <summary>Multiplies how fast the aim sweeps to where it should point (a new target, or back from looking around).</summary>
    public float AimSpeedScale = 1;

    /// <summary>Aim error on a new target, degrees either side of the true line.</summary>
    public float AimError;

    /// <summary>Aim error left once the aim has settled on a target, degrees.</summary>
    public float AimErrorFloor;

    /// <summary>How quickly the error falls from <see cref="AimError"/> to <see cref="AimErrorFloor"/>: per second (exponential).</summary>
    public float AimRecovery = 1;

    /// <summary>Multiplies the bot's sight distance.</summary>
    public float SightScale = 1;

    /// <summary>Chance, at each re-think where a throw is possible, that the bot throws a grenade.</summary>
    public float GrenadeChance;

    /// <summary>Least time between two grenades of one bot, seconds.</summary>
    public float GrenadePause = 10;

    /// <summary>A hit makes the bot take whoever dealt it as its target at once, instead of at its next re-think.</summary>
    public bool TurnsOnAttacker;

    /// <summary>The bot takes the nearest character it can see over a nearer one behind a wall.</summary>
    public bool PrefersTargetInSight;

    /// <summary>The level of number <paramref name="level"/>; normal for anything unknown.</summary>
    public static BotDifficulty Of(int level) => level >= 0 && level < All.Count ? All[level] : Normal;

    /// <summary>The level a room's properties name; normal when they name none.</summary>
    public static BotDifficulty Of(Properties? room) =>
        room is not null && room.TryGetValue(RoomKeys.BotDifficulty, out var value) && value is int level ? Of(level) : Normal;

    /// <summary>Aim error, degrees, <paramref name="seconds"/> after the bot took aim at its target.</summary>
    public float AimErrorAfter(float seconds) =>
        AimErrorFloor + ((AimError - AimErrorFloor) * MathF.Exp(-AimRecovery * MathF.Max(0, seconds)));
}
