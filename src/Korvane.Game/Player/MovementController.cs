using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Player;

/// <summary>
/// Moves a character with 2D physics. On the owning client it turns the horizontal input into a
/// horizontal velocity (fully on the ground, fading in the air) and performs jumps; on every other client
/// it makes the body heavy and weightless so that only the player controller's steering places it. Every
/// frame it tests for ground under the feet. Position and velocity stay safe to read after the body is
/// gone (a dead character has none): they read (0, 0).
/// </summary>
/// <remarks>
/// <see cref="IsMine"/> may change during the character's life: a bot passes to a new master client when
/// the old one leaves. The body's own mass and gravity are kept while it is a remote copy and given back
/// the frame the controller owns it again, so the new owner's physics moves it like any other.
/// </remarks>
public sealed class MovementController : Behaviour
{
    /// <summary>Mass of a remote copy: owned characters pushing against it do not move it.</summary>
    public const float RemoteMass = 1000f;

    /// <summary>Tag of jump pad areas: no normal jump while touching one.</summary>
    public const string JumpPadTag = "JumpPad";

    /// <summary>Tag of portal areas: never ground.</summary>
    public const string PortalTag = "Portal";

    /// <summary>Radius of the ground-test circle, world units.</summary>
    public float GroundCheckerRadius = 0.2f;

    /// <summary>Centre of the ground-test circle relative to the character's position (at the feet).</summary>
    public Vector2 GroundCheckerOffset;

    /// <summary>The character's body; taken from the same object when not set.</summary>
    public Rigidbody2D? Rg;

    /// <summary>Walking speed × 10: full input gives <c>moveSpeed / 10</c> world units per second.</summary>
    public float MoveSpeed;

    /// <summary>Vertical velocity of a jump, world units per second.</summary>
    public float JumpForce;

    /// <summary>This client owns the character and simulates it; otherwise it is a remote copy.</summary>
    public bool IsMine;

    /// <summary>Current horizontal drive in x, −1 … 1; y is never written.</summary>
    public Vector2 M;

    /// <summary>Horizontal move input given by the player controller.</summary>
    public float InputX;

    private readonly List<Collider2D> overlaps = new(8);
    private QueryOptions? notOwnObject;

    /// <summary>The body carries the remote copy's mass and gravity; its own are kept below.</summary>
    private bool bodyIsRemote;
    private float ownMass = 1f;
    private float ownGravityScale = 1f;

    /// <summary>A normal jump is allowed: false while touching a jump pad, and from a jump until the next frame.</summary>
    public bool AllowJump { get; private set; }

    /// <summary>The ground-test circle touches solid ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The body still exists.</summary>
    public bool HasRigidbody => Rg;

    /// <summary>The current drive.</summary>
    public Vector2 Movement => M;

    /// <summary>The body's linear velocity; (0, 0) and ignored writes without a body.</summary>
    public Vector2 Velocity
    {
        get => Exists(Rg) ? Rg.Velocity : Vector2.Zero;
        set
        {
            if (Exists(Rg))
            {
                Rg.Velocity = value;
            }
        }
    }

    /// <summary>The body's position; (0, 0) without a body. Writing places the body directly (no force).</summary>
    public Vector2 Position
    {
        get => Exists(Rg) ? Rg.Position : Vector2.Zero;
        set
        {
            if (Exists(Rg))
            {
                Rg.Position = value;
            }
        }
    }

    /// <summary>Sets the horizontal move input; the player controller calls it every frame.</summary>
    public void InputMovement(float x) => InputX = x;

    /// <summary>Jumps: the vertical velocity becomes <see cref="JumpForce"/>, the horizontal one stays.</summary>
    public void Jump()
    {
        if (!Exists(Rg))
        {
            return;
        }

        Rg.Velocity = new Vector2(Rg.Velocity.X, JumpForce);
        AllowJump = false;
    }

    /// <summary>Removes this controller and the body at the end of the frame (death, menu preview).</summary>
    public void DestroyRigidbody()
    {
        Destroy(this);
        if (Exists(Rg))
        {
            Destroy(Rg);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Rg is null)
        {
            Rg = GetComponent<Rigidbody2D>();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Drive(Time.DeltaTime);
        GroundTest();
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (!IsMine || !Exists(Rg))
        {
            return;
        }

        Rg.Velocity = new Vector2(M.X * (MoveSpeed / 10f), Rg.Velocity.Y);
    }

    private void Drive(float dt)
    {
        if (IsMine)
        {
            if (bodyIsRemote && Exists(Rg))
            {
                Rg.Mass = ownMass;
                Rg.GravityScale = ownGravityScale;
                bodyIsRemote = false;
            }

            if (IsGrounded)
            {
                M.X = InputX;
            }
            else
            {
                float v = InputX != 0 ? InputX : M.X;
                M.X = MoveTowardsZero(v, dt);
            }
        }
        else if (Exists(Rg))
        {
            if (!bodyIsRemote)
            {
                ownMass = Rg.Mass;
                ownGravityScale = Rg.GravityScale;
                bodyIsRemote = true;
            }

            Rg.Mass = RemoteMass;
            Rg.GravityScale = 0f;
        }
    }

    private void GroundTest()
    {
        AllowJump = true;
        IsGrounded = false;
        var centre = Transform.Position + GroundCheckerOffset;

        // The character's own colliders are never ground (nor a jump pad), so the query leaves them out
        // instead of testing them every frame.
        // (The filter reads the component's own object rather than capturing a local, whose closure
        // would be allocated on every call, not just the first.)
        var go = GameObject;
        notOwnObject ??= new QueryOptions { Filter = c => c.GameObject != GameObject };
        go.Scene.Physics.OverlapCircleAll(centre, GroundCheckerRadius, overlaps, notOwnObject);
        foreach (var hit in overlaps)
        {
            if (hit.Tag == JumpPadTag)
            {
                AllowJump = false;
            }

            if (hit.GameObject != GameObject && !hit.IsTrigger && hit.Tag != PortalTag)
            {
                IsGrounded = true;
            }
        }

        overlaps.Clear();
    }

    private static float MoveTowardsZero(float value, float step)
    {
        if (value > 0)
        {
            return MathF.Max(0, value - step);
        }

        return value < 0 ? MathF.Min(0, value + step) : 0;
    }
}
