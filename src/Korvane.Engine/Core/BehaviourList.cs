namespace Korvane.Engine;

/// <summary>
/// An ordered list of behaviours that may change while it is walked. Removal empties a slot in O(1)
/// (the behaviour remembers its slot); additions go to the end and are not visited by a walk already
/// under way; the holes are squeezed out once no walk is running.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int kind;
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private int walking;

    public BehaviourList(int kind) => this.kind = kind;

    /// <summary>Number of slots, holes included; walk with the indexer and skip nulls.</summary>
    public int Count => count;

    /// <summary>Number of live entries.</summary>
    public int LiveCount => count - holes;

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.slots[kind] >= 0)
        {
            return;
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }

        behaviour.slots[kind] = count;
        items[count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        int slot = behaviour.slots[kind];
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        behaviour.slots[kind] = -1;
        holes++;
    }

    public void BeginWalk() => walking++;

    public void EndWalk()
    {
        walking--;
        if (walking == 0 && holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var b = items[read];
            if (b is null)
            {
                continue;
            }

            b.slots[kind] = write;
            items[write++] = b;
        }

        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
