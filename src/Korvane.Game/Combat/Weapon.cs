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
    public int Damage;

    /// <summary>Ammunition of a full weapon.</summary>
    public int Ammo;

    /// <summary>Shots per second.</summary>
    public float RateOfFire;

    /// <summary>Projectiles launched by one shot.</summary>
    public int NumberOfProjectilesPerShot = 1;

    /// <summary>Launch speed, world units per second.</summary>
    public float ProjectileSpeed = 36;

    /// <summary>Change of speed per second along the launch direction; negative decelerates.</summary>
    public float ProjectileAcceleration;

    /// <summary>Half-width of the fan, degrees.</summary>
    public float Spread;

    /// <summary>How far a bot holding this weapon sees, world units.</summary>
    public float SightRange = 3;

    /// <summary>How far each shot pushes the weapon back along its local x axis.</summary>
    public float KickbackAmount = 0.1f;

    /// <summary>Seconds a projectile may fly; 0 or less is no limit.</summary>
    public float ProjectileLifetime;

    /// <summary>Shot sounds.</summary>
    public List<string> ShootSounds = [];

    /// <summary>Dry-fire sounds.</summary>
    public List<string> Dry = [];

    /// <summary>Weapon picture for the HUD.</summary>
    public string HudIcon = "";

    /// <summary>Flash effect, restarted on every shot.</summary>
    public GameObject? MuzzleFlash;

    /// <summary>Muzzle position where projectiles appear.</summary>
    public Transform? ShootPoint;

    /// <summary>The weapon's picture.</summary>
    public SpriteLook? SpriteRenderer;

    /// <summary>Pool of this weapon's projectiles.</summary>
    public string Projectile = "";

    /// <summary>The character holding the weapon.</summary>
    public PlayerController? Owner;

    /// <summary>Ammunition left.</summary>
    public int CurAmmo;

    /// <summary>Fire-rate accumulator; a shot may fire once it has reached 1.</summary>
    public float CurFireRate = 1;

    /// <summary>The dry-fire sound has played since the trigger was last released.</summary>
    public bool DoneDrySound;

    /// <inheritdoc />
    float IHudWeapon.SightRange => SightRange;

    /// <inheritdoc />
    int IHudWeapon.CurAmmo => CurAmmo;

    /// <inheritdoc />
    float IHudWeapon.CurFireRate => CurFireRate;

    /// <inheritdoc />
    string IHudWeapon.HudIcon => HudIcon;

    /// <summary>Shots fired by this copy (every client counts its own).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Copies every field of <paramref name="data"/> into this weapon.</summary>
    public void Apply(WeaponData data)
    {
        Damage = data.Damage;
        Ammo = data.Ammo;
        RateOfFire = data.RateOfFire;
        NumberOfProjectilesPerShot = data.NumberOfProjectilesPerShot;
        ProjectileSpeed = data.ProjectileSpeed;
        ProjectileAcceleration = data.ProjectileAcceleration;
        Spread = data.Spread;
        SightRange = data.SightRange;
        KickbackAmount = data.KickbackAmount;
        ProjectileLifetime = data.ProjectileLifetime;
        ShootSounds = [.. data.Shoot];
        Dry = [.. data.Dry];
        HudIcon = data.HudIcon;
        Projectile = data.Projectile;
    }

    /// <summary>
    /// The angle, degrees, added to projectile <paramref name="i"/> of <paramref name="n"/>: the centre of
    /// slice i of n equal slices of −<paramref name="spread"/> … +<paramref name="spread"/>.
    /// </summary>
    public static float FanAngle(int i, int n, float spread) => ((i + 0.5f) * (2f * spread / n)) - spread;

    /// <summary>Fires one shot on this client (ammunition and rate were checked by the owner before the broadcast).</summary>
    public void Shoot()
    {
        CurAmmo -= 1;
        ShotsFired++;
        var pc = Owner ? Owner : null;
        if (pc?.AudioSource is { } aus && aus)
        {
            aus.PlayRandom(ShootSounds);
        }

        var gm = GameManager.Instance;
        var pooler = gm ? gm!.Pooler : null;
        int n = NumberOfProjectilesPerShot;
        var origin = ShootPoint is not null ? ShootPoint.Position : Transform.Position;
        int xDir = pc is not null && pc.Transform.LocalScale.X < 0 ? -1 : 1;

        // Rotations add up the chain whatever the scales, so under a character that faces left (mirrored)
        // the barrel points along the mirror image of the weapon's world rotation. A projectile flies
        // along its right axis times its signed speed, so when it is launched leftwards (speed < 0) it
        // takes the mirrored angle: it then flies, and is drawn, along the barrel.
        float rotation = xDir < 0 ? -Transform.Rotation : Transform.Rotation;
        for (int i = 0; i < n && pooler; i++)
        {
            var go = pooler!.Spawn(Projectile, origin, rotation);
            var p = go?.GetComponent<Projectile>();
            if (p is null)
            {
                continue;
            }

            p.Reset(ProjectileSpeed, ProjectileAcceleration, xDir, ProjectileLifetime, pc?.PlayerInstance, pc?.LastWeaponId ?? 0, pooler);
            p.RefreshLastPos();
            p.Transform.LocalRotation += FanAngle(i, n, Spread);
        }

        Transform.LocalPosition = new Vector2(-KickbackAmount, 0);
        if (MuzzleFlash is not null)
        {
            MuzzleFlash.SetActive(false);
            MuzzleFlash.SetActive(true);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => MuzzleFlash?.SetActive(false);

    /// <inheritdoc />
    protected override void Start()
    {
        CurAmmo = Ammo;
        CurFireRate = 1;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var gm = GameManager.Instance;
        float dt = Time.DeltaTime;
        if (gm && !gm!.IsGameOver && !(gm.Ui?.IsMenuShown ?? false) && Owner && Owner!.IsOwned)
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
        if (CurFireRate < 1)
        {
            CurFireRate += dt * RateOfFire;
        }

        if (Owner!.Shooting)
        {
            if (CurFireRate < 1)
            {
                return;
            }

            CurFireRate = 0;
            if (CurAmmo >= 1)
            {
                Owner.OwnerShootCommand();
            }
            else
            {
                CurAmmo = 0;
                if (!DoneDrySound)
                {
                    if (Owner.AudioSource)
                    {
                        Owner.AudioSource!.PlayRandom(Dry);
                    }

                    DoneDrySound = true;
                }
            }
        }
        else
        {
            if (CurAmmo <= 0)
            {
                CurAmmo = 0;
            }

            DoneDrySound = false;
        }
    }
}
