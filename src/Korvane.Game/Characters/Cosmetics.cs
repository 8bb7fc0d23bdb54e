namespace Korvane.Characters;

/// <summary>
/// A participant's cosmetic choice. <see cref="Hat"/> indexes <c>ItemDatabase.hats</c> (−1 = none);
/// <see cref="Backpack"/> is carried for the data shape only: every instance the game builds has −1 and
/// nothing reads it.
/// </summary>
public sealed class Cosmetics
{
    /// <summary>Index into the hat list, −1 for no hat.</summary>
    public int Hat;

    /// <summary>Always −1 in matches.</summary>
    public int Backpack;

    /// <summary>Creates a choice.</summary>
    public Cosmetics(int hat, int backpack)
    {
        this.Hat = hat;
        this.Backpack = backpack;
    }

    /// <summary>The choice of a participant who wears nothing.</summary>
    public static Cosmetics None => new(-1, -1);

    /// <inheritdoc />
    public override string ToString() => $"hat {Hat}";
}
