/*
 * Pins down how ObjectPooler hands out instances: it warms its pools up, looks one up by name,
 * reuses the first inactive object in list order, and adds one when all are busy. Setup builds a
 * client, a template and two pools with the same name, then runs the frame in which the warm-up
 * happens. Tests free an instance by deactivating it; there is no separate return call.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Game.Tests.Characters;

namespace Korvane.Game.Tests.Combat;

public class ObjectPoolerTests
{
    /// <summary>Remembers where its object stood when it was enabled.</summary>
    private sealed class EnableProbe : Behaviour
    {
        public Vector2 PositionWhenEnabled;

        /// <summary>
        /// Runs during activation, so the stored value shows whether the pooler moves the object
        /// before or after enabling it.
        /// </summary>
        protected override void OnEnable() => PositionWhenEnabled = Transform.Position;
    }

    private static (HeadlessClient Client, ObjectPooler Pooler, Transform Parent) Setup(int quantity, Vector2 parentAt = default)
    {
        var client = new HeadlessClient();
        client.Context.Templates.Register("fx", () =>
        {
            var go = new GameObject("fx");
            go.AddComponent<EnableProbe>();
            return go;
        });
        var parent = new GameObject("Pool parent").Transform;
        parent.Position = parentAt;
        var pooler = new GameObject("Pooler").AddComponent<ObjectPooler>();
        // The duplicate name is deliberate, to show which pool a lookup picks. The second has no
        // parent and one instance, so the two are easy to tell apart.
        pooler.Pools =
        [
            new Pool("Dust", "fx", quantity, parent),
            new Pool("Dust", "fx", 1),
        ];
        // The pools must be assigned before this frame, which creates their instances.
        client.Frame();
        return (client, pooler, parent);
    }

    [Fact]
    public void Warm_up_creates_inactive_instances_under_the_starting_parent_and_the_first_pool_of_a_name_wins()
    {
        var (_, pooler, parent) = Setup(3);

        var pool = pooler.Pools[0];
        Assert.Equal(3, pool.PooledObjects.Count);
        Assert.All(pool.PooledObjects, go => Assert.False(go.ActiveSelf));
        Assert.All(pool.PooledObjects, go => Assert.Same(parent, go.Transform.Parent));

        var spawned = pooler.Spawn("Dust", new Vector2(1, 2));
        Assert.Same(pool.PooledObjects[0], spawned);
        Assert.All(pooler.Pools[1].PooledObjects, go => Assert.False(go.ActiveSelf));
    }

    [Fact]
    public void A_busy_pool_grows_by_exactly_one_and_then_reuses_the_first_inactive_instance()
    {
        var (_, pooler, parent) = Setup(3);
        var pool = pooler.Pools[0];
        for (int i = 0; i < 3; i++)
        {
            pooler.Spawn("Dust", Vector2.Zero);
        }

        // The three warm instances are all active, so this call has to create a fourth.
        var grown = pooler.Spawn("Dust", new Vector2(5, 6), 30f);

        Assert.Equal(4, pool.PooledObjects.Count);
        Assert.Same(grown, pool.PooledObjects[3]);
        Assert.True(grown!.ActiveSelf);
        // A grown instance has no parent, unlike the warmed ones, so its coordinates are world
        // coordinates.
        Assert.Null(grown.Transform.Parent);
        Assert.Equal(new Vector2(5, 6), grown.Transform.Position);
        Assert.Equal(30f, grown.Transform.Rotation, 3);

        // Index 2 is freed before index 1, yet index 1 comes back: the search follows list order,
        // not the order of release.
        pool.PooledObjects[2].SetActive(false);
        pool.PooledObjects[1].SetActive(false);
        var reused = pooler.Spawn("Dust", Vector2.Zero);
        Assert.Same(pool.PooledObjects[1], reused);
        Assert.Equal(4, pool.PooledObjects.Count);
        Assert.Same(parent, reused!.Transform.Parent);
    }

    [Fact]
    public void Reused_instances_are_placed_by_local_coordinates_after_being_enabled_and_lose_their_old_rotation()
    {
        var (_, pooler, parent) = Setup(1, parentAt: new Vector2(10, 0));
        var first = pooler.Spawn("Dust", new Vector2(1, 1), 45f)!;
        // The position is local to the parent at (10, 0), so (1, 1) ends up at (11, 1) in the
        // world.
        Assert.Equal(new Vector2(11, 1), first.Transform.Position);
        first.SetActive(false);

        var again = pooler.Spawn("Dust", new Vector2(2, 3))!;

        Assert.Same(first, again);
        Assert.Equal(new Vector2(2, 3), again.Transform.LocalPosition);
        Assert.Equal(new Vector2(12, 3), again.Transform.Position);
        // Leaving the rotation out resets it to zero; otherwise the 45 degrees of the previous use
        // would remain.
        Assert.Equal(0f, again.Transform.LocalRotation);
        // OnEnable still saw the old place, (11, 1). Code that reads its position there gets the
        // previous use's, not the new one.
        Assert.Equal(new Vector2(11, 1), again.GetComponent<EnableProbe>()!.PositionWhenEnabled);

        again.SetActive(false);
        var target = new GameObject("Target").Transform;
        target.Position = new Vector2(-4, 0);
        // A parent passed to Spawn replaces the starting one, and the position is local to it: -4
        // plus 1 is -3.
        var underTarget = pooler.Spawn("Dust", new Vector2(1, 0), null, target)!;
        Assert.Same(target, underTarget.Transform.Parent);
        Assert.Equal(new Vector2(-3, 0), underTarget.Transform.Position);
        _ = parent;
    }

    [Fact]
    public void A_missing_pool_logs_the_exact_error_and_returns_nothing()
    {
        var (client, pooler, _) = Setup(1);

        // The pool is named "Dust", so this also shows that the lookup is case-sensitive.
        var result = pooler.Spawn("dust", Vector2.Zero);

        Assert.Null(result);
        var entry = Assert.Single(client.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(
            "<color=magenta>(Korvane.Combat.ObjectPooler)</color> <color=red>There's no pool named \"dust\"! Check the spelling or add a new pool with this name.</color>",
            entry.Message);

        // A pooler that was given no pools and has run no frame gives the same answer: null and
        // one more logged error.
        var empty = new GameObject("Empty").AddComponent<ObjectPooler>();
        Assert.Null(empty.Spawn("Dust", Vector2.Zero));
        Assert.Equal(2, client.Errors.Count);
    }
}
