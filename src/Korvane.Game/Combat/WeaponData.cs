using Korvane.Characters;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// One gun as the content files describe it. Its <see cref="name"/> is the name of the weapon's object
/// template, the name maps list among their spawnable weapons and the name a character's starting weapon
/// carries. The template copies every field into its <see cref="Weapon"/>.
/// </summary>
public sealed class WeaponData
{
    /// <summary>Template name, for example "shotgun".</summary>
    public string name = "";

    /// <summary>Damage of one projectile hit; the full-strength damage of an explosion.</summary>
    public int damage;

    /// <summary>Ammunition of a full weapon.</summary>
    public int ammo;

    /// <summary>Shots per second.</summary>
    public float rateOfFire = 1;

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

    /// <summary>How far each shot pushes the weapon back, world units.</summary>
    public float kickbackAmount = 0.1f;

    /// <summary>Seconds a projectile may fly; 0 or less is no limit.</summary>
    public float projectileLifetime;

    /// <summary>Shot sounds, one at random per shot.</summary>
    public List<string> shoot = [];

    /// <summary>Dry-fire sounds, one at random per dry trigger press.</summary>
    public List<string> dry = [];

    /// <summary>Sprite of the weapon in hand (its pivot is the grip; its "muzzle" point the barrel's end).</summary>
    public string sprite = "";

    /// <summary>Picture for the HUD.</summary>
    public string hudIcon = "";

    /// <summary>Pool that supplies the projectiles.</summary>
    public string projectile = "";

    /// <summary>The definition a character keeps as <see cref="PlayerController.originalWeapon"/> for this gun.</summary>
    public WeaponDefinition Definition => definition ??= new WeaponDefinition { name = name, damage = damage, sprite = sprite, icon = hudIcon };

    private WeaponDefinition? definition;
}

/// <summary>A pooled projectile as the content files describe it; <see cref="name"/> is its pool and template name.</summary>
public sealed class ProjectileData
{
    /// <summary>Pool and template name.</summary>
    public string name = "";

    /// <summary>Sprite, or animation when <see cref="animated"/>.</summary>
    public string sprite = "";

    /// <summary>The picture is an animation.</summary>
    public bool animated;

    /// <summary>Degrees per second the picture spins (0: none).</summary>
    public float spin;

    /// <summary>Radius of the swept circle of the hit test; 0 or less is a thin ray.</summary>
    public float hitRadius;

    /// <summary>Flip to face the current direction of travel.</summary>
    public bool alwaysFaceMoveDirection;

    /// <summary>Deceleration may stop the projectile but never turn it back.</summary>
    public bool keepVelocityAboveZero;

    /// <summary>Greater than 0: explodes on impact with area damage of this radius.</summary>
    public float explosionRadius;

    /// <summary>Seconds the object lingers, picture hidden, after it has been destroyed.</summary>
    public float destroyDelay;

    /// <summary>Pool of the effect for hitting a vulnerable character.</summary>
    public string bodyHitVFX = "";

    /// <summary>Pool of the explosion effect.</summary>
    public string explosionVFX = "";

    /// <summary>Pool of the effect for hitting anything else and for running out of lifetime.</summary>
    public string obstacleHitVFX = "";

    /// <summary>Pool of the effect for hitting an invulnerable character.</summary>
    public string shieldHitVFX = "";

    /// <summary>Instances made when the match starts.</summary>
    public int poolSize = 10;
}

/// <summary>A short pooled effect: an animation played once with a sound, then back to the pool.</summary>
public sealed class EffectData
{
    /// <summary>Pool and template name.</summary>
    public string name = "";

    /// <summary>Animation played from its start whenever the effect is handed out.</summary>
    public string animation = "";

    /// <summary>Seconds until the effect returns to its pool.</summary>
    public float lifetime = 0.3f;

    /// <summary>Sounds, one at random each time the effect appears.</summary>
    public List<string> sounds = [];

    /// <summary>Instances made when the match starts.</summary>
    public int poolSize = 6;
}
