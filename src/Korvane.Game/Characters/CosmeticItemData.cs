namespace Korvane.Characters;

/// <summary>A cosmetic item (a hat): its picture, its kind and the template created on a wearer.</summary>
public sealed class CosmeticItemData
{
    /// <summary>Display name of the item.</summary>
    public string Name = "";

    /// <summary>Picture in the customisation screen (sprite name).</summary>
    public string Icon = "";

    /// <summary>Kind of item.</summary>
    public CosmeticType ItemType = CosmeticType.Hat;

    /// <summary>Name of the object template created on a character wearing the item.</summary>
    public string ObjectTemplate = "";

    /// <summary>Sprite drawn by that template.</summary>
    public string Sprite = "";

    /// <inheritdoc />
    public override string ToString() => Name;
}
