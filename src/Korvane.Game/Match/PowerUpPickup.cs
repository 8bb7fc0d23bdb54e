using Korvane.Combat;
using Korvane.Engine;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// A power-up lying in a slot (see <see cref="Pickup"/>). The master client alone applies it
/// ("ReceivePowerUp" through the server) and sends "Picked" through the server too, so the slot is
/// rescheduled everywhere in the server's order; the master client removes the pickup when its own
/// "Picked" comes back.
/// </summary>
public sealed class PowerUpPickup : Pickup
{
    /// <summary>Sends <see cref="Picked"/>.</summary>
    public static readonly RpcMethod<PowerUpPickup> PickedRpc = new(nameof(Picked));

    /// <summary>The power-up offered.</summary>
    public PowerUp? ItemHandled;

    /// <summary>Plays the power-up's sound where it is taken.</summary>
    public OneShotAudio? AudioSource;

    /// <inheritdoc />
    protected override bool OffersWeapon => false;

    /// <summary>The slot is rescheduled on every client; the master client removes the pickup.</summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void Picked()
    {
        MarkTaken();
        if (PickupRules.IsMaster && Exists(View))
        {
            NetworkService.Current?.Destroy(View);
        }
    }

    /// <inheritdoc />
    protected override void ChooseItem(GameMap map) =>
        ItemHandled = Armory.Current.GetPowerUp(PickupRules.ItemName(Data, map.SpawnablePowerUps, map.PowerUpSpawnPoints, p => p.OnlySpawnThisHere));

    /// <inheritdoc />
    protected override string? ItemSprite() => ItemHandled?.Icon;

    /// <inheritdoc />
    protected override void ShowTaken()
    {
        if (ItemHandled is null)
        {
            return;
        }

        PickupRules.Effect(ItemHandled.PickUpEffect, Transform);
        if (Exists(AudioSource))
        {
            AudioSource.PlayOneShot(ItemHandled.Sound);
        }
    }

    /// <inheritdoc />
    protected override void HandOver(PlayerController taker)
    {
        if (Exists(taker.View))
        {
            PlayerController.ReceivePowerUpRpc.Send(taker, RpcTarget.AllViaServer, PickupRules.Int(Data, 0, -1), PickupRules.Int(Data, 1, -1));
        }

        if (Exists(View))
        {
            PickedRpc.Send(this, RpcTarget.AllViaServer);
        }
    }
}
