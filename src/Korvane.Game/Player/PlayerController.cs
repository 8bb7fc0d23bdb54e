using System.Numerics;
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Player;

/// <summary>
/// One fighter of a match, human or bot, on every client. Each copy runs in one of three modes: the local
/// player's own character (input from the controls), a bot on the master client (input from the bot
/// brain), or a remote copy (placed along the owner's streamed track). The owner streams position, aim,
/// movement flags and its teleport count 16 times a second; a remote copy keeps the last few states in a
/// <see cref="SnapshotBuffer"/> and is drawn where the owner was a short, measured delay ago, so it moves
/// at the owner's pace, and its run, jump and fall poses come from that motion.
/// </summary>
public sealed partial class PlayerController : Behaviour, INetworkStreamed
{
    /// <summary>State packets per second from the owner.</summary>
    public const int StreamRate = 16;

    /// <summary>Horizontal speed, units per second, above which a grounded remote copy shows the run.</summary>
    public const float RunningSpeed = 0.5f;

    /// <summary>Downward speed, units per second, above which a remote copy shows the fall.</summary>
    public const float FallingSpeed = 0.5f;

    /// <summary>
    /// Seconds by which a repeated previous state must be newer than the newest one held to count as one
    /// that was lost (its time is worked out from an age, so it matches the original only to a millisecond or so).
    /// </summary>
    public const double RepeatedStateSlack = 0.005;

    /// <summary>Distance, units, by which a remote copy may lie off its drawn track before it is placed again.</summary>
    public const float PlacementTolerance = 1e-3f;

    /// <summary>How fast a remote copy's aim closes on the streamed aim, per second (fraction of the gap).</summary>
    public const float AimSmoothing = 25f;

    /// <summary>Air time, seconds, above which touching ground counts as a landing.</summary>
    public const float LandingAirTime = 0.1f;

    /// <summary>Radians to degrees.</summary>
    private const float Rad2Deg = 57.29578f;

    /// <summary>The object is a menu preview, not a fighter.</summary>
    public bool forPreview;

    /// <summary>The local player's character is driven by the bot brain instead of the controls (headless autoplay).</summary>
    public bool autopilot;

    /// <summary>The bodies of the template, one per playable character.</summary>
    public List<Character> characters = [];

    /// <summary>Upper bound of <see cref="shield"/> for power-ups.</summary>
    public int maxShield = 100;

    /// <summary>Networked template of the grenade.</summary>
    public string grenadeTemplate = "";

    /// <summary>Multiplier of a grenade's throw vector.</summary>
    public float grenadeThrowForce = 20;

    /// <summary>The bot brain on this object (an <see cref="IBotBrain"/>); enabled only for bots.</summary>
    public Behaviour? ai;

    /// <summary>Plays this character's one-shot sounds.</summary>
    public OneShotAudio? aus;

    /// <summary>The physics mover.</summary>
    public MovementController? movementController;

    /// <summary>Parent of the weapon in hand and pivot of aiming.</summary>
    public Transform? weaponHandler;

    /// <summary>Where grenades leave the hand.</summary>
    public Transform? grenadePoint;

    /// <summary>The melee attack of this character.</summary>
    public IMeleeWeapon? meleeWeapon;

    /// <summary>Puts the hat on the body.</summary>
    public CosmeticsManager? cosmeticsManager;

    /// <summary>Shown while the character is invulnerable.</summary>
    public GameObject? invulnerabilityIndicator;

    /// <summary>One is played at random on every hit.</summary>
    public List<string> hurtSFX = [];

    /// <summary>Played when a grenade is thrown.</summary>
    public string throwGrenadeSFX = "";

    /// <summary>Template of the spawn effect, created as a child on the first frame.</summary>
    public string spawnVFX = "";

    /// <summary>Template of this character's emote bubble.</summary>
    public string emotePopupTemplate = "";

    /// <summary>The participant record this character represents.</summary>
    public PlayerInstance? playerInstance;

    /// <summary>Set by jump pads while the character stands on one; blocks normal jumps.</summary>
    public bool isOnJumpPad;

    /// <summary>Aim point received from the owner (remote copies) or the bot brain (bots).</summary>
    public Vector3 nMousePos;

    /// <summary>Fire input, read by the weapon in hand.</summary>
    public bool shooting;

    /// <summary>Horizontal move input, −1 … 1.</summary>
    public float xInput;

    /// <summary>Seconds of started match time this character has lived.</summary>
    public float curInvulnerability;

    /// <summary>Melee recharge; a strike needs 1.</summary>
    public float curMeleeAttackRate;

    /// <summary>Seconds left in the multikill window.</summary>
    public float curMultikillDelay = 1;

    /// <summary>Walking on the ground (drives "Moving").</summary>
    public bool moving;

    /// <summary>Vertical velocity below 0 (drives "Falling").</summary>
    public bool isFalling;

    /// <summary>Grounded state of the previous frame.</summary>
    public bool lastFrameGrounded;

    /// <summary>The dead-zone fall has been reported.</summary>
    public bool doneDeadZone;

    /// <summary>Engine time of the last grounded frame.</summary>
    public float lastGroundedTime;

    /// <summary>The match instance.</summary>
    public GameManager? gm;

    /// <summary>Seconds since the last state packet arrived (remote copies).</summary>
    public float currentTime;

    /// <summary>Server time at which the latest state packet was sent.</summary>
    public double currentPacketTime;

    /// <summary>Server time at which the packet before it was sent.</summary>
    public double lastPacketTime;

    /// <summary>Where the remote copy stood when the latest packet arrived.</summary>
    public Vector2 positionAtLastPacket;

    /// <summary>Position carried by the latest packet.</summary>
    public Vector2 latestPos;

    /// <summary>
    /// Position the remote copy is steered towards. It starts where the copy was created, so a copy whose
    /// first packet has not arrived yet stays at its spawn point instead of heading for the origin.
    /// </summary>
    public Vector2 networkPos;

    /// <summary>The networked object of this character (null in menu previews and offline tests).</summary>
    public NetworkView? view;

    /// <summary>The states received from the owner (remote copies).</summary>
    public readonly SnapshotBuffer snapshots = new(1.0 / StreamRate);

    /// <summary>Teleports of this character on its owner (portals), streamed so copies snap instead of sliding.</summary>
    public int teleports;

    /// <summary>The velocity a remote copy is drawn moving with (from its snapshots).</summary>
    public Vector2 drawnVelocity;

    // The state streamed last (owner): repeated in the next packet, so one lost packet leaves no gap.
    private Vector2 previousStreamed;
    private double previousStreamedAt = double.NaN;
    private int previousStreamedTeleports;

    private int botNumber;

    /// <summary>Whether this client controlled the object on the last frame; null before the first.</summary>
    private bool? ownedLastFrame;

    /// <summary>State packets this copy has written (as owner).</summary>
    public int packetsWritten { get; private set; }

    /// <summary>State packets this copy has read (as a remote copy).</summary>
    public int packetsRead { get; private set; }

    /// <summary>One body of the template.</summary>
    public sealed class Character
    {
        /// <summary>The catalogue entry of this body.</summary>
        public CharacterData? data;

        /// <summary>Animates this body; its object is the body that is shown or hidden.</summary>
        public BodyAnimator? animator;

        /// <summary>Where a hat is attached.</summary>
        public Transform? hatPoint;
    }

    /// <summary>Participant who last hurt this character; the killer when it dies.</summary>
    public PlayerInstance? lastDamageDealer { get; set; }

    /// <summary>Index into <see cref="characters"/> of the body in use.</summary>
    public int curCharacterID { get; set; }

    /// <summary>Current health; 0 or less means dying.</summary>
    public int health { get; set; }

    /// <summary>Current shield; absorbs damage before health.</summary>
    public int shield { get; set; }

    /// <summary>Weapon id of the weapon in hand (negative: a body's starting weapon).</summary>
    public int lastWeaponId { get; set; }

    /// <summary>Set once when health has dropped to 0 or less.</summary>
    public bool isDead { get; set; }

    /// <summary>Aim point in world space; the weapon points at it and the body faces it.</summary>
    public Vector3 mousePos { get; set; }

    /// <summary>The weapon instance in hand (none when unarmed; a destroyed one after a disarm).</summary>
    public Weapon? curWeapon { get; set; }

    /// <summary>What <see cref="curWeapon"/> was made from.</summary>
    public WeaponDefinition? originalWeapon { get; set; }

    /// <summary>This character's emote bubble.</summary>
    public GameObject? curEmote { get; set; }

    /// <summary>Grenades left.</summary>
    public int curGrenadeCount { get; set; }

    /// <summary>Kills in the current multikill window.</summary>
    public int curMultikill { get; set; }

    /// <summary>The body in use (null for a template without bodies).</summary>
    public Character? character => curCharacterID >= 0 && curCharacterID < characters.Count ? characters[curCharacterID] : null;

    /// <summary>Still within the spawn protection.</summary>
    public bool invulnerable => curInvulnerability < (gm ? gm!.invulnerabilityDuration : 0f);

    /// <summary>The networked object belongs to the room (a bot, controlled by the master client).</summary>
    public bool isBot => view is not null && view.IsRoomObject;

    /// <summary>This character is the local human player's.</summary>
    public bool isPlayerOurs => playerInstance is { isBot: false, isMine: true };

    /// <summary>This client controls the networked object (always true without one).</summary>
    public bool isOwned => view is null || view.IsMine;

    /// <summary>
    /// Teleports the character (portal exits); the velocity is untouched. A remote copy that follows its
    /// owner's states is not moved: it runs a little behind its owner and reaches the exit when its
    /// states do, in one jump (moving it now would show it at the exit early and then slide it back).
    /// </summary>
    public void Teleport(Vector3 newPos)
    {
        if (!isOwned && snapshots.Count > 0)
        {
            return;
        }

        teleports++;
        networkPos = new Vector2(newPos.X, newPos.Y);
        if (movementController)
        {
            Transform.Position = networkPos;
        }
    }

    /// <summary>Binds the character to its participant and body; false when the participant has no record.</summary>
    public bool RestartPlayer()
    {
        int id = isBot ? BotId() : view?.OwnerNumber ?? 0;
        playerInstance = gm ? gm!.GetPlayerInstance(id) : null;
        if (playerInstance is null)
        {
            RemoveUnknownCharacter(id);
            return false;
        }

        if (isPlayerOurs)
        {
            RegisterJump();
        }

        ChooseBody(DataCarrier.GetCharacter(playerInstance.character));
        health = character?.data?.maxHealth ?? 100;
        DisarmItem();
        return true;
    }

    /// <summary>Turns a fresh template copy into an inert menu preview showing the locally chosen character.</summary>
    public void SetAsPreview()
    {
        if (!forPreview)
        {
            return;
        }

        invulnerabilityIndicator?.SetActive(false);
        if (movementController)
        {
            movementController!.DestroyRigidbody();
        }

        if (ai)
        {
            ai!.Enabled = false;
        }

        if (meleeWeapon is Behaviour melee && melee)
        {
            melee.Enabled = false;
        }

        if (view)
        {
            Destroy(view!);
            view = null;
        }

        ChooseBody(DataCarrier.GetCharacter(DataCarrier.chosenCharacter));
    }

    /// <summary>Sets health and shield to the owner's values (sent on death and after power-ups).</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void UpdateOthers(int curHealth, int curShield)
    {
        health = curHealth;
        shield = curShield;
    }

    /// <inheritdoc />
    public void OnStreamWrite(IStateStreamWriter stream)
    {
        if (forPreview)
        {
            return;
        }

        var position = movementController && movementController!.hasRigidbody ? movementController.position : Vector2.Zero;
        stream.Write(position);
        stream.Write(new Vector2(mousePos.X, mousePos.Y));
        stream.Write(moving);
        stream.Write(isFalling);
        stream.Write(xInput);
        stream.Write(teleports);

        // The state before this one, and how long before: a copy that lost that packet still draws
        // the owner's track through it instead of cutting a corner (or guessing past its newest state).
        double now = NetworkService.Current?.ServerTime ?? 0;
        stream.Write(previousStreamed);
        stream.Write(double.IsNaN(previousStreamedAt) ? 0f : (float)(now - previousStreamedAt));
        stream.Write(previousStreamedTeleports);
        previousStreamed = position;
        previousStreamedAt = now;
        previousStreamedTeleports = teleports;
        packetsWritten++;
    }

    /// <inheritdoc />
    public void OnStreamRead(IStateStreamReader stream, double sentServerTime)
    {
        if (forPreview)
        {
            return;
        }

        var position = stream.ReadVector2();
        var aim = stream.ReadVector2();
        bool movingNow = stream.ReadBool();
        bool falling = stream.ReadBool();
        float input = stream.ReadFloat();
        int teleportCount = stream.ReadInt();
        var previous = stream.ReadVector2();
        float previousAge = stream.ReadFloat();
        int previousTeleports = stream.ReadInt();
        if (stream.Failed)
        {
            return;
        }

        // The origin is what a dead owner streams: never drawn towards.
        if (position != Vector2.Zero)
        {
            double arrived = NetworkService.Current?.ServerTime ?? sentServerTime;
            double previousTime = sentServerTime - previousAge;
            if (previousAge > 0 && previous != Vector2.Zero && previousTime < sentServerTime
                && (snapshots.Newest is not { } held || previousTime > held.Time + RepeatedStateSlack))
            {
                snapshots.Add(new Snapshot(previousTime, previous, previousTeleports), arrived);
            }

            if (!snapshots.Add(new Snapshot(sentServerTime, position, teleportCount), arrived))
            {
                return;     // late or repeated: a newer state is already in
            }
        }
        else if (snapshots.Newest is { } newest && sentServerTime <= newest.Time)
        {
            return;
        }

        packetsRead++;
        latestPos = position;
        nMousePos = new Vector3(aim, 0);
        moving = movingNow;
        isFalling = falling;
        xInput = input;
        teleports = teleportCount;
        currentTime = 0;
        lastPacketTime = currentPacketTime;
        currentPacketTime = sentServerTime;
        positionAtLastPacket = movementController ? movementController!.position : Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        gm = GameManager.instance;
        view ??= GetComponent<NetworkView>();
        networkPos = Transform.Position;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        gm ??= GameManager.instance;
        if (gm && !gm!.playerControllers.Contains(this))
        {
            gm!.playerControllers.Add(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (gm)
        {
            UnregisterJump();
            gm!.playerControllers.Remove(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (gm)
        {
            gm!.playerControllers.RemoveAll(pc => !pc || pc == this);
        }
    }

    /// <summary>The spawn sequence.</summary>
    protected override void Start()
    {
        if (forPreview)
        {
            return;
        }

        if (!string.IsNullOrEmpty(spawnVFX) && Templates.Has(spawnVFX))
        {
            Templates.Instantiate(spawnVFX, Transform.Position, 0, Transform);
        }

        if (isBot)
        {
            botNumber = ReadBotNumber();
            if (ai is IBotBrain brain)
            {
                brain.InitializeBot(botNumber);
            }

            if (ai)
            {
                ai!.Enabled = true;
            }
        }
        else if (ai)
        {
            // The brain plays a human's character only on autopilot (the headless player).
            ai!.Enabled = autopilot;
        }

        if (!RestartPlayer())
        {
            return;
        }

        if (gm && gm!.ui is ICharacterHud hud)
        {
            hud.SpawnFloatingBar(this);
        }

        var data = character?.data;
        if (movementController && data is not null)
        {
            movementController!.moveSpeed = data.moveSpeed;
            movementController.jumpForce = data.jumpForce;
        }

        curGrenadeCount = data?.grenades ?? 0;
        if (cosmeticsManager)
        {
            cosmeticsManager!.Refresh(playerInstance!.cosmeticItems);
        }

        if (!string.IsNullOrEmpty(emotePopupTemplate) && Templates.Has(emotePopupTemplate))
        {
            curEmote = Templates.Instantiate(emotePopupTemplate, Vector2.Zero);
            BindEmote(curEmote);
        }

        if (playerInstance!.isMine)
        {
            EngineContext.RequireCurrent().Services.Get<IFollowCamera>()?.SetTarget(this);
        }

        FollowOwnership();
        EquipStartingWeapon();
    }

    /// <summary>The frame pipeline, shared by all three modes.</summary>
    protected override void Update()
    {
        if (forPreview)
        {
            return;
        }

        FollowOwnership();
        float dt = Time.DeltaTime;
        var mc = movementController ? movementController : null;
        if (!isDead)
        {
            UpdateInvulnerability(dt);
            isFalling = mc is not null && mc.velocity.Y < 0;
            if (isOwned)
            {
                DeadZoneTest();
                if (isPlayerOurs && !autopilot)
                {
                    HandleInputs();
                }
                else
                {
                    // A bot runs like a player: the run pose (and its footsteps) while it walks on the ground.
                    moving = mc is not null && mc.velocity.X != 0 && mc.isGrounded && xInput != 0;
                    if (!(gm && gm!.isGameOver))
                    {
                        mousePos = nMousePos;
                    }
                }

                if (curMeleeAttackRate < 1 && meleeWeapon is not null)
                {
                    curMeleeAttackRate += dt * meleeWeapon.attackSpeed;
                }

                if (curMultikillDelay > 0)
                {
                    curMultikillDelay -= dt;
                }
                else
                {
                    curMultikill = 0;
                }
            }
            else
            {
                FollowSnapshots(dt, mc);
                SmoothAim(dt);
            }

            mc?.InputMovement(xInput);
            DetectLanding(mc);
            if (weaponHandler is not null)
            {
                weaponHandler.GameObject.SetActive(meleeWeapon is null || !meleeWeapon.isAttacking);
            }

            FaceAndAim();
        }

        if (health <= 0 && !isDead)
        {
            Die();
        }

        Animate(mc);
    }

    /// <summary>
    /// Control of a character can pass to this client or away from it while the character lives: a bot
    /// (a room object) belongs to whichever client is master, so it changes hands when the master client
    /// leaves. Every part that depends on who controls the character follows the change here, on the
    /// frame it is seen: the mover gets its physics back or gives it up, a new controller aims where the
    /// last packet said, removes a dead character whose removal the old controller never sent, and a copy
    /// that became remote holds where it stands until its new owner's states arrive.
    /// </summary>
    private void FollowOwnership()
    {
        bool owned = isOwned;
        if (ownedLastFrame == owned)
        {
            return;
        }

        bool handedOver = ownedLastFrame is not null;
        ownedLastFrame = owned;
        var mc = movementController ? movementController : null;
        if (mc is not null)
        {
            mc.isMine = owned;
        }

        if (!handedOver)
        {
            return;
        }

        if (owned)
        {
            mousePos = nMousePos;
            if (isDead && !IsInvoking(nameof(NetworkDestroy)))
            {
                Invoke(nameof(NetworkDestroy), RemovalDelay);
            }
        }
        else
        {
            networkPos = mc is not null && mc.hasRigidbody ? mc.position : Transform.Position;
            positionAtLastPacket = networkPos;
            latestPos = Vector2.Zero;
            snapshots.Clear();
        }
    }

    private void UpdateInvulnerability(float dt)
    {
        if (invulnerable)
        {
            if (gm && gm!.gameStarted)
            {
                curInvulnerability += dt;
            }

            invulnerabilityIndicator?.SetActive(true);
        }
        else if (invulnerabilityIndicator is not null && invulnerabilityIndicator.ActiveSelf)
        {
            invulnerabilityIndicator.SetActive(false);
        }
    }

    /// <summary>
    /// A remote copy is placed, every frame, where its snapshots say the owner was a delay ago; the
    /// weightless body is not moved by physics in between. Its run and fall poses follow that motion
    /// (the streamed flags only say what the owner showed, and a bot's owner never said it ran).
    /// </summary>
    private void FollowSnapshots(float dt, MovementController? mc)
    {
        currentTime += dt;
        snapshots.Adapt(dt);
        var network = NetworkService.Current;
        var velocity = Vector2.Zero;
        if (network is not null && snapshots.Sample(network.ServerTime, out var position, out velocity))
        {
            networkPos = position;
        }

        // Until the first state arrives the copy holds its spawn point (a push does not carry it off). The
        // contact solver nudges a resting copy by far less than a pixel each step; placing it back for
        // that would only make it a teleport for the physics world every frame.
        drawnVelocity = velocity;
        if (mc is not null && mc.hasRigidbody)
        {
            if (Vector2.DistanceSquared(mc.position, networkPos) > PlacementTolerance * PlacementTolerance)
            {
                mc.position = networkPos;
            }

            if (mc.velocity != Vector2.Zero)
            {
                mc.velocity = Vector2.Zero;
            }
        }

        isFalling = velocity.Y < -FallingSpeed;
        moving = mc is not null && mc.isGrounded && MathF.Abs(velocity.X) > RunningSpeed;
    }

    private void SmoothAim(float dt)
    {
        var gap = nMousePos - mousePos;
        float distance = gap.Length();
        float step = dt * distance * AimSmoothing;
        mousePos = distance <= step || distance == 0 ? nMousePos : mousePos + (gap / distance * step);
    }

    private void DetectLanding(MovementController? mc)
    {
        if (mc is not null && mc.isGrounded)
        {
            float now = (float)Time.ElapsedTime;
            if (!lastFrameGrounded && now - lastGroundedTime > LandingAirTime)
            {
                Land();
            }

            lastFrameGrounded = true;
            lastGroundedTime = now;
        }
        else
        {
            lastFrameGrounded = false;
        }
    }

    /// <summary>
    /// Faces the aim point and turns the weapon holder towards it. Facing left mirrors the character
    /// (x scale −1), which also mirrors the sense of the holder's rotation: the holder's angle is then the
    /// aim angle + 180 measured in the mirrored frame, so the gun points at the aim point and stays upright.
    /// </summary>
    private void FaceAndAim()
    {
        var t = Transform;
        float x = t.Position.X;
        float s = mousePos.X > x ? 1 : mousePos.X < x ? -1 : t.LocalScale.X;
        t.LocalScale = new Vector2(s, 1);
        if (weaponHandler is null)
        {
            return;
        }

        var d = new Vector2(mousePos.X, mousePos.Y) - weaponHandler.Position;
        if (d == Vector2.Zero)
        {
            return;
        }

        d = Vector2.Normalize(d);
        float angle = MathF.Atan2(d.Y, d.X) * Rad2Deg;
        bool facingLeft = t.LocalScale.X == -1;
        if (facingLeft)
        {
            angle += 180;
        }

        weaponHandler.Rotation = facingLeft ? NormalizeAngle(-angle) : angle;
    }

    private void Animate(MovementController? mc)
    {
        var animator = character?.animator;
        if (animator is null || !animator)
        {
            return;
        }

        animator.SetBool("Moving", moving);
        animator.SetBool("Dead", isDead);
        animator.SetBool("Falling", isFalling);
        animator.SetBool("Airborne", mc is not null && !mc.isGrounded);
        animator.speed = moving && mc is not null && mc.isGrounded ? MathF.Abs(xInput) : 1f;
    }

    private void ChooseBody(CharacterData? chosen)
    {
        for (int i = 0; i < characters.Count; i++)
        {
            if (chosen is not null && characters[i].data == chosen)
            {
                curCharacterID = i;
            }
        }

        for (int i = 0; i < characters.Count; i++)
        {
            characters[i].animator?.GameObject.SetActive(i == curCharacterID);
        }
    }

    private int BotId() => ai is IBotBrain brain && brain.botID != 0 ? brain.botID : botNumber;

    private int ReadBotNumber()
    {
        var data = view?.InstantiationData;
        return data is { Count: > 0 } && data[0] is int n ? n : 0;
    }

    /// <summary>
    /// A character whose participant has no record cannot be scored or shown: the owning client removes
    /// it from the room; other clients hide their copy until that removal arrives.
    /// </summary>
    private void RemoveUnknownCharacter(int id)
    {
        Helper.LogError(this, $"no participant record for number {id}; removing the character.");
        if (isOwned)
        {
            var network = NetworkService.Current;
            if (view && network is not null && network.Destroy(view!))
            {
                return;
            }

            Destroy(GameObject);
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    private static float NormalizeAngle(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
        {
            degrees -= 360f;
        }
        else if (degrees <= -180f)
        {
            degrees += 360f;
        }

        return degrees;
    }
}
