using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Combat;

/// <summary>
/// A thrown grenade, a networked object. The client that threw it simulates it: the throw impulse from
/// the creation data, bounces with a sound, and after the fuse "Explode" for everybody, with damage
/// decided on that client alone; then it removes the grenade for everyone. Other clients hold a
/// weightless copy that follows the thrower's streamed position and velocity.
/// </summary>
public sealed class GrenadeController : Behaviour, INetworkStreamed
{
    /// <summary>How quickly a remote copy closes on the predicted position: share of the gap per second.</summary>
    public const float FollowRate = 20f;

    /// <summary>A remote copy further than this from the prediction jumps there instead of gliding.</summary>
    public const float SnapDistance = 3f;

    /// <summary>Longest a remote copy extrapolates a packet, seconds.</summary>
    public const float MaxExtrapolation = 0.25f;

    /// <summary>Damage at the centre of the explosion.</summary>
    public int Damage = 80;

    /// <summary>Explosion radius.</summary>
    public float Radius = 2.4f;

    /// <summary>Fuse, seconds from the throw.</summary>
    public float Delay = 1.8f;

    /// <summary>Played when the grenade hits something.</summary>
    public string ImpactSound = "grenade.bounce";

    /// <summary>Plays <see cref="ImpactSound"/>.</summary>
    public OneShotAudio? AudioSource;

    /// <summary>Effect template created at the explosion on every client.</summary>
    public string ExplosionEffect = "";

    /// <summary>The grenade's picture, hidden when it explodes.</summary>
    public GameObject? Graphic;

    /// <summary>The grenade's body.</summary>
    public Rigidbody2D? Rg;

    /// <summary>The thrower, from the creation data.</summary>
    public PlayerInstance? Owner;

    /// <summary>The grenade's networked object.</summary>
    public NetworkView? View;

    /// <summary>The grenade has exploded on this client.</summary>
    public bool Exploded { get; private set; }

    private readonly List<Collider2D> overlaps = [];
    private readonly List<RaycastHit2D> rayHits = [];
    private Vector2 streamPosition;
    private Vector2 streamVelocity;
    private double streamSentTime;
    private bool streamed;
    private float gravityScale = 1;

    /// <summary>This client simulates the grenade (always true without a networked object).</summary>
    public bool IsOwned => View is null || View.IsMine;

    /// <summary>Sends "Explode" to everybody (the fuse's delayed call on the throwing client).</summary>
    public void ExplodeCallFromOwner()
    {
        ExplodeRpc.SendOrRun(this, RpcTarget.All);
    }

    /// <summary>Sends <see cref="CollisionSound"/>.</summary>
    public static readonly RpcMethod<GrenadeController> CollisionSoundRpc = new(nameof(CollisionSound));

    /// <summary>A bounce sound on every client.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void CollisionSound()
    {
        if (Exists(AudioSource))
        {
            AudioSource.PlayOneShot(ImpactSound);
        }
    }

    /// <summary>Sends <see cref="Explode"/>.</summary>
    public static readonly RpcMethod<GrenadeController> ExplodeRpc = new(nameof(Explode));

    /// <summary>
    /// The explosion on every client: effect, collider off, picture hidden. On the throwing client every
    /// character in range takes damage falling off linearly from full at its surface to none at the
    /// radius; then the grenade is removed for everybody.
    /// </summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void Explode()
    {
        if (Exploded)
        {
            return;
        }

        Exploded = true;
        var centre = Transform.Position;
        if (!string.IsNullOrEmpty(ExplosionEffect) && Templates.Has(ExplosionEffect))
        {
            Templates.Instantiate(ExplosionEffect, centre);
        }

        foreach (var collider in GetComponents<Collider2D>())
        {
            collider.Enabled = false;
        }

        Graphic?.SetActive(false);
        if (!IsOwned)
        {
            return;
        }

        Explosions.Blast(GameObject.Scene.Physics, centre, Radius, Owner, _ => Damage, overlaps, rayHits);

        var network = NetworkService.Current;
        if (Exists(View) && network is not null && network.Destroy(View))
        {
            return;
        }

        Destroy(GameObject);
    }

    /// <inheritdoc />
    public void OnStreamWrite(IStateStreamWriter stream)
    {
        if (!Exists(Rg) || Exploded)
        {
            return;
        }

        // On the characters' grid; the velocity on 1/64 unit a second.
        stream.WriteFixed(Rg.Position, PlayerController.PositionBits);
        stream.WriteFixed(Rg.Velocity, 6);
    }

    /// <inheritdoc />
    public void OnStreamRead(IStateStreamReader stream, double sentServerTime)
    {
        var position = stream.ReadVector2();
        var velocity = stream.ReadVector2();
        if (stream.Failed || sentServerTime < streamSentTime)
        {
            return;
        }

        streamPosition = position;
        streamVelocity = velocity;
        streamSentTime = sentServerTime;
        streamed = true;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        View ??= GetComponent<NetworkView>();
        Rg ??= GetComponent<Rigidbody2D>();
        if (Exists(Rg))
        {
            gravityScale = Rg.GravityScale;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var data = View?.InstantiationData ?? [];
        if (IsOwned)
        {
            if (Exists(Rg) && data.Count > 0 && data[0] is Vector2 impulse)
            {
                Rg.AddForce(impulse, ForceMode2D.Impulse);
            }

            Invoke(nameof(ExplodeCallFromOwner), Delay);
        }
        else if (Exists(Rg) && data.Count > 0 && data[0] is Vector2 throwImpulse)
        {
            // Every client knows the throw: until the thrower's first packet arrives, the copy flies it.
            streamPosition = Transform.Position;
            streamVelocity = throwImpulse / Math.Max(Rg.Mass, 1e-3f);
            streamSentTime = NetworkService.Current?.ServerTime ?? 0;
            streamed = true;
        }

        var gm = GameManager.Instance;
        if (Exists(gm) && data.Count > 1 && data[1] is int thrower)
        {
            Owner = gm.Roster.GetPlayerInstance(thrower);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsOwned && Exists(Rg))
        {
            Rg.GravityScale = 0;
            Rg.BodyType = RigidbodyType2D.Kinematic;
        }
    }

    /// <summary>
    /// A remote copy glides towards where the thrower's copy should be now: the latest streamed position
    /// carried forward by its velocity and gravity over the time since it was sent.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (IsOwned || !Exists(Rg) || !streamed || Exploded)
        {
            return;
        }

        double now = NetworkService.Current?.ServerTime ?? streamSentTime;
        float ahead = (float)Math.Clamp(now - streamSentTime, 0, MaxExtrapolation);
        var gravity = GameObject.Scene.Physics.Gravity * gravityScale;
        var predicted = streamPosition + (streamVelocity * ahead) + (gravity * (0.5f * ahead * ahead));
        var current = Rg.Position;
        Rg.Velocity = Vector2.Zero;
        Rg.Position = Vector2.Distance(current, predicted) > SnapDistance
            ? predicted
            : Vector2.Lerp(current, predicted, Math.Min(1f, Time.FixedDeltaTime * FollowRate));
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (!IsOwned || Exploded)
        {
            return;
        }

        var gm = GameManager.Instance;
        var ours = Exists(gm) && Exists(gm.OurPlayer) ? gm.OurPlayer.GameObject : null;
        if (ours is not null && Root(collision.GameObject) == ours)
        {
            return;
        }

        if (Exists(View))
        {
            CollisionSoundRpc.Send(this, RpcTarget.All);
        }
        else
        {
            CollisionSound();
        }
    }

    private static GameObject Root(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent is not null)
        {
            t = t.Parent;
        }

        return t.GameObject;
    }
}
