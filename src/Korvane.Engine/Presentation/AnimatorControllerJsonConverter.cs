using Korvane.Engine.Assets;

namespace Korvane.Engine.Presentation;

/// <summary>An animator controller in data is the name of its file under content/animators (without ".json").</summary>
public sealed class AnimatorControllerJsonConverter : AssetNameJsonConverter<AnimatorController>
{
    /// <inheritdoc />
    protected override AnimatorController Lookup(AssetCatalog catalog, string name) => catalog.GetAnimatorController(name);

    /// <inheritdoc />
    protected override string NameOf(AnimatorController value) => value.Name;
}
