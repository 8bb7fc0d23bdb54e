using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Match;

namespace Korvane.Bots;

/// <summary>
/// The rest of what a player uses: power-ups sought when hurt or without a shield, grenades lobbed at a
/// target behind cover or at a group, with the lob's arc flown ahead of time, a better weapon fetched
/// when the one in hand cannot reach the target, and roaming towards fights and items instead of standing.
/// </summary>
public sealed partial class AIController
{
    // Scratch lists of the roaming choice, kept so a re-think makes none.
    private readonly List<Korvane.Player.PlayerController> roamingOthers = new();
    private readonly List<Vector2> roamingItems = new();
    private readonly List<PowerUpPickup> roamingPowerUps = new();
    private readonly List<WeaponPickup> roamingWeapons = new();

    /// <summary>Health share under which a bot goes for a health power-up in reach.</summary>
    public const float HurtShare = 0.7f;

    /// <summary>Health share under which a bot leaves a fight it can see for a health power-up in reach.</summary>
    public const float BadlyHurtShare = 0.4f;

    /// <summary>How far a bot goes out of its way for a shield or grenades, world units.</summary>
    public const float ShortDetour = 6f;

    /// <summary>Closest and farthest target a grenade is thrown at, world units.</summary>
    public const float GrenadeMinDistance = 2.5f, GrenadeMaxDistance = 11f;

    /// <summary>How far from the target a lob may end and still be thrown, world units (inside the blast).</summary>
    public const float GrenadeAccuracy = 1.6f;

    /// <summary>Characters within this distance of the target make a group worth a grenade, world units.</summary>
    public const float GroupRadius = 3f;

    /// <summary>Frames the aim is held on the lob before the throw, so the hand has turned.</summary>
    private const int GrenadeAimFrames = 3;

    /// <summary>Share of the speed into a surface a grenade keeps when it bounces, and of the speed along it.</summary>
    private const float LobBounciness = 0.45f, LobFrictionKeep = 0.7f;

    /// <summary>Time step of a predicted lob, seconds.</summary>
    private const float LobStep = 1f / 30;

    /// <summary>Throw angles tried, degrees above the horizontal towards the target.</summary>
    private static readonly float[] LobAngles = [5, 15, 25, 35, 45, 55, 65, 75];

    private readonly List<Collider2D> pickupsNear = new(16);
    private QueryOptions? lobOptions;
    private Vector2 grenadeAim;
    private int grenadeFrames = -1;
    private double nextGrenade;
    private double bornAt;

    /// <summary>Power-up pickup the bot is heading for.</summary>
    public PowerUpPickup? NearestPowerUp;

    /// <summary>Grenades this bot has thrown (for measurements and tests).</summary>
    public int GrenadesThrown { get; private set; }

    /// <summary>Solid level colliders only: what a lob bounces off.</summary>
    private QueryOptions LobOptions => lobOptions ??= new QueryOptions
    {
        IgnoreColliders = GetComponentsInChildren<Collider2D>(includeInactive: true).ToArray(),
        IncludeTriggers = false,
        Filter = c => c.Tag == WorldTag,
    };

    /// <summary>The character's health as a share of its maximum.</summary>
    private float HealthShare => Player is { } pc && pc ? pc.Health / (float)Math.Max(1, pc.CurCharacter?.Data?.MaxHealth ?? 100) : 1;

    /// <summary>
    /// Looks for a power-up worth taking in reach: one that heals when hurt, one that gives a shield when the
    /// shield is gone, one that gives grenades when out of them. Nearest first.
    /// </summary>
    private void FindAPowerUp()
    {
        NearestPowerUp = null;
        var pc = Player;
        if (pc is null || !pc)
        {
            return;
        }

        bool hurt = HealthShare < HurtShare;
        bool bare = pc.Shield <= 0;
        bool noGrenades = pc.CurGrenadeCount <= 0;
        if (!hurt && !bare && !noGrenades)
        {
            return;
        }

        World.OverlapCircleAll(HolderPoint(pc), CurSightRange, pickupsNear);
        var me = Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var collider in pickupsNear)
        {
            if (collider.Tag != PickupsTag || collider.GetComponentInParent<PowerUpPickup>() is not { AllowPickup: true, ItemHandled: { } item } pickup)
            {
                continue;
            }

            // Healing is worth a walk across the bot's sight; a shield or grenades only a short detour.
            float d = Vector2.Distance(me, pickup.Transform.Position);
            bool near = d <= ShortDetour;
            bool useful = (hurt && (item.AddedHealth > 0 || item.FullRefillHealth))
                || (near && bare && (item.AddedShield > 0 || item.FullRefillShield))
                || (near && noGrenades && item.AddedGrenade > 0);
            if (useful && d < best)
            {
                best = d;
                NearestPowerUp = pickup;
            }
        }

        pickupsNear.Clear();
    }

    /// <summary>Whether the bot should leave what it does for <see cref="NearestPowerUp"/>: always when badly hurt, otherwise when no target is in sight.</summary>
    [MemberNotNullWhen(true, nameof(NearestPowerUp))]
    private bool WantsPowerUp(bool targetInSight) =>
        Exists(NearestPowerUp) && NearestPowerUp.AllowPickup
        && (HealthShare < BadlyHurtShare || !targetInSight);

    /// <summary>Whether the target is within sight distance (seen or not): only then is standing in wait worth it.</summary>
    private bool TargetNearby() =>
        NearestPlayer is not null && NearestPlayer && Vector2.Distance(Transform.Position, NearestPlayer.Transform.Position) <= CurSightRange;

    /// <summary>How far the weapon in hand carries a shot, world units (no limit for shots that never expire).</summary>
    private float WeaponReach()
    {
        var w = HeldWeapon();
        if (w is null)
        {
            return 0;
        }

        return w.Data.ProjectileLifetime > 0 ? w.Data.ProjectileSpeed * w.Data.ProjectileLifetime : float.PositiveInfinity;
    }

    /// <summary>Whether a pickup's weapon carries farther than <paramref name="distance"/>.</summary>
    private static bool Reaches(WeaponPickup pickup, float distance) =>
        Armory.Current.GetWeapon(pickup.ItemHandled) is not { } data || data.ProjectileLifetime <= 0 || data.ProjectileSpeed * data.ProjectileLifetime > distance;

    /// <summary>
    /// A roaming point where something happens: another character (not the current target, which the bot
    /// fights or avoids on its own terms), or an item waiting on its stand; now and then anywhere at all.
    /// </summary>
    private Vector3 RoamingPoint()
    {
        var match = GameManager;
        int pick = Random.Range(0, 5);
        if (pick == 0 && Exists(match))
        {
            var others = roamingOthers;
            others.Clear();
            foreach (var pc in match.Roster.PlayerControllers)
            {
                if (pc && pc != Player && pc != NearestPlayer && !pc.IsDead)
                {
                    others.Add(pc);
                }
            }

            int count = others.Count;
            var chosen = count > 0 ? others[Random.Range(0, count)] : null;
            others.Clear();
            if (chosen is not null)
            {
                return Position3(chosen.Transform.Position);
            }
        }
        else if (pick == 1)
        {
            var scene = GameObject.Scene;
            var items = roamingItems;
            items.Clear();
            scene.FindObjectsOfType(roamingPowerUps);
            foreach (var p in roamingPowerUps)
            {
                if (p.AllowPickup)
                {
                    items.Add(p.Transform.Position);
                }
            }

            scene.FindObjectsOfType(roamingWeapons);
            foreach (var p in roamingWeapons)
            {
                if (p.AllowPickup)
                {
                    items.Add(p.Transform.Position);
                }
            }

            roamingPowerUps.Clear();
            roamingWeapons.Clear();
            if (items.Count > 0)
            {
                return Position3(items[Random.Range(0, items.Count)]);
            }
        }

        return RandomPointInBounds();
    }

    /// <summary>
    /// At a re-think: with grenades left and a target in throwing distance that hides behind cover, or stands
    /// among others, the bot may lob one (as often as its level says) when a throw angle is found whose arc
    /// ends close to the target and far from the bot itself.
    /// </summary>
    private static int CountAround(List<Korvane.Player.PlayerController> all, Korvane.Player.PlayerController pc, Vector2 target)
    {
        int n = 0;
        foreach (var o in all)
        {
            if (o && o != pc && !o.IsDead && Vector2.Distance(o.Transform.Position, target) <= GroupRadius)
            {
                n++;
            }
        }

        return n;
    }

    private void ConsiderGrenade()
    {
        var pc = Player;
        if (pc is null || !pc || pc.IsDead || pc.CurGrenadeCount <= 0 || grenadeFrames >= 0 || NearestPlayer is null || !NearestPlayer || pc.GrenadePoint is null || pc.WeaponHandler is null)
        {
            return;
        }

        var target = NearestPlayer.Transform.Position;
        float d = Vector2.Distance(Transform.Position, target);
        if (d < GrenadeMinDistance || d > GrenadeMaxDistance)
        {
            return;
        }

        bool behindCover = !CanSeeTargetPlayer();
        bool group = GameManager is { } match && Exists(match) && CountAround(match.Roster.PlayerControllers, pc, target) >= 2;
        // A fresh character looks about for a while before its first lob.
        double allowed = Math.Max(nextGrenade, bornAt + (Difficulty.GrenadePause * 0.5f));
        if ((!behindCover && !group) || Time.ElapsedTime < allowed || Random.Value >= Difficulty.GrenadeChance)
        {
            return;
        }

        if (FindLob(target) is { } aim)
        {
            grenadeAim = aim;
            grenadeFrames = GrenadeAimFrames;
            nextGrenade = Time.ElapsedTime + Difficulty.GrenadePause;
        }
    }

    /// <summary>Holds the aim on a chosen lob for a few frames, then throws.</summary>
    private void HoldGrenadeThrow()
    {
        if (grenadeFrames < 0)
        {
            return;
        }

        AimPos = TargetAimPos = Position3(grenadeAim);
        if (grenadeFrames-- > 0)
        {
            return;
        }

        var pc = Player!;
        int before = pc.CurGrenadeCount;
        pc.OwnerThrowGrenade();
        if (pc.CurGrenadeCount < before)
        {
            GrenadesThrown++;
        }
    }

    /// <summary>
    /// The aim point of a lob that ends within <see cref="GrenadeAccuracy"/> of <paramref name="target"/>, or
    /// none: each throw angle's arc is flown with the grenade's real launch speed and gravity against the
    /// level until the fuse would burn out or it meets something solid.
    /// </summary>
    public Vector2? FindLob(Vector2 target)
    {
        var pc = Player!;
        var holder = pc.WeaponHandler!.Position;
        var local = pc.GrenadePoint!.LocalPosition;
        float speed = local.Length() * pc.GrenadeThrowForce;
        float lift = MathF.Atan2(local.Y, local.X);
        int side = target.X >= holder.X ? 1 : -1;
        var gravity = World.Gravity;
        float fuse = CombatTemplates.GrenadeFuseSeconds;
        Vector2? best = null;
        float bestMiss = GrenadeAccuracy;
        foreach (float degrees in LobAngles)
        {
            float aimAngle = degrees * (MathF.PI / 180f);
            float launch = aimAngle + lift;
            var v = new Vector2(MathF.Cos(launch) * side * speed, MathF.Sin(launch) * speed);
            var p = holder + (new Vector2(MathF.Cos(aimAngle) * side, MathF.Sin(aimAngle)) * local.Length());
            for (float t = 0; t < fuse; t += LobStep)
            {
                v += gravity * LobStep;
                var step = v * LobStep;
                float length = step.Length();
                if (length < 1e-5f)
                {
                    continue;
                }

                RaysCast++;
                if (World.Raycast(p, step, length, LobOptions) is { } hit)
                {
                    // It bounces: the part of its speed into the surface comes back by the bounciness, the part
                    // along it is slowed by friction.
                    var n = hit.Normal;
                    float into = Vector2.Dot(v, n);
                    var along = v - (into * n);
                    v = (along * LobFrictionKeep) - (into * LobBounciness * n);
                    p = hit.Point + (n * 0.02f);
                    continue;
                }

                p += step;
            }

            var end = p;

            float miss = Vector2.Distance(end, target);
            if (miss < bestMiss && Vector2.Distance(end, Transform.Position) > GrenadeMinDistance)
            {
                bestMiss = miss;
                best = holder + (new Vector2(MathF.Cos(aimAngle) * side, MathF.Sin(aimAngle)) * 3f);
            }
        }

        return best;
    }
}
