using Korvane.Combat;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// A weapon lying in a slot (see <see cref="Pickup"/>). The master client alone gives the weapon
/// ("GrabWeapon" through the server, so every client arms the character in the server's order),
/// reschedules the slot everywhere ("Picked") and removes the pickup at once. The character whose touch
/// the master client sees first gets it.
/// </summary>
public sealed class WeaponPickup : Pickup
{
    /// <summary>Sends <see cref="Picked"/>.</summary>
    public static readonly RpcMethod<WeaponPickup> PickedRpc = new(nameof(Picked));

    /// <summary>Effect template cloned where the pickup is taken.</summary>
    public string PickUpEffect = CombatTemplates.PickupEffectTemplate;

    /// <summary>Name of the weapon offered.</summary>
    public string? ItemHandled;

    /// <inheritdoc />
    protected override bool OffersWeapon => true;

    /// <summary>The slot was rescheduled on every client.</summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void Picked() => MarkTaken();

    /// <inheritdoc />
    protected override void ChooseItem(GameMap map) =>
        ItemHandled = PickupRules.ItemName(Data, map.SpawnableWeapons, map.WeaponSpawnPoints, p => p.OnlySpawnThisHere);

    /// <inheritdoc />
    protected override string? ItemSprite() => Armory.Current.GetWeapon(ItemHandled)?.Sprite;

    /// <inheritdoc />
    protected override void ShowTaken() => PickupRules.Effect(PickUpEffect, Transform);

    /// <inheritdoc />
    protected override void HandOver(PlayerController taker)
    {
        if (Exists(taker.View))
        {
            PlayerController.GrabWeaponRpc.Send(taker, RpcTarget.AllViaServer, PickupRules.Int(Data, 0, -1), PickupRules.Int(Data, 1, -1));
        }

        if (Exists(View))
        {
            PickedRpc.Send(this, RpcTarget.All);
            NetworkService.Current?.Destroy(View);
        }
    }
}
