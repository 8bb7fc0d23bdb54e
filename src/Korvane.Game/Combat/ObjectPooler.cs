using System.Numerics;
using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Combat;

/// <summary>
/// The match's named pools of short-lived objects (projectiles, effects, popups). <see cref="Spawn"/>
/// hands out an inactive instance; an instance goes back simply by deactivating itself. A pool grows by
/// one instance only when all of its instances are busy, so a warm match allocates nothing.
/// </summary>
public sealed class ObjectPooler : Behaviour
{
    /// <summary>The pools; a lookup takes the first pool with the name.</summary>
    public Pool[] Pools = [];

    /// <summary>The pool named <paramref name="poolName"/>, or null.</summary>
    public Pool? FindPool(string poolName)
    {
        foreach (var pool in Pools)
        {
            if (pool is not null && string.Equals(pool.PoolName, poolName, StringComparison.Ordinal))
            {
                return pool;
            }
        }

        return null;
    }

    /// <summary>
    /// Hands out an instance of the pool <paramref name="poolName"/>. A reused instance is activated first
    /// and then placed by local coordinates (under its current parent, or under
    /// <paramref name="parentTransform"/> when given); a new instance, made when every one is busy, is
    /// created at world <paramref name="position"/> at the top of the scene. No rotation means unrotated.
    /// Returns null (with an error line) when no pool has the name.
    /// </summary>
    public GameObject? Spawn(string poolName, Vector2 position, float? rotation = null, Transform? parentTransform = null)
    {
        var pool = FindPool(poolName);
        if (pool is null)
        {
            Helper.LogError(this, "There's no pool named \"" + poolName + "\"! Check the spelling or add a new pool with this name.");
            return null;
        }

        float angle = rotation ?? 0f;
        var list = pool.PooledObjects;
        for (int i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (!candidate || candidate.ActiveSelf)
            {
                continue;
            }

            // Activation comes before placement: whatever the instance does when enabled still sees
            // where it was last time.
            candidate.SetActive(true);
            var t = candidate.Transform;
            t.LocalPosition = position;
            t.LocalRotation = angle;
            if (parentTransform is not null)
            {
                t.SetParent(parentTransform, worldPositionStays: false);
            }

            return candidate;
        }

        var grown = Templates.Instantiate(pool.ObjectTemplate, position, angle);
        list.Add(grown);
        return grown;
    }

    /// <summary>Spawns with a 3D point (its depth is ignored).</summary>
    public GameObject? Spawn(string poolName, Vector3 position, float? rotation = null, Transform? parentTransform = null) =>
        Spawn(poolName, new Vector2(position.X, position.Y), rotation, parentTransform);

    /// <summary>Warm-up: every pool creates its starting instances, inactive, in table order.</summary>
    protected override void Start()
    {
        foreach (var pool in Pools)
        {
            if (pool is null)
            {
                continue;
            }

            for (int i = 0; i < pool.StartingQuantity; i++)
            {
                var go = Templates.Instantiate(pool.ObjectTemplate, Vector2.Zero, 0, pool.StartingParent);
                go.SetActive(false);
                pool.PooledObjects.Add(go);
            }
        }
    }
}
