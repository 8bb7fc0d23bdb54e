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

    /// <summary>
    /// What the gun is: damage, ammunition, rate of fire, projectiles, sounds and pictures. Each weapon
    /// holds a copy of its content record (<see cref="WeaponData.Clone"/>), so tuning one gun in a test or
    /// a tool leaves the others alone.
    /// </summary>
    public WeaponData Data { get; set; } = new();

    /// <summary>Flash effect, restarted on every shot.</summary>
    public GameObject? MuzzleFlash;

    /// <summary>Muzzle position where projectiles appear.</summary>
    public Transform? ShootPoint;

    /// <summary>The weapon's picture.</summary>
    public SpriteLook? SpriteRenderer;

    /// <summary>The character holding the weapon.</summary>
    public PlayerController? Owner;

    /// <summary>Ammunition left.</summary>
    public int CurAmmo;

    /// <summary>Fire-rate accumulator; a shot may fire once it has reached 1.</summary>
    public float CurFireRate = 1;

    /// <summary>The dry-fire sound has played since the trigger was last released.</summary>
    public bool DoneDrySound;

    /// <inheritdoc />
    float IHudWeapon.SightRange => Data.SightRange;

    /// <inheritdoc />
    int IHudWeapon.CurAmmo => CurAmmo;

    /// <inheritdoc />
    float IHudWeapon.CurFireRate => CurFireRate;

    /// <inheritdoc />
    string IHudWeapon.HudIcon => Data.HudIcon;

    /// <summary>Shots fired by this copy (every client counts its own).</summary>
    public int ShotsFired { get; private set; }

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
        var pc = Exists(Owner) ? Owner : null;
        if (pc?.AudioSource is { } aus && aus)
        {
            aus.PlayRandom(Data.Shoot);
        }

        var gm = GameManager.Instance;
        var pooler = Exists(gm) ? gm.Pooler : null;
        int n = Data.NumberOfProjectilesPerShot;
        var origin = ShootPoint is not null ? ShootPoint.Position : Transform.Position;
        int xDir = pc is not null && pc.Transform.LocalScale.X < 0 ? -1 : 1;

        // Rotations add up the chain whatever the scales, so under a character that faces left (mirrored)
        // the barrel points along the mirror image of the weapon's world rotation. A projectile flies
        // along its right axis times its signed speed, so when it is launched leftwards (speed < 0) it
        // takes the mirrored angle: it then flies, and is drawn, along the barrel.
        float rotation = xDir < 0 ? -Transform.Rotation : Transform.Rotation;
        for (int i = 0; i < n && Exists(pooler); i++)
        {
            var go = pooler.Spawn(Data.Projectile, origin, rotation);
            var p = go?.GetComponent<Projectile>();
            if (p is null)
            {
                continue;
            }

            p.Reset(Data.ProjectileSpeed, Data.ProjectileAcceleration, xDir, Data.ProjectileLifetime, pc?.PlayerInstance, pc?.LastWeaponId ?? 0, pooler);
            p.RefreshLastPos();
            p.Transform.LocalRotation += FanAngle(i, n, Data.Spread);
        }

        Transform.LocalPosition = new Vector2(-Data.KickbackAmount, 0);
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
        CurAmmo = Data.Ammo;
        CurFireRate = 1;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var gm = GameManager.Instance;
        float dt = Time.DeltaTime;
        if (Exists(gm) && !gm.IsGameOver && !(gm.Ui?.IsMenuShown ?? false) && Exists(Owner) && Owner.IsOwned)
        {
            FireControl(Owner, dt);
        }

        if (Exists(gm))
        {
            Transform.LocalPosition = Vector2.Lerp(Transform.LocalPosition, Vector2.Zero, Math.Min(1f, dt * KickbackRecovery));
        }
    }

    /// <summary>Recharges, and fires or clicks empty while <paramref name="owner"/> (the live owner on its own client) holds the trigger.</summary>
    private void FireControl(PlayerController owner, float dt)
    {
        if (CurFireRate < 1)
        {
            CurFireRate += dt * Data.RateOfFire;
        }

        if (owner.Shooting)
        {
            if (CurFireRate < 1)
            {
                return;
            }

            CurFireRate = 0;
            if (CurAmmo >= 1)
            {
                owner.OwnerShootCommand();
            }
            else
            {
                CurAmmo = 0;
                if (!DoneDrySound)
                {
                    if (Exists(owner.AudioSource))
                    {
                        owner.AudioSource.PlayRandom(Data.Dry);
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
