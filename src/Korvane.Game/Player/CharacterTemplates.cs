using System.Numerics;
using Korvane.Bots;
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Hud;
using Korvane.Level;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Player;

/// <summary>
/// The object templates of characters: the player template (every character, human or bot, in every
/// match), the hats, and the short effects characters and level objects take from pools.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>Name of the player template.</summary>
    public const string PlayerTemplateName = "Player";

    /// <summary>Tag of every character collider.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Template of the landing dust puff.</summary>
    public const string LandDustTemplate = "fx.dust";

    /// <summary>Template of the portal entry flash.</summary>
    public const string PortalEnterTemplate = "fx.portal.enter";

    /// <summary>Template of the portal exit flash.</summary>
    public const string PortalExitTemplate = "fx.portal.exit";

    /// <summary>Template of the spawn flash (a ring bursting outwards), created on a new character.</summary>
    public const string SpawnTemplate = "fx.spawn";

    /// <summary>Pool names of the portal effects.</summary>
    public const string PortalEnterPool = "PortalEnter";

    /// <summary>Pool names of the portal effects.</summary>
    public const string PortalExitPool = "PortalExit";

    // Body and physics tuning, world units and seconds.
    private const float BodyWidth = 0.62f;
    private const float BodyHeight = 1.36f;
    private const float GravityScale = 2.5f;
    private const float GroundCheckerRadius = 0.18f;
    private const float DustLifetime = 0.34f;
    private const float PortalFlashLifetime = 0.34f;
    private const float SpawnFlashLifetime = 0.34f;
    private static readonly Vector2 GrenadePointOffset = new(0.45f, 0.12f);

    /// <summary>
    /// The pools every match scene needs for characters and level objects, fresh each call (pools fill up).
    /// </summary>
    public static Pool[] Pools() =>
    [
        new Pool(PlayerController.LandDustPool, LandDustTemplate, 8),
        new Pool(PortalEnterPool, PortalEnterTemplate, 4),
        new Pool(PortalExitPool, PortalExitTemplate, 4),
    ];

    /// <summary>Registers every template of this class in <paramref name="templates"/>, with the current client's catalogue.</summary>
    public static void Register(TemplateRegistry templates, string playerTemplateName = PlayerTemplateName)
    {
        var catalogue = Catalogue.Current;
        templates.Register(playerTemplateName, () => BuildPlayer(catalogue));
        CombatTemplates.Register(templates, Armory.Current);
        BotTemplates.Register(templates);
        foreach (var hat in catalogue.Hats)
        {
            var sprite = hat.Sprite;
            templates.Register(hat.ObjectTemplate, () => Visuals.Sprite(new GameObject(hat.ObjectTemplate), sprite, sortingOrder: 6).GameObject);
        }

        templates.Register(LandDustTemplate, () => Effect(LandDustTemplate, "fx.dust", DustLifetime, pooled: true));
        templates.Register(PortalEnterTemplate, () => Effect(PortalEnterTemplate, "fx.portal.enter", PortalFlashLifetime, pooled: true));
        templates.Register(PortalExitTemplate, () => Effect(PortalExitTemplate, "fx.portal.exit", PortalFlashLifetime, pooled: true));
        templates.Register(SpawnTemplate, () => Effect(SpawnTemplate, "fx.portal.exit", SpawnFlashLifetime, pooled: false));
    }

    /// <summary>
    /// Sets up a game scene for characters and level objects: registers the player template under
    /// <paramref name="playerTemplateName"/> (with hats and effects) and the portal and jump pad templates,
    /// adds the pools to the match's pooler (creating one when the match has none) and the spawner of the
    /// active map's portals and pads.
    /// </summary>
    public static void AddToGameScene(GameManager gm, string playerTemplateName)
    {
        var templates = EngineContext.RequireCurrent().Templates;
        Register(templates, playerTemplateName);
        LevelObjects.RegisterTemplates(templates);
        gm.PlayerTemplate = playerTemplateName;
        var pooler = gm.Pooler;
        if (!EngineObject.Exists(pooler))
        {
            pooler = new GameObject("Pools").AddComponent<ObjectPooler>();
            gm.Pooler = pooler;
        }

        var names = new HashSet<string>(pooler.Pools.Select(p => p.PoolName), StringComparer.Ordinal);
        pooler.Pools = [.. pooler.Pools, .. Pools().Where(p => !names.Contains(p.PoolName))];
        new GameObject("Level Objects").AddComponent<LevelObjectSpawner>();
    }

    /// <summary>Builds one character: body per playable character, weapon holder, grenade point, indicator, physics.</summary>
    public static GameObject BuildPlayer(Catalogue catalogue)
    {
        var root = new GameObject(PlayerTemplateName) { Tag = PlayerTag };
        var body = root.AddComponent<Rigidbody2D>();
        body.FixedRotation = true;
        body.GravityScale = GravityScale;
        body.Continuous = true;

        // Physics steps at 50 a second; drawn at any other rate, an unsmoothed character would stand
        // still on some frames and jump on others.
        body.Interpolate = true;
        var capsule = root.AddComponent<CapsuleCollider2D>();
        capsule.Size = new Vector2(BodyWidth, BodyHeight);
        capsule.Offset = new Vector2(0, BodyHeight / 2f);
        capsule.Friction = 0;

        var mc = root.AddComponent<MovementController>();
        mc.Rg = body;
        mc.GroundCheckerRadius = GroundCheckerRadius;
        mc.GroundCheckerOffset = Vector2.Zero;

        var aus = root.AddComponent<OneShotAudio>();
        var pc = root.AddComponent<PlayerController>();
        pc.AudioSource = aus;
        pc.MovementController = mc;
        pc.SpawnVFX = SpawnTemplate;
        pc.HurtSFX = ["hurt.0", "hurt.1", "hurt.2"];
        pc.ThrowGrenadeSFX = "grenade.throw";
        pc.MaxShield = 100;
        pc.EmotePopupTemplate = EmotePopup.TemplateName;

        var bodies = Child("Bodies", root.Transform, Vector2.Zero);
        var footsteps = root.AddComponent<FootstepsAudioManager>();
        footsteps.Player = pc;
        foreach (var data in catalogue.Characters)
        {
            var bodyObject = Child("Body " + data.Name, bodies, Vector2.Zero);
            var animator = bodyObject.GameObject.AddComponent<BodyAnimator>();
            animator.Look = data.Look;
            animator.OnFootstep.Add(footsteps.Step);
            Visuals.Animated(bodyObject.GameObject, animator, sortingOrder: 5);
            var hatPoint = Child("HatPoint", bodyObject, data.Look.HatPoint);
            pc.Characters.Add(new PlayerController.Character { Data = data, Animator = animator, HatPoint = hatPoint });
        }

        var gunPoint = catalogue.Characters.Count > 0 ? catalogue.Characters[0].Look.GunPoint : new Vector2(0.1f, 0.72f);
        var holder = Child("WeaponHolder", root.Transform, gunPoint);
        pc.WeaponHandler = holder;
        pc.GrenadePoint = Child("GrenadePoint", holder, GrenadePointOffset);

        // The shimmer's pivot is at its feet, like the character's.
        var indicator = Child("Invulnerability", root.Transform, Vector2.Zero);
        Visuals.Sprite(indicator.GameObject, "fx.shimmer", sortingOrder: 7, animated: true);
        indicator.GameObject.SetActive(false);
        pc.InvulnerabilityIndicator = indicator.GameObject;

        CombatTemplates.Arm(pc);
        BotTemplates.Arm(pc);
        var cosmetics = root.AddComponent<CosmeticsManager>();
        pc.CosmeticsManager = cosmetics;
        root.AddComponent<NetworkView>();
        return root;
    }

    private static GameObject Effect(string name, string animation, float lifetime, bool pooled)
    {
        var go = new GameObject(name);
        Visuals.Sprite(go, animation, sortingOrder: 8, animated: true);
        var auto = go.AddComponent<AutoDestroy>();
        auto.DisableOnly = pooled;
        auto.Delay = lifetime;
        return go;
    }

    private static Transform Child(string name, Transform parent, Vector2 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }
}
