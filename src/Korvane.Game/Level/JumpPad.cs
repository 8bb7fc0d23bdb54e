using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Level;

/// <summary>
/// A networked level object that launches a character standing on it straight up. The owning client of
/// the character decides, once per stay on the pad, and every client hears the launch through "Jumped".
/// </summary>
public sealed class JumpPad : Behaviour
{
    /// <summary>Tag of jump pad areas.</summary>
    public const string JumpPadTag = "JumpPad";

    /// <summary>Vertical speed given to a launched character, world units per second.</summary>
    public float force = 18f;

    /// <summary>Launch sound.</summary>
    public string launch = "jumppad";

    /// <summary>Plays <see cref="launch"/>.</summary>
    public OneShotAudio? aus;

    /// <summary>The pad's picture, restarted on each launch.</summary>
    public SpriteLook? look;

    /// <summary>The pad's index in its map; −1 when not built from a map.</summary>
    public int mapIndex = -1;

    /// <summary>The networked object of this pad.</summary>
    public NetworkView? view;

    /// <summary>A launch happened (every client): the sound, overlapping any that is playing, and the spring.</summary>
    [NetworkRpc]
    public void Jumped()
    {
        if (aus)
        {
            aus!.PlayOneShot(launch);
        }

        if (look)
        {
            look!.Restart();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        view ??= GetComponent<NetworkView>();
        LevelObjects.Configure(this);
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider2D other)
    {
        var pc = OwnedCharacter(other);
        if (pc is null || pc.isOnJumpPad)
        {
            return;
        }

        pc.isOnJumpPad = true;
        if (pc.movementController)
        {
            var mc = pc.movementController!;
            mc.velocity = new Vector2(mc.velocity.X, force);
        }

        if (view)
        {
            view!.RPC(nameof(Jumped), RpcTarget.All);
        }
        else
        {
            Jumped();
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider2D other)
    {
        var pc = OwnedCharacter(other);
        if (pc is not null)
        {
            pc.isOnJumpPad = false;
        }
    }

    private static PlayerController? OwnedCharacter(Collider2D other)
    {
        if (other.Tag != CharacterTemplates.PlayerTag)
        {
            return null;
        }

        var pc = other.GetComponentInParent<PlayerController>();
        return pc is not null && pc && pc.isOwned ? pc : null;
    }
}
