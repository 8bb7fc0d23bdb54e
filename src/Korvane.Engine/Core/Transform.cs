using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Placement of an object: local position, z rotation in degrees (counter-clockwise, y up) and local scale
/// relative to its parent, and the world values derived through the parent chain.
/// </summary>
/// <remarks>
/// Points go through the full chain of translate, rotate and scale (<see cref="TransformPoint"/>), so a
/// negative x scale mirrors everything under it: that is how a character faces left. Rotations compose
/// on their own: <see cref="Rotation"/> is the sum of the local rotations up the chain, whatever the
/// scales, and <see cref="TransformDirection"/>, <see cref="Right"/> and <see cref="Up"/> use only that
/// rotation. World values are cached and recomputed after a change anywhere up the chain.
/// </remarks>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;

    private bool dirty = true;
    private Matrix3x2 localToWorld = Matrix3x2.Identity;
    private float worldRotation;
    private Vector2 lossyScale = Vector2.One;

    /// <summary>Counts changes of the world placement (own or inherited); the physics sync compares it.</summary>
    internal int Version { get; private set; }

    /// <summary>Number of rigidbodies and colliders on this object that must hear about moves.</summary>
    internal int physicsUsers;

    /// <summary>Those rigidbodies and colliders, in the order the object holds its components (made when the first one comes).</summary>
    internal List<Component>? physicsParts;

    /// <summary>True while this transform waits in its physics world's list of moved transforms.</summary>
    internal bool physicsDirty;

    /// <summary>
    /// How far this object is drawn from where it is (set by an interpolated rigidbody on it, between
    /// fixed steps); children are drawn shifted with it.
    /// </summary>
    internal Vector2 drawShift;

    /// <summary>The parent transform, or null at the root of the scene.</summary>
    public Transform? Parent => parent;

    /// <summary>Position relative to the parent.</summary>
    public Vector2 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent, degrees counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent; a negative x mirrors the object (faces left).</summary>
    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector2 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world space, degrees counter-clockwise: the sum of the local rotations up the chain.</summary>
    public float Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : value - parent.Rotation;
    }

    /// <summary>
    /// Where the object is drawn: <see cref="Position"/> plus the shift of every interpolated rigidbody on
    /// it or above it (part way back towards the previous physics step). Gameplay reads
    /// <see cref="Position"/>; drawing, cameras and things that follow a body on screen read this.
    /// </summary>
    public Vector2 DrawnPosition => Position + DrawShift;

    /// <summary>The matrix of <see cref="LocalToWorldMatrix"/>, moved to where the object is drawn.</summary>
    public Matrix3x2 DrawnLocalToWorldMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            m.Translation += DrawShift;
            return m;
        }
    }

    /// <summary>The sum of the draw shifts up the chain.</summary>
    internal Vector2 DrawShift
    {
        get
        {
            var shift = Vector2.Zero;
            for (var t = this; t is not null; t = t.parent)
            {
                shift += t.drawShift;
            }

            return shift;
        }
    }

    /// <summary>The product of the local scales up the chain.</summary>
    public Vector2 LossyScale
    {
        get
        {
            Refresh();
            return lossyScale;
        }
    }

    /// <summary>The matrix taking local points to world points (row vectors, as System.Numerics uses).</summary>
    public Matrix3x2 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>The world-space direction of the local x axis (rotation only).</summary>
    public Vector2 Right => TransformDirection(Vector2.UnitX);

    /// <summary>The world-space direction of the local y axis (rotation only).</summary>
    public Vector2 Up => TransformDirection(Vector2.UnitY);

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The direct children, in the order they were attached.</summary>
    public IEnumerable<Transform> Children => children;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Finds a descendant by name; a path such as "Arm/Hand" walks one level per segment.
    /// Returns null when any segment is missing.
    /// </summary>
    public Transform? Find(string childName)
    {
        ArgumentNullException.ThrowIfNull(childName);
        var current = this;
        foreach (var segment in childName.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.GameObject.Name == segment)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Takes a point from this transform's local space to world space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        Refresh();
        return Vector2.Transform(local, localToWorld);
    }

    /// <summary>
    /// Takes a world point into this transform's local space. With a zero scale on an axis there is no
    /// inverse; the point is then returned relative to the world position only.
    /// </summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Refresh();
        return Matrix3x2.Invert(localToWorld, out var inverse)
            ? Vector2.Transform(world, inverse)
            : world - localToWorld.Translation;
    }

    /// <summary>Rotates a local direction into world space (scale is ignored, so the length is kept).</summary>
    public Vector2 TransformDirection(Vector2 direction) => Rotate(direction, Rotation);

    /// <summary>Rotates a world direction into this transform's local space (scale is ignored).</summary>
    public Vector2 InverseTransformDirection(Vector2 direction) => Rotate(direction, -Rotation);

    /// <summary>
    /// Attaches this transform under <paramref name="newParent"/> (null: the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the
    /// local values are kept. A parent in another scene moves the object to that scene. Making an object
    /// its own ancestor is refused with a logged error.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var t = newParent; t is not null; t = t.parent)
        {
            if (t == this)
            {
                Context.Logger.Error($"({GameObject.Name}) cannot become a child of its own descendant {newParent!.GameObject.Name}.");
                return;
            }
        }

        Vector2 worldPosition = default, worldScale = default;
        float worldRot = 0;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            GameObject.Scene.RemoveRoot(GameObject);
        }

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.GameObject.Scene != GameObject.Scene)
            {
                MoveToScene(newParent.GameObject.Scene);
            }
        }
        else
        {
            GameObject.Scene.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector2.One;
            localScale = new Vector2(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y));
            localRotation = newParent is null ? worldRot : worldRot - newParent.Rotation;
            MarkDirty();
            Position = worldPosition;
        }
        else
        {
            MarkDirty();
        }

        NotifyParentChanged();
        GameObject.RefreshActiveInHierarchy();
    }

    internal void MoveToScene(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var child in children)
        {
            child.MoveToScene(scene);
        }
    }

    /// <summary>Detaches from the parent or the scene root without any other bookkeeping (destruction).</summary>
    internal void Unlink()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            GameObject.Scene.RemoveRoot(GameObject);
        }
    }

    private void NotifyParentChanged()
    {
        var list = GameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].OnParentChanged();
        }

        foreach (var child in children)
        {
            child.NotifyParentChanged();
        }
    }

    private void MarkDirty()
    {
        Version++;
        if (physicsUsers > 0 && !physicsDirty)
        {
            physicsDirty = true;
            GameObject.Scene.Physics.TransformMoved(this);
        }

        if (dirty)
        {
            return;
        }

        dirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        var local = Matrix3x2.CreateScale(localScale)
            * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = parent.worldRotation + localRotation;
            lossyScale = parent.lossyScale * localScale;
        }

        dirty = false;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static float Divide(float value, float by) => by == 0 ? value : value / by;

    /// <summary>A rigidbody or collider on this object now hears about its moves.</summary>
    internal void AddPhysicsUser(Component part)
    {
        physicsUsers++;
        var parts = physicsParts ??= new List<Component>(2);
        var order = GameObject.components;
        int at = order.IndexOf(part);
        int i = 0;
        while (at >= 0 && i < parts.Count && order.IndexOf(parts[i]) is int other && other >= 0 && other < at)
        {
            i++;
        }

        parts.Insert(at < 0 ? parts.Count : i, part);
    }

    /// <summary>A rigidbody or collider on this object no longer hears about its moves.</summary>
    internal void RemovePhysicsUser(Component part)
    {
        physicsUsers--;
        physicsParts?.Remove(part);
    }
}
