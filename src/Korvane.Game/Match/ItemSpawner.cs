using Korvane.Combat;
using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Match;

/// <summary>
/// Keeps the item slots of the active map filled. The master client checks one timer per slot: when a
/// slot is due it is rescheduled (the due time is published as a room property, so a new master client
/// carries on with the same schedule) and, if no pickup lies there, a new pickup is created as a room
/// object. Taking a pickup reschedules its slot on every client ("Picked").
/// </summary>
/// <remarks>
/// Pickups belong to the room, not to the client that made them, so they stay when the master client
/// leaves; every client notes each pickup in its slot as the pickup appears, so a new master client
/// knows which slots are filled without having made a single pickup. At a change of master client,
/// every client makes the pickups it still holds takeable again (a touch the old master client never
/// answered gave nothing), and the new master client removes those that were already given out.
/// </remarks>
public sealed class ItemSpawner : NetworkCallbackBehaviour
{
    /// <summary>Seconds between a weapon slot's checks, and after a pickup.</summary>
    public float WeaponSpawnTime = 10;

    /// <summary>Networked template of a weapon pickup.</summary>
    public string WeaponPickupTemplate = CombatTemplates.WeaponPickupTemplate;

    /// <summary>Seconds between a power-up slot's checks, and after a pickup.</summary>
    public float PowerUpSpawnTime = 6;

    /// <summary>Networked template of a power-up pickup.</summary>
    public string PowerUpPickupTemplate = CombatTemplates.PowerUpPickupTemplate;

    /// <summary>The match.</summary>
    public GameManager? GameManager;

    /// <summary>Server time each weapon slot is next due.</summary>
    public List<double> NextWeaponSpawnIn = [];

    /// <summary>Server time each power-up slot is next due.</summary>
    public List<double> NextPowerUpSpawnIn = [];

    /// <summary>The pickup lying in each weapon slot as this client sees it, or null.</summary>
    public List<NetworkView?> CurrentWeaponSpawns = [];

    /// <summary>The pickup lying in each power-up slot as this client sees it, or null.</summary>
    public List<NetworkView?> CurrentPowerUpSpawns = [];

    private static double ServerTime => NetworkService.Current?.ServerTime ?? 0;

    private GameMap? Map => Exists(GameManager) && GameManager.ChosenMap >= 0 && GameManager.ChosenMap < GameManager.Maps.Count ? GameManager.Maps[GameManager.ChosenMap] : null;

    /// <summary>Fills weapon slot <paramref name="index"/> if it is empty (and reschedules it either way).</summary>
    public void SpawnWeapon(int index)
    {
        var map = Map;
        if (map is null)
        {
            return;
        }

        MarkWhenToSpawnNextWeapon(index);
        int r = map.SpawnableWeapons.Count > 0 ? Random.Range(0, map.SpawnableWeapons.Count) : 0;
        if (CurrentWeaponSpawns[index])
        {
            return;
        }

        var slot = map.WeaponSpawnPoints[index];
        object?[] data = [r, slot.OnlySpawnThisHere is not null ? index : -1, index];
        CurrentWeaponSpawns[index] = NetworkService.Current?.InstantiateRoomObject(WeaponPickupTemplate, Exists(slot.Point) ? slot.Point.Position : default, 0, data);
    }

    /// <summary>Fills power-up slot <paramref name="index"/> if it is empty (and reschedules it either way).</summary>
    public void SpawnPowerUp(int index)
    {
        var map = Map;
        if (map is null)
        {
            return;
        }

        MarkWhenToSpawnNextPowerUp(index);
        int r = map.SpawnablePowerUps.Count > 0 ? Random.Range(0, map.SpawnablePowerUps.Count) : 0;
        if (CurrentPowerUpSpawns[index])
        {
            return;
        }

        var slot = map.PowerUpSpawnPoints[index];
        object?[] data = [r, slot.OnlySpawnThisHere is not null ? index : -1, index];
        CurrentPowerUpSpawns[index] = NetworkService.Current?.InstantiateRoomObject(PowerUpPickupTemplate, Exists(slot.Point) ? slot.Point.Position : default, 0, data);
    }

    /// <summary>Weapon slot <paramref name="index"/> is next due one interval from now; the master client publishes it.</summary>
    public void MarkWhenToSpawnNextWeapon(int index) => Mark(NextWeaponSpawnIn, index, WeaponSpawnTime, RoomKeys.NextWeaponSpawn);

    /// <summary>Power-up slot <paramref name="index"/> is next due one interval from now; the master client publishes it.</summary>
    public void MarkWhenToSpawnNextPowerUp(int index) => Mark(NextPowerUpSpawnIn, index, PowerUpSpawnTime, RoomKeys.NextPowerUpSpawn);

    /// <summary>A weapon pickup of slot <paramref name="index"/> was taken.</summary>
    public void WeaponPickedUp(int index) => MarkWhenToSpawnNextWeapon(index);

    /// <summary>A power-up pickup of slot <paramref name="index"/> was taken.</summary>
    public void PowerUpPickedUp(int index) => MarkWhenToSpawnNextPowerUp(index);

    /// <summary>A pickup has appeared in slot <paramref name="slot"/> (every client, whoever created it).</summary>
    public void Lying(NetworkView pickup, bool weapon, int slot)
    {
        var list = weapon ? CurrentWeaponSpawns : CurrentPowerUpSpawns;
        if (slot < 0)
        {
            return;
        }

        while (list.Count <= slot)
        {
            list.Add(null);
        }

        list[slot] = pickup;
    }

    /// <inheritdoc />
    public override void OnMasterClientSwitched(INetworkPlayer newMasterClient)
    {
        var network = NetworkService.Current;
        foreach (var view in CurrentWeaponSpawns.Concat(CurrentPowerUpSpawns))
        {
            if (!Exists(view))
            {
                continue;
            }

            var weapon = view.GetComponent<WeaponPickup>();
            var powerUp = view.GetComponent<PowerUpPickup>();
            bool taken = (Exists(weapon) && weapon.Taken) || (Exists(powerUp) && powerUp.Taken);
            if (taken)
            {
                if (network is { IsMasterClient: true })
                {
                    network.Destroy(view);
                }
            }
            else
            {
                if (Exists(weapon))
                {
                    weapon.AllowPickup = true;
                }

                if (Exists(powerUp))
                {
                    powerUp.AllowPickup = true;
                }
            }
        }
    }

    /// <inheritdoc />
    public override void OnRoomPropertiesUpdate(Properties changed)
    {
        Follow(changed, NextWeaponSpawnIn, RoomKeys.NextWeaponSpawn);
        Follow(changed, NextPowerUpSpawnIn, RoomKeys.NextPowerUpSpawn);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        GameManager ??= GameManager.Instance;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        GameManager ??= GameManager.Instance;
        var map = Map;
        int weapons = map?.WeaponSpawnPoints.Count ?? 0;
        int powerUps = map?.PowerUpSpawnPoints.Count ?? 0;
        NextWeaponSpawnIn = [.. Enumerable.Repeat(0.0, weapons)];
        NextPowerUpSpawnIn = [.. Enumerable.Repeat(0.0, powerUps)];

        // Pickups that appeared before this first frame have noted themselves already.
        CurrentWeaponSpawns = [.. Enumerable.Range(0, weapons).Select(i => i < CurrentWeaponSpawns.Count ? CurrentWeaponSpawns[i] : null)];
        CurrentPowerUpSpawns = [.. Enumerable.Range(0, powerUps).Select(i => i < CurrentPowerUpSpawns.Count ? CurrentPowerUpSpawns[i] : null)];
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Exists(GameManager) || !GameManager.GameStarted || GameManager.IsGameOver || NetworkService.Current is not { IsMasterClient: true })
        {
            return;
        }

        double now = ServerTime;
        for (int i = 0; i < NextWeaponSpawnIn.Count; i++)
        {
            if (NextWeaponSpawnIn[i] <= now)
            {
                SpawnWeapon(i);
            }
        }

        for (int i = 0; i < NextPowerUpSpawnIn.Count; i++)
        {
            if (NextPowerUpSpawnIn[i] <= now)
            {
                SpawnPowerUp(i);
            }
        }
    }

    private static void Mark(List<double> due, int index, float interval, Func<int, string> key)
    {
        if (index < 0 || index >= due.Count)
        {
            return;
        }

        double time = ServerTime + interval;
        due[index] = time;
        var network = NetworkService.Current;
        if (network is { IsMasterClient: true })
        {
            network.SetRoomProperties(new Properties { [key(index)] = time });
        }
    }

    private static void Follow(Properties changed, List<double> due, Func<int, string> key)
    {
        for (int i = 0; i < due.Count; i++)
        {
            if (changed.TryGetValue(key(i), out var value) && value is double time)
            {
                due[i] = time;
            }
        }
    }
}
