using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// The touch emote menu: a panel of buttons, one per emote picture of <see cref="emoteSource"/>, opened
/// and closed by the emote button. Choosing one sends it for the local player.
/// </summary>
public sealed class SampleEmoteMobileMenu : Behaviour
{
    /// <summary>The panel holding the buttons; shown and hidden by <see cref="ToggleMenu"/>.</summary>
    public GameObject? list;

    /// <summary>The bubble whose pictures are offered.</summary>
    public EmotePopup? emoteSource;

    /// <summary>Template of one button.</summary>
    public string templateEmoteItem = "";

    /// <summary>Where the buttons are created.</summary>
    public UIElement? content;

    /// <summary>The buttons, in emote order.</summary>
    public List<SampleEmoteMobileItem> items { get; } = [];

    /// <summary>Shows the panel when hidden, hides it when shown.</summary>
    public void ToggleMenu()
    {
        if (list)
        {
            list!.SetActive(!list.ActiveSelf);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!emoteSource || content is null || !Templates.Has(templateEmoteItem))
        {
            return;
        }

        for (int i = 0; i < emoteSource!.emotes.Count; i++)
        {
            var go = Templates.Instantiate(templateEmoteItem, System.Numerics.Vector2.Zero, 0, content.Transform);
            if (go.GetComponent<SampleEmoteMobileItem>() is { } item)
            {
                item.Init(i, emoteSource);
                item.menu = this;
                items.Add(item);
            }
        }

        content.GetComponent<LayoutGroup>()?.RefreshLayout();
    }
}
