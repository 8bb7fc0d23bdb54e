using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// A weapon lying in a slot, a room object controlled by the master client (so it stays when that
/// client leaves). Every client hides it on the first touch it sees; the master client alone gives the weapon ("GrabWeapon" through the server, so every
/// client arms the character in the server's order), reschedules the slot everywhere ("Picked") and
/// removes the pickup at once. The character whose touch the master client sees first gets it.
/// </summary>
public sealed class WeaponPickup : Behaviour
{
    /// <summary>The picture of the offered weapon.</summary>
    public SpriteLook? ItemGraphic;

    /// <summary>Effect template cloned where the pickup is taken.</summary>
    public string PickUpEffect = CombatTemplates.PickupEffectTemplate;

    /// <summary>The match.</summary>
    public GameManager? GameManager;

    /// <summary>Name of the weapon offered.</summary>
    public string? ItemHandled;

    /// <summary>The pickup can be taken (and is shown).</summary>
    public bool AllowPickup = true;

    /// <summary>"Picked" has been seen here: the item went to someone, the pickup only awaits removal.</summary>
    public bool Taken;

    /// <summary>The creation data: spawnable index, fixed slot or −1, slot index.</summary>
    public IReadOnlyList<object?> Data = [];

    /// <summary>The pickup's networked object.</summary>
    public NetworkView? View;

    /// <summary>Sends <see cref="Picked"/>.</summary>
    public static readonly RpcMethod<WeaponPickup> PickedRpc = new(nameof(Picked));

    /// <summary>The slot was rescheduled on every client.</summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void Picked()
    {
        Taken = true;
        if (GameManager && GameManager!.ItemSpawner)
        {
            GameManager.ItemSpawner!.MarkWhenToSpawnNextWeapon(PickupRules.Int(Data, 2, -1));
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
            GameManager.ItemSpawner!.Lying(View!, true, PickupRules.Int(Data, 2, -1));
        }
        var map = GameManager ? GameManager!.ActiveMap : null;
        if (map is not null)
        {
            ItemHandled = PickupRules.ItemName(Data, map.SpawnableWeapons, map.WeaponSpawnPoints, p => p.OnlySpawnThisHere);
        }

        if (ItemGraphic is not null && Armory.Current.GetWeapon(ItemHandled) is { } weapon && !string.IsNullOrEmpty(weapon.Sprite))
        {
            ItemGraphic.Sprite = weapon.Sprite;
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
        PickupRules.Effect(PickUpEffect, Transform);
        if (!PickupRules.IsMaster)
        {
            return;
        }

        int id = PickupRules.Int(Data, 0, -1);
        int fixedSlot = PickupRules.Int(Data, 1, -1);
        if (pc.View)
        {
            PlayerController.GrabWeaponRpc.Send(pc, RpcTarget.AllViaServer, id, fixedSlot);
        }

        if (View)
        {
            PickedRpc.Send(this, RpcTarget.All);
            NetworkService.Current?.Destroy(View!);
        }
    }

    /// <summary>Lets the pickup be taken; for the template's appearance animation.</summary>
    private void Allow() => AllowPickup = true;
}
