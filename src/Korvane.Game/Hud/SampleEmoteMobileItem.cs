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
    public int EmoteId;

    /// <summary>Shows the emote picture.</summary>
    public Image? SpriteImage;

    /// <summary>The menu that made this button; closed after a choice.</summary>
    public SampleEmoteMobileMenu? Menu;

    /// <summary>Shows picture <paramref name="id"/> of <paramref name="emoteSource"/> and remembers the number.</summary>
    public void Init(int id, EmotePopup emoteSource)
    {
        ArgumentNullException.ThrowIfNull(emoteSource);
        EmoteId = id;
        if (Exists(SpriteImage) && id >= 0 && id < emoteSource.Emotes.Count
            && AssetCatalog.Current.TryGetSprite(emoteSource.Emotes[id], out var sprite))
        {
            SpriteImage.Sprite = sprite;
        }
    }

    /// <summary>Sends this emote for the local player (nothing while the player has no live character).</summary>
    public void Select()
    {
        GameManager.Instance?.DoEmote(EmoteId);
        if (Exists(Menu) && Exists(Menu.List) && Menu.List.ActiveSelf)
        {
            Menu.ToggleMenu();
        }
    }
}
