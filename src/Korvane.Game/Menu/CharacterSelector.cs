using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.UI;
using Korvane.Lobby;
using Korvane.Platform;

namespace Korvane.Menu;

/// <summary>
/// The character selection screen of the main menu: one entry per playable character, in the order that
/// defines the character indexes. Tapping an entry stores the pick, closes the screen and shows the new
/// portrait on the menu.
/// </summary>
public sealed class CharacterSelector : Behaviour
{
    /// <summary>Template of one entry (a <see cref="CharacterSelectorItem"/>).</summary>
    public string ItemTemplate = "";

    /// <summary>The playable characters in display order; this list becomes <see cref="DataCarrier.Characters"/>.</summary>
    public List<CharacterData> Characters = [];

    /// <summary>Parent of the entries.</summary>
    public UIElement? Content;

    /// <summary>The menu screen whose selection panel and portrait this screen uses.</summary>
    public SampleMainMenu? MainMenu;

    /// <summary>Rebuilds the entries: the old ones go, one new entry per character, in order.</summary>
    public void Refresh()
    {
        if (!Exists(Content))
        {
            return;
        }

        var old = new List<Transform>(Content.Transform.Children);
        foreach (var child in old)
        {
            // Hidden at once so the layout does not count rows that are only gone at the end of the frame.
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }

        foreach (var character in Characters)
        {
            var entry = Templates.Instantiate(ItemTemplate, Content.Transform.Position, 0, Content.Transform).GetComponent<CharacterSelectorItem>();
            if (entry is null)
            {
                Helper.LogError(this, $"the entry template \"{ItemTemplate}\" has no CharacterSelectorItem.");
                continue;
            }

            entry.Cs = this;
            entry.Data = character;
        }

        Content.GetComponent<LayoutGroup>()?.RefreshLayout();
        GetComponentInChildren<ScrollList>()?.RefreshLayout();
    }

    /// <summary>
    /// Stores <paramref name="data"/> as the chosen character (the last equal entry of <see cref="Characters"/>
    /// wins; one that is not listed leaves the choice as it was), closes the screen and shows its portrait.
    /// </summary>
    public void SelectCharacter(CharacterData data)
    {
        MainMenu?.CharacterSelectionPanel?.SetActive(false);
        for (int i = 0; i < Characters.Count; i++)
        {
            if (Characters[i] == data)
            {
                DataCarrier.ChosenCharacter = i;
            }
        }

        if (MainMenu?.CharacterIconPresenter is { } presenter && data is not null)
        {
            presenter.Sprite = AssetCatalog.Current.TryGetSprite(data.Icon, out var sprite) ? sprite : null;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        DataCarrier.Characters = Characters;
    }
}
