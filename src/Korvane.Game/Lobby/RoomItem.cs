using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>One row of the custom-game browser: open or started, the host's name, the map, players/capacity and a join button.</summary>
public sealed class RoomItem : Behaviour
{
    /// <summary>Status text of a room that takes players.</summary>
    public string openStatus = "OPEN";

    /// <summary>Status text of a room that is closed (its game has started).</summary>
    public string closedStatus = "IN GAME";

    /// <summary>Open or closed.</summary>
    public Label? statusText;

    /// <summary>The room's name (its host's nickname).</summary>
    public Label? nameText;

    /// <summary>The room's map.</summary>
    public Label? mapText;

    /// <summary>Players and capacity.</summary>
    public Label? playerNumberText;

    /// <summary>Joins the room; interactable only while it is open.</summary>
    public Button? joinBTN;

    /// <summary>The listing shown.</summary>
    public RoomListing? info;

    /// <summary>The browser this row belongs to.</summary>
    public LobbyBrowserUI? lb;

    /// <summary>Shows <paramref name="listing"/>; a join goes through <paramref name="browser"/>.</summary>
    public void Set(RoomListing listing, LobbyBrowserUI browser)
    {
        info = listing;
        lb = browser;
        if (statusText is not null)
        {
            statusText.Text = listing.IsOpen ? openStatus : closedStatus;
        }

        if (nameText is not null)
        {
            // The game is named after its host, who changes when the host leaves; a nickname is typed by
            // a player, so never markup.
            string host = listing.Properties.TryGetValue(RoomKeys.Host, out var value) && value is string named && named.Length > 0 ? named : listing.Name;
            nameText.Text = ChatSystem.Safe(host);
        }

        if (mapText is not null)
        {
            mapText.Text = LobbyBrowserUI.MapName(listing.Properties);
        }

        if (playerNumberText is not null)
        {
            playerNumberText.Text = listing.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + listing.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        }

        if (joinBTN is not null)
        {
            joinBTN.Interactable = listing.IsOpen;
        }
    }

    /// <summary>Joins the room shown (wired to <see cref="joinBTN"/>).</summary>
    public void Join()
    {
        if (info is not null)
        {
            lb?.Join(info);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => joinBTN?.OnClick.AddListener(Join);

    /// <inheritdoc />
    protected override void OnDisable() => joinBTN?.OnClick.RemoveListener(Join);
}
