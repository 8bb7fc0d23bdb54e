using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane;

/// <summary>
/// The host's view of its custom game while it waits in the menu: the participant count and the start
/// button, which only the master client can use (a start by anybody else would load nothing).
/// </summary>
public sealed class CustomRoomPanel : Behaviour
{
    /// <summary>Participants and capacity.</summary>
    public Label? countText;

    /// <summary>Starts the game.</summary>
    public Button? startButton;

    /// <summary>Sets the panel's references.</summary>
    public void Bind(Label count, Button start)
    {
        countText = count;
        startButton = start;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var network = NetworkService.Current;
        var connector = Connector.instance;
        var room = network?.CurrentRoom;
        if (room is null || connector is null)
        {
            return;
        }

        if (countText is not null)
        {
            countText.Text = connector.totalPlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        }

        if (startButton is not null)
        {
            startButton.Interactable = network!.IsMasterClient && !connector.startCustomGameNow;
        }
    }
}
