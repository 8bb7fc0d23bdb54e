using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Korvane.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and on its children (down to
/// the next rigidbody) move with the body; a collider with no rigidbody above it is static.
/// </summary>
/// <remarks>
/// The body follows the Transform: moving the Transform (or setting <see cref="Position"/>) teleports the
/// body before the next physics step; after each step the Transform of a dynamic or kinematic body takes
/// the simulated position and rotation. <see cref="Mass"/> is what you set (1 unless set), whatever the
/// collider sizes. Solid contacts need at least one dynamic body: a kinematic body passes through static
/// colliders and other kinematic bodies without a collision, but trigger overlaps between them are
/// reported (a kinematic projectile with a trigger collider notices walls).
/// </remarks>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float mass = 1f;
    private float gravityScale = 1f;
    private bool fixedRotation;
    private bool simulated = true;
    private float drag;
    private float angularDrag = 0.05f;
    private bool continuous;
    private Vector2 velocity;
    private float angularVelocity;
    private Vector2? pendingMove;
    private float? pendingRotation;
    private Vector2 velocityBeforeMove;
    private bool restoreVelocity;
    private bool interpolate;
    private bool hasPoses;
    private Vector2 previousPosition;
    private Vector2 currentPosition;

    internal Body? body;
    internal PhysicsWorld? world;
    internal int worldIndex = -1;
    internal int syncedVersion = -1;

    /// <summary>How the body moves.</summary>
    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            if (body is not null)
            {
                body.BodyType = ToAether(value);
                ApplyMass();
            }
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => body is not null ? body.LinearVelocity.ToNumerics() : velocity;
        set
        {
            velocity = value;
            if (body is not null)
            {
                body.LinearVelocity = value.ToAether();
                body.Awake = true;
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => body is not null ? body.AngularVelocity * AetherConvert.RadToDeg : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body is not null)
            {
                body.AngularVelocity = value * AetherConvert.DegToRad;
            }
        }
    }

    /// <summary>Mass (1 unless set); must be above zero.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (value <= 0)
            {
                Context.Logger.Error($"<color=magenta>(Rigidbody2D on {Name})</color> <color=red>mass must be above zero, not {value}.</color>");
                return;
            }

            mass = value;
            ApplyMass();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0 floats, 1 normal).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (body is not null)
            {
                body.IgnoreGravity = value != 1f;
            }
        }
    }

    /// <summary>When set, contacts never rotate the body.</summary>
    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (body is not null)
            {
                body.FixedRotation = value;
            }
        }
    }

    /// <summary>Whether the body takes part in the simulation (and its colliders in contacts and queries).</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            simulated = value;
            UpdateEnabled();
        }
    }

    /// <summary>Linear damping, per second.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = value;
            if (body is not null)
            {
                body.LinearDamping = value;
            }
        }
    }

    /// <summary>Angular damping, per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            if (body is not null)
            {
                body.AngularDamping = value;
            }
        }
    }

    /// <summary>Continuous collision detection, for small fast bodies that must not tunnel through thin walls.</summary>
    public bool Continuous
    {
        get => continuous;
        set
        {
            continuous = value;
            if (body is not null)
            {
                body.IsBullet = value;
            }
        }
    }

    /// <summary>
    /// Smooths drawing between fixed steps: after the frame's steps the object (and everything under it)
    /// is drawn part way between the body's last two simulated positions, by how far the frame is into
    /// the next step, so the body moves evenly on screen at any frame rate (it is drawn less than one step
    /// behind the simulation). Only drawing is shifted: the Transform and <see cref="Position"/> keep the
    /// simulated pose, so the simulation is the same with or without it (see
    /// <see cref="Transform.DrawnPosition"/>). A body placed through its Transform or <see cref="Position"/>
    /// is drawn where it was placed, not smeared from where it was. Position only; off unless set.
    /// </summary>
    public bool Interpolate
    {
        get => interpolate;
        set
        {
            interpolate = value;
            Teleported();
        }
    }

    /// <summary>World position of the body (the Transform's position); writing teleports both.</summary>
    public Vector2 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            world?.SyncBody(this);
        }
    }

    /// <summary>World rotation in degrees (the Transform's rotation); writing turns both at once.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            world?.SyncBody(this);
        }
    }

    /// <summary>True while the body is simulated and not asleep.</summary>
    public bool IsAwake => body is { Awake: true, Enabled: true };

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A kinematic body travels
    /// there with the velocity that takes it there in one step, so it pushes what is in the way; a dynamic
    /// body is placed there.
    /// </summary>
    public void MovePosition(Vector2 position) => pendingMove = position;

    /// <summary>Turns the body to <paramref name="degrees"/> at the next physics step.</summary>
    public void MoveRotation(float degrees) => pendingRotation = degrees;

    /// <summary>Applies <paramref name="force"/> at the centre of mass, as a force or an impulse.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            body.ApplyLinearImpulse(force.ToAether());
        }
        else
        {
            body.ApplyForce(force.ToAether());
        }
    }

    /// <summary>Applies a torque (or an angular impulse) in mass × degrees units, counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null || bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            body.ApplyAngularImpulse(torque * AetherConvert.DegToRad);
        }
        else
        {
            body.ApplyTorque(torque * AetherConvert.DegToRad);
        }
    }

    /// <summary>Wakes the body up.</summary>
    public void WakeUp()
    {
        if (body is not null)
        {
            body.Awake = true;
        }
    }

    internal override void OnAttached()
    {
        world = GameObject.Scene.Physics;
        CreateBody();
        world.Add(this);
        Transform.AddPhysicsUser(this);
        ReattachColliders();
    }

    internal override void OnActiveChanged(bool active) => UpdateEnabled();

    internal override void OnParentChanged()
    {
        // A new parent in another scene takes the object into that scene's world.
        var target = GameObject.Scene.Physics;
        if (world is not null && world != target)
        {
            MoveToWorld(target);
            ReattachColliders();
        }
    }

    internal override void OnDetached()
    {
        if (world is null)
        {
            return;
        }

        world.Remove(this);
        Transform.RemovePhysicsUser(this);
        Transform.drawShift = Vector2.Zero;
        DestroyBody();
        world = null;
        if (!GameObject.beingDestroyed)
        {
            ReattachColliders();
        }
    }

    /// <summary>Moves the body into <paramref name="target"/> (the object changed scene), keeping its motion.</summary>
    internal void MoveToWorld(PhysicsWorld target)
    {
        if (world == target)
        {
            return;
        }

        var keepVelocity = Velocity;
        var keepAngular = AngularVelocity;
        world?.Remove(this);
        DestroyBody();
        world = target;
        CreateBody();
        target.Add(this);
        Velocity = keepVelocity;
        AngularVelocity = keepAngular;
    }

    /// <summary>Before a step: teleports, pending moves and gravity other than the world's.</summary>
    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var b = body!;
        if (pendingMove is { } target)
        {
            pendingMove = null;
            if (bodyType == RigidbodyType2D.Kinematic)
            {
                velocityBeforeMove = b.LinearVelocity.ToNumerics();
                restoreVelocity = true;
                b.LinearVelocity = ((target - b.Position.ToNumerics()) / dt).ToAether();
            }
            else
            {
                b.SetTransform(target.ToAether(), b.Rotation);
            }
        }

        if (pendingRotation is { } degrees)
        {
            pendingRotation = null;
            b.SetTransform(b.Position, degrees * AetherConvert.DegToRad);
        }

        if (bodyType == RigidbodyType2D.Dynamic && gravityScale != 1f && gravityScale != 0f)
        {
            b.ApplyForce((gravity * (gravityScale * b.Mass)).ToAether());
        }
    }

    /// <summary>After a step: the Transform takes the simulated pose.</summary>
    internal void AfterStep()
    {
        var b = body!;
        if (restoreVelocity)
        {
            restoreVelocity = false;
            b.LinearVelocity = velocityBeforeMove.ToAether();
        }

        if (bodyType == RigidbodyType2D.Static || !b.Awake)
        {
            previousPosition = currentPosition;
            return;
        }

        var t = Transform;
        var position = b.Position.ToNumerics();
        float rotation = b.Rotation * AetherConvert.RadToDeg;
        if (interpolate)
        {
            previousPosition = hasPoses ? currentPosition : position;
            currentPosition = position;
            hasPoses = true;
        }

        t.Position = position;
        if (!fixedRotation || b.AngularVelocity != 0)
        {
            t.Rotation = rotation;
        }

        syncedVersion = t.Version;
    }

    /// <summary>
    /// After the frame's fixed steps: an interpolated body is drawn at the in-between position
    /// (<paramref name="alpha"/> of the way from the previous step's position to the last one).
    /// </summary>
    internal void ApplyInterpolation(float alpha)
    {
        var t = Transform;
        if (!interpolate || !hasPoses || bodyType == RigidbodyType2D.Static || body is not { Enabled: true })
        {
            t.drawShift = Vector2.Zero;
            return;
        }

        if (t.Position != currentPosition)
        {
            // Placed since the last step (and not yet synced by a step or query): draw it where it is.
            Teleported();
            return;
        }

        t.drawShift = Vector2.Lerp(previousPosition, currentPosition, alpha) - currentPosition;
    }

    /// <summary>The body was placed by its Transform: nothing to smooth from.</summary>
    internal void Teleported()
    {
        hasPoses = false;
        if (IsAttached)
        {
            Transform.drawShift = Vector2.Zero;
        }
    }

    internal void ApplyMass()
    {
        if (body is not null && bodyType == RigidbodyType2D.Dynamic)
        {
            body.Mass = mass;
        }
    }

    private void CreateBody()
    {
        var t = Transform;
        body = world!.CreateBody(t.Position, t.Rotation, ToAether(bodyType), this);
        body.FixedRotation = fixedRotation;
        body.IgnoreGravity = gravityScale != 1f;
        body.LinearDamping = drag;
        body.AngularDamping = angularDrag;
        body.IsBullet = continuous;
        body.LinearVelocity = velocity.ToAether();
        body.AngularVelocity = angularVelocity * AetherConvert.DegToRad;
        syncedVersion = t.Version;
        ApplyMass();
        UpdateEnabled();
    }

    private void DestroyBody()
    {
        if (body is null)
        {
            return;
        }

        velocity = body.LinearVelocity.ToNumerics();
        angularVelocity = body.AngularVelocity * AetherConvert.RadToDeg;
        world!.DestroyBody(body);
        body = null;
    }

    private void UpdateEnabled()
    {
        if (body is not null)
        {
            body.Enabled = simulated && IsAttached && GameObject.ActiveInHierarchy && !IsDestroyed;
            world?.Touch();
        }
    }

    /// <summary>Colliders below this object may now belong to another body.</summary>
    private void ReattachColliders()
    {
        foreach (var collider in GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            collider.Rebuild();
        }
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
