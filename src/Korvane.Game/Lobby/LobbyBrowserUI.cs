using System.Globalization;
using System.Numerics;
using Korvane.Bots;
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>
/// The custom-game screen: the open custom games the lobby lists (one <see cref="RoomItem"/> each), the
/// form that creates one (map, capacity, bots allowed) and, inside a custom game, the room: its
/// settings, the players (one <see cref="CustomGamePlayerItem"/> each, host first), the count, the
/// host's start button, and join/leave notices in the chat.
/// </summary>
/// <remarks>
/// It does no networking of its own: it calls <see cref="Connector"/> and listens to its events while
/// enabled (and reacts to nothing while disabled). Every row set is rebuilt from scratch on each
/// room-list update or room change; rows of a room that has gone stay until the next update.
/// </remarks>
public sealed class LobbyBrowserUI : Behaviour
{
    /// <summary>Shown when the lobby lists no custom game.</summary>
    public const string NoGamesText = "No games are currently available";

    /// <summary>Pop-up text of a failed creation.</summary>
    public const string CreateFailedMessage = "Custom game creation failed.";

    // ----- scene references -----

    /// <summary>Parent of the room rows.</summary>
    public UIElement? roomItemHandler;

    /// <summary>Template of one room row (a <see cref="RoomItem"/>).</summary>
    public string roomItemTemplate = "";

    /// <summary>"No games are currently available" or empty.</summary>
    public Label? listStatusText;

    /// <summary>The map picked for creation.</summary>
    public Label? mapNameText;

    /// <summary>Map choice; its index is the map number.</summary>
    public SelectorUI? mapSelector;

    /// <summary>Capacity choice; the value of its item is the capacity.</summary>
    public SelectorUI? playerNumberSelector;

    /// <summary>Bots may fill the created game.</summary>
    public Toggle? enableBotsOption;

    /// <summary>How hard the bots of the game play (value = level number).</summary>
    public SelectorUI? difficultySelector;

    /// <summary>Creates the game; interactable while connected and not in a room.</summary>
    public Button? createBTN;

    /// <summary>Template of one player row (a <see cref="CustomGamePlayerItem"/>).</summary>
    public string playerItemTemplate = "";

    /// <summary>Parent of the player rows.</summary>
    public UIElement? playerItemHandler;

    /// <summary>Takes the join/leave notices.</summary>
    public ChatSystem? chatSystem;

    /// <summary>Map of the joined game.</summary>
    public Label? chosenMapText;

    /// <summary>Capacity of the joined game.</summary>
    public Label? chosenPlayerNumberText;

    /// <summary>Whether the joined game takes bots.</summary>
    public Label? enableBotsText;

    /// <summary>Player count and capacity of the joined room.</summary>
    public Label? currentNumberOfPlayersInRoomText;

    /// <summary>Starts the game; interactable for the host only, once it may start.</summary>
    public Button? startBTN;

    /// <summary>Capacity the form shows first (when its selector has it).</summary>
    public int defaultCapacity = 4;

    /// <summary>Caption of <see cref="startBTN"/> while it can start the game.</summary>
    public const string StartCaption = "START";

    /// <summary>Caption of <see cref="startBTN"/> once the host has started a game that still lacks players.</summary>
    public const string WaitingForPlayersCaption = "WAITING FOR PLAYERS";

    private Connector? listened;
    private bool capacityChosen;

    private static INetworkService? Network => NetworkService.Current;

    /// <summary>The display name of the map a room's "map" names, or "?" for a number outside the map list.</summary>
    public static string MapName(Properties properties)
    {
        var maps = Connector.instance?.maps;
        if (maps is not null && properties.TryGetValue(RoomKeys.Map, out var value) && value is int index && index >= 0 && index < maps.Count)
        {
            return maps[index];
        }

        return "?";
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        listened = Connector.instance;
        if (listened is null)
        {
            return;
        }

        listened.onRoomListChange.Add(onRoomListUpdate);
        listened.onCreateRoomFailed.Add(onCreateRoomFailed);
        listened.onJoinRoom.Add(OnJoinedRoom);
        listened.onLeaveRoom.Add(OnLeftRoom);
        listened.onPlayerJoin.Add(OnPlayerJoined);
        listened.onPlayerLeave.Add(OnPlayerLeft);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (listened is null)
        {
            return;
        }

        listened.onRoomListChange.Remove(onRoomListUpdate);
        listened.onCreateRoomFailed.Remove(onCreateRoomFailed);
        listened.onJoinRoom.Remove(OnJoinedRoom);
        listened.onLeaveRoom.Remove(OnLeftRoom);
        listened.onPlayerJoin.Remove(OnPlayerJoined);
        listened.onPlayerLeave.Remove(OnPlayerLeft);
        listened = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var connector = Connector.instance;
        if (mapNameText is not null && mapSelector is not null && connector is not null)
        {
            int i = mapSelector.curSelected;
            mapNameText.Text = i >= 0 && i < connector.maps.Count ? connector.maps[i] : "";
        }

        ShowWhetherStartWaits(connector);

        if (createBTN is not null)
        {
            createBTN.Interactable = Network is { IsConnectedAndReady: true, InRoom: false };
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!capacityChosen && playerNumberSelector is { IsActiveAndEnabled: true })
        {
            // After the selector's own first frame (the first time the form is shown), which starts it at its first item.
            capacityChosen = true;
            int at = Array.FindIndex(playerNumberSelector.items, i => i.value == defaultCapacity);
            playerNumberSelector.curSelected = Math.Max(0, at);
        }
    }

    // ----- the list of games -----

    /// <summary>A room-list update arrived: the rows are rebuilt (the count is not used).</summary>
    public void onRoomListUpdate(int roomCount) => RefreshBrowser();

    /// <summary>Rebuilds the room rows from the connector's list of custom games.</summary>
    public void RefreshBrowser()
    {
        Clear(roomItemHandler);
        var rooms = Connector.instance?.rooms;
        if (rooms is null || rooms.Count == 0)
        {
            SetText(listStatusText, NoGamesText);
            Relayout(roomItemHandler);
            return;
        }

        SetText(listStatusText, "");
        bool inRoom = Network is { InRoom: true };
        foreach (var listing in rooms)
        {
            bool matchmaking = listing.Properties.TryGetValue(RoomKeys.IsInMatchmaking, out var value) && value is true;
            if ((!inRoom || !matchmaking) && Row<RoomItem>(roomItemTemplate, roomItemHandler) is { } row)
            {
                row.Set(listing, this);
            }
        }

        Relayout(roomItemHandler);
    }

    /// <summary>Joins the custom game of <paramref name="listing"/>.</summary>
    public void Join(RoomListing listing) => Connector.instance?.JoinCustomGame(listing);

    /// <summary>Creates a custom game with the form's map, capacity, bot option and bot difficulty.</summary>
    public void Create()
    {
        int map = mapSelector?.curSelected ?? 0;
        int capacity = playerNumberSelector?.GetSelectedItem?.value ?? 0;
        int level = difficultySelector?.GetSelectedItem?.value ?? BotDifficulty.NormalLevel;
        Connector.instance?.CreateCustomGame(map, capacity, enableBotsOption?.IsOn ?? false, level);
    }

    /// <summary>Creating the game failed: the menu's pop-up says so.</summary>
    public void onCreateRoomFailed() => DataCarrier.message = CreateFailedMessage;

    // ----- the room -----

    /// <summary>The local client joined a room: its players and settings.</summary>
    public void OnJoinedRoom()
    {
        RefreshPlayerList();
        var room = Network?.CurrentRoom;
        if (room is null)
        {
            return;
        }

        SetText(chosenMapText, MapName(room.Properties));
        SetText(chosenPlayerNumberText, room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        if (room.Properties.TryGetValue(RoomKeys.CustomAllowBots, out var bots))
        {
            SetText(enableBotsText, bots is true ? "Yes" : "No");
        }
    }

    /// <summary>The local client left the room; nothing is left to leave.</summary>
    public void OnLeftRoom() => Leave();

    /// <summary>Rebuilds the player rows (host first), the count and the start button.</summary>
    public void RefreshPlayerList()
    {
        Clear(playerItemHandler);
        var network = Network;
        var room = network?.CurrentRoom;
        if (network is null || room is null)
        {
            Relayout(playerItemHandler);
            return;
        }

        foreach (var player in network.PlayerList)
        {
            Row<CustomGamePlayerItem>(playerItemTemplate, playerItemHandler)?.Set(player);
        }

        Relayout(playerItemHandler);
        SetText(currentNumberOfPlayersInRoomText, "Players (" + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture) + ")");
        if (startBTN is not null)
        {
            bool allowBots = room.Properties.TryGetValue(RoomKeys.CustomAllowBots, out var bots) && bots is true;
            startBTN.Interactable = network.IsMasterClient && (room.PlayerCount > 1 || allowBots);
        }
    }

    /// <summary>
    /// A custom game without bots that the host has started loads only once enough players have joined;
    /// until then the start button says so instead of looking as if nothing happened.
    /// </summary>
    private void ShowWhetherStartWaits(Connector? connector)
    {
        var room = Network?.CurrentRoom;
        if (startBTN is null || connector is null || room is null || !connector.isInCustomGame)
        {
            return;
        }

        bool waiting = connector.startCustomGameNow && !connector.isLoadingGameScene && connector.totalPlayerCount < room.MaxPlayers;
        var caption = startBTN.GameObject.GetComponentInChildren<Label>();
        if (caption is not null)
        {
            caption.Text = waiting ? WaitingForPlayersCaption : StartCaption;
        }

        if (waiting)
        {
            startBTN.Interactable = false;
        }
    }

    /// <summary>Another player joined: the list, and a notice in the chat.</summary>
    public void OnPlayerJoined(INetworkPlayer player)
    {
        RefreshPlayerList();
        chatSystem?.SendSystemChatMessage(player.NickName + " joined the game.", negative: false);
    }

    /// <summary>Another player left: the list, and a notice in the chat.</summary>
    public void OnPlayerLeft(INetworkPlayer player)
    {
        RefreshPlayerList();
        chatSystem?.SendSystemChatMessage(player.NickName + " left the game.", negative: true);
    }

    /// <summary>Leaves the room the local client is in, if any.</summary>
    public void Leave()
    {
        if (Network is { InRoom: true } network)
        {
            network.LeaveRoom();
        }
    }

    /// <summary>The host starts the game (bots fill the free places when allowed).</summary>
    public void StartGame() => Connector.instance?.StartCustomGame();

    // ----- rows -----

    private static T? Row<T>(string template, UIElement? parent)
        where T : Behaviour
    {
        if (parent is null || string.IsNullOrEmpty(template) || !Templates.Has(template))
        {
            return null;
        }

        return Templates.Instantiate(template, Vector2.Zero, 0, parent.Transform).GetComponent<T>();
    }

    private static void Clear(UIElement? parent)
    {
        if (parent is null)
        {
            return;
        }

        var rows = new List<UIElement>();
        parent.GetChildren(rows);
        foreach (var row in rows)
        {
            // Detach at once, so the layout and a rebuild in this frame see only the new rows.
            row.GameObject.Transform.SetParent(null);
            Destroy(row.GameObject);
        }
    }

    private static void Relayout(UIElement? parent)
    {
        if (parent?.GetComponentInParent<ScrollList>() is { } list)
        {
            list.RefreshLayout();
        }
        else
        {
            parent?.GetComponent<LayoutGroup>()?.RefreshLayout();
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
