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
    public void ApplyDamage(int fromPlayer, int value, bool gun) => SendRpc(nameof(Hurt), RpcTarget.AllBuffered, fromPlayer, value, gun);

    /// <summary>
    /// A hit on this copy: ignored after the match and while invulnerable; otherwise the shield absorbs
    /// first, the rest comes off health (which may go below 0), the whole damage shows as a number, a hurt
    /// sound plays, the local player's screen flashes, and the attacker becomes the last damage dealer.
    /// </summary>
    [NetworkRpc]
    public void Hurt(int fromPlayer, int value, bool gun)
    {
        if ((gm && gm!.isGameOver) || invulnerable)
        {
            return;
        }

        if (gun)
        {
            value = WeaponIds.Damage(value, gm, characters);
        }

        int excess = value - shield;
        shield = Math.Max(shield - value, 0);
        if (excess > 0)
        {
            health -= excess;
        }

        if (gm && gm!.damagePopups && gm.pooler is { } pooler && pooler)
        {
            var at = weaponHandler?.Position ?? Transform.Position;
            var popup = pooler.Spawn(DamagePopupPool, at);
            popup?.GetComponent<DamagePopup>()?.Set(value);
        }

        if (aus)
        {
            aus!.PlayRandom(hurtSFX);
        }

        if (isPlayerOurs && gm)
        {
            gm!.ui?.Hurt();
        }

        lastDamageDealer = gm ? gm!.GetParticipantRecord(fromPlayer) : null;
    }

    /// <summary>The character fell into the dead zone (every client): it is placed where the owner saw it fall, and dies.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void TriggerDeadZone(Vector2 position)
    {
        if (movementController)
        {
            movementController!.position = position;
        }

        networkPos = position;
        DeadZoned();
    }

    /// <summary>Marks the character as fallen: no health left, its own fault; the effect shows at the kill line below it.</summary>
    public void DeadZoned()
    {
        health = 0;
        lastDamageDealer = playerInstance;
        var map = gm ? gm!.getActiveMap : null;
        if (map is not null && !string.IsNullOrEmpty(map.deadZoneVFX) && Templates.Has(map.deadZoneVFX))
        {
            Templates.Instantiate(map.deadZoneVFX, new Vector2(Transform.Position.X, gm!.deadZoneOffset));
        }
    }

    /// <summary>Removes the character from the room for everybody (the owner, a second after the death).</summary>
    private void NetworkDestroy()
    {
        var network = NetworkService.Current;
        if (view && network is not null && network.Destroy(view!))
        {
            return;
        }

        Destroy(GameObject);
    }

    /// <summary>The owner's fall test: below the kill line, reported once.</summary>
    private void DeadZoneTest()
    {
        if (!gm || !gm!.deadZone || doneDeadZone || Transform.Position.Y >= gm.deadZoneOffset)
        {
            return;
        }

        var mc = movementController ? movementController : null;
        SendRpc(nameof(TriggerDeadZone), RpcTarget.All, mc is not null && mc.hasRigidbody ? mc.position : Transform.Position);
        doneDeadZone = true;
    }

    /// <summary>
    /// The first frame with no health left, on every copy: the weapon in hand is destroyed, the owner
    /// sends the final health and shield to all and, for the local player, starts the respawn countdown;
    /// then the death is credited, reported and the corpse goes still.
    /// </summary>
    private void Die()
    {
        isDead = true;
        bool over = gm && gm!.isGameOver;
        if (!over)
        {
            DisarmItem();
        }

        if (isOwned)
        {
            SendRpc(nameof(UpdateOthers), RpcTarget.All, health, shield);
            if (isPlayerOurs && !over && gm)
            {
                gm!.dead = true;
            }
        }

        if (!over && gm)
        {
            CreditAndReport();
        }

        foreach (var collider in GetComponentsInChildren<Collider2D>())
        {
            collider.Enabled = false;
        }

        if (movementController)
        {
            movementController!.DestroyRigidbody();
        }

        invulnerabilityIndicator?.SetActive(false);
    }

    /// <summary>
    /// Counts the killer's streak on the client that owns the killer and reports the death to the match.
    /// A death nobody can be blamed for (health lost only through a correction from the owner, on a copy
    /// that missed the matching hit) counts as the dying participant's own.
    /// </summary>
    private void CreditAndReport()
    {
        var match = gm!;
        var dealer = lastDamageDealer ?? playerInstance;
        var killer = dealer is not null ? match.GetPlayerControllerOfPlayer(dealer) : null;
        bool killerIsOther = killer is not null && killer && !ReferenceEquals(killer.playerInstance, playerInstance);
        var network = NetworkService.Current;
        if (killerIsOther && (killer!.isPlayerOurs || (network is { IsMasterClient: true } && killer.isBot)))
        {
            int m = killer.curMultikill;
            killer.curMultikill = m + 1;
            killer.curMultikillDelay = match.multikillDuration;
            var table = match.multiKillMessages;
            if (m + 1 > 1 && table.Count > 0)
            {
                killer.AwardMultikill(table[Math.Clamp(m, 0, table.Count - 1)].bonusScore);
            }
        }

        if (playerInstance is not null && dealer is not null)
        {
            match.SomeoneDied(playerInstance.playerID, dealer.playerID);
        }

        if (isOwned)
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
        if (network is null || network.IsMasterClient || !view)
        {
            if (playerInstance is not null)
            {
                gm!.AddScore(playerInstance, false, false, bonus);
            }

            return;
        }

        view!.RPC(nameof(MultikillBonus), RpcTarget.All, bonus);
    }

    /// <summary>A streak bonus of this character's participant, counted and published by the master client.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void MultikillBonus(int bonus)
    {
        if (NetworkService.Current is { IsMasterClient: true } && gm && playerInstance is not null)
        {
            gm!.AddScore(playerInstance, false, false, bonus);
        }
    }
}
