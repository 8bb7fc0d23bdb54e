using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Physics;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// The object templates of combat and items, built from the armory's content: one template per gun
/// (named after it), per projectile and per pooled effect, the two pickups, the grenade and the local
/// effects; the pools a match needs for them; the melee strike and grenade settings of the character
/// template; and the item spawner and multi-kill table of the game scene.
/// </summary>
public static class CombatTemplates
{
    /// <summary>Networked template of a weapon pickup.</summary>
    public const string WeaponPickupTemplate = "WeaponPickup";

    /// <summary>Networked template of a power-up pickup.</summary>
    public const string PowerUpPickupTemplate = "PowerUpPickup";

    /// <summary>Networked template of a thrown grenade.</summary>
    public const string GrenadeTemplate = "Grenade";

    /// <summary>Sparkle where a power-up is taken.</summary>
    public const string PickupEffectTemplate = "fx.pickup";

    /// <summary>Sparkle and reload sound where a weapon is taken.</summary>
    public const string WeaponPickupEffectTemplate = "fx.pickup.weapon";

    /// <summary>A thrown grenade's explosion.</summary>
    public const string GrenadeExplosionTemplate = "fx.explosion.grenade";

    /// <summary>The splash at the kill line (maps name it as their dead-zone effect).</summary>
    public const string DeadZoneSplashTemplate = "fx.splash";

    // Grenade tuning: world units, seconds, health points.
    private const float GrenadeRadius = 0.16f;
    private const float GrenadeBounciness = 0.45f;
    private const float GrenadeFriction = 0.5f;
    private const float GrenadeSpin = 540f;
    private const int GrenadeDamage = 80;
    private const float GrenadeBlastRadius = 2.4f;
    private const float GrenadeFuse = GrenadeFuseSeconds;

    /// <summary>Seconds from a grenade's throw to its explosion (bots time their lobs by it).</summary>
    public const float GrenadeFuseSeconds = 1.8f;

    // The muzzle flash's three frames at 30 per second.
    private const float MuzzleFlashSeconds = 0.1f;

    // Pickup tuning.
    private static readonly Vector2 PickupSize = new(0.9f, 1.1f);
    private static readonly Vector2 ItemOffset = new(0, 0.65f);

    /// <summary>The multi-kill table of a match: a single kill is silent; streaks of 2, 3 and more earn 1, 2 and 3 points.</summary>
    public static List<KillData> MultiKillTable() =>
    [
        new KillData { Notify = false, Message = "", BonusScore = 0 },
        new KillData { Notify = true, Message = "Double Kill!", BonusScore = 1 },
        new KillData { Notify = true, Message = "Triple Kill!", BonusScore = 2 },
        new KillData { Notify = true, Message = "Multi Kill!", BonusScore = 3 },
    ];

    /// <summary>The pools of every projectile and pooled effect of <paramref name="armory"/>, fresh each call.</summary>
    public static Pool[] Pools(Armory armory) =>
    [
        .. armory.Projectiles.Select(p => new Pool(p.Name, p.Name, p.PoolSize)),
        .. armory.Effects.Select(e => new Pool(e.Name, e.Name, e.PoolSize)),
    ];

    /// <summary>Registers every combat and item template in <paramref name="templates"/>.</summary>
    public static void Register(TemplateRegistry templates, Armory armory)
    {
        foreach (var weapon in armory.Weapons)
        {
            var data = weapon;
            templates.Register(data.Name, () => BuildWeapon(data));
        }

        foreach (var projectile in armory.Projectiles)
        {
            var data = projectile;
            templates.Register(data.Name, () => BuildProjectile(data));
        }

        foreach (var effect in armory.Effects)
        {
            var data = effect;
            templates.Register(data.Name, () => BuildEffect(data.Name, data.Animation, data.Lifetime, data.Sounds, pooled: true));
        }

        templates.Register(PickupEffectTemplate, () => BuildEffect(PickupEffectTemplate, "fx.pickup", 0.35f, [], pooled: false));
        templates.Register(WeaponPickupEffectTemplate, () => BuildEffect(WeaponPickupEffectTemplate, "fx.pickup", 0.35f, ["weapon.pickup"], pooled: false));
        templates.Register(GrenadeExplosionTemplate, () => BuildEffect(GrenadeExplosionTemplate, "fx.explosion", 0.55f, ["explosion.0", "explosion.1"], pooled: false));
        templates.Register(DeadZoneSplashTemplate, () => BuildEffect(DeadZoneSplashTemplate, "fx.splash", 0.45f, ["death"], pooled: false));
        templates.Register(WeaponPickupTemplate, BuildWeaponPickup);
        templates.Register(PowerUpPickupTemplate, BuildPowerUpPickup);
        templates.Register(GrenadeTemplate, BuildGrenade);
    }

    /// <summary>
    /// Sets up a game scene for combat and items: the templates, their pools in the match's pooler (one
    /// is created when the match has none), the item spawner and, unless the scene set one, the
    /// multi-kill table.
    /// </summary>
    public static void AddToGameScene(GameManager gm)
    {
        var armory = Armory.Current;
        var context = EngineContext.RequireCurrent();
        Register(context.Templates, armory);
        DamagePopup.RegisterTemplate(context);
        var pooler = gm.Pooler;
        if (!EngineObject.Exists(pooler))
        {
            pooler = new GameObject("Pools").AddComponent<ObjectPooler>();
            gm.Pooler = pooler;
        }

        var names = new HashSet<string>(pooler.Pools.Select(p => p.PoolName), StringComparer.Ordinal);
        Pool[] wanted = [.. Pools(armory), new Pool(PlayerController.DamagePopupPool, DamagePopup.TemplateName, 12)];
        pooler.Pools = [.. pooler.Pools, .. wanted.Where(p => !names.Contains(p.PoolName))];
        if (gm.Rules.MultiKillMessages.Count == 0)
        {
            gm.Rules = gm.Rules with { MultiKillMessages = MultiKillTable() };
        }

        if (!gm.ItemSpawner)
        {
            var spawner = new GameObject("Item Spawner").AddComponent<ItemSpawner>();
            spawner.GameManager = gm;
            gm.ItemSpawner = spawner;
        }
    }

    /// <summary>Gives a character template its melee strike and its grenade.</summary>
    public static void Arm(PlayerController pc)
    {
        var melee = pc.GameObject.AddComponent<MeleeWeaponController>();
        var graphic = new GameObject("Strike");
        graphic.Transform.SetParent(pc.Transform, worldPositionStays: false);
        graphic.SetActive(false);
        melee.WeaponGraphic = graphic;
        melee.AudioSource = pc.AudioSource;
        pc.MeleeWeapon = melee;
        pc.GrenadeTemplate = GrenadeTemplate;
    }

    /// <summary>A gun: its picture with the grip at the holder, the muzzle point and the muzzle flash.</summary>
    public static GameObject BuildWeapon(WeaponData data)
    {
        var root = new GameObject(data.Name);
        var weapon = root.AddComponent<Weapon>();
        weapon.Data = data.Clone();
        var picture = Child(root, "Sprite", Vector2.Zero);
        weapon.SpriteRenderer = Visuals.Sprite(picture, data.Sprite, sortingOrder: 6);
        var muzzle = Vector2.Zero;
        if (!string.IsNullOrEmpty(data.Sprite))
        {
            AssetCatalog.Current.GetSprite(data.Sprite).TryGetPointOffset("muzzle", out muzzle);
        }

        var shootPoint = Child(root, "ShootPoint", muzzle);
        weapon.ShootPoint = shootPoint.Transform;
        var flash = Child(shootPoint, "MuzzleFlash", Vector2.Zero);
        Visuals.Sprite(flash, "fx.muzzle", sortingOrder: 7, animated: true);
        var flashTimer = flash.AddComponent<AutoDestroy>();
        flashTimer.DisableOnly = true;
        flashTimer.Delay = MuzzleFlashSeconds;
        flash.SetActive(false);
        weapon.MuzzleFlash = flash;
        return root;
    }

    /// <summary>A projectile: the flight behaviour and its picture (spinning for lobbed grenades).</summary>
    public static GameObject BuildProjectile(ProjectileData data)
    {
        var root = new GameObject(data.Name);
        var p = root.AddComponent<Projectile>();
        p.HitRadius = data.HitRadius;
        p.AlwaysFaceMoveDirection = data.AlwaysFaceMoveDirection;
        p.KeepVelocityAboveZero = data.KeepVelocityAboveZero;
        p.ExplosionRadius = data.ExplosionRadius;
        p.DestroyDelay = data.DestroyDelay;
        p.BodyHitVFX = data.BodyHitVFX;
        p.ExplosionVFX = data.ExplosionVFX;
        p.ObstacleHitVFX = data.ObstacleHitVFX;
        p.ShieldHitVFX = data.ShieldHitVFX;
        var picture = Child(root, "Sprite", Vector2.Zero);
        Visuals.Sprite(picture, data.Sprite, sortingOrder: 7, animated: data.Animated);
        if (data.Spin != 0)
        {
            picture.AddComponent<AutoSpin>().Speed = new Vector3(0, 0, -data.Spin);
        }

        p.SpriteObj = picture;
        return root;
    }

    /// <summary>A short effect: an animation from its start, a sound, then away (back to its pool when pooled).</summary>
    public static GameObject BuildEffect(string name, string animation, float lifetime, List<string> sounds, bool pooled)
    {
        var go = new GameObject(name);
        Visuals.Sprite(go, animation, sortingOrder: 8, animated: true);
        var auto = go.AddComponent<AutoDestroy>();
        auto.DisableOnly = pooled;
        auto.Delay = lifetime;
        if (sounds.Count > 0)
        {
            var sound = go.AddComponent<EffectSound>();
            sound.Sounds = [.. sounds];
            sound.AudioSource = go.AddComponent<OneShotAudio>();
        }

        return go;
    }

    private static GameObject BuildWeaponPickup()
    {
        var root = PickupBase(WeaponPickupTemplate);
        var pickup = root.AddComponent<WeaponPickup>();
        pickup.PickUpEffect = WeaponPickupEffectTemplate;
        Visuals.Sprite(Child(root, "Pedestal", Vector2.Zero), "pickup.pedestal", sortingOrder: 3);
        var item = Child(root, "Item", ItemOffset);
        pickup.ItemGraphic = Visuals.Sprite(item, "", sortingOrder: 4);
        item.AddComponent<Bob>();
        return root;
    }

    private static GameObject BuildPowerUpPickup()
    {
        var root = PickupBase(PowerUpPickupTemplate);
        var pickup = root.AddComponent<PowerUpPickup>();
        pickup.AudioSource = root.AddComponent<OneShotAudio>();
        var item = Child(root, "Item", ItemOffset);
        Visuals.Sprite(Child(item, "Glow", Vector2.Zero), "pickup.glow", sortingOrder: 3);
        pickup.ItemGraphic = Visuals.Sprite(item, "", sortingOrder: 4);
        item.AddComponent<Bob>();
        return root;
    }

    private static GameObject PickupBase(string name)
    {
        var root = new GameObject(name) { Tag = Projectile.PickupTag };
        var box = root.AddComponent<BoxCollider2D>();
        box.Size = PickupSize;
        box.Offset = new Vector2(0, PickupSize.Y / 2f);
        box.IsTrigger = true;
        root.AddComponent<NetworkView>();
        return root;
    }

    private static GameObject BuildGrenade()
    {
        var root = new GameObject(GrenadeTemplate);
        var body = root.AddComponent<Rigidbody2D>();
        body.Continuous = true;
        var circle = root.AddComponent<CircleCollider2D>();
        circle.Radius = GrenadeRadius;
        circle.Bounciness = GrenadeBounciness;
        circle.Friction = GrenadeFriction;
        var grenade = root.AddComponent<GrenadeController>();
        grenade.Rg = body;
        grenade.Damage = GrenadeDamage;
        grenade.Radius = GrenadeBlastRadius;
        grenade.Delay = GrenadeFuse;
        grenade.ExplosionEffect = GrenadeExplosionTemplate;
        grenade.AudioSource = root.AddComponent<OneShotAudio>();
        var graphic = Child(root, "Graphic", Vector2.Zero);
        Visuals.Sprite(graphic, "proj.grenade", sortingOrder: 7);
        graphic.AddComponent<AutoSpin>().Speed = new Vector3(0, 0, -GrenadeSpin);
        grenade.Graphic = graphic;
        root.AddComponent<NetworkView>();
        return root;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
