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
    public string OpenStatus = "OPEN";

    /// <summary>Status text of a room that is closed (its game has started).</summary>
    public string ClosedStatus = "IN GAME";

    /// <summary>Open or closed.</summary>
    public Label? StatusText;

    /// <summary>The room's name (its host's nickname).</summary>
    public Label? NameText;

    /// <summary>The room's map.</summary>
    public Label? MapText;

    /// <summary>Players and capacity.</summary>
    public Label? PlayerNumberText;

    /// <summary>Joins the room; interactable only while it is open.</summary>
    public Button? JoinBTN;

    /// <summary>Watches the room; interactable while it can be watched (open or not).</summary>
    public Button? WatchBTN;

    /// <summary>The listing shown.</summary>
    public RoomListing? Info;

    /// <summary>The browser this row belongs to.</summary>
    public LobbyBrowserUI? Lb;

    /// <summary>Shows <paramref name="listing"/>; a join goes through <paramref name="browser"/>.</summary>
    public void Set(RoomListing listing, LobbyBrowserUI browser)
    {
        Info = listing;
        Lb = browser;
        if (StatusText is not null)
        {
            StatusText.Text = listing.IsOpen ? OpenStatus : ClosedStatus;
        }

        if (NameText is not null)
        {
            // The game is named after its host, who changes when the host leaves; a nickname is typed by
            // a player, so never markup.
            string host = listing.Properties.TryGetValue(RoomKeys.Host, out var value) && value is string named && named.Length > 0 ? named : listing.Name;
            NameText.Text = ChatSystem.Safe(host);
        }

        if (MapText is not null)
        {
            MapText.Text = LobbyBrowserUI.MapName(listing.Properties);
        }

        if (PlayerNumberText is not null)
        {
            PlayerNumberText.Text = listing.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + listing.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        }

        if (JoinBTN is not null)
        {
            JoinBTN.Interactable = listing.IsOpen;
        }

        if (WatchBTN is not null)
        {
            WatchBTN.Interactable = listing.CanWatch;
        }
    }

    /// <summary>Watches the room shown (wired to <see cref="WatchBTN"/>).</summary>
    public void Watch()
    {
        if (Info is not null)
        {
            Lb?.Watch(Info);
        }
    }

    /// <summary>Joins the room shown (wired to <see cref="JoinBTN"/>).</summary>
    public void Join()
    {
        if (Info is not null)
        {
            Lb?.Join(Info);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        JoinBTN?.OnClick.Add(Join);
        WatchBTN?.OnClick.Add(Watch);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        JoinBTN?.OnClick.Remove(Join);
        WatchBTN?.OnClick.Remove(Watch);
    }
}
