using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// A character's melee strike: everything in a box in front of the character. Every client plays the
/// strike; only the client that owns the attacker decides whom it hurts and tells every client with the
/// victim's "Hurt" (unbuffered: a strike is over in a moment, later joiners need not replay it). The gun
/// in hand is hidden while the strike's graphic shows.
/// </summary>
public sealed class MeleeWeaponController : Behaviour, IMeleeWeapon
{
    /// <summary>Name of the strike state of the body's animation.</summary>
    public const string StrikeState = "Strike";

    /// <summary>Pool of the impact effect on a struck character.</summary>
    public const string BodyHitPool = "BodyHit";

    /// <summary>Damage of one strike on one character.</summary>
    public int Damage = 50;

    /// <summary>Strikes per second the attacker's recharge allows.</summary>
    public float AttackSpeed { get; set; } = 4;

    /// <summary>Width and height of the hit box; the width is also the distance at which bots strike.</summary>
    public Vector2 AttackRange = new(1.1f, 1.1f);

    /// <summary>Height of the box centre above the character's pivot.</summary>
    public float AttackRangeYOffset = 0.7f;

    /// <summary>Seconds the strike's graphic shows (and the gun stays hidden).</summary>
    public float StrikeDuration = 0.25f;

    /// <summary>The strike's picture; shown while swinging.</summary>
    public GameObject? WeaponGraphic;

    /// <summary>Strike sounds, one at random per strike.</summary>
    public List<string> AttackSFX = ["melee.swing"];

    /// <summary>Plays the strike sound.</summary>
    public OneShotAudio? AudioSource;

    /// <summary>The attacking character, set by <see cref="Attack"/>.</summary>
    public PlayerController? OurPlayer;

    /// <summary>True while <see cref="WeaponGraphic"/> shows.</summary>
    public bool IsAttacking => WeaponGraphic is not null && WeaponGraphic.ActiveSelf;

    private readonly List<Collider2D> overlaps = [];

    /// <summary>Centre of the hit box for a character facing <paramref name="facing"/> (+1 right, −1 left).</summary>
    public Vector2 BoxCentre(float facing) => Transform.Position + new Vector2(AttackRange.X * 0.5f * facing, AttackRangeYOffset);

    /// <summary>
    /// One strike on this client: the owner of the attacker (<paramref name="mine"/>) hurts every other
    /// vulnerable character in the box; every client shows and plays the strike.
    /// </summary>
    public void Attack(bool mine, PlayerController? player)
    {
        OurPlayer = player;
        var gm = GameManager.Instance;
        if (mine)
        {
            float facing = Exists(player) ? (player.Transform.LocalScale.X < 0 ? -1 : 1) : 1;
            GameObject.Scene.Physics.OverlapBoxAll(BoxCentre(facing), AttackRange, 0, overlaps);
            foreach (var collider in overlaps.ToArray())
            {
                if (collider.Tag != CharacterTemplates.PlayerTag || collider.GetComponent<PlayerController>() is not { } victim || !victim)
                {
                    continue;
                }

                if ((Exists(player) && ReferenceEquals(victim.PlayerInstance, player.PlayerInstance)) || victim.Invulnerable)
                {
                    continue;
                }

                if (victim.View)
                {
                    PlayerController.HurtRpc.Send(victim, RpcTarget.All, player?.PlayerInstance?.PlayerId ?? 0, Damage, false);
                }
                else
                {
                    victim.Hurt(player?.PlayerInstance?.PlayerId ?? 0, Damage, false);
                }

                var pooler = Exists(gm) ? gm.Pooler : null;
                pooler?.Spawn(BodyHitPool, victim.Transform.Position);
            }
        }

        if (player?.CurCharacter?.Animator is { } animator && animator)
        {
            animator.Play(StrikeState);
        }

        if (WeaponGraphic is not null)
        {
            WeaponGraphic.SetActive(true);
            CancelInvoke(nameof(EndStrike));
            Invoke(nameof(EndStrike), StrikeDuration);
        }

        if (Exists(AudioSource))
        {
            AudioSource.PlayRandom(AttackSFX);
        }
    }

    private void EndStrike() => WeaponGraphic?.SetActive(false);
}
