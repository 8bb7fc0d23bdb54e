namespace Korvane.Characters;

/// <summary>Kind of a cosmetic item; stored as an int in data.</summary>
public enum CosmeticType
{
    /// <summary>Worn on the character's hat point.</summary>
    Hat = 0,
}
