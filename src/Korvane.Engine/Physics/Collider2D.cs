using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Korvane.Engine.Physics;

/// <summary>
/// The shape of an object for contacts and queries. Its tag is the object's tag. A collider is in the
/// world only while it is enabled and its object active (<see cref="Behaviour.Enabled"/> turns it off);
/// it belongs to the nearest <see cref="Rigidbody2D"/> on its object or above it, or is static when there
/// is none. Size, offset and the object's scale (a negative scale mirrors it) all shape it.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static int nextId;

    private bool isTrigger;
    private Vector2 offset;
    private float friction = 0.4f;
    private float bounciness;

    internal readonly int id = Interlocked.Increment(ref nextId);
    internal readonly List<Fixture> fixtures = new(1);
    internal Body? body;
    internal Body? ownBody;
    internal Rigidbody2D? attached;
    internal PhysicsWorld? world;
    internal int worldIndex = -1;
    internal Matrix3x2 builtToBody;
    internal int checkedVersion = -1;
    internal int checkedBodyVersion = -1;
    internal int syncedVersion = -1;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never blocks anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>Shift of the shape's centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            Reshape();
        }
    }

    /// <summary>Surface friction, 0 (ice) and up; 0.4 unless set.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            foreach (var f in fixtures)
            {
                f.Friction = value;
            }

            RefreshContactMaterials();
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (keeps all its speed).</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            foreach (var f in fixtures)
            {
                f.Restitution = value;
            }

            RefreshContactMaterials();
        }
    }

    /// <summary>The rigidbody this collider moves with, or null when it is static.</summary>
    public Rigidbody2D? AttachedRigidbody => IsAttached ? FindRigidbody() : null;

    /// <summary>The world-space box around the shape; a zero-size box at the object while the collider is off.</summary>
    public Bounds Bounds
    {
        get
        {
            if (fixtures.Count == 0 || body is null)
            {
                var p = Transform.Position;
                return new Bounds(p, p);
            }

            world?.SyncMoved();
            body.GetTransform(out var xf);
            Bounds? result = null;
            foreach (var f in fixtures)
            {
                f.Shape.ComputeAABB(out AABB aabb, ref xf, 0);
                var b = new Bounds(aabb.LowerBound.ToNumerics(), aabb.UpperBound.ToNumerics());
                result = result is { } r ? r.Union(b) : b;
            }

            return result!.Value;
        }
    }

    /// <summary>True while the collider is in the physics world (enabled, active and built).</summary>
    public bool IsInWorld => fixtures.Count > 0;

    /// <summary>True when <paramref name="point"/> (world space) lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        world?.SyncMoved();
        var p = point.ToAether();
        foreach (var f in fixtures)
        {
            if (f.TestPoint(ref p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Builds the Aether shapes of this collider in the space of its body.</summary>
    internal abstract void BuildShapes(in Matrix3x2 toBody, List<Shape> into);

    internal override void OnLiveChanged(bool isLive)
    {
        if (isLive)
        {
            Create();
        }
        else
        {
            RemoveFromWorld();
        }
    }

    internal override void OnParentChanged() => Rebuild();

    internal override void OnDetached() => RemoveFromWorld();

    /// <summary>Rebuilds the fixtures (shape, body or world changed); does nothing while the collider is off.</summary>
    internal void Rebuild()
    {
        if (!IsAttached)
        {
            return;
        }

        RemoveFromWorld();
        if (live && !IsDestroyed)
        {
            Create();
        }
    }

    /// <summary>The matrix from this collider's local space to its body's space.</summary>
    internal Matrix3x2 ToBody()
    {
        var bodyTransform = attached is not null ? attached.Transform : Transform;
        return Transform.LocalToWorldMatrix * AetherConvert.InversePose(bodyTransform.Position, bodyTransform.Rotation);
    }

    /// <summary>Called by the world before a step or query: rebuild when the shape moved against its body (scale, offset by a parent).</summary>
    internal void CheckGeometry()
    {
        int version = Transform.Version;
        int bodyVersion = attached?.Transform.Version ?? version;
        if (version == checkedVersion && bodyVersion == checkedBodyVersion)
        {
            return;
        }

        checkedVersion = version;
        checkedBodyVersion = bodyVersion;
        // The matrix is worked out through world space, so its rounding grows with the distance from the origin.
        var toBody = ToBody();
        var bodyPosition = (attached?.Transform ?? Transform).Position;
        float slack = 1e-5f * (1 + MathF.Abs(bodyPosition.X) + MathF.Abs(bodyPosition.Y));
        if (!AetherConvert.NearlyEqual(toBody, builtToBody, 1e-5f, slack))
        {
            Reshape();
        }
    }

    /// <summary>
    /// Brings the fixtures to the current size, offset and scale. Fixtures are changed in place when the
    /// shape keeps its make-up, so contacts carry on: a character that turns round (mirrors) or a box that
    /// grows does not leave and re-enter the triggers it is in, nor land again on the floor it stands on.
    /// </summary>
    internal void Reshape()
    {
        if (!IsAttached || fixtures.Count == 0 || body is null || world is null)
        {
            Rebuild();
            return;
        }

        var toBody = ToBody();
        var shapes = world.ShapeBuffer;
        shapes.Clear();
        BuildShapes(toBody, shapes);
        bool sameMakeUp = shapes.Count == fixtures.Count;
        for (int i = 0; sameMakeUp && i < shapes.Count; i++)
        {
            sameMakeUp = ShapeBuilder.SameKind(fixtures[i].Shape, shapes[i]);
        }

        if (!sameMakeUp)
        {
            shapes.Clear();
            Rebuild();
            return;
        }

        bool changed = false;
        for (int i = 0; i < shapes.Count; i++)
        {
            changed |= ShapeBuilder.CopyInto(shapes[i], fixtures[i].Shape);
        }

        shapes.Clear();
        builtToBody = toBody;
        checkedVersion = Transform.Version;
        checkedBodyVersion = attached?.Transform.Version ?? checkedVersion;
        if (changed)
        {
            body.ResetMassData();
            attached?.ApplyMass();

            // Moving the body onto itself refreshes the broadphase boxes of the changed fixtures.
            body.SetTransform(body.Position, body.Rotation);
            body.Awake = true;
            world.Touch();
        }
    }

    /// <summary>Contacts take their friction and restitution when they are made; existing ones are told of a change.</summary>
    private void RefreshContactMaterials()
    {
        for (var edge = body?.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA?.Tag == this || contact.FixtureB?.Tag == this)
            {
                contact.ResetFriction();
                contact.ResetRestitution();
            }
        }
    }

    private Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody2D { IsDestroyed: false } rb && rb.world is not null)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Create()
    {
        world = GameObject.Scene.Physics;
        attached = FindRigidbody();
        if (attached is not null && attached.world != world)
        {
            attached = null;
        }

        if (attached is not null)
        {
            body = attached.body;
        }
        else
        {
            ownBody = world.CreateBody(Transform.Position, Transform.Rotation, nkast.Aether.Physics2D.Dynamics.BodyType.Static, this);
            body = ownBody;
            syncedVersion = Transform.Version;
        }

        builtToBody = ToBody();
        checkedVersion = Transform.Version;
        checkedBodyVersion = attached?.Transform.Version ?? checkedVersion;
        var shapes = world.ShapeBuffer;
        shapes.Clear();
        BuildShapes(builtToBody, shapes);
        foreach (var shape in shapes)
        {
            var fixture = body!.CreateFixture(shape);
            fixture.IsSensor = isTrigger;
            fixture.Friction = friction;
            fixture.Restitution = bounciness;
            fixture.Tag = this;
            fixtures.Add(fixture);
        }

        shapes.Clear();
        attached?.ApplyMass();
        world.Add(this);
        Transform.AddPhysicsUser(this);
    }

    private void RemoveFromWorld()
    {
        if (world is null)
        {
            return;
        }

        world.Remove(this);
        Transform.RemovePhysicsUser(this);
        if (body is not null && body.World is not null)
        {
            foreach (var f in fixtures)
            {
                body.Remove(f);
            }
        }

        fixtures.Clear();
        if (ownBody is not null)
        {
            world.DestroyBody(ownBody);
            ownBody = null;
        }

        if (attached is { body: not null })
        {
            attached.ApplyMass();
        }

        body = null;
        attached = null;
        world = null;
    }
}
