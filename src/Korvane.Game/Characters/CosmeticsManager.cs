using System.Numerics;
using Korvane.Engine;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Characters;

/// <summary>Puts a participant's hat on the hat point of the character's current body.</summary>
public sealed class CosmeticsManager : Behaviour
{
    /// <summary>Hat index to show (−1 = none); every <see cref="Refresh(Cosmetics)"/> overwrites it.</summary>
    public int ChosenHat = -1;

    /// <summary>The character wearing the items; found on the same object when enabled.</summary>
    public PlayerController? Player;

    /// <summary>The item objects attached now.</summary>
    public List<GameObject> SpawnedItems = [];

    /// <summary>Takes the hat of <paramref name="cosmetics"/> and re-creates the attached items.</summary>
    public void Refresh(Cosmetics cosmetics)
    {
        ChosenHat = cosmetics?.Hat ?? -1;
        Refresh();
    }

    /// <summary>Removes the attached items and attaches the chosen hat to the current body's hat point.</summary>
    public void Refresh()
    {
        foreach (var old in SpawnedItems)
        {
            if (old)
            {
                Destroy(old);
            }
        }

        SpawnedItems = [];
        Player ??= GetComponent<PlayerController>();
        if (ChosenHat < 0 || !Exists(Player))
        {
            return;
        }

        var hats = ItemDatabase.Instance?.Hats ?? Catalogue.Current.Hats;
        if (ChosenHat >= hats.Count)
        {
            Helper.LogError(this, $"hat {ChosenHat} is not in the catalogue of {hats.Count} hats; wearing none.");
            return;
        }

        var hatPoint = Player.CurCharacter?.HatPoint;
        if (hatPoint is null)
        {
            return;
        }

        var item = Templates.Instantiate(hats[ChosenHat].ObjectTemplate, hatPoint.Position, 0, hatPoint);
        ResetItemPosition(item.Transform);
        SpawnedItems.Add(item);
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
        Player = GetComponent<PlayerController>();
        if (Player is null)
        {
            Helper.LogError(this, "Cosmetics Manager should be attach to the same object the Player Controller is attached to.");
            Destroy(this);
        }
    }
}
