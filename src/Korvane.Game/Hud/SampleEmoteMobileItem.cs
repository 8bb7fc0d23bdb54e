using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.UI;
using Korvane.Match;

namespace Korvane.Hud;

/// <summary>One button of the touch emote menu.</summary>
public sealed class SampleEmoteMobileItem : Behaviour
{
    /// <summary>Template name of the button.</summary>
    public const string TemplateName = "Hud.EmoteItem";

    /// <summary>The emote this button sends.</summary>
    public int emoteID;

    /// <summary>Shows the emote picture.</summary>
    public Image? spriteImage;

    /// <summary>The menu that made this button; closed after a choice.</summary>
    public SampleEmoteMobileMenu? menu;

    /// <summary>Shows picture <paramref name="id"/> of <paramref name="emoteSource"/> and remembers the number.</summary>
    public void Init(int id, EmotePopup emoteSource)
    {
        ArgumentNullException.ThrowIfNull(emoteSource);
        emoteID = id;
        if (spriteImage && id >= 0 && id < emoteSource.emotes.Count
            && AssetCatalog.Current.TryGetSprite(emoteSource.emotes[id], out var sprite))
        {
            spriteImage!.Sprite = sprite;
        }
    }

    /// <summary>Sends this emote for the local player (nothing while the player has no live character).</summary>
    public void Select()
    {
        GameManager.instance?.DoEmote(emoteID);
        if (menu && menu!.list && menu.list!.ActiveSelf)
        {
            menu.ToggleMenu();
        }
    }
}
