using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Level;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// A pooled projectile. Every client flies every projectile: along its right axis with its signed
/// speed, sweeping the stretch it covered since the previous frame for hits, so that no speed lets it
/// pass through a thin wall. Only the client that speaks for the shooter (the shooter's own client, or
/// the master client for a bot) turns hits into damage; every client shows the impacts. A finished
/// projectile hides its picture, lingers for <see cref="DestroyDelay"/> and then deactivates itself,
/// which returns it to its pool.
/// </summary>
public sealed class Projectile : Behaviour
{
    /// <summary>Tag of item pickups, which projectiles pass through.</summary>
    public const string PickupTag = "Pickup";

    /// <summary>Most colliders one sweep looks past (own shooter, pickups, portals) before it gives up.</summary>
    private const int MaxPassThroughs = 8;

    /// <summary>Radius of the swept circle; 0 or less is a thin ray.</summary>
    public float HitRadius;

    /// <summary>Flip to face the current direction of travel.</summary>
    public bool AlwaysFaceMoveDirection;

    /// <summary>Deceleration may stop the projectile but never turn it back.</summary>
    public bool KeepVelocityAboveZero;

    /// <summary>Greater than 0: explodes on impact with area damage of this radius.</summary>
    public float ExplosionRadius;

    /// <summary>Seconds the object stays active, picture hidden, after it has been destroyed.</summary>
    public float DestroyDelay;

    /// <summary>The projectile's picture; hidden as soon as it is destroyed.</summary>
    public GameObject? SpriteObj;

    /// <summary>Pool of the effect for hitting a vulnerable character.</summary>
    public string BodyHitVFX = "";

    /// <summary>Pool of the explosion effect.</summary>
    public string ExplosionVFX = "";

    /// <summary>Pool of the effect for hitting anything else, also used when the lifetime runs out.</summary>
    public string ObstacleHitVFX = "";

    /// <summary>Pool of the effect for hitting an invulnerable character.</summary>
    public string ShieldHitVFX = "";

    /// <summary>Acceleration of the current flight.</summary>
    public float CurAcceleration;

    /// <summary>Lifetime of the current flight; 0 or less is no limit.</summary>
    public float Lifetime;

    /// <summary>Pools used for effects.</summary>
    public ObjectPooler? Pooler;

    /// <summary>Participant who fired.</summary>
    public PlayerInstance? Owner;

    /// <summary>Weapon id of the firing weapon.</summary>
    public int WeaponId;

    /// <summary>Signed speed along the right axis; its sign carries the facing.</summary>
    public float CurSpeed;

    /// <summary>World position at the end of the previous frame: the start of the next sweep.</summary>
    public Vector2 LastPos;

    /// <summary>This client turns the projectile's hits into damage.</summary>
    public bool ThisIsMine;

    /// <summary>Seconds flown in the current flight.</summary>
    public float CurLifetime;

    /// <summary>Remaining linger time after destruction.</summary>
    public float CurDestroyDelay;

    /// <summary>The projectile has been destroyed and is lingering.</summary>
    public bool DestroyNow;

    /// <summary>+1 when fired facing right, −1 facing left.</summary>
    public int XDir = 1;

    /// <summary>The sweep has met something other than the shooter's own character since launch.</summary>
    public bool Shot;

    private readonly List<Collider2D> passed = [];
    private readonly List<Collider2D> overlaps = [];
    private readonly List<RaycastHit2D> rayHits = [];

    /// <summary>Prepares the projectile for a new flight.</summary>
    public void Reset(float projSpeed, float acceleration, int xDirection, float projectileLifetime, PlayerInstance? from, int idOfWeapon, ObjectPooler? objectPooler)
    {
        CurAcceleration = acceleration;
        Lifetime = projectileLifetime;
        XDir = xDirection;
        WeaponId = idOfWeapon;
        CurSpeed = xDirection * projSpeed;
        Pooler = objectPooler;
        Owner = from;
        var network = NetworkService.Current;
        ThisIsMine = from is not null && (from.IsMine || (from.IsBot && network is { IsMasterClient: true }));
        DestroyNow = false;
        Shot = false;
        CurDestroyDelay = DestroyDelay;
        CurLifetime = 0;
        SpriteObj?.SetActive(true);
        Transform.LocalScale = new Vector2(xDirection, 1);
        RefreshLastPos();
    }

    /// <summary>Makes the current position the start of the next sweep.</summary>
    public void RefreshLastPos() => LastPos = Transform.Position;

    /// <inheritdoc />
    protected override void Start() => RefreshLastPos();

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (DestroyNow)
        {
            Linger(dt);
            return;
        }

        CurSpeed += CurAcceleration * XDir * dt;
        if (KeepVelocityAboveZero && CurSpeed * XDir < 0)
        {
            CurSpeed = 0;
        }

        Transform.Position += Transform.Right * (CurSpeed * dt);
        if (AlwaysFaceMoveDirection)
        {
            Transform.LocalScale = new Vector2(CurSpeed * XDir >= 0 ? XDir : -XDir, 1);
        }

        if (Lifetime > 0)
        {
            if (CurLifetime >= Lifetime)
            {
                ObstacleEffect(Transform.Position);
                Lifetime = 0;
                CurLifetime = 0;
                DestroyNow = true;
            }
            else
            {
                CurLifetime += dt;
            }
        }

        CheckHit();
        RefreshLastPos();
        LeaveBounds();
    }

    /// <summary>
    /// The sweep from <see cref="LastPos"/> to the current position. Colliders the projectile passes
    /// (its own shooter before it has met anything else, pickups, portals) are looked past within the
    /// same sweep, so nothing behind them in this frame's stretch is missed.
    /// </summary>
    private void CheckHit()
    {
        var position = Transform.Position;
        var delta = position - LastPos;
        float distance = delta.Length();
        if (distance <= 0)
        {
            return;
        }

        var direction = delta / distance;
        passed.Clear();
        var physics = GameObject.Scene.Physics;
        for (int attempt = 0; attempt <= MaxPassThroughs; attempt++)
        {
            var options = passed.Count == 0 ? QueryOptions.Default : new QueryOptions { IgnoreColliders = passed };
            var hit = HitRadius > 0
                ? physics.CircleCast(LastPos, HitRadius, direction, distance, options)
                : physics.Raycast(LastPos, direction, distance, options);
            if (hit is not { } h)
            {
                return;
            }

            var collider = h.Collider;
            var target = collider.Tag == CharacterTemplates.PlayerTag ? collider.GetComponentInParent<PlayerController>() : null;
            bool ownShooter = target is not null && target && Owner is not null && target.PlayerInstance is { } record && record.PlayerId == Owner.PlayerId;
            if (!Shot)
            {
                if (ownShooter)
                {
                    passed.Add(collider);
                    continue;
                }

                Shot = true;
            }

            if (DestroyNow)
            {
                return;
            }

            if (collider.Tag is PickupTag or Portal.PortalTag)
            {
                passed.Add(collider);
                continue;
            }

            if (ExplosionRadius > 0)
            {
                if (ThisIsMine)
                {
                    Explode();
                }

                Effect(ExplosionVFX, h.Point);
                DestroyNow = true;
                return;
            }

            if (target is not null && target)
            {
                if (ownShooter)
                {
                    passed.Add(collider);
                    continue;
                }

                if (target.Invulnerable)
                {
                    Effect(ShieldHitVFX, h.Point);
                }
                else
                {
                    if (ThisIsMine && Owner is not null)
                    {
                        target.ApplyDamage(Owner.PlayerId, WeaponId, true);
                    }

                    Effect(BodyHitVFX, h.Point);
                }

                DestroyNow = true;
                return;
            }

            ObstacleEffect(h.Point);
            DestroyNow = true;
            return;
        }
    }

    /// <summary>
    /// Area damage around the projectile (see <see cref="Explosions.Blast"/>), on the client that speaks for
    /// the shooter; the full damage is the weapon's, as the first character in range sees it.
    /// </summary>
    private void Explode()
    {
        int full = -1;
        Explosions.Blast(GameObject.Scene.Physics, Transform.Position, ExplosionRadius, Owner, target =>
        {
            if (full < 0)
            {
                full = WeaponIds.Damage(WeaponId, GameManager.Instance, target.Characters);
            }

            return full;
        }, overlaps, rayHits);
    }

    private void LeaveBounds()
    {
        var gm = GameManager.Instance;
        var map = Exists(gm) ? gm.ActiveMap : null;
        if (map is null || map.Bounds == Vector2.Zero)
        {
            return;
        }

        var p = Transform.Position;
        var b = map.Bounds;
        var o = map.BoundOffset;
        if (p.X > o.X + b.X || p.X < o.X - b.X || p.Y > o.Y + b.Y || p.Y < o.Y - b.Y)
        {
            DestroyNow = true;
        }
    }

    private void Linger(float dt)
    {
        SpriteObj?.SetActive(false);
        if (CurDestroyDelay > 0)
        {
            CurDestroyDelay -= dt;
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>The obstacle effect, turned and mirrored as the projectile is, so sparks fly back the way it came.</summary>
    private void ObstacleEffect(Vector2 at)
    {
        var fx = Effect(ObstacleHitVFX, at, Transform.Rotation);
        if (fx is not null)
        {
            fx.Transform.LocalScale = new Vector2(Transform.LocalScale.X, 1);
        }
    }

    private GameObject? Effect(string pool, Vector2 at, float? rotation = null)
    {
        if (string.IsNullOrEmpty(pool) || !Exists(Pooler))
        {
            return null;
        }

        return Pooler.Spawn(pool, at, rotation);
    }
}

/// <summary>The area damage shared by the explosions of projectiles and grenades.</summary>
public static class Explosions
{
    /// <summary>
    /// Deals an explosion's damage at <paramref name="centre"/>: every live, vulnerable character within
    /// <paramref name="radius"/> takes <paramref name="fullDamage"/> (asked of the first such character, then
    /// of each) scaled down linearly with the distance from the centre to its surface: full at the surface,
    /// none at the radius. The thrower (<paramref name="owner"/>, recognised by participant: the master client
    /// throws for its bots too) is spared unless the match allows hurting oneself. Walls in between do not
    /// shield; the ray only measures. <paramref name="overlaps"/> and <paramref name="rayHits"/> are scratch lists.
    /// </summary>
    public static void Blast(PhysicsWorld physics, Vector2 centre, float radius, PlayerInstance? owner, Func<PlayerController, int> fullDamage, List<Collider2D> overlaps, List<RaycastHit2D> rayHits)
    {
        var gm = GameManager.Instance;
        physics.OverlapCircleAll(centre, radius, overlaps);
        foreach (var collider in overlaps.ToArray())
        {
            if (collider.Tag != CharacterTemplates.PlayerTag || collider.GetComponent<PlayerController>() is not { } target || !target)
            {
                continue;
            }

            bool self = owner is not null && target.PlayerInstance is { } record && record.PlayerId == owner.PlayerId;
            if ((self && !(EngineObject.Exists(gm) && gm.Rules.AllowHurtingSelf)) || target.Invulnerable || target.IsDead)
            {
                continue;
            }

            if (!SurfaceDistance(physics, centre, collider, radius, rayHits, out float d))
            {
                continue;
            }

            int value = GameRandom.RoundToInt((1 - (d / radius)) * fullDamage(target));
            target.ApplyDamage(owner?.PlayerId ?? 0, value, false);
        }
    }

    /// <summary>
    /// Casts a ray of length <paramref name="radius"/> from <paramref name="centre"/> towards the position of
    /// <paramref name="target"/> and gives the distance to the first hit on the target's own object (0 when
    /// the centre lies inside it). False when the ray meets no part of that object within the radius.
    /// </summary>
    public static bool SurfaceDistance(PhysicsWorld physics, Vector2 centre, Collider2D target, float radius, List<RaycastHit2D> scratch, out float distance)
    {
        distance = 0;
        var towards = target.Transform.Position - centre;
        var direction = towards.LengthSquared() > 0 ? Vector2.Normalize(towards) : Vector2.UnitY;
        physics.RaycastAll(centre, direction, radius, scratch);
        foreach (var hit in scratch)
        {
            if (hit.Collider.GameObject == target.GameObject)
            {
                distance = Vector2.Distance(centre, hit.Point);
                return true;
            }
        }

        return false;
    }
}
