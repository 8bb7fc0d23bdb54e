using System.Collections;
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Bots;

/// <summary>
/// The bot brain: drives a bot's character through the same inputs and operations as the local controls.
/// Enabled on bot characters only. On the client that owns the character (the master client) it re-thinks
/// every so often ("DoStep": nearest vulnerable target, weapon pickup, roaming point, idling), and every
/// frame feeds the character with the previous frame's decisions, sweeps its aim, and fights or moves.
/// Attacks reach the character only once a reaction accumulator has climbed to 1, so a bot never fires on
/// the frame it first sees someone. On other clients only the reaction step and the emote routine run.
/// </summary>
/// <remarks>
/// <see cref="aggressiveness"/> (1 … 10) speeds the aim, the reactions and the re-thinks and lowers idling;
/// <see cref="sightRange"/> plus the held weapon's own sight range is how far the bot sees. The jump reach
/// and probe settings come from the character's catalogue data when it has them (see <see cref="BotTuning"/>).
/// </remarks>
public sealed partial class AIController : Behaviour, IBotBrain
{
    /// <summary>Aim sweep speed per point of aggressiveness, world units per second.</summary>
    public const float AimSpeedFactor = 5f;

    /// <summary>Range of the per-frame reaction gain, per second per point of aggressiveness.</summary>
    public const float ReactionGainMin = 0.1f, ReactionGainMax = 1f;

    /// <summary>Shortest and longest pause of the emote routine, seconds of real time.</summary>
    public const float EmotePauseMin = 1f, EmotePauseMax = 6f;

    /// <summary>How often the side and size of the aim error are drawn again, seconds.</summary>
    public const float AimWanderInterval = 0.3f;

    /// <summary>Name of the spawner template created for each bot.</summary>
    public const string DefaultSpawnerTemplate = "BotSpawner";

    /// <summary>Participant id of the bot this character plays.</summary>
    public int botID { get; private set; }

    /// <summary>1 to 10; speeds up aim, reaction and re-thinking, lowers idling.</summary>
    public int aggressiveness = 5;

    /// <summary>1 to 100; base sight distance, world units.</summary>
    public float sightRange = 12;

    /// <summary>How high the character can jump; length of the ground probes.</summary>
    public float maxJumpHeight = 3;

    /// <summary>How far the character can jump sideways; extent of the gap scan.</summary>
    public float maxJumpDistance = 3;

    /// <summary>Horizontal distance from the pivot at which ground ahead is probed.</summary>
    public float sideGroundCheckerOffset = 0.4f;

    /// <summary>Steepest surface, degrees from straight up, that counts as floor.</summary>
    public float maxFloorAngle = 40;

    /// <summary>Reach of the horizontal wall probes.</summary>
    public float wallCheckerDistance = 0.5f;

    /// <summary>Offset from the pivot of the point from which the body height is measured (straight down).</summary>
    public Vector2 colliderHeightChecker = new(0, 1);

    /// <summary>Tag of level colliders.</summary>
    public string worldTag = "Untagged";

    /// <summary>Tag of item pickups.</summary>
    public string pickupsTag = "Pickup";

    /// <summary>Object template of the respawn watcher created for the bot.</summary>
    public string botSpawnerTemplate = DefaultSpawnerTemplate;

    /// <summary>Current aim point, moved towards <see cref="targetAimPos"/>.</summary>
    public Vector3 aimPos;

    /// <summary>Horizontal input for the character: the last <see cref="doMoveDir"/>.</summary>
    public float xMovement;

    /// <summary>The brain wants to fire.</summary>
    public bool doShoot;

    /// <summary>The brain wants to strike in melee.</summary>
    public bool doMeleeAttack;

    /// <summary>The character this brain drives (on the same object).</summary>
    public PlayerController? player;

    /// <summary>Current target.</summary>
    public PlayerController? nearestPlayer;

    /// <summary>Weapon pickup the bot is heading for.</summary>
    public WeaponPickup? nearestWeapon;

    /// <summary>Where the aim should go; navigation sets it to its destination.</summary>
    public Vector3 targetAimPos;

    /// <summary>Random roaming destination.</summary>
    public Vector3 wanderPos;

    /// <summary>Where the landing probe last met the level.</summary>
    public Vector2? lastLandHitPos;

    /// <summary>The periodic re-think is due to be scheduled.</summary>
    public bool doneStep;

    /// <summary>Airborne and a landing place has been seen.</summary>
    public bool readyToLand;

    /// <summary>The bot stands still while armed.</summary>
    public bool doIdle;

    /// <summary>Airborne and no longer above the platform it started from.</summary>
    public bool leftPlatform;

    /// <summary>Height of the character's body above its pivot (measured when the brain starts).</summary>
    public float colliderHeight;

    /// <summary>Effective sight distance this frame.</summary>
    public float curSightRange;

    /// <summary>World height of the platform top found by the last climb check.</summary>
    public float? lastFoundPlatformHeight;

    /// <summary>Reaction accumulator; attacks pass to the character at 1.</summary>
    public float curReactDelay;

    /// <summary>Seconds left during which the bot roams instead of chasing.</summary>
    public float wanderDelay;

    /// <summary>Health seen last frame.</summary>
    public int lastHp;

    /// <summary>Current horizontal direction: −1, 0 or +1.</summary>
    public int doMoveDir;

    /// <summary>Emote wish: −1 none yet, 0 decided never to emote, 1 or 2 an emote is due.</summary>
    public int chosenEmote = -1;

    /// <summary>The active map's rectangle: right, left, top and bottom edges.</summary>
    public float worldBoundXPos, worldBoundXNeg, worldBoundYPos, worldBoundYNeg;

    /// <summary>How hard this bot plays (the room's level; normal until the brain starts).</summary>
    public BotDifficulty difficulty = BotDifficulty.Normal;

    /// <summary>The target the aim error belongs to, and when the bot took aim at it (match time).</summary>
    private PlayerController? aimedAt;
    private double aimedSince;
    private double nextAimWander;
    private float aimWander;

    private readonly List<Engine.Physics.Collider2D> nearby = new(16);
    private long stepTicks;

    /// <summary>Measure the processor time of each frame's work into <see cref="measuredTicks"/> (benchmarks).</summary>
    public bool measureCost { get; set; }

    /// <summary>Stopwatch ticks spent in the frame's work of the last measured frame.</summary>
    public long measuredTicks { get; private set; }

    /// <summary>The spawner this brain created for its bot (only a first character before the match creates one).</summary>
    public BotSpawner? spawner { get; private set; }

    private GameManager? gm => player && player!.gm ? player.gm : GameManager.instance;

    /// <inheritdoc />
    public void InitializeBot(int id)
    {
        botID = id;
        var match = gm;
        if (match && match!.gameStarted)
        {
            return;
        }

        if (string.IsNullOrEmpty(botSpawnerTemplate) || !Templates.Has(botSpawnerTemplate))
        {
            Helper.LogError(this, $"no bot spawner template \"{botSpawnerTemplate}\"; bot {id} will not respawn.");
            return;
        }

        var go = Templates.Instantiate(botSpawnerTemplate, Vector2.Zero, 0);
        spawner = go.GetComponent<BotSpawner>();
        if (spawner is null)
        {
            Helper.LogError(this, $"template \"{botSpawnerTemplate}\" has no BotSpawner; bot {id} will not respawn.");
            return;
        }

        spawner.botId = botID;
        spawner.theBot = player;
        spawner.dead = false;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        player ??= GetComponent<PlayerController>();
        if (player is null)
        {
            Helper.LogError(this, "No PlayerController component attached.");
            Invoke(nameof(RemoveThis), 0.1f);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        doneStep = true;
        if (gm?.getActiveMap is { } map)
        {
            worldBoundXPos = map.boundOffset.X + map.bounds.X;
            worldBoundXNeg = map.boundOffset.X - map.bounds.X;
            worldBoundYPos = map.boundOffset.Y + map.bounds.Y;
            worldBoundYNeg = map.boundOffset.Y - map.bounds.Y;
        }

        if (player?.character?.data?.bot is { } tuning)
        {
            tuning.ApplyTo(this);
        }

        difficulty = BotDifficulty.Of(NetworkService.Current?.CurrentRoom?.Properties);

        bornAt = Time.ElapsedTime;
        BuildQueryFilters();
        GetPlayerColliderHeight();
        lastHp = player?.health ?? 0;
        StartRoutine(DoEmote());
    }

    /// <inheritdoc />
    protected override void Update()
    {
        long started = measureCost ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Tick();
        if (measureCost)
        {
            measuredTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started + stepTicks;
            stepTicks = 0;
        }
    }

    private void Tick()
    {
        float dt = Time.DeltaTime;
        if (player && player!.isOwned)
        {
            Think(player, dt);
        }

        // Reaction, on every client.
        if (doShoot || doMeleeAttack)
        {
            if (curReactDelay < 1)
            {
                curReactDelay += Random.Range(ReactionGainMin, ReactionGainMax) * dt * aggressiveness * difficulty.reactionScale;
            }
        }
        else
        {
            curReactDelay = 0;
        }
    }

    private void Think(PlayerController pc, float dt)
    {
        var match = gm;
        if (!match || !match!.gameStarted || match.isGameOver)
        {
            pc.xInput = 0;
            pc.shooting = false;
            return;
        }

        // Feed the character with the previous frame's decisions.
        pc.nMousePos = aimPos;
        pc.xInput = xMovement;
        bool reacted = curReactDelay >= 1;
        pc.shooting = doShoot && reacted;
        if (doMeleeAttack && reacted)
        {
            pc.OwnerMeleeAttack();
        }

        // Sense.
        var weapon = HeldWeapon();
        curSightRange = (sightRange + (weapon?.sightRange ?? 0)) * difficulty.sightScale;
        aimPos = MoveTowards(aimPos, targetAimPos, dt * aggressiveness * AimSpeedFactor);

        // Schedule the next re-think.
        if (doneStep)
        {
            int a = Math.Max(1, aggressiveness);
            Invoke(nameof(DoStep), Random.Range(2f / a, 4 / a));
            doneStep = false;
        }

        // Decide.
        if (pc.health < lastHp)
        {
            doIdle = false;
        }

        lastHp = pc.health;
        if (nearestPlayer is not null && !nearestPlayer)
        {
            nearestPlayer = null;
        }

        if (nearestWeapon is not null && !nearestWeapon)
        {
            nearestWeapon = null;
        }

        if (nearestPowerUp is not null && (!nearestPowerUp || !nearestPowerUp.allowPickup))
        {
            nearestPowerUp = null;
        }

        if (grenadeFrames >= 0)
        {
            // Holding still with the hand turned for a lob.
            HoldGrenadeThrow();
            xMovement = FightingInput(grenadeAim.X);
            doShoot = false;
            doMeleeAttack = false;
        }
        else if (wanderDelay <= 0 && WantsPowerUp(nearestPlayer is not null && CanSeeTargetPlayer()))
        {
            doShoot = false;
            doMeleeAttack = false;
            DoMove(Position3(nearestPowerUp!.Transform.Position));
        }
        else if (nearestPlayer is not null)
        {
            Attack();
        }
        else if (wanderDelay > 0)
        {
            DoMove(wanderPos);
        }
        else
        {
            DoMove(nearestWeapon is not null && !HasWeaponAndAmmo() ? Position3(nearestWeapon.Transform.Position) : wanderPos);
            doShoot = false;
            doMeleeAttack = false;
        }

        wanderDelay -= dt;
    }

    /// <summary>The periodic re-think: target, weapon, roaming point, looking around and idling.</summary>
    private void DoStep()
    {
        long started = measureCost ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Rethink();
        if (measureCost)
        {
            stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    private void Rethink()
    {
        GetNearestPlayer();
        float targetDistance = nearestPlayer is not null ? Vector2.Distance(Transform.Position, nearestPlayer.Transform.Position) : 0;
        if (!HasWeaponAndAmmo())
        {
            FindAWeapon();
        }
        else if (nearestPlayer is not null && targetDistance > WeaponReach())
        {
            // The weapon in hand cannot reach the target: one on the map that does is worth fetching.
            FindAWeapon(targetDistance);
        }
        else
        {
            nearestWeapon = null;
        }

        FindAPowerUp();
        ConsiderGrenade();
        if (Random.Range(0, 5) >= 3)
        {
            wanderPos = RoamingPoint();
        }

        if (nearestPlayer is null && Random.Range(0, 5) >= 3)
        {
            targetAimPos = RandomPointInBounds();
        }

        doneStep = true;
        doIdle = Random.Range(0, 11) > aggressiveness;
    }

    /// <summary>The nearest other character that is not invulnerable, at any distance.</summary>
    private void GetNearestPlayer()
    {
        nearestPlayer = null;
        var match = gm;
        if (!match)
        {
            return;
        }

        var me = Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var pc in match!.playerControllers)
        {
            if (!pc || pc == player || pc.invulnerable)
            {
                continue;
            }

            float d = Vector2.Distance(me, pc.Transform.Position);
            if (d < best)
            {
                best = d;
                nearestPlayer = pc;
            }
        }
    }

    /// <summary>The nearest weapon pickup within sight of the weapon holder; power-ups are ignored.</summary>
    private void FindAWeapon(float mustReach = 0)
    {
        nearestWeapon = null;
        var centre = HolderPoint(player);
        GameObject.Scene.Physics.OverlapCircleAll(centre, curSightRange, nearby);
        var me = Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var collider in nearby)
        {
            if (collider.Tag != pickupsTag || collider.GetComponentInParent<WeaponPickup>() is not { } pickup || (mustReach > 0 && !Reaches(pickup, mustReach)))
            {
                continue;
            }

            float d = Vector2.Distance(me, pickup.Transform.Position);
            if (d < best)
            {
                best = d;
                nearestWeapon = pickup;
            }
        }

        nearby.Clear();
    }

    /// <summary>The character holds a weapon with ammunition left.</summary>
    private bool HasWeaponAndAmmo() => HeldWeapon() is { curAmmo: > 0 };

    /// <summary>Whether the first thing between the bot's and the target's weapon holders, within sight, is the target.</summary>
    private bool CanSeeTargetPlayer()
    {
        if (!nearestPlayer)
        {
            return false;
        }

        var from = HolderPoint(player);
        var to = HolderPoint(nearestPlayer);
        raysCast++;
        return GameObject.Scene.Physics.Raycast(from, to - from, curSightRange, SightLine) is { } hit
            && IsUnder(hit.Collider.Transform, nearestPlayer!.Transform);
    }

    /// <summary>Strike within reach, shoot with sight and ammunition, otherwise chase or fetch a weapon.</summary>
    private void Attack()
    {
        var pc = player!;
        if (pc.isDead || nearestPlayer is null)
        {
            return;
        }

        var me = Transform.Position;
        var targetPosition = nearestPlayer.Transform.Position;
        float d = Vector2.Distance(me, targetPosition);
        if (pc.meleeWeapon is MeleeWeaponController melee && d <= melee.attackRange.X)
        {
            // Face the target, so the strike goes its way.
            targetAimPos = Position3(HolderPoint(nearestPlayer));
            doShoot = false;
            doMeleeAttack = true;
            xMovement = FightingInput(targetPosition.X);
            return;
        }

        if (HasWeaponAndAmmo())
        {
            if (CanSeeTargetPlayer() && (nearestWeapon is null || d <= WeaponReach()))
            {
                targetAimPos = Position3(AimWithError(HolderPoint(player), HolderPoint(nearestPlayer)));
                doShoot = true;
                doMeleeAttack = false;
                xMovement = FightingInput(targetPosition.X);
                if (chosenEmote < 0)
                {
                    chosenEmote = Random.Range(0, 3);
                }

                return;
            }

            doShoot = false;
            doMeleeAttack = false;
            DoMove(nearestWeapon is not null && wanderDelay <= 0 ? Position3(nearestWeapon.Transform.Position) : wanderPos);
            return;
        }

        if (chosenEmote < 0)
        {
            chosenEmote = 1;
        }

        doShoot = false;
        doMeleeAttack = false;
        var goal = targetPosition;
        if (nearestWeapon is not null)
        {
            var weaponPosition = nearestWeapon.Transform.Position;
            if (!(d < Vector2.Distance(me, weaponPosition)))
            {
                goal = weaponPosition;
            }
        }

        DoMove(wanderDelay > 0 ? wanderPos : Position3(goal));
    }

    /// <summary>
    /// Where the bot aims to hit <paramref name="target"/> from <paramref name="from"/>: off the true line by
    /// the difficulty's aim error, which is widest when it takes aim at a new target and settles towards
    /// its floor while it keeps the same one; the side and size of the miss wander every so often.
    /// </summary>
    private Vector2 AimWithError(Vector2 from, Vector2 target)
    {
        double now = Time.ElapsedTime;
        if (aimedAt != nearestPlayer)
        {
            aimedAt = nearestPlayer;
            aimedSince = now;
            nextAimWander = 0;
        }

        if (now >= nextAimWander)
        {
            aimWander = Random.Range(-1f, 1f);
            nextAimWander = now + AimWanderInterval;
        }

        float degrees = difficulty.AimErrorAfter((float)(now - aimedSince)) * aimWander;
        float radians = degrees * (MathF.PI / 180f);
        var line = target - from;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        return from + new Vector2((line.X * cos) - (line.Y * sin), (line.X * sin) + (line.Y * cos));
    }

    /// <summary>Shows emote 0 whenever a wish of 1 or 2 is due, then waits 1 … 6 seconds of real time; forever.</summary>
    private IEnumerator DoEmote()
    {
        while (true)
        {
            if (chosenEmote >= 1)
            {
                if (player && player!.view)
                {
                    player.view!.RPC("Emote", RpcTarget.All, 0);
                }

                chosenEmote = -1;
            }

            yield return new WaitForSecondsRealtime(Random.Range(EmotePauseMin, EmotePauseMax));
        }
    }

    private void RemoveThis() => Destroy(this);

    private Weapon? HeldWeapon() => player && player!.curWeapon is { } w && w ? w : null;

    private bool HoldsWeapon() => HeldWeapon() is not null;

    private Vector3 RandomPointInBounds() =>
        new(Random.Range(worldBoundXNeg, worldBoundXPos), Random.Range(worldBoundYNeg, worldBoundYPos), 0);

    private static Vector2 HolderPoint(PlayerController? pc) =>
        pc is null ? Vector2.Zero : pc.weaponHandler is { } holder && holder ? holder.Position : pc.Transform.Position;

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at == root)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 Position3(Vector2 p) => new(p, 0);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var gap = to - from;
        float distance = gap.Length();
        return distance <= maxStep || distance == 0 ? to : from + (gap / distance * maxStep);
    }
}
