using System.Numerics;

namespace Korvane.Player;

/// <summary>The bot brain as the character sees it (the brain itself lives with the bots).</summary>
public interface IBotBrain
{
    /// <summary>Participant number of the bot this brain drives.</summary>
    int BotId { get; }

    /// <summary>Binds the brain to the bot with participant number <paramref name="botId"/>.</summary>
    void InitializeBot(int botId);
}

/// <summary>The melee attack of a character as the character sees it.</summary>
public interface IMeleeWeapon
{
    /// <summary>Strikes per second the recharge allows.</summary>
    float AttackSpeed { get; }

    /// <summary>A strike is under way (the gun is hidden meanwhile).</summary>
    bool IsAttacking { get; }
}

/// <summary>What a character asks of the match HUD when it spawns.</summary>
public interface ICharacterHud
{
    /// <summary>Creates the floating name, health and shield bar over <paramref name="player"/>.</summary>
    void SpawnFloatingBar(PlayerController player);
}

/// <summary>The match camera as a character sees it.</summary>
public interface IFollowCamera
{
    /// <summary>Follows <paramref name="player"/> from now on.</summary>
    void SetTarget(PlayerController player);

    /// <summary>The world point under the screen point <paramref name="screenPoint"/> (pixels, y down).</summary>
    Vector2 ScreenToWorld(Vector2 screenPoint);
}

/// <summary>A character's emote bubble, as the character sees it.</summary>
public interface IEmoteBubble
{
    /// <summary>The bubble can show an emote now (its cool-down has run out).</summary>
    bool IsReady { get; }

    /// <summary>Binds the bubble to the character it floats over.</summary>
    void Bind(PlayerController owner);

    /// <summary>Shows emote number <paramref name="emote"/>.</summary>
    void Show(int emote);
}
