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
/// <see cref="Aggressiveness"/> (1 … 10) speeds the aim, the reactions and the re-thinks and lowers idling;
/// <see cref="SightRange"/> plus the held weapon's own sight range is how far the bot sees. The jump reach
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
    public int BotId { get; private set; }

    /// <summary>1 to 10; speeds up aim, reaction and re-thinking, lowers idling.</summary>
    public int Aggressiveness = 5;

    /// <summary>1 to 100; base sight distance, world units.</summary>
    public float SightRange = 12;

    /// <summary>How high the character can jump; length of the ground probes.</summary>
    public float MaxJumpHeight = 3;

    /// <summary>How far the character can jump sideways; extent of the gap scan.</summary>
    public float MaxJumpDistance = 3;

    /// <summary>Horizontal distance from the pivot at which ground ahead is probed.</summary>
    public float SideGroundCheckerOffset = 0.4f;

    /// <summary>Steepest surface, degrees from straight up, that counts as floor.</summary>
    public float MaxFloorAngle = 40;

    /// <summary>Reach of the horizontal wall probes.</summary>
    public float WallCheckerDistance = 0.5f;

    /// <summary>Offset from the pivot of the point from which the body height is measured (straight down).</summary>
    public Vector2 ColliderHeightChecker = new(0, 1);

    /// <summary>Tag of level colliders.</summary>
    public string WorldTag = "Untagged";

    /// <summary>Tag of item pickups.</summary>
    public string PickupsTag = "Pickup";

    /// <summary>Object template of the respawn watcher created for the bot.</summary>
    public string BotSpawnerTemplate = DefaultSpawnerTemplate;

    /// <summary>Current aim point, moved towards <see cref="TargetAimPos"/>.</summary>
    public Vector3 AimPos;

    /// <summary>Horizontal input for the character: the last <see cref="DoMoveDir"/>.</summary>
    public float XMovement;

    /// <summary>The brain wants to fire.</summary>
    public bool DoShoot;

    /// <summary>The brain wants to strike in melee.</summary>
    public bool DoMeleeAttack;

    /// <summary>The character this brain drives (on the same object).</summary>
    public PlayerController? Player;

    /// <summary>Current target.</summary>
    public PlayerController? NearestPlayer;

    /// <summary>Weapon pickup the bot is heading for.</summary>
    public WeaponPickup? NearestWeapon;

    /// <summary>Where the aim should go; navigation sets it to its destination.</summary>
    public Vector3 TargetAimPos;

    /// <summary>Random roaming destination.</summary>
    public Vector3 WanderPos;

    /// <summary>Where the landing probe last met the level.</summary>
    public Vector2? LastLandHitPos;

    /// <summary>The periodic re-think is due to be scheduled.</summary>
    public bool DoneStep;

    /// <summary>Airborne and a landing place has been seen.</summary>
    public bool ReadyToLand;

    /// <summary>The bot stands still while armed.</summary>
    public bool DoIdle;

    /// <summary>Airborne and no longer above the platform it started from.</summary>
    public bool LeftPlatform;

    /// <summary>Height of the character's body above its pivot (measured when the brain starts).</summary>
    public float ColliderHeight;

    /// <summary>Effective sight distance this frame.</summary>
    public float CurSightRange;

    /// <summary>World height of the platform top found by the last climb check.</summary>
    public float? LastFoundPlatformHeight;

    /// <summary>Reaction accumulator; attacks pass to the character at 1.</summary>
    public float CurReactDelay;

    /// <summary>Seconds left during which the bot roams instead of chasing.</summary>
    public float WanderDelay;

    /// <summary>Health seen last frame.</summary>
    public int LastHp;

    /// <summary>Current horizontal direction: −1, 0 or +1.</summary>
    public int DoMoveDir;

    /// <summary>Emote wish: −1 none yet, 0 decided never to emote, 1 or 2 an emote is due.</summary>
    public int ChosenEmote = -1;

    /// <summary>The active map's rectangle: right, left, top and bottom edges.</summary>
    public float WorldBoundXPos, WorldBoundXNeg, WorldBoundYPos, WorldBoundYNeg;

    /// <summary>How hard this bot plays (the room's level; normal until the brain starts).</summary>
    public BotDifficulty Difficulty = BotDifficulty.Normal;

    /// <summary>The target the aim error belongs to, and when the bot took aim at it (match time).</summary>
    private PlayerController? aimedAt;
    private double aimedSince;
    private double nextAimWander;
    private float aimWander;

    private readonly List<Engine.Physics.Collider2D> nearby = new(16);
    private long stepTicks;

    /// <summary>Measure the processor time of each frame's work into <see cref="MeasuredTicks"/> (benchmarks).</summary>
    public bool MeasureCost { get; set; }

    /// <summary>Stopwatch ticks spent in the frame's work of the last measured frame.</summary>
    public long MeasuredTicks { get; private set; }

    /// <summary>The spawner this brain created for its bot (only a first character before the match creates one).</summary>
    public BotSpawner? Spawner { get; private set; }

    private GameManager? GameManager => Exists(Player) && Player.GameManager ? Player.GameManager : GameManager.Instance;

    /// <inheritdoc />
    public void InitializeBot(int id)
    {
        BotId = id;
        var match = GameManager;
        if (Exists(match) && match.GameStarted)
        {
            return;
        }

        if (string.IsNullOrEmpty(BotSpawnerTemplate) || !Templates.Has(BotSpawnerTemplate))
        {
            Helper.LogError(this, $"no bot spawner template \"{BotSpawnerTemplate}\"; bot {id} will not respawn.");
            return;
        }

        var go = Templates.Instantiate(BotSpawnerTemplate, Vector2.Zero, 0);
        Spawner = go.GetComponent<BotSpawner>();
        if (Spawner is null)
        {
            Helper.LogError(this, $"template \"{BotSpawnerTemplate}\" has no BotSpawner; bot {id} will not respawn.");
            return;
        }

        Spawner.BotId = BotId;
        Spawner.TheBot = Player;
        Spawner.Dead = false;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Player ??= GetComponent<PlayerController>();
        if (Player is null)
        {
            Helper.LogError(this, "No PlayerController component attached.");
            Invoke(nameof(RemoveThis), 0.1f);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        DoneStep = true;
        if (GameManager?.ActiveMap is { } map)
        {
            WorldBoundXPos = map.BoundOffset.X + map.Bounds.X;
            WorldBoundXNeg = map.BoundOffset.X - map.Bounds.X;
            WorldBoundYPos = map.BoundOffset.Y + map.Bounds.Y;
            WorldBoundYNeg = map.BoundOffset.Y - map.Bounds.Y;
        }

        if (Player?.CurCharacter?.Data?.Bot is { } tuning)
        {
            tuning.ApplyTo(this);
        }

        Difficulty = BotDifficulty.Of(NetworkService.Current?.CurrentRoom?.Properties);

        bornAt = Time.ElapsedTime;
        BuildQueryFilters();
        GetPlayerColliderHeight();
        LastHp = Player?.Health ?? 0;
        StartRoutine(DoEmote());
    }

    /// <inheritdoc />
    protected override void Update()
    {
        long started = MeasureCost ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Tick();
        if (MeasureCost)
        {
            MeasuredTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started + stepTicks;
            stepTicks = 0;
        }
    }

    private void Tick()
    {
        float dt = Time.DeltaTime;
        if (Exists(Player) && Player.IsOwned)
        {
            Think(Player, dt);
        }

        // Reaction, on every client.
        if (DoShoot || DoMeleeAttack)
        {
            if (CurReactDelay < 1)
            {
                CurReactDelay += Random.Range(ReactionGainMin, ReactionGainMax) * dt * Aggressiveness * Difficulty.ReactionScale;
            }
        }
        else
        {
            CurReactDelay = 0;
        }
    }

    private void Think(PlayerController pc, float dt)
    {
        var match = GameManager;
        if (!Exists(match) || !match.GameStarted || match.IsGameOver)
        {
            pc.XInput = 0;
            pc.Shooting = false;
            return;
        }

        // Feed the character with the previous frame's decisions.
        pc.TargetMousePos = AimPos;
        pc.XInput = XMovement;
        bool reacted = CurReactDelay >= 1;
        pc.Shooting = DoShoot && reacted;
        if (DoMeleeAttack && reacted)
        {
            pc.OwnerMeleeAttack();
        }

        // Sense.
        var weapon = HeldWeapon();
        CurSightRange = (SightRange + (weapon?.Data.SightRange ?? 0)) * Difficulty.SightScale;
        AimPos = MoveTowards(AimPos, TargetAimPos, dt * Aggressiveness * AimSpeedFactor * Difficulty.AimSpeedScale);

        // Schedule the next re-think.
        if (DoneStep)
        {
            int a = Math.Max(1, Aggressiveness);
            Invoke(nameof(DoStep), Random.Range(2f / a, 4 / a));
            DoneStep = false;
        }

        // Decide.
        if (pc.Health < LastHp)
        {
            DoIdle = false;
            if (Difficulty.TurnsOnAttacker)
            {
                TurnOnAttacker(pc);
            }
        }

        LastHp = pc.Health;
        if (NearestPlayer is not null && !NearestPlayer)
        {
            NearestPlayer = null;
        }

        if (NearestWeapon is not null && !NearestWeapon)
        {
            NearestWeapon = null;
        }

        if (NearestPowerUp is not null && (!Exists(NearestPowerUp) || !NearestPowerUp.AllowPickup))
        {
            NearestPowerUp = null;
        }

        if (grenadeFrames >= 0)
        {
            // Holding still with the hand turned for a lob.
            HoldGrenadeThrow();
            XMovement = FightingInput(grenadeAim.X);
            DoShoot = false;
            DoMeleeAttack = false;
        }
        else if (WanderDelay <= 0 && WantsPowerUp(NearestPlayer is not null && CanSeeTargetPlayer()))
        {
            DoShoot = false;
            DoMeleeAttack = false;
            DoMove(Position3(NearestPowerUp.Transform.Position));
        }
        else if (NearestPlayer is not null)
        {
            Attack();
        }
        else if (WanderDelay > 0)
        {
            DoMove(WanderPos);
        }
        else
        {
            DoMove(NearestWeapon is not null && !HasWeaponAndAmmo() ? Position3(NearestWeapon.Transform.Position) : WanderPos);
            DoShoot = false;
            DoMeleeAttack = false;
        }

        WanderDelay -= dt;
    }

    /// <summary>The periodic re-think: target, weapon, roaming point, looking around and idling.</summary>
    private void DoStep()
    {
        long started = MeasureCost ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Rethink();
        if (MeasureCost)
        {
            stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    private void Rethink()
    {
        GetNearestPlayer();
        float targetDistance = NearestPlayer is not null ? Vector2.Distance(Transform.Position, NearestPlayer.Transform.Position) : 0;
        if (!HasWeaponAndAmmo())
        {
            FindAWeapon();
        }
        else if (NearestPlayer is not null && targetDistance > WeaponReach())
        {
            // The weapon in hand cannot reach the target: one on the map that does is worth fetching.
            FindAWeapon(targetDistance);
        }
        else
        {
            NearestWeapon = null;
        }

        FindAPowerUp();
        ConsiderGrenade();
        if (Random.Range(0, 5) >= 3)
        {
            WanderPos = RoamingPoint();
        }

        if (NearestPlayer is null && Random.Range(0, 5) >= 3)
        {
            TargetAimPos = RandomPointInBounds();
        }

        DoneStep = true;
        DoIdle = Random.Range(0, 11) > Aggressiveness;
    }

    /// <summary>The nearest other character that is not invulnerable, at any distance.</summary>
    private void GetNearestPlayer()
    {
        NearestPlayer = null;
        var match = GameManager;
        if (!Exists(match))
        {
            return;
        }

        var me = Transform.Position;
        float best = float.PositiveInfinity;
        PlayerController? inSight = null;
        float bestInSight = float.PositiveInfinity;
        foreach (var pc in match.Roster.PlayerControllers)
        {
            if (!pc || pc == Player || pc.Invulnerable)
            {
                continue;
            }

            float d = Vector2.Distance(me, pc.Transform.Position);
            if (d < best)
            {
                best = d;
                NearestPlayer = pc;
            }

            if (Difficulty.PrefersTargetInSight && d < bestInSight && d <= CurSightRange && CanSee(pc))
            {
                bestInSight = d;
                inSight = pc;
            }
        }

        NearestPlayer = inSight ?? NearestPlayer;
    }

    /// <summary>Takes the living, vulnerable character that dealt the last hit as the target (not a fall or its own blast).</summary>
    private void TurnOnAttacker(PlayerController pc)
    {
        var dealer = pc.LastDamageDealer;
        var match = GameManager;
        if (dealer is null || dealer == pc.PlayerInstance || !Exists(match))
        {
            return;
        }

        foreach (var other in match.Roster.PlayerControllers)
        {
            if (other && other != pc && other.PlayerInstance == dealer && !other.IsDead && !other.Invulnerable)
            {
                NearestPlayer = other;
                WanderDelay = 0;
                return;
            }
        }
    }

    /// <summary>The nearest weapon pickup within sight of the weapon holder; power-ups are ignored.</summary>
    private void FindAWeapon(float mustReach = 0)
    {
        NearestWeapon = null;
        var centre = HolderPoint(Player);
        GameObject.Scene.Physics.OverlapCircleAll(centre, CurSightRange, nearby);
        var me = Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var collider in nearby)
        {
            if (collider.Tag != PickupsTag || collider.GetComponentInParent<WeaponPickup>() is not { } pickup || (mustReach > 0 && !Reaches(pickup, mustReach)))
            {
                continue;
            }

            float d = Vector2.Distance(me, pickup.Transform.Position);
            if (d < best)
            {
                best = d;
                NearestWeapon = pickup;
            }
        }

        nearby.Clear();
    }

    /// <summary>The character holds a weapon with ammunition left.</summary>
    private bool HasWeaponAndAmmo() => HeldWeapon() is { CurAmmo: > 0 };

    /// <summary>Whether the first thing between the bot's and the target's weapon holders, within sight, is the target.</summary>
    private bool CanSeeTargetPlayer() => NearestPlayer is not null && NearestPlayer && CanSee(NearestPlayer);

    /// <summary>Whether the first thing between the bot's and <paramref name="other"/>'s weapon holders, within sight, is that character.</summary>
    private bool CanSee(PlayerController other)
    {
        var from = HolderPoint(Player);
        var to = HolderPoint(other);
        RaysCast++;
        return GameObject.Scene.Physics.Raycast(from, to - from, CurSightRange, SightLine) is { } hit
            && IsUnder(hit.Collider.Transform, other.Transform);
    }

    /// <summary>Strike within reach, shoot with sight and ammunition, otherwise chase or fetch a weapon.</summary>
    private void Attack()
    {
        var pc = Player!;
        if (pc.IsDead || NearestPlayer is null)
        {
            return;
        }

        var me = Transform.Position;
        var targetPosition = NearestPlayer.Transform.Position;
        float d = Vector2.Distance(me, targetPosition);
        if (pc.MeleeWeapon is MeleeWeaponController melee && d <= melee.AttackRange.X)
        {
            // Face the target, so the strike goes its way.
            TargetAimPos = Position3(HolderPoint(NearestPlayer));
            DoShoot = false;
            DoMeleeAttack = true;
            XMovement = FightingInput(targetPosition.X);
            return;
        }

        if (HasWeaponAndAmmo())
        {
            if (CanSeeTargetPlayer() && (NearestWeapon is null || d <= WeaponReach()))
            {
                TargetAimPos = Position3(AimWithError(HolderPoint(Player), HolderPoint(NearestPlayer)));
                DoShoot = true;
                DoMeleeAttack = false;
                XMovement = FightingInput(targetPosition.X);
                if (ChosenEmote < 0)
                {
                    ChosenEmote = Random.Range(0, 3);
                }

                return;
            }

            DoShoot = false;
            DoMeleeAttack = false;
            DoMove(NearestWeapon is not null && WanderDelay <= 0 ? Position3(NearestWeapon.Transform.Position) : WanderPos);
            return;
        }

        if (ChosenEmote < 0)
        {
            ChosenEmote = 1;
        }

        DoShoot = false;
        DoMeleeAttack = false;
        var goal = targetPosition;
        if (NearestWeapon is not null)
        {
            var weaponPosition = NearestWeapon.Transform.Position;
            if (!(d < Vector2.Distance(me, weaponPosition)))
            {
                goal = weaponPosition;
            }
        }

        DoMove(WanderDelay > 0 ? WanderPos : Position3(goal));
    }

    /// <summary>
    /// Where the bot aims to hit <paramref name="target"/> from <paramref name="from"/>: off the true line by
    /// the difficulty's aim error, which is widest when it takes aim at a new target and settles towards
    /// its floor while it keeps the same one; the side and size of the miss wander every so often.
    /// </summary>
    private Vector2 AimWithError(Vector2 from, Vector2 target)
    {
        double now = Time.ElapsedTime;
        if (aimedAt != NearestPlayer)
        {
            aimedAt = NearestPlayer;
            aimedSince = now;
            nextAimWander = 0;
        }

        if (now >= nextAimWander)
        {
            aimWander = Random.Range(-1f, 1f);
            nextAimWander = now + AimWanderInterval;
        }

        float degrees = Difficulty.AimErrorAfter((float)(now - aimedSince)) * aimWander;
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
            if (ChosenEmote >= 1)
            {
                if (Exists(Player) && Player.View)
                {
                    PlayerController.EmoteRpc.Send(Player, RpcTarget.All, 0);
                }

                ChosenEmote = -1;
            }

            yield return new WaitForSecondsRealtime(Random.Range(EmotePauseMin, EmotePauseMax));
        }
    }

    private void RemoveThis() => Destroy(this);

    private Weapon? HeldWeapon() => Exists(Player) && Player.CurWeapon is { } w && w ? w : null;

    private bool HoldsWeapon() => HeldWeapon() is not null;

    private Vector3 RandomPointInBounds() =>
        new(Random.Range(WorldBoundXNeg, WorldBoundXPos), Random.Range(WorldBoundYNeg, WorldBoundYPos), 0);

    private static Vector2 HolderPoint(PlayerController? pc) =>
        pc is null ? Vector2.Zero : pc.WeaponHandler is { } holder && holder ? holder.Position : pc.Transform.Position;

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
