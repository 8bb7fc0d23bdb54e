namespace Korvane.Engine.Assets;

/// <summary>A sprite in data is its catalogue name.</summary>
public sealed class SpriteJsonConverter : AssetNameJsonConverter<Sprite>
{
    /// <inheritdoc />
    protected override Sprite Lookup(AssetCatalog catalog, string name) => catalog.GetSprite(name);

    /// <inheritdoc />
    protected override string NameOf(Sprite value) => value.Name;
}
