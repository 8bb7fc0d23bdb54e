using Korvane.Engine;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>
/// For developers and the window tests: the menu scene opened straight on the custom-game browser
/// ("CustomGames"), or with a custom game hosted as soon as the lobby is reached ("CustomGameRoom",
/// a four-place game with bots, the host alone in it with a notice in its chat).
/// </summary>
public sealed class CustomGameShowcase : Behaviour
{
    /// <summary>The menu on the browser.</summary>
    public const string BrowserSceneName = "CustomGames";

    /// <summary>The menu inside a freshly hosted custom game.</summary>
    public const string RoomSceneName = "CustomGameRoom";

    /// <summary>Logged once the hosted game's room is on view.</summary>
    public const string InRoomMessage = "custom game showcase: hosting";

    /// <summary>The browser layer to open.</summary>
    public GameObject? Browser;

    /// <summary>The room's chat, which gets a notice once the game is hosted.</summary>
    public ChatSystem? Chat;

    /// <summary>Host a game once in the lobby.</summary>
    public bool Host;

    private bool asked;
    private bool greeted;

    /// <summary>Registers both scenes; <paramref name="buildMenu"/> builds the menu scene and returns its custom-game screens.</summary>
    public static void Register(EngineContext context, Func<CustomGameScreens.Parts> buildMenu)
    {
        context.SceneManager.Register(BrowserSceneName, _ => Add(buildMenu(), host: false));
        context.SceneManager.Register(RoomSceneName, _ => Add(buildMenu(), host: true));
    }

    private static void Add(CustomGameScreens.Parts parts, bool host)
    {
        var showcase = new GameObject("Custom game showcase").AddComponent<CustomGameShowcase>();
        showcase.Browser = parts.Browser;
        showcase.Host = host;
        showcase.Chat = parts.Chat;
    }

    /// <inheritdoc />
    protected override void Start() => Browser?.SetActive(true);

    /// <inheritdoc />
    protected override void Update()
    {
        var network = NetworkService.Current;
        if (!Host || network is null)
        {
            return;
        }

        if (!asked && network.InLobby && !network.InRoom)
        {
            asked = true;
            Connector.Instance?.CreateCustomGame(0, 4, allowBots: true);
        }

        if (!greeted && Connector.Instance is { IsInCustomGame: true })
        {
            greeted = true;
            Log.Info(InRoomMessage);
            Chat?.SendSystemChatMessage("Waiting for players: press START to fill the room with bots.", negative: false);
        }
    }
}
