using System.Numerics;
using Korvane.Bots;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Platform;
using static Korvane.Lobby.MenuWidgets;

namespace Korvane.Lobby;

/// <summary>
/// The practice panel of the main menu: a map and a difficulty, then straight into a match of the player
/// and bots on the server the menu is connected to (the game's own unless it was started with a server
/// named): it hosts a custom game that allows bots, at that difficulty, and starts it as soon as it is in
/// the room, which fills the free places with bots and loads the match.
/// </summary>
public sealed class PracticeScreen : Behaviour
{
    /// <summary>Places of a practice match: the player and bots for the rest.</summary>
    public const int PracticeCapacity = 4;

    /// <summary>Seconds a practice request waits for its room before it gives up.</summary>
    public const float RoomWait = 10f;

    /// <summary>The menu's PRACTICE button, usable while the menu is connected and idle.</summary>
    public Button? OpenButton;

    /// <summary>The panel's layer.</summary>
    public GameObject? Panel;

    /// <summary>Map choice (index into the connector's maps).</summary>
    public SelectorUI? MapSelector;

    /// <summary>Difficulty choice (value = level number).</summary>
    public SelectorUI? DifficultySelector;

    /// <summary>Starts the practice match.</summary>
    public Button? PlayButton;

    private double requestedAt = -1;

    /// <summary>A practice match was asked for and its room has not been started yet.</summary>
    public bool Pending => requestedAt >= 0;

    /// <summary>Builds the panel on <paramref name="canvas"/>, closed, opened by <paramref name="open"/>; the maps are <paramref name="connector"/>'s.</summary>
    public static PracticeScreen Build(UIElement canvas, Connector connector, Button open)
    {
        var (layer, dialog) = Dialog(canvas, "Practice", new Vector2(520f, 430f));
        // On the canvas, which stays active: the screen runs while its panel is closed, to start the match.
        var screen = canvas.GameObject.AddComponent<PracticeScreen>();
        Label(dialog, "Title", "PRACTICE", new Vector2(0f, 356f), new Vector2(520f, 52f), 34f, TextAnchor.MiddleCenter, bold: true);
        Label(dialog, "Hint", "You against bots, on your own", new Vector2(0f, 322f), new Vector2(520f, 30f), 20f, TextAnchor.MiddleCenter).Color = Dim;
        screen.MapSelector = Choice(dialog, "Map", "MAP", 212f, connector.Maps.Select((m, i) => new SelectorUI.Item { Name = m, Value = i }));
        screen.DifficultySelector = Choice(dialog, "Difficulty", "BOTS", 112f, BotDifficulty.MenuOrder.Select(d => new SelectorUI.Item { Name = d.Name, Value = d.Level }));
        var back = Button(dialog, "Back", "BACK", new Vector2(32f, 24f), new Vector2(200f, 68f), main: false, fontSize: 26f);
        ButtonSound.Set(back, ButtonSoundKind.Back);
        var play = Button(dialog, "Play", "PLAY", new Vector2(248f, 24f), new Vector2(240f, 68f), main: true, fontSize: 32f);
        screen.OpenButton = open;
        screen.Panel = layer;
        screen.PlayButton = play;
        open.OnClick.Add(() => layer.SetActive(true));
        back.OnClick.Add(() => layer.SetActive(false));
        play.OnClick.Add(screen.Play);
        Korvane.Menu.MenuFocus.Scope(layer, first: play, back: back);
        layer.SetActive(false);
        return screen;
    }

    /// <summary>Hosts the practice game with the chosen map and difficulty; it starts once the room is there.</summary>
    public void Play()
    {
        var connector = Connector.Instance;
        var network = NetworkService.Current;
        if (connector is null || network is null || !network.IsConnectedAndReady || network.InRoom || Pending)
        {
            return;
        }

        int map = MapSelector?.GetSelectedItem?.Value ?? 0;
        int level = DifficultySelector?.GetSelectedItem?.Value ?? BotDifficulty.NormalLevel;
        Panel?.SetActive(false);
        requestedAt = Time.UnscaledTime;
        connector.CreateCustomGame(map, PracticeCapacity, allowBots: true, level);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var network = NetworkService.Current;
        if (OpenButton is not null)
        {
            OpenButton.Interactable = network is { IsConnectedAndReady: true, InRoom: false } && !Pending;
        }

        if (!Pending)
        {
            return;
        }

        if (Connector.Instance is { IsInCustomGame: true } connector && network is { IsMasterClient: true })
        {
            requestedAt = -1;
            connector.StartCustomGame();
        }
        else if (Time.UnscaledTime - requestedAt > RoomWait)
        {
            // The room never came (the creation failed and the pop-up says so): the button is free again.
            requestedAt = -1;
        }
    }

    /// <summary>A caption over a value with arrows either side.</summary>
    private static SelectorUI Choice(UIElement dialog, string name, string caption, float y, IEnumerable<SelectorUI.Item> items)
    {
        var box = Element<UIElement>(dialog, name, new Vector2(32f, y), new Vector2(456f, 92f));
        Label(box, "Caption", caption, new Vector2(4f, 62f), new Vector2(300f, 28f), 17f, bold: true).Color = Dim;
        var well = Element<Panel>(box, "Value", Vector2.Zero, new Vector2(456f, 58f));
        well.Color = Color.FromBytes(10, 12, 22, 220);
        well.RaycastTarget = false;
        var value = Label(well, "Text", "", new Vector2(70f, 0f), new Vector2(316f, 58f), 26f, TextAnchor.MiddleCenter, bold: true);
        var prev = Button(well, "Previous", "<", new Vector2(4f, 4f), new Vector2(58f, 50f), main: true, fontSize: 30f);
        var next = Button(well, "Next", ">", new Vector2(394f, 4f), new Vector2(58f, 50f), main: true, fontSize: 30f);
        var selector = box.GameObject.AddComponent<SelectorUI>();
        selector.Items = items.ToArray();
        selector.Loop = true;
        selector.PrevButton = prev;
        selector.NextButton = next;
        selector.NameText = value;
        prev.OnClick.Add(selector.Prev);
        next.OnClick.Add(selector.Next);
        return selector;
    }
}
