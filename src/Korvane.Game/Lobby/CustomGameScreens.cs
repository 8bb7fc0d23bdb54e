/*
 * Assembles the custom-game screens from menu widgets and connects them to the components that run
 * them. `Build` registers the row templates, puts the screen and chat components on one shared
 * root, then passes the screen to `BuildBrowser` and `BuildRoom`, which create a layer each, store
 * its widgets in the components' fields and attach click handlers. Both layers are handed back
 * closed, and showing them is left to the caller. Inside a card, most pieces are placed by `Area`
 * as margins from the card's edges, because `CustomGameLayout` resizes the cards whenever the
 * canvas width changes and calls back for per-shape adjustments.
 */
using System.Numerics;
using Korvane.Bots;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Menu;
using static Korvane.Lobby.MenuWidgets;

namespace Korvane.Lobby;

/// <summary>
/// Builds the menu's custom-game screens in code: the browser (open games, and the form that hosts
/// one) and the room (settings, players, start and leave, and the chat), with the rows they clone.
/// The screen components sit on an object that stays active, so they follow the room whichever layer
/// is on view.
/// </summary>
public static class CustomGameScreens
{
    /// <summary>Template of a row of the browser.</summary>
    public const string RoomRowTemplate = "Menu.RoomRow";

    /// <summary>Template of a row of a room's player list.</summary>
    public const string PlayerRowTemplate = "Menu.PlayerRow";

    /// <summary>Capacities offered when hosting.</summary>
    public static readonly IReadOnlyList<int> Capacities = [2, 3, 4, 5, 6, 7, 8];

    /// <summary>
    /// White at 6% opacity, so a row only lightens the card behind it instead of covering it.
    /// </summary>
    private static readonly Color Row = new(1f, 1f, 1f, 0.06f);
    private static readonly Color Well = Color.FromBytes(10, 12, 22, 220);
    private static readonly Color Good = Color.FromBytes(120, 230, 120);

    /// <summary>What the menu needs of the screens.</summary>
    /// <param name="Browser">The browser layer; the menu's custom-game button opens it.</param>
    /// <param name="RoomPanel">The room layer; the menu shows it while in a custom game.</param>
    /// <param name="Screen">The screen component.</param>
    /// <param name="Chat">The room's chat.</param>
    public sealed record Parts(GameObject Browser, GameObject RoomPanel, LobbyBrowserUI Screen, ChatSystem Chat);

    /// <summary>Builds both layers on <paramref name="canvas"/>, closed; the map choice lists <paramref name="connector"/>'s maps.</summary>
    public static Parts Build(UICanvas canvas, Connector connector)
    {
        // The screen receives only the template names below, so the templates have to exist under
        // those names before it clones a row.
        RegisterRows();
        // Parent of both layers. It is not deactivated here, unlike the layers, so closing a layer
        // does not stop the two components on it.
        var root = Fill<UIElement>(canvas, "Custom games");
        var screen = root.GameObject.AddComponent<LobbyBrowserUI>();
        var chat = root.GameObject.AddComponent<ChatSystem>();
        screen.ChatSystem = chat;
        screen.RoomItemTemplate = RoomRowTemplate;
        screen.PlayerItemTemplate = PlayerRowTemplate;

        // Both builders fill fields of the same screen component, so it is completely wired only
        // after the second one returns. The room is created after the browser under the same root,
        // since it has to lie over it.
        var browser = BuildBrowser(root, screen, connector.Maps);
        var room = BuildRoom(root, screen, chat);
        // Closed only after all the wiring is done. The builders return their layers still active.
        browser.SetActive(false);
        room.SetActive(false);
        return new Parts(browser, room, screen, chat);
    }

    // ----- the browser -----

    private static GameObject BuildBrowser(UIElement root, LobbyBrowserUI screen, List<string> maps)
    {
        var layer = Layer(root, "Browser");
        TitleBar(layer, "CUSTOM GAMES", out var back);
        // Ties the layer's back action to the same button that closes it, so both ways out do the
        // same thing.
        MenuFocus.Scope(layer.GameObject, back: back);
        back.OnClick.Add(() => layer.GameObject.SetActive(false));

        // Open games.
        var games = Panel(layer, "Open games", Vector2.Zero, new Vector2(760f, 560f));
        Caption(games, "OPEN GAMES");
        var header = Element<UIElement>(games, "Columns", Vector2.Zero, Vector2.Zero);
        Area(header, 0f, 1f, 1f, 1f, 24f, -96f, 24f, 64f);
        // Reuses the row's own column builder so that headings and cells take the same shares of
        // the width. It also creates the two buttons, which a heading has no use for, hence they
        // are hidden next.
        Columns(header, out var hs, out var hn, out var hm, out var hp, out var hj, out var hw);
        hj.GameObject.SetActive(false);
        hw.GameObject.SetActive(false);
        foreach (var (label, text) in new[] { (hs, "STATUS"), (hn, "HOST"), (hm, "MAP"), (hp, "PLAYERS") })
        {
            label.Text = text;
            label.Color = Dim;
            label.Style.FontSize = 15f;
            label.Style.Bold = true;
        }

        // The top margin of 100 starts the list just under the headings, which end 96 below the
        // card's top (their area runs from 64 to 96).
        var list = ScrollArea(games, "Rooms", 16f, 16f, 16f, 100f, out var rows);
        rows.GetComponent<VerticalLayout>()!.Spacing = 8f;
        // Lies over the list's area rather than inside its content, so it is not one of the rows.
        // It starts out with the text for an empty list.
        var status = Label(games, "List status", LobbyBrowserUI.NoGamesText, Vector2.Zero, Vector2.Zero, 22f, TextAnchor.MiddleCenter);
        Area(status, 0f, 0f, 1f, 1f, 24f, 24f, 24f, 110f);
        status.Color = Dim;
        status.Style.WordWrap = true;

        // Hosting.
        var host = Panel(layer, "Host a game", Vector2.Zero, new Vector2(420f, 560f));
        Caption(host, "HOST A GAME");
        // Each picker is 88 high and starts 100 below the one before: 62 to 150, 162 to 250 and
        // 262 to 350. Moving one means moving those below it and the bot switch too. Only the
        // map's value label is kept, as the screen needs it.
        var mapSelector = Selector(host, "Map", "MAP", 62f, out var mapName);
        var playerSelector = Selector(host, "Players", "PLAYERS", 162f, out _);
        var difficultySelector = Selector(host, "Difficulty", "BOTS PLAY", 262f, out _);
        // `Name` is what the picker shows and `Value` carries the level behind it, so the order of
        // the menu can differ from the numeric levels.
        difficultySelector.Items = BotDifficulty.MenuOrder.Select(d => new SelectorUI.Item { Name = d.Name, Value = d.Level }).ToArray();
        difficultySelector.Loop = true;
        mapSelector.Loop = true;
        playerSelector.Items = Capacities.Select(n => new SelectorUI.Item { Name = n + " players", Value = n }).ToArray();

        // Created at zero because the layout callback below gives it its place. On a wide canvas
        // that is 366 below the card's top, 16 under the end of the last picker at 350.
        var bots = Toggle(host, "Bots", "Bots fill empty places", Vector2.Zero);
        var botsBox = bots.GetComponent<UIElement>()!;
        var botsCaption = botsBox.GetComponentInChildren<Label>()!;
        // Room for the long wide-canvas caption; the callback swaps the text but leaves this size
        // alone.
        botsCaption.SizeDelta = new Vector2(300f, 44f);

        bots.IsOn = true;
        var create = Button(host, "Create", "CREATE", Vector2.Zero, new Vector2(0f, 68f), main: true, fontSize: 32f);
        Across(create, 24f, 20f, 68f);

        // Takes over position and size of both cards, so the sizes given to `Panel` above do not
        // last. It skips placement while either card is unset and does not record the width then,
        // so assigning the cards after adding the component still leads to a first placement.
        var layout = layer.GameObject.AddComponent<CustomGameLayout>();
        layout.First = games;
        layout.Second = host;
        // Negative, so the hosting card is the one with the fixed width of 420 and the games list
        // gets the rest. On a canvas 1280 wide, 1280 - 60 of margins = 1220, which gives the list
        // 800 and the form 420.
        layout.FirstWidth = -420f;
        layout.FirstShareNarrow = 0.4f;
        // Runs on each placement, including when the layer is enabled again, so it sets absolute
        // values for both shapes and may repeat without drifting. A value changed only for the
        // narrow shape would stay after widening.
        layout.OnLayout.Add(narrow =>
        {
            // Upright phone: the bot switch goes beside a shorter create button, and the title makes room for the way back.
            botsBox.SetAnchor(narrow ? Vector2.Zero : new Vector2(0f, 1f), narrow ? new Vector2(24f, 32f) : new Vector2(28f, -366f), new Vector2(44f, 44f));
            botsCaption.Text = narrow ? "Bots" : "Bots fill empty places";
            // The height is 68 in both shapes (from 20 to 88 above the card's bottom). Only the
            // left margin changes, from 24 to 150, to clear the switch beside it.
            Area(create.GetComponent<UIElement>()!, 0f, 0f, 1f, 0f, narrow ? 150f : 24f, 20f, 24f, -88f);
            Fit(layer, narrow);
        });

        screen.RoomItemHandler = rows;
        screen.ListStatusText = status;
        screen.MapNameText = mapName;
        screen.MapSelector = mapSelector;
        screen.PlayerNumberSelector = playerSelector;
        screen.EnableBotsOption = bots;
        screen.DifficultySelector = difficultySelector;
        screen.CreateBTN = create;
        create.OnClick.Add(screen.Create);
        // New games must not pull the list to its end while somebody reads it; the chat log below
        // does the opposite.
        list.FollowEnd = false;

        // A snapshot of the names in the connector's order: maps added to the list later do not
        // appear. Unlike the other two pickers, these items carry no `Value`, so a map is
        // identified by its name or position.
        mapSelector.Items = maps.Select(m => new SelectorUI.Item { Name = m }).ToArray();
        return layer.GameObject;
    }

    // ----- the room -----

    private static GameObject BuildRoom(UIElement root, LobbyBrowserUI screen, ChatSystem chat)
    {
        var layer = Layer(root, "Room");

        // Over the browser, which must not show through it at all.
        layer.Color = new Color(0.02f, 0.03f, 0.06f, 1f);
        // The way out is a leave button here, and it also serves as the back action. It calls the
        // screen's `Leave` and does not hide the layer itself, so going back cannot close the view
        // while the player stays in the room.
        TitleBar(layer, "CUSTOM GAME", out var leave, closeCaption: "LEAVE");
        MenuFocus.Scope(layer.GameObject, back: leave);
        leave.OnClick.Add(screen.Leave);

        var players = Panel(layer, "Players", Vector2.Zero, new Vector2(480f, 560f));
        // The text is a placeholder; the label is handed to the screen below as its player count.
        var count = Caption(players, "Players (1/4)");
        var settings = Element<Panel>(players, "Settings", Vector2.Zero, Vector2.Zero);
        settings.Color = Well;
        settings.RaycastTarget = false;
        // A strip 58 high, from 62 to 120 below the card's top. The player list starts at 132,
        // leaving 12 between them.
        Area(settings, 0f, 1f, 1f, 1f, 20f, -120f, 20f, 62f);
        // The three settings share the strip's width end to end: 0 to 0.46, 0.46 to 0.73 and 0.73
        // to 1. The map gets the widest part because its value is a name.
        var map = Setting(settings, "Map", "MAP", 0f, 0.46f);
        var capacity = Setting(settings, "Capacity", "PLACES", 0.46f, 0.73f);
        var allowBots = Setting(settings, "Bots", "BOTS", 0.73f, 1f);
        // The bottom margin of 112 keeps the rows clear of the start button, which reaches from 20
        // to 96 above the card's bottom.
        ScrollArea(players, "Player list", 20f, 112f, 20f, 132f, out var rows);
        rows.GetComponent<VerticalLayout>()!.Spacing = 6f;
        var start = Button(players, "Start", "START", Vector2.Zero, new Vector2(0f, 76f), main: true, fontSize: 32f);
        Across(start, 20f, 20f, 76f);

        var chatCard = Panel(layer, "Chat", Vector2.Zero, new Vector2(700f, 560f));
        Caption(chatCard, "CHAT");
        var chatIcon = Picture(chatCard, "Icon", "ui.icon.chat", Vector2.Zero, new Vector2(30f, 30f));
        // Sits in the 64 units that `Caption` leaves free at the right: 30 wide and 24 from the
        // edge, it needs 54.
        chatIcon.SetAnchor(new Vector2(1f, 1f), new Vector2(-24f, -22f), new Vector2(30f, 30f));
        var log = ScrollArea(chatCard, "Log", 20f, 96f, 20f, 62f, out var lines);
        log.FollowEnd = true;
        lines.GetComponent<VerticalLayout>()!.Padding = new Padding(12f, 4f, 12f, 10f);
        // One label is the log's only content, so the whole conversation is a single text.
        // `AutoHeight` lets it grow with its wrapped lines, and the list needs that height to
        // scroll; the 30 is only a starting value.
        var text = Element<Label>(lines, "Messages", Vector2.Zero, new Vector2(0f, 30f));
        text.AutoHeight = true;
        text.Color = Text;
        text.Style.FontSize = 21f;
        text.Style.Alignment = TextAnchor.UpperLeft;
        text.Style.WordWrap = true;
        text.Style.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        text.Style.ShadowOffset = new Vector2(1f, -1f);

        var field = Element<Panel>(chatCard, "Message field", Vector2.Zero, Vector2.Zero);
        // Spans 20 to 84 above the card's bottom, 12 under the log, which ends at 96. The right
        // margin of 170 leaves room for the send button: 136 wide and 20 from the edge, plus a gap
        // of 14.
        Area(field, 0f, 0f, 1f, 0f, 20f, 20f, 170f, -84f);
        field.Color = Well;
        field.OutlineColor = Color.FromBytes(255, 176, 46, 120);
        var input = field.GameObject.AddComponent<TextInput>();
        input.Placeholder = "Say something...";
        input.MaxLength = 200;
        input.KeepFocusOnSubmit = true;
        input.Style.FontSize = 22f;
        input.Style.Alignment = TextAnchor.MiddleLeft;
        var send = Button(chatCard, "Send", "SEND", Vector2.Zero, new Vector2(136f, 64f), main: true, fontSize: 24f);
        send.GetComponent<UIElement>()!.SetAnchor(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(136f, 64f));

        var waiting = Element<Panel>(chatCard, "Connecting", Vector2.Zero, Vector2.Zero);
        // A band 40 high, from 92 to 132 above the card's bottom, so it covers the lowest part of
        // the log. It takes no pointer hits, which leaves the log under it usable.
        Area(waiting, 0f, 0f, 1f, 0f, 20f, 92f, 20f, -132f);
        waiting.Color = new Color(0.02f, 0.03f, 0.06f, 0.85f);
        waiting.RaycastTarget = false;
        Label(waiting, "Text", "Connecting to chat...", Vector2.Zero, Vector2.Zero, 18f, TextAnchor.MiddleCenter).Stretch();
        waiting.GameObject.SetActive(false);

        // Here the first card has the fixed width and the chat gets the rest; stacked, they share
        // the height equally. On a canvas 720 high that is (720 - 92 - 20 - 20) * 0.5 = 294 each.
        var layout = layer.GameObject.AddComponent<CustomGameLayout>();
        layout.First = players;
        layout.Second = chatCard;
        layout.FirstWidth = 480f;
        layout.FirstShareNarrow = 0.5f;
        layout.OnLayout.Add(narrow => Fit(layer, narrow));

        screen.PlayerItemHandler = rows;
        screen.ChosenMapText = map;
        screen.ChosenPlayerNumberText = capacity;
        screen.EnableBotsText = allowBots;
        screen.CurrentNumberOfPlayersInRoomText = count;
        screen.StartBTN = start;
        start.OnClick.Add(screen.StartGame);
        // Disabled from the start, as is the send button below. Nothing in this class enables
        // either, so that is up to the components holding them.
        start.Interactable = false;

        chat.MessageDisplay = text;
        chat.InputField = input;
        chat.SendButton = send;
        chat.LoadingIndicator = waiting.GameObject;
        chat.ScrollView = log;
        send.Interactable = false;
        return layer.GameObject;
    }

    // ----- rows -----

    private static void RegisterRows()
    {
        // Templates belong to the engine context, not to this class, so a context must be current
        // when the screens are built. The checks let `Build` run again in the same context without
        // registering a name twice; what is already registered then stays.
        var templates = EngineContext.RequireCurrent().Templates;
        if (!templates.Has(RoomRowTemplate))
        {
            templates.Register(RoomRowTemplate, RoomRow);
        }

        if (!templates.Has(PlayerRowTemplate))
        {
            templates.Register(PlayerRowTemplate, PlayerRow);
        }
    }

    /// <summary>A list row's object with its rounded background of <paramref name="size"/>.</summary>
    private static (GameObject Row, Panel Back) RowBack(string name, Vector2 size)
    {
        // The background takes no pointer hits, so only the widgets placed on it, such as the
        // buttons, can catch them.
        var go = new GameObject(name);
        var back = go.AddComponent<Panel>();
        back.Color = Row;
        back.CornerRadius = 8;
        back.RaycastTarget = false;
        back.SizeDelta = size;
        return (go, back);
    }

    /// <summary>
    /// Factory for the browser's row template. It makes an empty row and connects its labels and
    /// buttons to `RoomItem`; texts stay blank and no click handler is added here.
    /// </summary>
    private static GameObject RoomRow()
    {
        var (go, back) = RowBack("Room row", new Vector2(700f, 56f));
        var item = go.AddComponent<RoomItem>();
        Columns(back, out var status, out var name, out var map, out var players, out var join, out var watch);
        status.Color = Good;
        status.Style.Bold = true;
        status.Style.FontSize = 17f;
        name.Style.Bold = true;
        item.StatusText = status;
        item.NameText = name;
        item.MapText = map;
        item.PlayerNumberText = players;
        item.JoinBTN = join;
        item.WatchBTN = watch;
        return go;
    }

    /// <summary>
    /// Factory for the player row template. The crown and the kick button are both left visible,
    /// since `CustomGamePlayerItem.Set` decides who sees them. That item also adds and removes the
    /// kick handler itself when it is enabled and disabled, so adding one here would kick twice.
    /// </summary>
    private static GameObject PlayerRow()
    {
        var (go, back) = RowBack("Player row", new Vector2(440f, 50f));
        var item = go.AddComponent<CustomGamePlayerItem>();
        var crown = Picture(back, "Host", "ui.icon.crown", Vector2.Zero, new Vector2(30f, 30f));
        crown.SetAnchor(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(30f, 30f));
        var name = Label(back, "Name", "", Vector2.Zero, Vector2.Zero, 22f, bold: true);
        // The margins follow from the neighbours: the crown ends at 12 + 30 = 42, so the name
        // starts at 52, and the kick button takes 8 + 92 = 100 at the right, so the name stops at
        // 112.
        Area(name, 0f, 0f, 1f, 1f, 52f, 0f, 112f, 0f);
        var kick = Button(back, "Kick", "KICK", Vector2.Zero, new Vector2(92f, 38f), main: false, fontSize: 18f);
        kick.GetComponent<UIElement>()!.SetAnchor(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(92f, 38f));
        item.HostIndicator = crown.GameObject;
        item.PlayerNameText = name;
        item.KickBTN = kick;
        item.OwnerColor = Accent;
        return go;
    }

    /// <summary>The browser's columns over a row's width (shares of it, so a narrow screen keeps them all).</summary>
    private static void Columns(UIElement row, out Label status, out Label name, out Label map, out Label players, out Button join, out Button watch)
    {
        // The shares meet without gaps at 0.17, 0.41, 0.58, 0.68 and 0.84, so widening one column
        // means narrowing its neighbour. In a row 700 wide, the join column runs from 476 to 588,
        // and margins of 4 on both sides leave a button 104 wide. The headings use these shares
        // too.
        status = Label(row, "Status", "", Vector2.Zero, Vector2.Zero, 17f);
        Area(status, 0f, 0f, 0.17f, 1f, 12f, 0f, 0f, 0f);
        name = Label(row, "Name", "", Vector2.Zero, Vector2.Zero, 21f);
        Area(name, 0.17f, 0f, 0.41f, 1f, 4f, 0f, 4f, 0f);
        map = Label(row, "Map", "", Vector2.Zero, Vector2.Zero, 19f);
        Area(map, 0.41f, 0f, 0.58f, 1f, 4f, 0f, 4f, 0f);
        players = Label(row, "Players", "", Vector2.Zero, Vector2.Zero, 19f);
        Area(players, 0.58f, 0f, 0.68f, 1f, 4f, 0f, 0f, 0f);
        join = Button(row, "Join", "JOIN", Vector2.Zero, new Vector2(0f, 0f), main: true, fontSize: 18f);
        Area(join.GetComponent<UIElement>()!, 0.68f, 0f, 0.84f, 1f, 4f, 7f, 4f, 7f);
        StretchCaption(join);
        watch = Button(row, "Watch", "WATCH", Vector2.Zero, new Vector2(0f, 0f), main: false, fontSize: 18f);
        Area(watch.GetComponent<UIElement>()!, 0.84f, 0f, 1f, 1f, 4f, 7f, 8f, 7f);
        StretchCaption(watch);
    }

    // ----- pieces -----

    /// <summary>A full-screen layer that covers the menu under it.</summary>
    private static Panel Layer(UIElement root, string name)
    {
        var layer = Fill<Panel>(root, name);

        // Opaque: these screens fill the window, and whatever is under them would show as ghosts.
        layer.Color = new Color(0.02f, 0.03f, 0.06f, 1f);
        layer.CornerRadius = 0;
        return layer;
    }

    /// <summary>The screen's title at the top left and its way out at the top right.</summary>
    private static void TitleBar(UIElement layer, string title, out Button close, string closeCaption = "BACK")
    {
        // Title and button both end 76 below the top (16 + 60 and 18 + 58), within the 92 that
        // `CustomGameLayout.Top` keeps free. `Fit` finds this label by the name "Title" as a child
        // of the layer, so the two must be renamed together.
        var caption = Label(layer, "Title", title, Vector2.Zero, new Vector2(520f, 60f), 40f, bold: true);
        caption.SetAnchor(new Vector2(0f, 1f), new Vector2(24f, -16f), new Vector2(520f, 60f));
        caption.Color = Accent;
        close = Button(layer, "Close", closeCaption, Vector2.Zero, new Vector2(132f, 58f), main: false, fontSize: 24f);
        ButtonSound.Set(close, ButtonSoundKind.Back);
        close.GetComponent<UIElement>()!.SetAnchor(new Vector2(1f, 1f), new Vector2(-20f, -18f), new Vector2(132f, 58f));
    }

    /// <summary>The title bar for the window's shape: a smaller title on an upright phone.</summary>
    private static void Fit(UIElement layer, bool narrow)
    {
        // Does nothing if the title is not found. The wide size repeats the 40 from `TitleBar`, so
        // that widening the window restores it.
        if (layer.Transform.Find("Title")?.GameObject.GetComponent<Label>() is { } title)
        {
            title.Style.FontSize = narrow ? 30f : 40f;
        }
    }

    /// <summary>The card's heading at its top.</summary>
    private static Label Caption(UIElement card, string text)
    {
        var label = Label(card, "Caption", text, Vector2.Zero, Vector2.Zero, 26f, bold: true);
        // A strip 44 high, from 14 to 58 below the card's top. Content that shares the card has to
        // start lower than that.
        Area(label, 0f, 1f, 1f, 1f, 24f, -58f, 64f, 14f);
        return label;
    }

    /// <summary>A previous/next picker with its caption above, <paramref name="top"/> below the card's top.</summary>
    private static SelectorUI Selector(UIElement card, string name, string caption, float top, out Label value)
    {
        var box = Element<UIElement>(card, name, Vector2.Zero, Vector2.Zero);
        // The negative bottom margin gives the box its height: -(top + 88) and top add up to -88,
        // so it is 88 high whatever `top` is. The caption takes the upper 28 and the value's field
        // the lower 58.
        Area(box, 0f, 1f, 1f, 1f, 24f, -(top + 88f), 24f, top);
        var title = Label(box, "Caption", caption, Vector2.Zero, Vector2.Zero, 17f, bold: true);
        Area(title, 0f, 1f, 1f, 1f, 4f, -28f, 0f, 0f);
        title.Color = Dim;
        var well = Element<Panel>(box, "Value", Vector2.Zero, Vector2.Zero);
        Area(well, 0f, 0f, 1f, 0f, 0f, 0f, 0f, -58f);
        well.Color = Well;
        well.RaycastTarget = false;
        value = Label(well, "Text", "", Vector2.Zero, Vector2.Zero, 26f, TextAnchor.MiddleCenter, bold: true);
        // Each arrow takes 4 + 58 = 62 at its side, so margins of 70 keep the name 8 clear of
        // them.
        Area(value, 0f, 0f, 1f, 1f, 70f, 0f, 70f, 0f);
        var prev = Arrow(well, "Previous", left: true);
        var next = Arrow(well, "Next", left: false);
        var selector = box.GameObject.AddComponent<SelectorUI>();
        selector.PrevButton = prev;
        selector.NextButton = next;
        selector.NameText = value;
        prev.OnClick.Add(selector.Prev);
        next.OnClick.Add(selector.Next);
        return selector;
    }

    private static Button Arrow(UIElement well, string name, bool left)
    {
        var button = Button(well, name, left ? "<" : ">", Vector2.Zero, new Vector2(58f, 50f), main: true, fontSize: 30f);
        var e = button.GetComponent<UIElement>()!;
        // The offset changes sign with the side, so that both arrows sit 4 inside the field's
        // edge.
        e.SetAnchor(new Vector2(left ? 0f : 1f, 0.5f), new Vector2(left ? 4f : -4f, 0f), new Vector2(58f, 50f));
        return button;
    }

    /// <summary>One setting of the joined game: its caption over its value.</summary>
    private static Label Setting(UIElement well, string name, string caption, float from, float to)
    {
        var title = Label(well, name + " caption", caption, Vector2.Zero, Vector2.Zero, 15f, TextAnchor.MiddleCenter, bold: true);
        // Caption and value split the strip's height at a little over half, and `from` and `to`
        // are shares of its width, so neighbouring settings must be given ranges that do not
        // overlap.
        Area(title, from, 0.55f, to, 1f, 4f, 0f, 4f, 4f);
        title.Color = Dim;
        var value = Label(well, name, "", Vector2.Zero, Vector2.Zero, 22f, TextAnchor.MiddleCenter, bold: true);
        Area(value, from, 0f, to, 0.58f, 4f, 6f, 4f, 0f);
        return value;
    }

    /// <summary>A clipped scrolling list filling the card less the margins; <paramref name="content"/> holds its rows.</summary>
    private static ScrollList ScrollArea(UIElement card, string name, float left, float bottom, float right, float top, out UIElement content)
    {
        var view = Element<UIElement>(card, name, Vector2.Zero, Vector2.Zero);
        Area(view, 0f, 0f, 1f, 1f, left, bottom, right, top);
        var list = view.GameObject.AddComponent<ScrollList>();
        // Read straight after the component is added, so `ScrollList` must have its content by
        // then. Callers also rely on that content carrying a `VerticalLayout`.
        content = list.Content;
        return list;
    }

    /// <summary>A button across the card's width at the bottom.</summary>
    private static void Across(Button button, float side, float bottom, float height)
    {
        // The top margin is negative because both vertical anchors lie on the bottom edge. With
        // side 20, bottom 20 and height 76 it is -96, so the button spans 20 to 96.
        Area(button.GetComponent<UIElement>()!, 0f, 0f, 1f, 0f, side, bottom, side, -(bottom + height));
        StretchCaption(button);
    }

    /// <summary>
    /// For buttons created with a width of 0 that get their real size from `Area`: the caption has
    /// to follow the button instead of keeping a size of its own. A button without a label is left
    /// as it is.
    /// </summary>
    private static void StretchCaption(Button button)
    {
        if (button.GetComponent<UIElement>()!.GetComponentInChildren<Label>() is { } caption)
        {
            caption.Stretch();
        }
    }

    /// <summary>
    /// Anchors <paramref name="e"/> to the part (<paramref name="xMin"/>, <paramref name="yMin"/>) to
    /// (<paramref name="xMax"/>, <paramref name="yMax"/>) of its parent, less the margins; a negative
    /// margin reaches past the anchor (how a fixed height is given over anchors that meet).
    /// </summary>
    private static void Area(UIElement e, float xMin, float yMin, float xMax, float yMax, float left, float bottom, float right, float top)
    {
        e.AnchorMin = new Vector2(xMin, yMin);
        e.AnchorMax = new Vector2(xMax, yMax);
        e.Pivot = new Vector2(0.5f, 0.5f);
        // The size is relative to the anchored part, so margins shrink it and a negative sum
        // enlarges it. The offset below is that of the centre, which holds only with the pivot at
        // 0.5. For the message field, left 20 and right 170 make it 190 narrower than the card and
        // shift it by -75; bottom 20 and top -84 give a height of 64 centred at 52.
        e.SizeDelta = new Vector2(-(left + right), -(bottom + top));
        e.AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }
}
