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
    public UIElement? RoomItemHandler;

    /// <summary>Template of one room row (a <see cref="RoomItem"/>).</summary>
    public string RoomItemTemplate = "";

    /// <summary>"No games are currently available" or empty.</summary>
    public Label? ListStatusText;

    /// <summary>The map picked for creation.</summary>
    public Label? MapNameText;

    /// <summary>Map choice; its index is the map number.</summary>
    public SelectorUI? MapSelector;

    /// <summary>Capacity choice; the value of its item is the capacity.</summary>
    public SelectorUI? PlayerNumberSelector;

    /// <summary>Bots may fill the created game.</summary>
    public Toggle? EnableBotsOption;

    /// <summary>How hard the bots of the game play (value = level number).</summary>
    public SelectorUI? DifficultySelector;

    /// <summary>Creates the game; interactable while connected and not in a room.</summary>
    public Button? CreateBTN;

    /// <summary>Template of one player row (a <see cref="CustomGamePlayerItem"/>).</summary>
    public string PlayerItemTemplate = "";

    /// <summary>Parent of the player rows.</summary>
    public UIElement? PlayerItemHandler;

    /// <summary>Takes the join/leave notices.</summary>
    public ChatSystem? ChatSystem;

    /// <summary>Map of the joined game.</summary>
    public Label? ChosenMapText;

    /// <summary>Capacity of the joined game.</summary>
    public Label? ChosenPlayerNumberText;

    /// <summary>Whether the joined game takes bots.</summary>
    public Label? EnableBotsText;

    /// <summary>Player count and capacity of the joined room.</summary>
    public Label? CurrentNumberOfPlayersInRoomText;

    /// <summary>Starts the game; interactable for the host only, once it may start.</summary>
    public Button? StartBTN;

    /// <summary>Capacity the form shows first (when its selector has it).</summary>
    public int DefaultCapacity = 4;

    /// <summary>Caption of <see cref="StartBTN"/> while it can start the game.</summary>
    public const string StartCaption = "START";

    /// <summary>Caption of <see cref="StartBTN"/> once the host has started a game that still lacks players.</summary>
    public const string WaitingForPlayersCaption = "WAITING FOR PLAYERS";

    private Connector? listened;
    private bool capacityChosen;

    private static INetworkService? Network => NetworkService.Current;

    /// <summary>The display name of the map a room's "map" names, or "?" for a number outside the map list.</summary>
    public static string MapName(Properties properties)
    {
        var maps = Connector.Instance?.Maps;
        if (maps is not null && properties.TryGetValue(RoomKeys.Map, out var value) && value is int index && index >= 0 && index < maps.Count)
        {
            return maps[index];
        }

        return "?";
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        listened = Connector.Instance;
        if (listened is null)
        {
            return;
        }

        listened.OnRoomListChange.Add(OnRoomListUpdate);
        listened.CreateRoomFailed.Add(OnCreateRoomFailed);
        listened.OnJoinRoom.Add(OnJoinedRoom);
        listened.OnLeaveRoom.Add(OnLeftRoom);
        listened.OnPlayerJoin.Add(OnPlayerJoined);
        listened.OnPlayerLeave.Add(OnPlayerLeft);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (listened is null)
        {
            return;
        }

        listened.OnRoomListChange.Remove(OnRoomListUpdate);
        listened.CreateRoomFailed.Remove(OnCreateRoomFailed);
        listened.OnJoinRoom.Remove(OnJoinedRoom);
        listened.OnLeaveRoom.Remove(OnLeftRoom);
        listened.OnPlayerJoin.Remove(OnPlayerJoined);
        listened.OnPlayerLeave.Remove(OnPlayerLeft);
        listened = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var connector = Connector.Instance;
        if (MapNameText is not null && MapSelector is not null && connector is not null)
        {
            int i = MapSelector.CurSelected;
            MapNameText.Text = i >= 0 && i < connector.Maps.Count ? connector.Maps[i] : "";
        }

        ShowWhetherStartWaits(connector);

        if (CreateBTN is not null)
        {
            CreateBTN.Interactable = Network is { IsConnectedAndReady: true, InRoom: false };
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!capacityChosen && PlayerNumberSelector is { IsActiveAndEnabled: true })
        {
            // After the selector's own first frame (the first time the form is shown), which starts it at its first item.
            capacityChosen = true;
            int at = Array.FindIndex(PlayerNumberSelector.Items, i => i.Value == DefaultCapacity);
            PlayerNumberSelector.CurSelected = Math.Max(0, at);
        }
    }

    // ----- the list of games -----

    /// <summary>A room-list update arrived: the rows are rebuilt (the count is not used).</summary>
    public void OnRoomListUpdate(int roomCount) => RefreshBrowser();

    /// <summary>Rebuilds the room rows from the connector's list of custom games.</summary>
    public void RefreshBrowser()
    {
        Clear(RoomItemHandler);
        var rooms = Connector.Instance?.Rooms;
        if (rooms is null || rooms.Count == 0)
        {
            SetText(ListStatusText, NoGamesText);
            Relayout(RoomItemHandler);
            return;
        }

        SetText(ListStatusText, "");
        bool inRoom = Network is { InRoom: true };
        foreach (var listing in rooms)
        {
            bool matchmaking = listing.Properties.TryGetValue(RoomKeys.IsInMatchmaking, out var value) && value is true;
            if ((!inRoom || !matchmaking) && Row<RoomItem>(RoomItemTemplate, RoomItemHandler) is { } row)
            {
                row.Set(listing, this);
            }
        }

        Relayout(RoomItemHandler);
    }

    /// <summary>Joins the custom game of <paramref name="listing"/>.</summary>
    public void Join(RoomListing listing) => Connector.Instance?.JoinCustomGame(listing);

    /// <summary>Watches the listed game (the row's WATCH button).</summary>
    public void Watch(RoomListing listing) => Connector.Instance?.WatchCustomGame(listing);

    /// <summary>Creates a custom game with the form's map, capacity, bot option and bot difficulty.</summary>
    public void Create()
    {
        int map = MapSelector?.CurSelected ?? 0;
        int capacity = PlayerNumberSelector?.GetSelectedItem?.Value ?? 0;
        int level = DifficultySelector?.GetSelectedItem?.Value ?? BotDifficulty.NormalLevel;
        Connector.Instance?.CreateCustomGame(map, capacity, EnableBotsOption?.IsOn ?? false, level);
    }

    /// <summary>Creating the game failed: the menu's pop-up says so.</summary>
    public void OnCreateRoomFailed() => DataCarrier.Message = CreateFailedMessage;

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

        SetText(ChosenMapText, MapName(room.Properties));
        SetText(ChosenPlayerNumberText, room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        if (room.Properties.TryGetValue(RoomKeys.CustomAllowBots, out var bots))
        {
            SetText(EnableBotsText, bots is true ? "Yes" : "No");
        }
    }

    /// <summary>The local client left the room; nothing is left to leave.</summary>
    public void OnLeftRoom() => Leave();

    /// <summary>Rebuilds the player rows (host first), the count and the start button.</summary>
    public void RefreshPlayerList()
    {
        Clear(PlayerItemHandler);
        var network = Network;
        var room = network?.CurrentRoom;
        if (network is null || room is null)
        {
            Relayout(PlayerItemHandler);
            return;
        }

        foreach (var player in network.PlayerList)
        {
            Row<CustomGamePlayerItem>(PlayerItemTemplate, PlayerItemHandler)?.Set(player);
        }

        Relayout(PlayerItemHandler);
        SetText(CurrentNumberOfPlayersInRoomText, "Players (" + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture) + ")");
        if (StartBTN is not null)
        {
            bool allowBots = room.Properties.TryGetValue(RoomKeys.CustomAllowBots, out var bots) && bots is true;
            StartBTN.Interactable = network.IsMasterClient && (room.PlayerCount > 1 || allowBots);
        }
    }

    /// <summary>
    /// A custom game without bots that the host has started loads only once enough players have joined;
    /// until then the start button says so instead of looking as if nothing happened.
    /// </summary>
    private void ShowWhetherStartWaits(Connector? connector)
    {
        var room = Network?.CurrentRoom;
        if (StartBTN is null || connector is null || room is null || !connector.IsInCustomGame)
        {
            return;
        }

        bool waiting = connector.StartCustomGameNow && !connector.IsLoadingGameScene && connector.TotalPlayerCount < room.MaxPlayers;
        var caption = StartBTN.GameObject.GetComponentInChildren<Label>();
        if (caption is not null)
        {
            caption.Text = waiting ? WaitingForPlayersCaption : StartCaption;
        }

        if (waiting)
        {
            StartBTN.Interactable = false;
        }
    }

    /// <summary>Another player joined: the list, and a notice in the chat.</summary>
    public void OnPlayerJoined(INetworkPlayer player)
    {
        RefreshPlayerList();
        ChatSystem?.SendSystemChatMessage(player.NickName + " joined the game.", negative: false);
    }

    /// <summary>Another player left: the list, and a notice in the chat.</summary>
    public void OnPlayerLeft(INetworkPlayer player)
    {
        RefreshPlayerList();
        ChatSystem?.SendSystemChatMessage(player.NickName + " left the game.", negative: true);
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
    public void StartGame() => Connector.Instance?.StartCustomGame();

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
