using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// The gun a character holds, a child of its weapon holder. On the client that owns the character it
/// paces the rate of fire and asks the character to broadcast each shot; on every client
/// <see cref="Shoot"/> launches the shot's projectiles from the pools in a fan, kicks the gun back and
/// restarts the muzzle flash. Ammunition is counted on every copy; only the owner's count gates firing.
/// </summary>
public sealed class Weapon : Behaviour, IHudWeapon
{
    /// <summary>How fast the gun returns from a kickback: share of the way per second.</summary>
    public const float KickbackRecovery = 16f;

    /// <summary>Damage of one projectile hit; also the full-strength damage of an explosion.</summary>
    public int damage;

    /// <summary>Ammunition of a full weapon.</summary>
    public int ammo;

    /// <summary>Shots per second.</summary>
    public float rateOfFire;

    /// <summary>Projectiles launched by one shot.</summary>
    public int numberOfProjectilesPerShot = 1;

    /// <summary>Launch speed, world units per second.</summary>
    public float projectileSpeed = 36;

    /// <summary>Change of speed per second along the launch direction; negative decelerates.</summary>
    public float projectileAcceleration;

    /// <summary>Half-width of the fan, degrees.</summary>
    public float spread;

    /// <summary>How far a bot holding this weapon sees, world units.</summary>
    public float sightRange = 3;

    /// <summary>How far each shot pushes the weapon back along its local x axis.</summary>
    public float kickbackAmount = 0.1f;

    /// <summary>Seconds a projectile may fly; 0 or less is no limit.</summary>
    public float projectileLifetime;

    /// <summary>Shot sounds.</summary>
    public List<string> shoot = [];

    /// <summary>Dry-fire sounds.</summary>
    public List<string> dry = [];

    /// <summary>Weapon picture for the HUD.</summary>
    public string hudIcon = "";

    /// <summary>Flash effect, restarted on every shot.</summary>
    public GameObject? muzzleFlash;

    /// <summary>Muzzle position where projectiles appear.</summary>
    public Transform? shootPoint;

    /// <summary>The weapon's picture.</summary>
    public SpriteLook? spriteRenderer;

    /// <summary>Pool of this weapon's projectiles.</summary>
    public string projectile = "";

    /// <summary>The character holding the weapon.</summary>
    public PlayerController? owner;

    /// <summary>Ammunition left.</summary>
    public int curAmmo;

    /// <summary>Fire-rate accumulator; a shot may fire once it has reached 1.</summary>
    public float curFR = 1;

    /// <summary>The dry-fire sound has played since the trigger was last released.</summary>
    public bool doneDrySound;

    /// <inheritdoc />
    float IHudWeapon.sightRange => sightRange;

    /// <inheritdoc />
    int IHudWeapon.curAmmo => curAmmo;

    /// <inheritdoc />
    float IHudWeapon.curFR => curFR;

    /// <inheritdoc />
    string IHudWeapon.hudIcon => hudIcon;

    /// <summary>Shots fired by this copy (every client counts its own).</summary>
    public int shotsFired { get; private set; }

    /// <summary>Copies every field of <paramref name="data"/> into this weapon.</summary>
    public void Apply(WeaponData data)
    {
        damage = data.damage;
        ammo = data.ammo;
        rateOfFire = data.rateOfFire;
        numberOfProjectilesPerShot = data.numberOfProjectilesPerShot;
        projectileSpeed = data.projectileSpeed;
        projectileAcceleration = data.projectileAcceleration;
        spread = data.spread;
        sightRange = data.sightRange;
        kickbackAmount = data.kickbackAmount;
        projectileLifetime = data.projectileLifetime;
        shoot = [.. data.shoot];
        dry = [.. data.dry];
        hudIcon = data.hudIcon;
        projectile = data.projectile;
    }

    /// <summary>
    /// The angle, degrees, added to projectile <paramref name="i"/> of <paramref name="n"/>: the centre of
    /// slice i of n equal slices of −<paramref name="spread"/> … +<paramref name="spread"/>.
    /// </summary>
    public static float FanAngle(int i, int n, float spread) => ((i + 0.5f) * (2f * spread / n)) - spread;

    /// <summary>Fires one shot on this client (ammunition and rate were checked by the owner before the broadcast).</summary>
    public void Shoot()
    {
        curAmmo -= 1;
        shotsFired++;
        var pc = owner ? owner : null;
        if (pc?.aus is { } aus && aus)
        {
            aus.PlayRandom(shoot);
        }

        var gm = GameManager.instance;
        var pooler = gm ? gm!.pooler : null;
        int n = numberOfProjectilesPerShot;
        var origin = shootPoint is not null ? shootPoint.Position : Transform.Position;
        int xDir = pc is not null && pc.Transform.LocalScale.X < 0 ? -1 : 1;

        // Rotations add up the chain whatever the scales, so under a character that faces left (mirrored)
        // the barrel points along the mirror image of the weapon's world rotation. A projectile flies
        // along its right axis times its signed speed, so when it is launched leftwards (speed < 0) it
        // takes the mirrored angle: it then flies, and is drawn, along the barrel.
        float rotation = xDir < 0 ? -Transform.Rotation : Transform.Rotation;
        for (int i = 0; i < n && pooler; i++)
        {
            var go = pooler!.Spawn(projectile, origin, rotation);
            var p = go?.GetComponent<Projectile>();
            if (p is null)
            {
                continue;
            }

            p.Reset(projectileSpeed, projectileAcceleration, xDir, projectileLifetime, pc?.playerInstance, pc?.lastWeaponId ?? 0, pooler);
            p.RefreshLastPos();
            p.Transform.LocalRotation += FanAngle(i, n, spread);
        }

        Transform.LocalPosition = new Vector2(-kickbackAmount, 0);
        if (muzzleFlash is not null)
        {
            muzzleFlash.SetActive(false);
            muzzleFlash.SetActive(true);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => muzzleFlash?.SetActive(false);

    /// <inheritdoc />
    protected override void Start()
    {
        curAmmo = ammo;
        curFR = 1;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var gm = GameManager.instance;
        float dt = Time.DeltaTime;
        if (gm && !gm!.isGameOver && !(gm.ui?.isMenuShown ?? false) && owner && owner!.isOwned)
        {
            FireControl(dt);
        }

        if (gm)
        {
            Transform.LocalPosition = Vector2.Lerp(Transform.LocalPosition, Vector2.Zero, Math.Min(1f, dt * KickbackRecovery));
        }
    }

    private void FireControl(float dt)
    {
        if (curFR < 1)
        {
            curFR += dt * rateOfFire;
        }

        if (owner!.shooting)
        {
            if (curFR < 1)
            {
                return;
            }

            curFR = 0;
            if (curAmmo >= 1)
            {
                owner.OwnerShootCommand();
            }
            else
            {
                curAmmo = 0;
                if (!doneDrySound)
                {
                    if (owner.aus)
                    {
                        owner.aus!.PlayRandom(dry);
                    }

                    doneDrySound = true;
                }
            }
        }
        else
        {
            if (curAmmo <= 0)
            {
                curAmmo = 0;
            }

            doneDrySound = false;
        }
    }
}
