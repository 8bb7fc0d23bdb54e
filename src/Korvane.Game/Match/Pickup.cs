using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// An item lying in a slot, a room object controlled by the master client (so it stays when that client
/// leaves). Every client hides it on the first touch it sees and shows that it was taken; the master
/// client alone hands the item over (<see cref="HandOver"/>). The kinds differ in the item they offer and
/// in how they hand it over; the rules they share are in <see cref="PickupRules"/>.
/// </summary>
public abstract class Pickup : Behaviour
{
    /// <summary>The picture of the offered item.</summary>
    public SpriteLook? ItemGraphic;

    /// <summary>The match.</summary>
    public GameManager? GameManager;

    /// <summary>The pickup can be taken (and is shown).</summary>
    public bool AllowPickup = true;

    /// <summary>"Picked" has been seen here: the item went to someone, the pickup only awaits removal.</summary>
    public bool Taken;

    /// <summary>The creation data: spawnable index, fixed slot or −1, slot index.</summary>
    public IReadOnlyList<object?> Data = [];

    /// <summary>The pickup's networked object.</summary>
    public NetworkView? View;

    /// <summary>The index of the slot the pickup lies in.</summary>
    protected int Slot => PickupRules.Int(Data, 2, -1);

    /// <summary>The pickup offers a weapon (its slot is one of the weapon slots); otherwise a power-up.</summary>
    protected abstract bool OffersWeapon { get; }

    /// <summary>Takes the offered item from <paramref name="map"/>'s lists, by the creation data.</summary>
    protected abstract void ChooseItem(GameMap map);

    /// <summary>The sprite of the offered item, or null.</summary>
    protected abstract string? ItemSprite();

    /// <summary>Shows on this client that the pickup was taken (an effect, a sound).</summary>
    protected abstract void ShowTaken();

    /// <summary>Gives the item to <paramref name="taker"/> on every client and reschedules the slot (the master client only).</summary>
    protected abstract void HandOver(PlayerController taker);

    /// <summary>Marks the item taken and reschedules its slot (every client, on "Picked").</summary>
    protected void MarkTaken()
    {
        Taken = true;
        if (Exists(GameManager) && Exists(GameManager.ItemSpawner))
        {
            if (OffersWeapon)
            {
                GameManager.ItemSpawner.MarkWhenToSpawnNextWeapon(Slot);
            }
            else
            {
                GameManager.ItemSpawner.MarkWhenToSpawnNextPowerUp(Slot);
            }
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
        if (Exists(GameManager) && Exists(GameManager.ItemSpawner) && Exists(View))
        {
            GameManager.ItemSpawner.Lying(View, OffersWeapon, Slot);
        }

        var map = Exists(GameManager) ? GameManager.ActiveMap : null;
        if (map is not null)
        {
            ChooseItem(map);
        }

        if (ItemGraphic is not null && ItemSprite() is { Length: > 0 } sprite)
        {
            ItemGraphic.Sprite = sprite;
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
        ShowTaken();
        if (PickupRules.IsMaster)
        {
            HandOver(pc);
        }
    }
}
