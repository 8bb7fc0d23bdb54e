namespace Korvane.Engine.Physics;

/// <summary>
/// Tests' check of the queries: while <see cref="PhysicsWorld.Checking"/> holds one, every ray
/// cast on the thread that made it is also cast through the broadphase's own ray walk, every overlap query put through the exact
/// test for every candidate, and the answers are compared exactly.
/// </summary>
internal sealed class RayCheck
{
    private readonly int thread = Environment.CurrentManagedThreadId;

    /// <summary>Whether the calling thread is the one that made the check (tests on other threads are left alone).</summary>
    public bool OnThisThread => Environment.CurrentManagedThreadId == thread;

    /// <summary>Ray casts compared.</summary>
    public long Compared { get; private set; }

    /// <summary>Ray casts whose answers differed.</summary>
    public long Mismatches { get; private set; }

    /// <summary>The first difference, described.</summary>
    public string? FirstMismatch { get; private set; }

    public void Compare(RaycastHit2D? fast, RaycastHit2D? reference, string what)
    {
        Compared++;
        if (!Nullable.Equals(fast, reference))
        {
            Mismatch($"{what}: {Describe(fast)} instead of {Describe(reference)}");
        }
    }

    public void Compare(List<RaycastHit2D> fast, List<RaycastHit2D> reference, string what)
    {
        Compared++;
        if (fast.Count != reference.Count)
        {
            Mismatch($"{what}: {fast.Count} hits instead of {reference.Count}");
            return;
        }

        for (int i = 0; i < fast.Count; i++)
        {
            if (!fast[i].Equals(reference[i]))
            {
                Mismatch($"{what}: hit {i} is {Describe(fast[i])} instead of {Describe(reference[i])}");
                return;
            }
        }
    }

    public void Compare(List<Collider2D> fast, List<Collider2D> reference, string what)
    {
        Compared++;
        if (!fast.SequenceEqual(reference))
        {
            Mismatch($"{what}: [{string.Join(", ", fast.Select(c => c.GameObject.Name))}] instead of [{string.Join(", ", reference.Select(c => c.GameObject.Name))}]");
        }
    }

    private void Mismatch(string description)
    {
        Mismatches++;
        FirstMismatch ??= description;
    }

    private static string Describe(RaycastHit2D? hit) => hit is { } h
        ? $"{h.Collider.GameObject.Name} at {h.Point:R} normal {h.Normal:R} distance {h.Distance:R}{(h.StartedInside ? " (inside)" : "")}"
        : "no hit";
}
