using Korvane.Engine;

namespace Korvane.Characters;

/// <summary>
/// The list of every hat, for the whole run. The first one created stays (it moves to the persistent
/// scene); one arriving later with another scene destroys its own object.
/// </summary>
public sealed class ItemDatabase : Behaviour
{
    /// <summary>All hats; a hat index is a position in this list. Empty at creation means the catalogue's.</summary>
    public List<CosmeticItemData> Hats = [];

    /// <summary>The live catalogue of this client, or null.</summary>
    public static ItemDatabase? Instance => EngineContext.Current?.Services.Get<ItemDatabase>();

    /// <summary>The hat at <paramref name="index"/>, or null (−1 and out-of-range indexes wear nothing).</summary>
    public CosmeticItemData? GetHat(int index) => index >= 0 && index < Hats.Count ? Hats[index] : null;

    /// <inheritdoc />
    protected override void Awake()
    {
        var services = Context().Services;
        var live = services.Get<ItemDatabase>();
        if (live is not null && live != this)
        {
            Destroy(GameObject);
            return;
        }

        services.Set(this);
        if (Hats.Count == 0)
        {
            Hats = Catalogue.Current.Hats;
        }

        SceneManager.Current.DontDestroyOnLoad(GameObject);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Context().Services.Remove(this);

    private static EngineContext Context() => EngineContext.RequireCurrent();
}
