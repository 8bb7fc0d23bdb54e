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
    /// <summary>Room key prefix of a weapon slot's next due time; the slot index follows.</summary>
    public const string NextWeaponSpawnKey = "NextWeaponSpawn";

    /// <summary>Room key prefix of a power-up slot's next due time; the slot index follows.</summary>
    public const string NextPowerUpSpawnKey = "NextPowerUpSpawn";

    /// <summary>Seconds between a weapon slot's checks, and after a pickup.</summary>
    public float weaponSpawnTime = 10;

    /// <summary>Networked template of a weapon pickup.</summary>
    public string weaponPickupTemplate = CombatTemplates.WeaponPickupTemplate;

    /// <summary>Seconds between a power-up slot's checks, and after a pickup.</summary>
    public float powerUpSpawnTime = 6;

    /// <summary>Networked template of a power-up pickup.</summary>
    public string powerUpPickupTemplate = CombatTemplates.PowerUpPickupTemplate;

    /// <summary>The match.</summary>
    public GameManager? gm;

    /// <summary>Server time each weapon slot is next due.</summary>
    public List<double> nextWeaponSpawnIn = [];

    /// <summary>Server time each power-up slot is next due.</summary>
    public List<double> nextPowerUpSpawnIn = [];

    /// <summary>The pickup lying in each weapon slot as this client sees it, or null.</summary>
    public List<NetworkView?> currentWeaponSpawns = [];

    /// <summary>The pickup lying in each power-up slot as this client sees it, or null.</summary>
    public List<NetworkView?> currentPowerUpSpawns = [];

    private static double ServerTime => NetworkService.Current?.ServerTime ?? 0;

    private GameMap? Map => gm && gm!.chosenMap >= 0 && gm.chosenMap < gm.maps.Count ? gm.maps[gm.chosenMap] : null;

    /// <summary>Fills weapon slot <paramref name="index"/> if it is empty (and reschedules it either way).</summary>
    public void SpawnWeapon(int index)
    {
        var map = Map;
        if (map is null)
        {
            return;
        }

        MarkWhenToSpawnNextWeapon(index);
        int r = map.spawnableWeapons.Count > 0 ? Random.Range(0, map.spawnableWeapons.Count) : 0;
        if (currentWeaponSpawns[index])
        {
            return;
        }

        var slot = map.weaponSpawnPoints[index];
        object?[] data = [r, slot.onlySpawnThisHere is not null ? index : -1, index];
        currentWeaponSpawns[index] = NetworkService.Current?.InstantiateRoomObject(weaponPickupTemplate, slot.point ? slot.point!.Position : default, 0, data);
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
        int r = map.spawnablePowerUps.Count > 0 ? Random.Range(0, map.spawnablePowerUps.Count) : 0;
        if (currentPowerUpSpawns[index])
        {
            return;
        }

        var slot = map.powerUpSpawnPoints[index];
        object?[] data = [r, slot.onlySpawnThisHere is not null ? index : -1, index];
        currentPowerUpSpawns[index] = NetworkService.Current?.InstantiateRoomObject(powerUpPickupTemplate, slot.point ? slot.point!.Position : default, 0, data);
    }

    /// <summary>Weapon slot <paramref name="index"/> is next due one interval from now; the master client publishes it.</summary>
    public void MarkWhenToSpawnNextWeapon(int index) => Mark(nextWeaponSpawnIn, index, weaponSpawnTime, NextWeaponSpawnKey);

    /// <summary>Power-up slot <paramref name="index"/> is next due one interval from now; the master client publishes it.</summary>
    public void MarkWhenToSpawnNextPowerUp(int index) => Mark(nextPowerUpSpawnIn, index, powerUpSpawnTime, NextPowerUpSpawnKey);

    /// <summary>A weapon pickup of slot <paramref name="index"/> was taken.</summary>
    public void WeaponPickedUp(int index) => MarkWhenToSpawnNextWeapon(index);

    /// <summary>A power-up pickup of slot <paramref name="index"/> was taken.</summary>
    public void PowerUpPickedUp(int index) => MarkWhenToSpawnNextPowerUp(index);

    /// <summary>A pickup has appeared in slot <paramref name="slot"/> (every client, whoever created it).</summary>
    public void Lying(NetworkView pickup, bool weapon, int slot)
    {
        var list = weapon ? currentWeaponSpawns : currentPowerUpSpawns;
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
        foreach (var view in currentWeaponSpawns.Concat(currentPowerUpSpawns))
        {
            if (!view)
            {
                continue;
            }

            var weapon = view!.GetComponent<WeaponPickup>();
            var powerUp = view.GetComponent<PowerUpPickup>();
            bool taken = (weapon && weapon!.taken) || (powerUp && powerUp!.taken);
            if (taken)
            {
                if (network is { IsMasterClient: true })
                {
                    network.Destroy(view);
                }
            }
            else
            {
                if (weapon)
                {
                    weapon!.allowPickup = true;
                }

                if (powerUp)
                {
                    powerUp!.allowPickup = true;
                }
            }
        }
    }

    /// <inheritdoc />
    public override void OnRoomPropertiesUpdate(Properties changed)
    {
        Follow(changed, nextWeaponSpawnIn, NextWeaponSpawnKey);
        Follow(changed, nextPowerUpSpawnIn, NextPowerUpSpawnKey);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        gm ??= GameManager.instance;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        gm ??= GameManager.instance;
        var map = Map;
        int weapons = map?.weaponSpawnPoints.Count ?? 0;
        int powerUps = map?.powerUpSpawnPoints.Count ?? 0;
        nextWeaponSpawnIn = [.. Enumerable.Repeat(0.0, weapons)];
        nextPowerUpSpawnIn = [.. Enumerable.Repeat(0.0, powerUps)];

        // Pickups that appeared before this first frame have noted themselves already.
        currentWeaponSpawns = [.. Enumerable.Range(0, weapons).Select(i => i < currentWeaponSpawns.Count ? currentWeaponSpawns[i] : null)];
        currentPowerUpSpawns = [.. Enumerable.Range(0, powerUps).Select(i => i < currentPowerUpSpawns.Count ? currentPowerUpSpawns[i] : null)];
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!gm || !gm!.gameStarted || gm.isGameOver || NetworkService.Current is not { IsMasterClient: true })
        {
            return;
        }

        double now = ServerTime;
        for (int i = 0; i < nextWeaponSpawnIn.Count; i++)
        {
            if (nextWeaponSpawnIn[i] <= now)
            {
                SpawnWeapon(i);
            }
        }

        for (int i = 0; i < nextPowerUpSpawnIn.Count; i++)
        {
            if (nextPowerUpSpawnIn[i] <= now)
            {
                SpawnPowerUp(i);
            }
        }
    }

    private static void Mark(List<double> due, int index, float interval, string key)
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
            network.SetRoomProperties(new Properties { [key + index.ToString(System.Globalization.CultureInfo.InvariantCulture)] = time });
        }
    }

    private static void Follow(Properties changed, List<double> due, string key)
    {
        for (int i = 0; i < due.Count; i++)
        {
            if (changed.TryGetValue(key + i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var value) && value is double time)
            {
                due[i] = time;
            }
        }
    }
}
