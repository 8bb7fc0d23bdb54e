using Korvane.Engine;

namespace Korvane.Combat;

/// <summary>One named pool of instances of an object template.</summary>
public sealed class Pool
{
    /// <summary>Name used by <see cref="ObjectPooler.Spawn"/>; compared exactly.</summary>
    public string PoolName = "";

    /// <summary>Every instance this pool has created, active or not; never shrinks.</summary>
    public List<GameObject> PooledObjects = [];

    /// <summary>Name of the template the pool instantiates.</summary>
    public string ObjectTemplate = "";

    /// <summary>Parent of the instances created at warm-up; null puts them at the top of the scene.</summary>
    public Transform? StartingParent;

    /// <summary>Instances created at warm-up.</summary>
    public int StartingQuantity = 10;

    /// <summary>Creates an empty pool description.</summary>
    public Pool()
    {
    }

    /// <summary>Creates a pool of <paramref name="quantity"/> instances of <paramref name="template"/>.</summary>
    public Pool(string name, string template, int quantity = 10, Transform? parent = null)
    {
        PoolName = name;
        ObjectTemplate = template;
        StartingQuantity = quantity;
        StartingParent = parent;
    }
}
