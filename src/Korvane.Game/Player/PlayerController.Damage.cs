using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Player;

/// <summary>
/// Damage, death and the dead zone. Damage is applied on every client: the client that speaks for the
/// attacker sends "Hurt" to all, and every copy lets its shield absorb first, then loses health. Every
/// copy notices its own death; the owner also sends its final health and shield, so copies that missed
/// a hit die too, and removes the character from the room a second later. The match flow brings the
/// participant back as a new character.
/// </summary>
public sealed partial class PlayerController
{
    /// <summary>Pool of the floating damage numbers.</summary>
    public const string DamagePopupPool = "DamagePopup";

    /// <summary>Seconds between a death and the removal of the character.</summary>
    public const float RemovalDelay = 1f;

    /// <summary>
    /// Hurts this character on every client, kept by the service for clients that join later. Called on
    /// the client that speaks for the attacker: <paramref name="gun"/> hits send a weapon id as
    /// <paramref name="value"/>, explosions the damage itself.
    /// </summary>
    public void ApplyDamage(int fromPlayer, int value, bool gun) => HurtRpc.SendOrRun(this, RpcTarget.AllBuffered, fromPlayer, value, gun);

    /// <summary>Sends <see cref="Hurt"/>.</summary>
    public static readonly RpcMethod<PlayerController, int, int, bool> HurtRpc = new(nameof(Hurt));

    /// <summary>
    /// A hit on this copy: ignored after the match and while invulnerable; otherwise the shield absorbs
    /// first, the rest comes off health (which may go below 0), the whole damage shows as a number, a hurt
    /// sound plays, the local player's screen flashes, and the attacker becomes the last damage dealer.
    /// Only the client that speaks for the attacker may report its hits (a human's own client, the master
    /// client for a bot; a hit of nobody's, from anyone): a hit in another's name is dropped with a warning.
    /// </summary>
    [NetworkRpc]
    public void Hurt(int fromPlayer, int value, bool gun, RpcInfo info = default)
    {
        // A call from the network carries its real sender (never 0); a direct call (offline, tools) has none.
        if (info.SenderNumber != 0
            && info.SenderNumber != (fromPlayer > 0 ? fromPlayer : fromPlayer < 0 ? NetworkService.Current?.CurrentRoom?.MasterClientNumber ?? 0 : info.SenderNumber))
        {
            EngineContext.Current?.Logger.Warning($"RPC \"Hurt\" on {GameObject.Name} from player {info.SenderNumber} in the name of participant {fromPlayer} dropped: only the client that speaks for the attacker may report its hits.");
            return;
        }

        if ((Exists(GameManager) && GameManager.IsGameOver) || Invulnerable)
        {
            return;
        }

        if (gun)
        {
            value = WeaponIds.Damage(value, GameManager, Characters);
        }

        int excess = value - Shield;
        Shield = Math.Max(Shield - value, 0);
        if (excess > 0)
        {
            Health -= excess;
        }

        if (Exists(GameManager) && GameManager.Rules.DamagePopups && GameManager.Pooler is { } pooler && pooler)
        {
            var at = WeaponHandler?.Position ?? Transform.Position;
            var popup = pooler.Spawn(DamagePopupPool, at);
            popup?.GetComponent<DamagePopup>()?.Set(value);
        }

        if (Exists(AudioSource))
        {
            AudioSource.PlayRandom(HurtSFX);
        }

        if (IsPlayerOurs && Exists(GameManager))
        {
            GameManager.Ui?.Hurt();
        }

        LastDamageDealer = Exists(GameManager) ? GameManager.Roster.GetParticipantRecord(fromPlayer) : null;
    }

    /// <summary>Sends <see cref="TriggerDeadZone"/>.</summary>
    public static readonly RpcMethod<PlayerController, Vector2> TriggerDeadZoneRpc = new(nameof(TriggerDeadZone));

    /// <summary>The character fell into the dead zone (every client): it is placed where the owner saw it fall, and dies.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void TriggerDeadZone(Vector2 position)
    {
        if (Exists(MovementController))
        {
            MovementController.Position = position;
        }

        NetworkPos = position;
        DeadZoned();
    }

    /// <summary>Marks the character as fallen: no health left, its own fault; the effect shows at the kill line below it.</summary>
    public void DeadZoned()
    {
        Health = 0;
        LastDamageDealer = PlayerInstance;
        if (Exists(GameManager) && GameManager.ActiveMap is { } map && !string.IsNullOrEmpty(map.DeadZoneVFX) && Templates.Has(map.DeadZoneVFX))
        {
            Templates.Instantiate(map.DeadZoneVFX, new Vector2(Transform.Position.X, GameManager.Rules.DeadZoneOffset));
        }
    }

    /// <summary>Removes the character from the room for everybody (the owner, a second after the death).</summary>
    private void NetworkDestroy()
    {
        var network = NetworkService.Current;
        if (Exists(View) && network is not null && network.Destroy(View))
        {
            return;
        }

        Destroy(GameObject);
    }

    /// <summary>The owner's fall test: below the kill line, reported once.</summary>
    private void DeadZoneTest()
    {
        if (!Exists(GameManager) || !GameManager.Rules.DeadZone || DoneDeadZone || Transform.Position.Y >= GameManager.Rules.DeadZoneOffset)
        {
            return;
        }

        var mc = Exists(MovementController) ? MovementController : null;
        TriggerDeadZoneRpc.SendOrRun(this, RpcTarget.All, mc is not null && mc.HasRigidbody ? mc.Position : Transform.Position);
        DoneDeadZone = true;
    }

    /// <summary>
    /// The first frame with no health left, on every copy: the weapon in hand is destroyed, the owner
    /// sends the final health and shield to all and, for the local player, starts the respawn countdown;
    /// then the death is credited, reported and the corpse goes still.
    /// </summary>
    private void Die()
    {
        IsDead = true;
        bool over = Exists(GameManager) && GameManager.IsGameOver;
        if (!over)
        {
            DisarmItem();
        }

        if (IsOwned)
        {
            UpdateOthersRpc.SendOrRun(this, RpcTarget.All, Health, Shield);
            if (IsPlayerOurs && !over && Exists(GameManager))
            {
                GameManager.Dead = true;
            }
        }

        if (!over && Exists(GameManager))
        {
            CreditAndReport(GameManager);
        }

        foreach (var collider in GetComponentsInChildren<Collider2D>())
        {
            collider.Enabled = false;
        }

        if (Exists(MovementController))
        {
            MovementController.DestroyRigidbody();
        }

        InvulnerabilityIndicator?.SetActive(false);
    }

    /// <summary>
    /// Counts the killer's streak on the client that owns the killer and reports the death to the match.
    /// A death nobody can be blamed for (health lost only through a correction from the owner, on a copy
    /// that missed the matching hit) counts as the dying participant's own.
    /// </summary>
    private void CreditAndReport(GameManager match)
    {
        var dealer = LastDamageDealer ?? PlayerInstance;
        var killer = dealer is not null ? match.Roster.GetPlayerControllerOfPlayer(dealer) : null;
        var network = NetworkService.Current;
        if (Exists(killer) && !ReferenceEquals(killer.PlayerInstance, PlayerInstance) && (killer.IsPlayerOurs || (network is { IsMasterClient: true } && killer.IsBot)))
        {
            int m = killer.CurMultikill;
            killer.CurMultikill = m + 1;
            killer.CurMultikillDelay = match.Rules.MultikillDuration;
            var table = match.Rules.MultiKillMessages;
            if (m + 1 > 1 && table.Count > 0)
            {
                killer.AwardMultikill(table[Math.Clamp(m, 0, table.Count - 1)].BonusScore);
            }
        }

        if (PlayerInstance is not null && dealer is not null)
        {
            match.SomeoneDied(PlayerInstance.PlayerId, dealer.PlayerId);
        }

        if (IsOwned)
        {
            Invoke(nameof(NetworkDestroy), RemovalDelay);
        }
    }

    /// <summary>
    /// Adds a streak bonus to this character's participant. Only the master client publishes scores, so a
    /// killer on another client hands the bonus to the master client instead of keeping it in a local copy
    /// that the next published update would overwrite.
    /// </summary>
    private void AwardMultikill(int bonus)
    {
        var network = NetworkService.Current;
        if (network is null || network.IsMasterClient || !Exists(View))
        {
            if (PlayerInstance is not null && Exists(GameManager))
            {
                GameManager.AddScore(PlayerInstance, false, false, bonus);
            }

            return;
        }

        MultikillBonusRpc.Send(this, RpcTarget.All, bonus);
    }

    /// <summary>Sends <see cref="MultikillBonus"/>.</summary>
    public static readonly RpcMethod<PlayerController, int> MultikillBonusRpc = new(nameof(MultikillBonus));

    /// <summary>A streak bonus of this character's participant, counted and published by the master client.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void MultikillBonus(int bonus)
    {
        if (NetworkService.Current is { IsMasterClient: true } && Exists(GameManager) && PlayerInstance is not null)
        {
            GameManager.AddScore(PlayerInstance, false, false, bonus);
        }
    }
}
