using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// A power-up lying in a slot, a room object controlled by the master client (so it stays when that
/// client leaves). Every client hides it on the first touch it sees; the master client alone applies it ("ReceivePowerUp" through the server) and
/// sends "Picked" through the server too, so the slot is rescheduled everywhere in the server's order;
/// the master client removes the pickup when its own "Picked" comes back.
/// </summary>
public sealed class PowerUpPickup : Behaviour
{
    /// <summary>The picture of the offered power-up.</summary>
    public SpriteLook? itemGraphic;

    /// <summary>The match.</summary>
    public GameManager? gm;

    /// <summary>The power-up offered.</summary>
    public PowerUp? itemHandled;

    /// <summary>The pickup can be taken (and is shown).</summary>
    public bool allowPickup = true;

    /// <summary>"Picked" has been seen here: the item went to someone, the pickup only awaits removal.</summary>
    public bool taken;

    /// <summary>The creation data: spawnable index, fixed slot or −1, slot index.</summary>
    public IReadOnlyList<object?> data = [];

    /// <summary>The pickup's networked object.</summary>
    public NetworkView? view;

    /// <summary>Plays the power-up's sound where it is taken.</summary>
    public OneShotAudio? aus;

    /// <summary>The slot is rescheduled on every client; the master client removes the pickup.</summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void Picked()
    {
        taken = true;
        if (gm && gm!.itemSpawner)
        {
            gm.itemSpawner!.MarkWhenToSpawnNextPowerUp(PickupRules.Int(data, 2, -1));
        }

        if (PickupRules.IsMaster && view)
        {
            NetworkService.Current?.Destroy(view!);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        view ??= GetComponent<NetworkView>();

        // A character may touch the pickup in the physics step of the frame it appears, before its Start.
        data = view?.InstantiationData ?? data;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        gm = GameManager.instance;
        data = view?.InstantiationData ?? data;
        if (gm && gm!.itemSpawner && view)
        {
            gm.itemSpawner!.Lying(view!, false, PickupRules.Int(data, 2, -1));
        }
        var map = gm ? gm!.getActiveMap : null;
        if (map is not null)
        {
            string? name = PickupRules.ItemName(data, map.spawnablePowerUps, map.powerUpSpawnPoints, p => p.onlySpawnThisHere);
            itemHandled = Armory.Current.GetPowerUp(name);
        }

        if (itemGraphic is not null && itemHandled is not null && !string.IsNullOrEmpty(itemHandled.icon))
        {
            itemGraphic.sprite = itemHandled.icon;
        }
    }

    /// <inheritdoc />
    protected override void Update() => PickupRules.ShowWhileAvailable(itemGraphic, allowPickup);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!allowPickup || PickupRules.Toucher(other) is not { } pc)
        {
            return;
        }

        allowPickup = false;
        if (itemHandled is not null)
        {
            PickupRules.Effect(itemHandled.pickUpEffect, Transform);
            if (aus)
            {
                aus!.PlayOneShot(itemHandled.sound);
            }
        }

        if (!PickupRules.IsMaster)
        {
            return;
        }

        if (pc.view)
        {
            pc.view!.RPC(nameof(PlayerController.ReceivePowerUp), RpcTarget.AllViaServer, PickupRules.Int(data, 0, -1), PickupRules.Int(data, 1, -1));
        }

        if (view)
        {
            view!.RPC(nameof(Picked), RpcTarget.AllViaServer);
        }
    }

    /// <summary>Lets the pickup be taken; for the template's appearance animation.</summary>
    private void Allow() => allowPickup = true;
}
