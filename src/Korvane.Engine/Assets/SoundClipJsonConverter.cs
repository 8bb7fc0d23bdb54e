namespace Korvane.Engine.Assets;

/// <summary>A sound in data is its catalogue name.</summary>
public sealed class SoundClipJsonConverter : AssetNameJsonConverter<SoundClip>
{
    /// <inheritdoc />
    protected override SoundClip Lookup(AssetCatalog catalog, string name) => catalog.GetSound(name);

    /// <inheritdoc />
    protected override string NameOf(SoundClip value) => value.Name;
}
