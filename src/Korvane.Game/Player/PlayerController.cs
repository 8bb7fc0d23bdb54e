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
    public bool ForPreview;

    /// <summary>The local player's character is driven by the bot brain instead of the controls (headless autoplay).</summary>
    public bool Autopilot;

    /// <summary>The bodies of the template, one per playable character.</summary>
    public List<Character> Characters = [];

    /// <summary>Upper bound of <see cref="Shield"/> for power-ups.</summary>
    public int MaxShield = 100;

    /// <summary>Networked template of the grenade.</summary>
    public string GrenadeTemplate = "";

    /// <summary>Multiplier of a grenade's throw vector.</summary>
    public float GrenadeThrowForce = 20;

    /// <summary>The bot brain on this object (an <see cref="IBotBrain"/>); enabled only for bots.</summary>
    public Behaviour? Ai;

    /// <summary>Plays this character's one-shot sounds.</summary>
    public OneShotAudio? AudioSource;

    /// <summary>The physics mover.</summary>
    public MovementController? MovementController;

    /// <summary>Parent of the weapon in hand and pivot of aiming.</summary>
    public Transform? WeaponHandler;

    /// <summary>Where grenades leave the hand.</summary>
    public Transform? GrenadePoint;

    /// <summary>The melee attack of this character.</summary>
    public IMeleeWeapon? MeleeWeapon;

    /// <summary>Puts the hat on the body.</summary>
    public CosmeticsManager? CosmeticsManager;

    /// <summary>Shown while the character is invulnerable.</summary>
    public GameObject? InvulnerabilityIndicator;

    /// <summary>One is played at random on every hit.</summary>
    public List<string> HurtSFX = [];

    /// <summary>Played when a grenade is thrown.</summary>
    public string ThrowGrenadeSFX = "";

    /// <summary>Template of the spawn effect, created as a child on the first frame.</summary>
    public string SpawnVFX = "";

    /// <summary>Template of this character's emote bubble.</summary>
    public string EmotePopupTemplate = "";

    /// <summary>The participant record this character represents.</summary>
    public PlayerInstance? PlayerInstance;

    /// <summary>Set by jump pads while the character stands on one; blocks normal jumps.</summary>
    public bool IsOnJumpPad;

    /// <summary>Aim point received from the owner (remote copies) or the bot brain (bots).</summary>
    public Vector3 TargetMousePos;

    /// <summary>Fire input, read by the weapon in hand.</summary>
    public bool Shooting;

    /// <summary>Horizontal move input, −1 … 1.</summary>
    public float XInput;

    /// <summary>Seconds of started match time this character has lived.</summary>
    public float CurInvulnerability;

    /// <summary>Melee recharge; a strike needs 1.</summary>
    public float CurMeleeAttackRate;

    /// <summary>Seconds left in the multikill window.</summary>
    public float CurMultikillDelay = 1;

    /// <summary>Walking on the ground (drives "Moving").</summary>
    public bool Moving;

    /// <summary>Vertical velocity below 0 (drives "Falling").</summary>
    public bool IsFalling;

    /// <summary>Grounded state of the previous frame.</summary>
    public bool LastFrameGrounded;

    /// <summary>The dead-zone fall has been reported.</summary>
    public bool DoneDeadZone;

    /// <summary>Engine time of the last grounded frame.</summary>
    public float LastGroundedTime;

    /// <summary>The match instance.</summary>
    public GameManager? GameManager;

    /// <summary>Seconds since the last state packet arrived (remote copies).</summary>
    public float CurrentTime;

    /// <summary>Server time at which the latest state packet was sent.</summary>
    public double CurrentPacketTime;

    /// <summary>Server time at which the packet before it was sent.</summary>
    public double LastPacketTime;

    /// <summary>Where the remote copy stood when the latest packet arrived.</summary>
    public Vector2 PositionAtLastPacket;

    /// <summary>Position carried by the latest packet.</summary>
    public Vector2 LatestPos;

    /// <summary>
    /// Position the remote copy is steered towards. It starts where the copy was created, so a copy whose
    /// first packet has not arrived yet stays at its spawn point instead of heading for the origin.
    /// </summary>
    public Vector2 NetworkPos;

    /// <summary>The networked object of this character (null in menu previews and offline tests).</summary>
    public NetworkView? View;

    /// <summary>The states received from the owner (remote copies).</summary>
    public readonly SnapshotBuffer Snapshots = new(1.0 / StreamRate);

    /// <summary>Teleports of this character on its owner (portals), streamed so copies snap instead of sliding.</summary>
    public int Teleports;

    /// <summary>The velocity a remote copy is drawn moving with (from its snapshots).</summary>
    public Vector2 DrawnVelocity;

    // The state of the last stream tick (owner): repeated in the next packet, so one lost packet leaves no gap.
    private readonly CharacterStreamSender streamSender = new();
    private readonly CharacterStreamReceiver streamReceiver = new();
    private Vector2 previousStreamed;
    private double previousStreamedAt = double.NaN;
    private int previousStreamedTeleports;

    private int botNumber;

    /// <summary>Whether this client controlled the object on the last frame; null before the first.</summary>
    private bool? ownedLastFrame;

    /// <summary>State packets this copy has written (as owner).</summary>
    public int PacketsWritten { get; private set; }

    /// <summary>State packets this copy has read (as a remote copy).</summary>
    public int PacketsRead { get; private set; }

    /// <summary>One body of the template.</summary>
    public sealed class Character
    {
        /// <summary>The catalogue entry of this body.</summary>
        public CharacterData? Data;

        /// <summary>Animates this body; its object is the body that is shown or hidden.</summary>
        public BodyAnimator? Animator;

        /// <summary>Where a hat is attached.</summary>
        public Transform? HatPoint;
    }

    /// <summary>Participant who last hurt this character; the killer when it dies.</summary>
    public PlayerInstance? LastDamageDealer { get; set; }

    /// <summary>Index into <see cref="Characters"/> of the body in use.</summary>
    public int CurCharacterId { get; set; }

    /// <summary>Current health; 0 or less means dying.</summary>
    public int Health { get; set; }

    /// <summary>Current shield; absorbs damage before health.</summary>
    public int Shield { get; set; }

    /// <summary>Weapon id of the weapon in hand (negative: a body's starting weapon).</summary>
    public int LastWeaponId { get; set; }

    /// <summary>Set once when health has dropped to 0 or less.</summary>
    public bool IsDead { get; set; }

    /// <summary>Aim point in world space; the weapon points at it and the body faces it.</summary>
    public Vector3 MousePos { get; set; }

    /// <summary>The weapon instance in hand (none when unarmed; a destroyed one after a disarm).</summary>
    public Weapon? CurWeapon { get; set; }

    /// <summary>What <see cref="CurWeapon"/> was made from.</summary>
    public WeaponDefinition? OriginalWeapon { get; set; }

    /// <summary>This character's emote bubble.</summary>
    public GameObject? CurEmote { get; set; }

    /// <summary>Grenades left.</summary>
    public int CurGrenadeCount { get; set; }

    /// <summary>Kills in the current multikill window.</summary>
    public int CurMultikill { get; set; }

    /// <summary>The body in use (null for a template without bodies).</summary>
    public Character? CurCharacter => CurCharacterId >= 0 && CurCharacterId < Characters.Count ? Characters[CurCharacterId] : null;

    /// <summary>Still within the spawn protection.</summary>
    public bool Invulnerable => CurInvulnerability < (Exists(GameManager) ? GameManager.Rules.InvulnerabilityDuration : 0f);

    /// <summary>The networked object belongs to the room (a bot, controlled by the master client).</summary>
    public bool IsBot => View is not null && View.IsRoomObject;

    /// <summary>This character is the local human player's.</summary>
    public bool IsPlayerOurs => PlayerInstance is { IsBot: false, IsMine: true };

    /// <summary>This client controls the networked object (always true without one).</summary>
    public bool IsOwned => View is null || View.IsMine;

    /// <summary>
    /// Teleports the character (portal exits); the velocity is untouched. A remote copy that follows its
    /// owner's states is not moved: it runs a little behind its owner and reaches the exit when its
    /// states do, in one jump (moving it now would show it at the exit early and then slide it back).
    /// </summary>
    public void Teleport(Vector3 newPos)
    {
        if (!IsOwned && Snapshots.Count > 0)
        {
            return;
        }

        Teleports++;
        NetworkPos = new Vector2(newPos.X, newPos.Y);
        if (Exists(MovementController))
        {
            Transform.Position = NetworkPos;
        }
    }

    /// <summary>Binds the character to its participant and body; false when the participant has no record.</summary>
    public bool RestartPlayer()
    {
        int id = ParticipantNumber();
        PlayerInstance = Exists(GameManager) ? GameManager.Roster.GetPlayerInstance(id) : null;
        if (PlayerInstance is null)
        {
            RemoveUnknownCharacter(id);
            return false;
        }

        if (IsPlayerOurs)
        {
            RegisterJump();
        }

        ChooseBody(DataCarrier.GetCharacter(PlayerInstance.Character));
        Health = CurCharacter?.Data?.MaxHealth ?? 100;
        DisarmItem();
        return true;
    }

    /// <summary>Turns a fresh template copy into an inert menu preview showing the locally chosen character.</summary>
    public void SetAsPreview()
    {
        if (!ForPreview)
        {
            return;
        }

        InvulnerabilityIndicator?.SetActive(false);
        if (Exists(MovementController))
        {
            MovementController.DestroyRigidbody();
        }

        if (Exists(Ai))
        {
            Ai.Enabled = false;
        }

        if (MeleeWeapon is Behaviour melee && melee)
        {
            melee.Enabled = false;
        }

        if (Exists(View))
        {
            Destroy(View);
            View = null;
        }

        ChooseBody(DataCarrier.GetCharacter(DataCarrier.ChosenCharacter));
    }

    /// <summary>Sends <see cref="UpdateOthers"/>.</summary>
    public static readonly RpcMethod<PlayerController, int, int> UpdateOthersRpc = new(nameof(UpdateOthers));

    /// <summary>Sets health and shield to the owner's values (sent on death and after power-ups).</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void UpdateOthers(int curHealth, int curShield)
    {
        Health = curHealth;
        Shield = curShield;
    }

    /// <summary>Fraction bits of the grid other streamed objects (grenades) put positions on, as the character's.</summary>
    public const int PositionBits = 8;

    /// <inheritdoc />
    public void OnStreamWrite(IStateStreamWriter stream)
    {
        if (ForPreview)
        {
            return;
        }

        // One packed record (see CharacterStream): the position in full on a 1/256 grid, the state one
        // tick before as an offset, the aim and input only when they differ from the last keyframe's,
        // and nothing at all between keyframes for a character that stands still.
        var position = Exists(MovementController) && MovementController.HasRigidbody ? MovementController.Position : Vector2.Zero;

        // The body holds the pose of the last fixed step, which the owner draws one step later: the
        // state is timed at that moment, not at the write, so a copy follows the track the owner saw.
        var time = EngineContext.Current?.Time;
        float offset = time is null ? 0 : (float)(time.FixedTime + time.FixedDeltaTime - time.ElapsedTime);
        double now = (NetworkService.Current?.ServerTime ?? 0) + CharacterStream.OffsetSteps(offset) / 1000.0;
        var state = new CharacterState
        {
            Position = position,
            Aim = new Vector2(MousePos.X, MousePos.Y),
            Moving = Moving,
            Falling = IsFalling,
            Input = XInput,
            Teleports = Teleports,
            HasPrevious = !double.IsNaN(previousStreamedAt),
            PreviousPosition = previousStreamed,
            PreviousAge = double.IsNaN(previousStreamedAt) ? 0f : (float)(now - previousStreamedAt),
            TeleportedSincePrevious = previousStreamedTeleports != Teleports,
            TimeOffset = offset,
        };
        previousStreamed = position;
        previousStreamedAt = now;
        previousStreamedTeleports = Teleports;
        Span<byte> record = stackalloc byte[CharacterStream.MaxBytes];
        int length = streamSender.Write(record, state, stream.IsKeyframe);
        if (length == 0)
        {
            return;
        }

        stream.WritePacked(record[..length]);
        PacketsWritten++;
    }

    /// <inheritdoc />
    public void OnStreamRead(IStateStreamReader stream, double sentServerTime)
    {
        if (ForPreview)
        {
            return;
        }

        Span<byte> record = stackalloc byte[63];
        int length = stream.ReadPacked(record);
        if (stream.Failed || !streamReceiver.Read(record[..length], out var state, out bool aimKnown, out bool inputKnown))
        {
            return;
        }

        var position = state.Position;
        double sentAt = sentServerTime;
        sentServerTime += state.TimeOffset;

        // The origin is what a dead owner streams: never drawn towards.
        if (position != Vector2.Zero)
        {
            double arrived = NetworkService.Current?.ServerTime ?? sentServerTime;
            double previousTime = sentServerTime - state.PreviousAge;
            int previousTeleports = state.TeleportedSincePrevious ? state.Teleports - 1 : state.Teleports;
            if (state.HasPrevious && state.PreviousAge > 0 && state.PreviousPosition != Vector2.Zero && previousTime < sentServerTime
                && (Snapshots.Newest is not { } held || previousTime > held.Time + RepeatedStateSlack))
            {
                Snapshots.Add(new Snapshot(previousTime, state.PreviousPosition, previousTeleports), arrived, streamReceiver.AfterQuiet);
            }

            if (!Snapshots.Add(new Snapshot(sentServerTime, position, state.Teleports), arrived, streamReceiver.AfterQuiet, sentAt: sentAt))
            {
                return;     // late or repeated: a newer state is already in
            }
        }
        else if (Snapshots.Newest is { } newest && sentServerTime <= newest.Time)
        {
            return;
        }

        bool movingNow = state.Moving;
        bool falling = state.Falling;
        int teleportCount = state.Teleports;
        var aim = aimKnown ? state.Aim : new Vector2(TargetMousePos.X, TargetMousePos.Y);
        float input = inputKnown ? state.Input : XInput;
        PacketsRead++;
        LatestPos = position;
        TargetMousePos = new Vector3(aim, 0);
        Moving = movingNow;
        IsFalling = falling;
        XInput = input;
        Teleports = teleportCount;
        CurrentTime = 0;
        LastPacketTime = CurrentPacketTime;
        CurrentPacketTime = sentServerTime;
        PositionAtLastPacket = Exists(MovementController) ? MovementController.Position : Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        GameManager = GameManager.Instance;
        View ??= GetComponent<NetworkView>();
        NetworkPos = Transform.Position;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        GameManager ??= GameManager.Instance;
        if (Exists(GameManager) && !GameManager.Roster.PlayerControllers.Contains(this))
        {
            GameManager.Roster.PlayerControllers.Add(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (Exists(GameManager))
        {
            UnregisterJump();
            GameManager.Roster.PlayerControllers.Remove(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Exists(GameManager))
        {
            GameManager.Roster.PlayerControllers.RemoveAll(pc => !pc || pc == this);
        }
    }

    /// <summary>The spawn sequence.</summary>
    protected override void Start()
    {
        if (ForPreview)
        {
            return;
        }

        if (!string.IsNullOrEmpty(SpawnVFX) && Templates.Has(SpawnVFX))
        {
            Templates.Instantiate(SpawnVFX, Transform.Position, 0, Transform);
        }

        if (IsBot)
        {
            botNumber = ReadBotNumber();
            if (Ai is IBotBrain brain)
            {
                brain.InitializeBot(botNumber);
            }

            if (Exists(Ai))
            {
                Ai.Enabled = true;
            }
        }
        else if (Exists(Ai))
        {
            // The brain plays a human's character only on autopilot (the headless player).
            Ai.Enabled = Autopilot;
        }

        if (!RestartPlayer())
        {
            return;
        }

        FinishStart();
    }

    /// <summary>
    /// A hidden copy whose participant had no record when it started: shows and binds it once the record
    /// is there. True when it was bound (or is gone), so the roster stops asking.
    /// </summary>
    public bool TryBindArrivedRecord()
    {
        if (!this || GameManager is not { } match || !match || match.Roster.GetPlayerInstance(ParticipantNumber()) is null)
        {
            return !this;
        }

        GameObject.SetActive(true);
        if (RestartPlayer())
        {
            FinishStart();
        }

        return true;
    }

    /// <summary>What a character does at its start once it is bound to its participant.</summary>
    private void FinishStart()
    {
        if (Exists(GameManager) && GameManager.Ui is ICharacterHud hud)
        {
            hud.SpawnFloatingBar(this);
        }

        var data = CurCharacter?.Data;
        if (Exists(MovementController) && data is not null)
        {
            MovementController.MoveSpeed = data.MoveSpeed;
            MovementController.JumpForce = data.JumpForce;
        }

        CurGrenadeCount = data?.Grenades ?? 0;
        if (Exists(CosmeticsManager))
        {
            CosmeticsManager.Refresh(PlayerInstance!.CosmeticItems);
        }

        if (!string.IsNullOrEmpty(EmotePopupTemplate) && Templates.Has(EmotePopupTemplate))
        {
            CurEmote = Templates.Instantiate(EmotePopupTemplate, Vector2.Zero);
            BindEmote(CurEmote);
        }

        if (PlayerInstance!.IsMine)
        {
            EngineContext.RequireCurrent().Services.Get<IFollowCamera>()?.SetTarget(this);
        }

        FollowOwnership();
        EquipStartingWeapon();
    }

    /// <summary>The frame pipeline, shared by all three modes.</summary>
    protected override void Update()
    {
        if (ForPreview)
        {
            return;
        }

        FollowOwnership();
        float dt = Time.DeltaTime;
        var mc = Exists(MovementController) ? MovementController : null;
        if (!IsDead)
        {
            UpdateInvulnerability(dt);
            IsFalling = mc is not null && mc.Velocity.Y < 0;
            if (IsOwned)
            {
                DeadZoneTest();
                if (IsPlayerOurs && !Autopilot)
                {
                    HandleInputs();
                }
                else
                {
                    // A bot runs like a player: the run pose (and its footsteps) while it walks on the ground.
                    Moving = mc is not null && mc.Velocity.X != 0 && mc.IsGrounded && XInput != 0;
                    if (!(Exists(GameManager) && GameManager.IsGameOver))
                    {
                        MousePos = TargetMousePos;
                    }
                }

                if (CurMeleeAttackRate < 1 && MeleeWeapon is not null)
                {
                    CurMeleeAttackRate += dt * MeleeWeapon.AttackSpeed;
                }

                if (CurMultikillDelay > 0)
                {
                    CurMultikillDelay -= dt;
                }
                else
                {
                    CurMultikill = 0;
                }
            }
            else
            {
                FollowSnapshots(dt, mc);
                SmoothAim(dt);
            }

            mc?.InputMovement(XInput);
            DetectLanding(mc);
            if (WeaponHandler is not null)
            {
                WeaponHandler.GameObject.SetActive(MeleeWeapon is null || !MeleeWeapon.IsAttacking);
            }

            FaceAndAim();
        }

        if (Health <= 0 && !IsDead)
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
        bool owned = IsOwned;
        if (ownedLastFrame == owned)
        {
            return;
        }

        bool handedOver = ownedLastFrame is not null;
        ownedLastFrame = owned;
        var mc = Exists(MovementController) ? MovementController : null;
        if (mc is not null)
        {
            mc.IsMine = owned;
        }

        if (!handedOver)
        {
            return;
        }

        if (owned)
        {
            MousePos = TargetMousePos;
            if (IsDead && !IsInvoking(nameof(NetworkDestroy)))
            {
                Invoke(nameof(NetworkDestroy), RemovalDelay);
            }
        }
        else
        {
            NetworkPos = mc is not null && mc.HasRigidbody ? mc.Position : Transform.Position;
            PositionAtLastPacket = NetworkPos;
            LatestPos = Vector2.Zero;
            Snapshots.Clear();
        }
    }

    private void UpdateInvulnerability(float dt)
    {
        if (Invulnerable)
        {
            if (Exists(GameManager) && GameManager.GameStarted)
            {
                CurInvulnerability += dt;
            }

            InvulnerabilityIndicator?.SetActive(true);
        }
        else if (InvulnerabilityIndicator is not null && InvulnerabilityIndicator.ActiveSelf)
        {
            InvulnerabilityIndicator.SetActive(false);
        }
    }

    /// <summary>
    /// A remote copy is placed, every frame, where its snapshots say the owner was a delay ago; the
    /// weightless body is not moved by physics in between. Its run and fall poses follow that motion
    /// (the streamed flags only say what the owner showed, and a bot's owner never said it ran).
    /// </summary>
    private void FollowSnapshots(float dt, MovementController? mc)
    {
        CurrentTime += dt;
        Snapshots.Adapt(dt);
        var network = NetworkService.Current;
        var velocity = Vector2.Zero;
        if (network is not null && Snapshots.Sample(network.ServerTime, out var position, out velocity))
        {
            NetworkPos = position;
        }

        // Until the first state arrives the copy holds its spawn point (a push does not carry it off). The
        // contact solver nudges a resting copy by far less than a pixel each step; placing it back for
        // that would only make it a teleport for the physics world every frame.
        DrawnVelocity = velocity;
        if (mc is not null && mc.HasRigidbody)
        {
            if (Vector2.DistanceSquared(mc.Position, NetworkPos) > PlacementTolerance * PlacementTolerance)
            {
                mc.Position = NetworkPos;
            }

            if (mc.Velocity != Vector2.Zero)
            {
                mc.Velocity = Vector2.Zero;
            }
        }

        IsFalling = velocity.Y < -FallingSpeed;
        Moving = mc is not null && mc.IsGrounded && MathF.Abs(velocity.X) > RunningSpeed;
    }

    private void SmoothAim(float dt)
    {
        var gap = TargetMousePos - MousePos;
        float distance = gap.Length();
        float step = dt * distance * AimSmoothing;
        MousePos = distance <= step || distance == 0 ? TargetMousePos : MousePos + (gap / distance * step);
    }

    private void DetectLanding(MovementController? mc)
    {
        if (mc is not null && mc.IsGrounded)
        {
            float now = (float)Time.ElapsedTime;
            if (!LastFrameGrounded && now - LastGroundedTime > LandingAirTime)
            {
                Land();
            }

            LastFrameGrounded = true;
            LastGroundedTime = now;
        }
        else
        {
            LastFrameGrounded = false;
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
        float s = MousePos.X > x ? 1 : MousePos.X < x ? -1 : t.LocalScale.X;
        t.LocalScale = new Vector2(s, 1);
        if (WeaponHandler is null)
        {
            return;
        }

        var d = new Vector2(MousePos.X, MousePos.Y) - WeaponHandler.Position;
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

        WeaponHandler.Rotation = facingLeft ? NormalizeAngle(-angle) : angle;
    }

    private void Animate(MovementController? mc)
    {
        var animator = CurCharacter?.Animator;
        if (animator is null || !animator)
        {
            return;
        }

        animator.SetBool("Moving", Moving);
        animator.SetBool("Dead", IsDead);
        animator.SetBool("Falling", IsFalling);
        animator.SetBool("Airborne", mc is not null && !mc.IsGrounded);
        animator.Speed = Moving && mc is not null && mc.IsGrounded ? MathF.Abs(XInput) : 1f;
    }

    private void ChooseBody(CharacterData? chosen)
    {
        for (int i = 0; i < Characters.Count; i++)
        {
            if (chosen is not null && Characters[i].Data == chosen)
            {
                CurCharacterId = i;
            }
        }

        for (int i = 0; i < Characters.Count; i++)
        {
            Characters[i].Animator?.GameObject.SetActive(i == CurCharacterId);
        }
    }

    /// <summary>The number of the participant this character plays: its bot's number, or its owner's player number.</summary>
    private int ParticipantNumber() => IsBot ? BotId() : View?.OwnerNumber ?? 0;

    private int BotId() => Ai is IBotBrain brain && brain.BotId != 0 ? brain.BotId : botNumber;

    private int ReadBotNumber()
    {
        var data = View?.InstantiationData;
        return data is { Count: > 0 } && data[0] is int n ? n : 0;
    }

    /// <summary>
    /// A character whose participant has no record cannot be scored or shown. On the client that owns it
    /// that is a fault: it removes the character from the room. Another client's copy can simply have come
    /// before the news of its participant (a player who has just joined, a bot roster still on its way):
    /// it waits hidden, and the roster shows it once the record is there.
    /// </summary>
    private void RemoveUnknownCharacter(int id)
    {
        if (!IsOwned && GameManager is { } match && match)
        {
            Log.Debug($"no participant record for number {id} yet; the character waits for it.");
            GameObject.SetActive(false);
            match.Roster.AwaitRecord(this);
            return;
        }

        Helper.LogError(this, $"no participant record for number {id}; removing the character.");
        if (IsOwned)
        {
            var network = NetworkService.Current;
            if (Exists(View) && network is not null && network.Destroy(View))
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
