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
    public SpriteLook? ItemGraphic;

    /// <summary>The match.</summary>
    public GameManager? GameManager;

    /// <summary>The power-up offered.</summary>
    public PowerUp? ItemHandled;

    /// <summary>The pickup can be taken (and is shown).</summary>
    public bool AllowPickup = true;

    /// <summary>"Picked" has been seen here: the item went to someone, the pickup only awaits removal.</summary>
    public bool Taken;

    /// <summary>The creation data: spawnable index, fixed slot or −1, slot index.</summary>
    public IReadOnlyList<object?> Data = [];

    /// <summary>The pickup's networked object.</summary>
    public NetworkView? View;

    /// <summary>Plays the power-up's sound where it is taken.</summary>
    public OneShotAudio? AudioSource;

    /// <summary>Sends <see cref="Picked"/>.</summary>
    public static readonly RpcMethod<PowerUpPickup> PickedRpc = new(nameof(Picked));

    /// <summary>The slot is rescheduled on every client; the master client removes the pickup.</summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void Picked()
    {
        Taken = true;
        if (GameManager && GameManager!.ItemSpawner)
        {
            GameManager.ItemSpawner!.MarkWhenToSpawnNextPowerUp(PickupRules.Int(Data, 2, -1));
        }

        if (PickupRules.IsMaster && View)
        {
            NetworkService.Current?.Destroy(View!);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        View ??= GetComponent<NetworkView>();

        // A character may touch the pickup in the physics step of the frame it appears, before its Start.
        Data = View?.InstantiationData ?? Data;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        GameManager = GameManager.Instance;
        Data = View?.InstantiationData ?? Data;
        if (GameManager && GameManager!.ItemSpawner && View)
        {
            GameManager.ItemSpawner!.Lying(View!, false, PickupRules.Int(Data, 2, -1));
        }
        var map = GameManager ? GameManager!.ActiveMap : null;
        if (map is not null)
        {
            string? name = PickupRules.ItemName(Data, map.SpawnablePowerUps, map.PowerUpSpawnPoints, p => p.OnlySpawnThisHere);
            ItemHandled = Armory.Current.GetPowerUp(name);
        }

        if (ItemGraphic is not null && ItemHandled is not null && !string.IsNullOrEmpty(ItemHandled.Icon))
        {
            ItemGraphic.Sprite = ItemHandled.Icon;
        }
    }

    /// <inheritdoc />
    protected override void Update() => PickupRules.ShowWhileAvailable(ItemGraphic, AllowPickup);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!AllowPickup || PickupRules.Toucher(other) is not { } pc)
        {
            return;
        }

        AllowPickup = false;
        if (ItemHandled is not null)
        {
            PickupRules.Effect(ItemHandled.PickUpEffect, Transform);
            if (AudioSource)
            {
                AudioSource!.PlayOneShot(ItemHandled.Sound);
            }
        }

        if (!PickupRules.IsMaster)
        {
            return;
        }

        if (pc.View)
        {
            PlayerController.ReceivePowerUpRpc.Send(pc, RpcTarget.AllViaServer, PickupRules.Int(Data, 0, -1), PickupRules.Int(Data, 1, -1));
        }

        if (View)
        {
            PickedRpc.Send(this, RpcTarget.AllViaServer);
        }
    }

    /// <summary>Lets the pickup be taken; for the template's appearance animation.</summary>
    private void Allow() => AllowPickup = true;
}
