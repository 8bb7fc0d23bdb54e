using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Korvane.Engine.Physics;

/// <summary>
/// The physics world of one scene, over an Aether world: bodies, colliders, the fixed step, the contact
/// callbacks and the queries.
/// </summary>
/// <remarks>
/// Before every step (and every query) bodies whose Transform moved are placed where the Transform says.
/// After every step the Transforms of moving bodies take the simulated poses, and contacts that began or
/// ended during the step are delivered: OnTriggerEnter/Exit and OnCollisionEnter, then OnTriggerStay for
/// trigger pairs that were already touching. Callbacks go to every enabled behaviour of the collider's
/// object and, when the collider belongs to a rigidbody on another object, of that object too.
/// Aether makes contacts only where a dynamic body takes part; trigger overlaps of a kinematic body with
/// static colliders or other kinematic bodies are found by the engine after each step, so a kinematic
/// projectile with a trigger collider notices walls.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Gravity of a new world, units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    private readonly AWorld world;
    private readonly List<Rigidbody2D> rigidbodies = new();
    private readonly List<Collider2D> colliders = new();
    private readonly Dictionary<long, ContactPair> pairs = new();
    private readonly List<ContactPair> pairList = new();
    private readonly List<ContactEvent> events = new();
    private readonly HashSet<long> ignoredPairs = new();
    private readonly List<Transform> movedTransforms = new();
    private readonly List<Component> syncParts = new();
    private int syncDepth;
    private long stepIndex;
    private bool disposed;

    internal PhysicsWorld(EngineContext context, Vector2 gravity)
    {
        Context = context;
        world = new AWorld(gravity.ToAether());

        // Single-threaded and therefore repeatable; several clients step in one process anyway.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        world.ContactManager.ContactFilter = ShouldCollide;
        InitQueries();
    }

    /// <summary>Gravity of this world in units per second squared.</summary>
    public Vector2 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>Number of rigidbodies in the world.</summary>
    public int RigidbodyCount => rigidbodies.Count;

    /// <summary>Number of colliders in the world.</summary>
    public int ColliderCount => colliders.Count;

    internal EngineContext Context { get; }

    internal List<Shape> ShapeBuffer { get; } = new();

    /// <summary>Stops <paramref name="a"/> and <paramref name="b"/> from touching each other (or lets them again).</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            ignoredPairs.Add(key);
        }
        else
        {
            ignoredPairs.Remove(key);
        }

        // Contacts only pass the filter when they are made, so rebuild to drop or remake existing ones.
        a.Rebuild();
    }

    /// <summary>True when contacts between <paramref name="a"/> and <paramref name="b"/> are ignored.</summary>
    public bool IsIgnoringCollision(Collider2D a, Collider2D b) => ignoredPairs.Contains(PairKey(a, b));

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        world.ContactManager.BeginContact = null;
        world.ContactManager.EndContact = null;
        world.Clear();
        pairs.Clear();
        pairList.Clear();
        events.Clear();
    }

    internal Body CreateBody(Vector2 position, float degrees, BodyType type, object owner)
    {
        var body = world.CreateBody(position.ToAether(), degrees * AetherConvert.DegToRad, type);
        body.Tag = owner;
        Touch();
        return body;
    }

    internal void DestroyBody(Body body)
    {
        if (body.World == world)
        {
            world.Remove(body);
        }

        Touch();
    }

    internal void Add(Rigidbody2D rb)
    {
        rb.worldIndex = rigidbodies.Count;
        rigidbodies.Add(rb);
    }

    internal void Remove(Rigidbody2D rb) => SwapRemove(rigidbodies, rb, rb.worldIndex, static (r, i) => r.worldIndex = i);

    internal void Add(Collider2D collider)
    {
        collider.worldIndex = colliders.Count;
        colliders.Add(collider);
        Touch();
    }

    internal void Remove(Collider2D collider)
    {
        SwapRemove(colliders, collider, collider.worldIndex, static (c, i) => c.worldIndex = i);
        Touch();
    }

    /// <summary>Places a body where its Transform says, if the Transform moved.</summary>
    internal void SyncBody(Rigidbody2D rb)
    {
        var body = rb.body;
        if (body is null)
        {
            return;
        }

        var t = rb.Transform;
        if (t.Version != rb.syncedVersion)
        {
            // A change of scale or rotation alone (a character turning round) is no teleport: the
            // body keeps its smoothing.
            bool moved = body.Position.ToNumerics() != t.Position;
            body.SetTransform(t.Position.ToAether(), t.Rotation * AetherConvert.DegToRad);
            rb.syncedVersion = t.Version;
            Touch();
            if (moved)
            {
                rb.Teleported();
            }
        }
    }

    /// <summary>A transform with physics components on it moved; it is brought up to date before the next query or step.</summary>
    internal void TransformMoved(Transform transform) => movedTransforms.Add(transform);

    /// <summary>Brings the bodies and colliders of the transforms that moved since the last sync up to date.</summary>
    internal void SyncMoved()
    {
        // Syncing can move other transforms (a rebuild), which appends to the list: walk by index.
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.physicsDirty = false;
            if (t.IsDestroyed || !t.IsAttached)
            {
                continue;
            }

            // Only the object's rigidbodies and colliders, in its component order; a rebuild while syncing
            // takes a collider out and puts it back, so walk a copy.
            if (t.physicsParts is not { Count: > 0 } parts)
            {
                continue;
            }

            // (A sync that starts inside another one gets a copy of its own.)
            var copy = syncDepth == 0 ? syncParts : new List<Component>(parts.Count);
            copy.Clear();
            copy.AddRange(parts);
            syncDepth++;
            try
            {
                for (int c = 0; c < copy.Count; c++)
                {
                    switch (copy[c])
                    {
                        case Rigidbody2D rb when rb.world == this:
                            SyncBody(rb);
                            break;
                        case Collider2D col when col.world == this:
                            SyncCollider(col);
                            break;
                    }
                }
            }
            finally
            {
                syncDepth--;
            }
        }

        movedTransforms.Clear();
    }

    /// <summary>Brings every body and static collider up to date with the Transforms.</summary>
    internal void SyncAll()
    {
        SyncMoved();
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            SyncBody(rigidbodies[i]);
        }

        // Rebuilding removes the collider from the list and adds it at the end, so walk down.
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            if (i < colliders.Count)
            {
                SyncCollider(colliders[i]);
            }
        }
    }

    private void SyncCollider(Collider2D c)
    {
        var t = c.Transform;
        if (c.ownBody is not null && t.Version != c.syncedVersion)
        {
            c.ownBody.SetTransform(t.Position.ToAether(), t.Rotation * AetherConvert.DegToRad);
            c.syncedVersion = t.Version;
            Touch();
        }

        c.CheckGeometry();
    }

    /// <summary>One fixed step.</summary>
    internal void Step(float dt)
    {
        if (disposed)
        {
            return;
        }

        SyncAll();
        var gravity = Gravity;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.body is { Enabled: true })
            {
                rb.BeforeStep(dt, gravity);
            }
        }

        stepIndex++;
        Touch();
        world.Step(dt);
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.body is { Enabled: true })
            {
                rb.AfterStep();
            }
        }

        UpdateKinematicOverlaps();
    }

    /// <summary>After the frame's fixed steps: interpolated bodies show their in-between poses.</summary>
    internal void Interpolate(float alpha)
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            rigidbodies[i].ApplyInterpolation(alpha);
        }
    }

    /// <summary>Delivers the contact changes of the last step, then the trigger stays.</summary>
    internal void DispatchContacts()
    {
        // Callbacks may disable or destroy colliders, which records new exits: walk by index.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case ContactEventKind.TriggerEnter:
                    DeliverTrigger(e.A, e.B, ContactCallback.TriggerEnter);
                    DeliverTrigger(e.B, e.A, ContactCallback.TriggerEnter);
                    break;
                case ContactEventKind.TriggerExit:
                    DeliverTrigger(e.A, e.B, ContactCallback.TriggerExit);
                    DeliverTrigger(e.B, e.A, ContactCallback.TriggerExit);
                    break;
                case ContactEventKind.CollisionEnter:
                    var points = e.Points ?? [];
                    DeliverCollision(e.A, new Collision2D(e.A, e.B, -e.Normal, points, e.VelocityA - e.VelocityB));
                    DeliverCollision(e.B, new Collision2D(e.B, e.A, e.Normal, points, e.VelocityB - e.VelocityA));
                    break;
            }
        }

        events.Clear();
        int n = pairList.Count;
        for (int i = 0; i < n && i < pairList.Count; i++)
        {
            var pair = pairList[i];
            if (pair.Trigger && pair.EnteredStep != stepIndex && pair.Count > 0)
            {
                DeliverTrigger(pair.A, pair.B, ContactCallback.TriggerStay);
                DeliverTrigger(pair.B, pair.A, ContactCallback.TriggerStay);
            }
        }
    }

    private bool ShouldCollide(Fixture a, Fixture b) =>
        ignoredPairs.Count == 0 || a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || !ignoredPairs.Contains(PairKey(ca, cb));

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            BeginPair(a, b, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor, contact);
        }

        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider2D a && contact.FixtureB?.Tag is Collider2D b)
        {
            EndPair(a, b);
        }
    }

    /// <summary>One more fixture contact between two colliders; the first one is the collider pair's enter.</summary>
    private void BeginPair(Collider2D a, Collider2D b, bool trigger, Contact? contact)
    {
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = new ContactPair(a, b, trigger) { EnteredStep = stepIndex, ListIndex = pairList.Count };
            pairs.Add(key, pair);
            pairList.Add(pair);
        }

        pair.Count++;
        if (pair.Count != 1)
        {
            return;
        }

        if (trigger || contact is null)
        {
            events.Add(new ContactEvent(ContactEventKind.TriggerEnter, a, b, default, null, default, default));
            return;
        }

        contact.GetWorldManifold(out var normal, out var worldPoints);
        int count = Math.Clamp(contact.Manifold.PointCount, 0, 2);
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = worldPoints[i].ToNumerics();
        }

        var va = contact.FixtureA.Body.LinearVelocity.ToNumerics();
        var vb = contact.FixtureB.Body.LinearVelocity.ToNumerics();
        events.Add(new ContactEvent(ContactEventKind.CollisionEnter, a, b, normal.ToNumerics(), points, va, vb));
    }

    /// <summary>One fixture contact fewer; the last one is the collider pair's exit.</summary>
    private void EndPair(Collider2D a, Collider2D b)
    {
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var pair))
        {
            return;
        }

        if (--pair.Count > 0)
        {
            return;
        }

        pairs.Remove(key);
        SwapRemovePair(pair);
        if (pair.Trigger && !disposed)
        {
            events.Add(new ContactEvent(ContactEventKind.TriggerExit, pair.A, pair.B, default, null, default, default));
        }
    }

    private void SwapRemovePair(ContactPair pair)
    {
        // Keep the order of the remaining pairs, so Stay callbacks come in a repeatable order.
        int index = pair.ListIndex;
        if (index < 0 || index >= pairList.Count || pairList[index] != pair)
        {
            index = pairList.IndexOf(pair);
        }

        if (index < 0)
        {
            return;
        }

        pairList.RemoveAt(index);
        for (int i = index; i < pairList.Count; i++)
        {
            pairList[i].ListIndex = i;
        }

        pair.ListIndex = -1;
    }

    private void DeliverTrigger(Collider2D self, Collider2D other, ContactCallback callback)
    {
        if (self.IsDestroyed || !self.IsAttached)
        {
            return;
        }

        var go = self.GameObject;
        DeliverTriggerTo(go, other, callback);
        var rb = self.attached;
        if (rb is not null && rb.IsAttached && rb.GameObject != go)
        {
            DeliverTriggerTo(rb.GameObject, other, callback);
        }
    }

    private void DeliverTriggerTo(GameObject go, Collider2D other, ContactCallback callback)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour { live: true } b && b.typeInfo.HasTriggerCallbacks && (callback != ContactCallback.TriggerStay || b.typeInfo.HasTriggerStay))
            {
                try
                {
                    b.DispatchTrigger(callback, other);
                }
                catch (Exception e)
                {
                    Context.Lifecycle.ReportException(b, callback.ToString(), e);
                }
            }
        }
    }

    private void DeliverCollision(Collider2D self, Collision2D collision)
    {
        if (self.IsDestroyed || !self.IsAttached)
        {
            return;
        }

        var go = self.GameObject;
        DeliverCollisionTo(go, collision);
        var rb = self.attached;
        if (rb is not null && rb.IsAttached && rb.GameObject != go)
        {
            DeliverCollisionTo(rb.GameObject, collision);
        }
    }

    private void DeliverCollisionTo(GameObject go, Collision2D collision)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour { live: true } b && b.typeInfo.HasCollisionEnter)
            {
                try
                {
                    b.DispatchCollision(collision);
                }
                catch (Exception e)
                {
                    Context.Lifecycle.ReportException(b, "OnCollisionEnter", e);
                }
            }
        }
    }

    private static long PairKey(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private static void SwapRemove<T>(List<T> list, T item, int index, Action<T, int> setIndex) where T : class
    {
        if (index < 0 || index >= list.Count || list[index] != item)
        {
            return;
        }

        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
        setIndex(item, -1);
    }
}
