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
    public float Force = 18f;

    /// <summary>Launch sound.</summary>
    public string Launch = "jumppad";

    /// <summary>Plays <see cref="Launch"/>.</summary>
    public OneShotAudio? AudioSource;

    /// <summary>The pad's picture, restarted on each launch.</summary>
    public SpriteLook? Look;

    /// <summary>The pad's index in its map; −1 when not built from a map.</summary>
    public int MapIndex = -1;

    /// <summary>The networked object of this pad.</summary>
    public NetworkView? View;

    /// <summary>Sends <see cref="Jumped"/>.</summary>
    public static readonly RpcMethod<JumpPad> JumpedRpc = new(nameof(Jumped));

    /// <summary>A launch happened (every client): the sound, overlapping any that is playing, and the spring.</summary>
    [NetworkRpc]
    public void Jumped()
    {
        if (Exists(AudioSource))
        {
            AudioSource.PlayOneShot(Launch);
        }

        if (Exists(Look))
        {
            Look.Restart();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        View ??= GetComponent<NetworkView>();
        LevelObjects.Configure(this);
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider2D other)
    {
        var pc = OwnedCharacter(other);
        if (pc is null || pc.IsOnJumpPad)
        {
            return;
        }

        pc.IsOnJumpPad = true;
        if (pc.MovementController)
        {
            var mc = pc.MovementController!;
            mc.Velocity = new Vector2(mc.Velocity.X, Force);
        }

        if (View)
        {
            JumpedRpc.Send(this, RpcTarget.All);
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
            pc.IsOnJumpPad = false;
        }
    }

    private static PlayerController? OwnedCharacter(Collider2D other)
    {
        if (other.Tag != CharacterTemplates.PlayerTag)
        {
            return null;
        }

        var pc = other.GetComponentInParent<PlayerController>();
        return pc is not null && pc && pc.IsOwned ? pc : null;
    }
}
