namespace Korvane.Engine.Assets;

/// <summary>An animation in data is its catalogue name.</summary>
public sealed class SpriteAnimationJsonConverter : AssetNameJsonConverter<SpriteAnimation>
{
    /// <inheritdoc />
    protected override SpriteAnimation Lookup(AssetCatalog catalog, string name) => catalog.GetAnimation(name);

    /// <inheritdoc />
    protected override string NameOf(SpriteAnimation value) => value.Name;
}
