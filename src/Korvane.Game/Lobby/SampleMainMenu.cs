using System.Globalization;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Menu;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>
/// The main menu's screen: the player's name (kept across runs and used as the network nickname), the
/// chosen character and hat (kept for this run), the connection status with region and
/// ping, quick match and custom game offered only while connected and idle, the matchmaking count, the
/// one-line message pop-up, the 60/30 frame-rate switch, and the character and hat screens (Escape
/// closes them).
/// </summary>
/// <remarks>
/// What it shows is recomputed from the network service every frame; besides the stored name, choices
/// and the target frame rate it keeps no state of its own. Every field is a reference set by the scene;
/// a missing one is skipped.
/// </remarks>
public sealed class SampleMainMenu : Behaviour
{
    /// <summary>Settings-store key of the player's name.</summary>
    public const string NameKey = "name";

    /// <summary>Prefix of a first-run name.</summary>
    public const string DefaultNamePrefix = "Player";

    /// <summary>First-run names end in a number in [0, this).</summary>
    public const int DefaultNameNumberLimit = 9999;

    /// <summary>Message shown when the frame-rate switch is turned on.</summary>
    public const string FrameRateMessage = "Target frame rate has been set to 60.";

    /// <summary>Sleep time-out meaning "whatever the device's own setting says".</summary>
    public const int SleepFollowsSystem = -2;

    /// <summary>Status colour while connected and ready.</summary>
    public static readonly Color ConnectedColour = new(0f, 1f, 0f, 1f);

    /// <summary>Status colour otherwise.</summary>
    public static readonly Color ConnectingColour = new(1f, 0.9215686f, 0.01568628f, 1f);

    // ----- scene references -----

    /// <summary>Connection status line.</summary>
    public Label? ConnectionStatusText;

    /// <summary>Quick match button.</summary>
    public Button? FindMatchBTN;

    /// <summary>Custom game button.</summary>
    public Button? CustomMatchBTN;

    /// <summary>Cancel button of matchmaking, shown only while in a room.</summary>
    public GameObject? FindMatchCancelButtonObj;

    /// <summary>Matchmaking panel, shown by <see cref="FindMatch"/>.</summary>
    public GameObject? FindingMatchPanel;

    /// <summary>Custom-game room panel, shown only while in a custom game.</summary>
    public GameObject? CustomGameRoomPanel;

    /// <summary>Player count and capacity while in a room.</summary>
    public Label? MatchmakingPlayerCountText;

    /// <summary>The player's name.</summary>
    public TextInput? PlayerNameInput;

    /// <summary>One-line message pop-up.</summary>
    public GameObject? MessagePopupObj;

    /// <summary>Text of the pop-up.</summary>
    public Label? MessagePopupText;

    /// <summary>Character selection screen.</summary>
    public GameObject? CharacterSelectionPanel;

    /// <summary>Portrait of the chosen character.</summary>
    public Image? CharacterIconPresenter;

    /// <summary>Hat screen.</summary>
    public GameObject? CharacterCustomizationPanel;

    /// <summary>The character list of the selection screen, rebuilt whenever the screen opens.</summary>
    public CharacterSelector? CharacterSelector;

    /// <summary>The hat screen's preview and slots, renewed whenever the screen opens.</summary>
    public CharacterCustomizer? CharacterCustomizer;

    /// <summary>Name of the chosen character on the menu.</summary>
    public Label? CharacterNameText;

    /// <summary>Icon of the worn hat on the menu's hat button (hidden with no hat).</summary>
    public Image? HatIconPresenter;

    /// <summary>Shown on the hat button while no hat is worn.</summary>
    public Label? HatNameText;

    /// <summary>Caption of the hat screen's preview: character and hat.</summary>
    public Label? PreviewCaption;

    /// <summary>Shown while the client moves between the service's servers.</summary>
    public GameObject? LoadingPanel;

    /// <summary>On = 60 frames per second, off = 30.</summary>
    public Toggle? FrameRateSetting;

    /// <summary>Logged once, on the menu's first frame after it was drawn: from here on it takes input.</summary>
    public const string OpenMessage = "main menu open";

    private bool nameWasFocused;
    private bool announced;
    private int shownCharacter = int.MinValue;
    private int shownHat = int.MinValue;

    private static INetworkService? Network => NetworkService.Current;

    /// <inheritdoc />
    protected override void Awake()
    {
        Application.SleepTimeout = SleepFollowsSystem;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        PlayerNameInput?.OnSubmit.Add(OnNameSubmitted);
        FrameRateSetting?.OnValueChanged.Add(OnFrameRateChanged);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        PlayerNameInput?.OnSubmit.Remove(OnNameSubmitted);
        FrameRateSetting?.OnValueChanged.Remove(OnFrameRateChanged);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var store = SettingsStore.Current;
        string name = store.HasKey(NameKey)
            ? store.GetString(NameKey)
            : DefaultNamePrefix + GameRandom.Current.Range(0, DefaultNameNumberLimit).ToString(CultureInfo.InvariantCulture);
        if (PlayerNameInput is not null)
        {
            PlayerNameInput.Text = name;
        }

        SetPlayerName();

        // Without notifying: opening the menu must not re-announce the frame rate it already has.
        FrameRateSetting?.SetIsOnWithoutNotify(Application.TargetFrameRate == 60);
        ShowCharacterIcon();
    }

    /// <summary>Stores the typed name under "name" and makes it the network nickname (no trimming or checks).</summary>
    public void SetPlayerName()
    {
        string name = PlayerNameInput?.Text ?? "";
        SettingsStore.Current.SetString(NameKey, name);
        if (Network is { } network)
        {
            network.NickName = name;
        }
    }

    /// <summary>Opens the character selection screen with a fresh list.</summary>
    public void OpenCharacterSelection()
    {
        CharacterCustomizationPanel?.SetActive(false);
        CharacterSelectionPanel?.SetActive(true);
        CharacterSelector?.Refresh();
    }

    /// <summary>Opens the hat screen with a fresh preview of the chosen character.</summary>
    public void OpenCustomization()
    {
        CharacterSelectionPanel?.SetActive(false);
        CharacterCustomizationPanel?.SetActive(true);
        CharacterCustomizer?.Open();
    }

    /// <summary>Closes the character and hat screens.</summary>
    public void CloseChoosers()
    {
        CharacterSelectionPanel?.SetActive(false);
        CharacterCustomizationPanel?.SetActive(false);
    }

    /// <summary>Quick match: shows the matchmaking panel and asks the connector for a match.</summary>
    public void FindMatch()
    {
        FindingMatchPanel?.SetActive(true);
        Connector.Instance?.FindMatch();
    }

    /// <summary>Follows the frame-rate switch: 60 when on (with a message), 30 when off.</summary>
    public void ToggleTargetFps()
    {
        bool on = FrameRateSetting?.IsOn ?? false;
        Application.TargetFrameRate = on ? 60 : 30;
        if (on)
        {
            DataCarrier.Message = FrameRateMessage;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!announced)
        {
            announced = true;
            Log.Info(OpenMessage);
        }

        var network = Network;
        var connector = Connector.Instance;
        bool ready = network is { IsConnectedAndReady: true };
        var state = network?.State ?? ConnectionState.Disconnected;
        bool inRoom = network is { InRoom: true };

        // Idle: connected, ready and not in a room. (A name-server stage does not exist in our service.)
        bool idle = ready && !inRoom;

        if (ConnectionStatusText is not null)
        {
            ConnectionStatusText.Text = idle
                ? "Connected! (" + network!.Region + ") | Ping: " + network.Ping.ToString(CultureInfo.InvariantCulture)
                : state == ConnectionState.ConnectingToGameServer ? "Connecting..." : "Finding network...";
            ConnectionStatusText.Color = ready ? ConnectedColour : ConnectingColour;
        }

        if (MatchmakingPlayerCountText is not null)
        {
            MatchmakingPlayerCountText.Text = inRoom && network!.CurrentRoom is { } room
                ? (connector?.TotalPlayerCount ?? room.PlayerCount).ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture)
                : "Matchmaking...";
        }

        if (CustomMatchBTN is not null)
        {
            CustomMatchBTN.Interactable = idle;
        }

        if (FindMatchBTN is not null)
        {
            FindMatchBTN.Interactable = idle;
        }

        FindMatchCancelButtonObj?.SetActive(inRoom);
        CustomGameRoomPanel?.SetActive(connector?.IsInCustomGame ?? false);
        LoadingPanel?.SetActive(state is ConnectionState.ConnectingToGameServer or ConnectionState.DisconnectingFromGameServer);

        string message = DataCarrier.Message;
        if (message.Length > 0)
        {
            Log.Info("menu message: " + message);
            MessagePopupObj?.SetActive(true);
            if (MessagePopupText is not null)
            {
                MessagePopupText.Text = RichText.Escape(message);
            }

            DataCarrier.Message = "";
        }

        // The name field's end of editing: Enter, or the focus moving away.
        bool focused = PlayerNameInput is { IsFocused: true };
        if (nameWasFocused && !focused)
        {
            SetPlayerName();
        }

        nameWasFocused = focused;
        if (shownCharacter != DataCarrier.ChosenCharacter || shownHat != DataCarrier.ChosenHat)
        {
            ShowCharacterIcon();
        }

        if (Input.GetKeyDown(Key.Escape) && (CharacterSelectionPanel is { ActiveSelf: true } || CharacterCustomizationPanel is { ActiveSelf: true }))
        {
            CloseChoosers();
        }
    }

    private void OnNameSubmitted(string _) => SetPlayerName();

    private void OnFrameRateChanged(bool _) => ToggleTargetFps();

    private void ShowCharacterIcon()
    {
        shownCharacter = DataCarrier.ChosenCharacter;
        shownHat = DataCarrier.ChosenHat;
        var character = DataCarrier.ChosenCharacterData;
        if (CharacterIconPresenter is not null && character is not null && character.Icon.Length > 0)
        {
            CharacterIconPresenter.Sprite = AssetCatalog.Current.TryGetSprite(character.Icon, out var sprite) ? sprite : null;
        }

        var hat = ItemDatabase.Instance?.GetHat(DataCarrier.ChosenHat);
        if (HatIconPresenter is not null)
        {
            HatIconPresenter.Sprite = hat is not null && AssetCatalog.Current.TryGetSprite(hat.Icon, out var hatSprite) ? hatSprite : null;
            HatIconPresenter.Enabled = HatIconPresenter.Sprite is not null;
        }

        if (HatNameText is not null)
        {
            HatNameText.Text = hat is null ? "NONE" : "";
        }

        string characterName = RichText.Escape(character?.Name ?? "");
        if (CharacterNameText is not null)
        {
            CharacterNameText.Text = characterName.ToUpperInvariant();
        }

        if (PreviewCaption is not null)
        {
            PreviewCaption.Text = characterName + (hat is not null ? " · " + RichText.Escape(hat.Name) : " · no hat");
        }
    }
}
