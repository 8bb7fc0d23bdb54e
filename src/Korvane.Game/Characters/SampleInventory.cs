using Korvane.Engine;

namespace Korvane.Characters;

/// <summary>The items offered on the customisation screen of the current scene; a later one replaces an earlier one.</summary>
public sealed class SampleInventory : Behaviour
{
    /// <summary>The offered items, one slot each, in this order. Empty at creation means every hat of the catalogue.</summary>
    public List<CosmeticItemData> Items = [];

    /// <summary>The inventory of the current scene, or null.</summary>
    public static SampleInventory? Instance => EngineContext.Current?.Services.Get<SampleInventory>();

    /// <inheritdoc />
    protected override void Awake()
    {
        EngineContext.RequireCurrent().Services.Set(this);
        if (Items.Count == 0)
        {
            Items = [.. Catalogue.Current.Hats];
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => EngineContext.RequireCurrent().Services.Remove(this);
}
