using Korvane.Characters;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// One gun as the content files describe it. Its <see cref="Name"/> is the name of the weapon's object
/// template, the name maps list among their spawnable weapons and the name a character's starting weapon
/// carries. Every <see cref="Weapon"/> made from the template holds a <see cref="Clone"/> of it.
/// </summary>
public sealed class WeaponData
{
    /// <summary>Template name, for example "shotgun".</summary>
    public string Name = "";

    /// <summary>Damage of one projectile hit; the full-strength damage of an explosion.</summary>
    public int Damage;

    /// <summary>Ammunition of a full weapon.</summary>
    public int Ammo;

    /// <summary>Shots per second.</summary>
    public float RateOfFire = 1;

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

    /// <summary>How far each shot pushes the weapon back, world units.</summary>
    public float KickbackAmount = 0.1f;

    /// <summary>Seconds a projectile may fly; 0 or less is no limit.</summary>
    public float ProjectileLifetime;

    /// <summary>Shot sounds, one at random per shot.</summary>
    public List<string> Shoot = [];

    /// <summary>Dry-fire sounds, one at random per dry trigger press.</summary>
    public List<string> Dry = [];

    /// <summary>Sprite of the weapon in hand (its pivot is the grip; its "muzzle" point the barrel's end).</summary>
    public string Sprite = "";

    /// <summary>Picture for the HUD.</summary>
    public string HudIcon = "";

    /// <summary>Pool that supplies the projectiles.</summary>
    public string Projectile = "";

    /// <summary>The definition a character keeps as <see cref="PlayerController.OriginalWeapon"/> for this gun.</summary>
    public WeaponDefinition Definition => definition ??= new WeaponDefinition { Name = Name, Damage = Damage, Sprite = Sprite, Icon = HudIcon };

    private WeaponDefinition? definition;

    /// <summary>A copy with lists of its own; the definition is shared, as it names the same gun.</summary>
    public WeaponData Clone()
    {
        _ = Definition;
        var copy = (WeaponData)MemberwiseClone();
        copy.Shoot = [.. Shoot];
        copy.Dry = [.. Dry];
        return copy;
    }
}

/// <summary>A pooled projectile as the content files describe it; <see cref="Name"/> is its pool and template name.</summary>
public sealed class ProjectileData
{
    /// <summary>Pool and template name.</summary>
    public string Name = "";

    /// <summary>Sprite, or animation when <see cref="Animated"/>.</summary>
    public string Sprite = "";

    /// <summary>The picture is an animation.</summary>
    public bool Animated;

    /// <summary>Degrees per second the picture spins (0: none).</summary>
    public float Spin;

    /// <summary>Radius of the swept circle of the hit test; 0 or less is a thin ray.</summary>
    public float HitRadius;

    /// <summary>Flip to face the current direction of travel.</summary>
    public bool AlwaysFaceMoveDirection;

    /// <summary>Deceleration may stop the projectile but never turn it back.</summary>
    public bool KeepVelocityAboveZero;

    /// <summary>Greater than 0: explodes on impact with area damage of this radius.</summary>
    public float ExplosionRadius;

    /// <summary>Seconds the object lingers, picture hidden, after it has been destroyed.</summary>
    public float DestroyDelay;

    /// <summary>Pool of the effect for hitting a vulnerable character.</summary>
    public string BodyHitVFX = "";

    /// <summary>Pool of the explosion effect.</summary>
    public string ExplosionVFX = "";

    /// <summary>Pool of the effect for hitting anything else and for running out of lifetime.</summary>
    public string ObstacleHitVFX = "";

    /// <summary>Pool of the effect for hitting an invulnerable character.</summary>
    public string ShieldHitVFX = "";

    /// <summary>Instances made when the match starts.</summary>
    public int PoolSize = 10;
}

/// <summary>A short pooled effect: an animation played once with a sound, then back to the pool.</summary>
public sealed class EffectData
{
    /// <summary>Pool and template name.</summary>
    public string Name = "";

    /// <summary>Animation played from its start whenever the effect is handed out.</summary>
    public string Animation = "";

    /// <summary>Seconds until the effect returns to its pool.</summary>
    public float Lifetime = 0.3f;

    /// <summary>Sounds, one at random each time the effect appears.</summary>
    public List<string> Sounds = [];

    /// <summary>Instances made when the match starts.</summary>
    public int PoolSize = 6;
}
