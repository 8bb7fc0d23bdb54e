using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>One row of a custom game's player list: the name (the local player's in its own colour), the host's mark and, for the host, a kick button.</summary>
public sealed class CustomGamePlayerItem : Behaviour
{
    /// <summary>Colour of the local player's name.</summary>
    public Color OwnerColor = Color.FromBytes(255, 176, 46);

    /// <summary>Shown for the host.</summary>
    public GameObject? HostIndicator;

    /// <summary>The player's name.</summary>
    public Label? PlayerNameText;

    /// <summary>Removes the player from the room; shown to the host only, on every row but its own.</summary>
    public Button? KickBTN;

    /// <summary>The player shown.</summary>
    public INetworkPlayer? Owner;

    /// <summary>Shows <paramref name="player"/>; the host's row goes to the top of the list.</summary>
    public void Set(INetworkPlayer player)
    {
        Owner = player;
        if (PlayerNameText is not null)
        {
            PlayerNameText.Text = ChatSystem.Safe(player.NickName);
            if (player.IsLocal)
            {
                PlayerNameText.Color = OwnerColor;
            }
        }

        if (player.IsLocal)
        {
            KickBTN?.GameObject.SetActive(false);
        }

        HostIndicator?.SetActive(player.IsMasterClient);
        if (GetComponent<UIElement>() is { } row)
        {
            if (player.IsMasterClient)
            {
                row.SetAsFirstSibling();
            }
            else
            {
                row.SetAsLastSibling();
            }
        }

        bool host = NetworkService.Current is { IsMasterClient: true };
        KickBTN?.GameObject.SetActive(host && !player.IsLocal);
    }

    /// <summary>
    /// Asks the service to remove <see cref="Owner"/> from the room. Only the host is allowed to: the
    /// button is shown to it alone, and the server refuses a kick from anybody else.
    /// </summary>
    public void Kick()
    {
        if (Owner is not null && NetworkService.Current is { } network)
        {
            network.Kick(Owner);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => KickBTN?.OnClick.Add(Kick);

    /// <inheritdoc />
    protected override void OnDisable() => KickBTN?.OnClick.Remove(Kick);
}
