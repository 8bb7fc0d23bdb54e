using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// The touch emote menu: a panel of buttons, one per emote picture of <see cref="EmoteSource"/>, opened
/// and closed by the emote button. Choosing one sends it for the local player.
/// </summary>
public sealed class SampleEmoteMobileMenu : Behaviour
{
    /// <summary>The panel holding the buttons; shown and hidden by <see cref="ToggleMenu"/>.</summary>
    public GameObject? List;

    /// <summary>The bubble whose pictures are offered.</summary>
    public EmotePopup? EmoteSource;

    /// <summary>Template of one button.</summary>
    public string TemplateEmoteItem = "";

    /// <summary>Where the buttons are created.</summary>
    public UIElement? Content;

    /// <summary>The buttons, in emote order.</summary>
    public List<SampleEmoteMobileItem> Items { get; } = [];

    /// <summary>Shows the panel when hidden, hides it when shown.</summary>
    public void ToggleMenu()
    {
        if (Exists(List))
        {
            List.SetActive(!List.ActiveSelf);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!Exists(EmoteSource) || Content is null || !Templates.Has(TemplateEmoteItem))
        {
            return;
        }

        for (int i = 0; i < EmoteSource.Emotes.Count; i++)
        {
            var go = Templates.Instantiate(TemplateEmoteItem, System.Numerics.Vector2.Zero, 0, Content.Transform);
            if (go.GetComponent<SampleEmoteMobileItem>() is { } item)
            {
                item.Init(i, EmoteSource);
                item.Menu = this;
                Items.Add(item);
            }
        }

        Content.GetComponent<LayoutGroup>()?.RefreshLayout();
    }
}
