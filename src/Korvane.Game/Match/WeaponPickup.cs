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
    public SpriteLook? itemGraphic;

    /// <summary>Effect template cloned where the pickup is taken.</summary>
    public string pickUpEffect = CombatTemplates.PickupEffectTemplate;

    /// <summary>The match.</summary>
    public GameManager? gm;

    /// <summary>Name of the weapon offered.</summary>
    public string? itemHandled;

    /// <summary>The pickup can be taken (and is shown).</summary>
    public bool allowPickup = true;

    /// <summary>"Picked" has been seen here: the item went to someone, the pickup only awaits removal.</summary>
    public bool taken;

    /// <summary>The creation data: spawnable index, fixed slot or −1, slot index.</summary>
    public IReadOnlyList<object?> data = [];

    /// <summary>The pickup's networked object.</summary>
    public NetworkView? view;

    /// <summary>The slot was rescheduled on every client.</summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void Picked()
    {
        taken = true;
        if (gm && gm!.itemSpawner)
        {
            gm.itemSpawner!.MarkWhenToSpawnNextWeapon(PickupRules.Int(data, 2, -1));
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
            gm.itemSpawner!.Lying(view!, true, PickupRules.Int(data, 2, -1));
        }
        var map = gm ? gm!.getActiveMap : null;
        if (map is not null)
        {
            itemHandled = PickupRules.ItemName(data, map.spawnableWeapons, map.weaponSpawnPoints, p => p.onlySpawnThisHere);
        }

        if (itemGraphic is not null && Armory.Current.GetWeapon(itemHandled) is { } weapon && !string.IsNullOrEmpty(weapon.sprite))
        {
            itemGraphic.sprite = weapon.sprite;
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
        PickupRules.Effect(pickUpEffect, Transform);
        if (!PickupRules.IsMaster)
        {
            return;
        }

        int id = PickupRules.Int(data, 0, -1);
        int fixedSlot = PickupRules.Int(data, 1, -1);
        if (pc.view)
        {
            pc.view!.RPC(nameof(PlayerController.GrabWeapon), RpcTarget.AllViaServer, id, fixedSlot);
        }

        if (view)
        {
            view!.RPC(nameof(Picked), RpcTarget.All);
            NetworkService.Current?.Destroy(view!);
        }
    }

    /// <summary>Lets the pickup be taken; for the template's appearance animation.</summary>
    private void Allow() => allowPickup = true;
}
