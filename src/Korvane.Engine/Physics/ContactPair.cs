namespace Korvane.Engine.Physics;

/// <summary>Two colliders in contact; counts the fixture contacts between them (a capsule has three fixtures).</summary>
internal sealed class ContactPair(Collider2D a, Collider2D b, bool trigger)
{
    public Collider2D A { get; } = a;

    public Collider2D B { get; } = b;

    public bool Trigger { get; } = trigger;

    public int Count { get; set; }

    /// <summary>The step in which the pair began touching: no Stay in that step, the Enter stands for it.</summary>
    public long EnteredStep { get; set; }

    public int ListIndex { get; set; } = -1;
}
