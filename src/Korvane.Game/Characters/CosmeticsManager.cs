using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Player;

namespace Korvane.Characters;

/// <summary>Puts a participant's hat on the hat point of the character's current body.</summary>
public sealed class CosmeticsManager : Behaviour
{
    /// <summary>Hat index to show (−1 = none); every <see cref="Refresh(Cosmetics)"/> overwrites it.</summary>
    public int chosenHat = -1;

    /// <summary>The character wearing the items; found on the same object when enabled.</summary>
    public PlayerController? player;

    /// <summary>The item objects attached now.</summary>
    public List<GameObject> spawnedItems = [];

    /// <summary>Takes the hat of <paramref name="cosmetics"/> and re-creates the attached items.</summary>
    public void Refresh(Cosmetics cosmetics)
    {
        chosenHat = cosmetics?.hat ?? -1;
        Refresh();
    }

    /// <summary>Removes the attached items and attaches the chosen hat to the current body's hat point.</summary>
    public void Refresh()
    {
        foreach (var old in spawnedItems)
        {
            if (old)
            {
                Destroy(old);
            }
        }

        spawnedItems = [];
        player ??= GetComponent<PlayerController>();
        if (chosenHat < 0 || !player)
        {
            return;
        }

        var hats = ItemDatabase.instance?.hats ?? Catalogue.Current.hats;
        if (chosenHat >= hats.Count)
        {
            Helper.LogError(this, $"hat {chosenHat} is not in the catalogue of {hats.Count} hats; wearing none.");
            return;
        }

        var hatPoint = player!.character?.hatPoint;
        if (hatPoint is null)
        {
            return;
        }

        var item = Templates.Instantiate(hats[chosenHat].objectTemplate, hatPoint.Position, 0, hatPoint);
        ResetItemPosition(item.Transform);
        spawnedItems.Add(item);
    }

    /// <summary>Places an item exactly on its point: no offset, no rotation, unit scale.</summary>
    public static void ResetItemPosition(Transform itemPoint)
    {
        itemPoint.LocalRotation = 0;
        itemPoint.LocalPosition = Vector2.Zero;
        itemPoint.LocalScale = Vector2.One;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        player = GetComponent<PlayerController>();
        if (player is null)
        {
            Helper.LogError(this, "Cosmetics Manager should be attach to the same object the Player Controller is attached to.");
            Destroy(this);
        }
    }
}
