namespace Korvane.Characters;

/// <summary>A cosmetic item (a hat): its picture, its kind and the template created on a wearer.</summary>
public sealed class CosmeticItemData
{
    /// <summary>Display name of the item.</summary>
    public string name = "";

    /// <summary>Picture in the customisation screen (sprite name).</summary>
    public string icon = "";

    /// <summary>Kind of item.</summary>
    public CosmeticType itemType = CosmeticType.Hat;

    /// <summary>Name of the object template created on a character wearing the item.</summary>
    public string objectTemplate = "";

    /// <summary>Sprite drawn by that template.</summary>
    public string sprite = "";

    /// <inheritdoc />
    public override string ToString() => name;
}
