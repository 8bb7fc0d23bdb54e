using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// The chat inside a match: the room's channel, the same one the custom-game panel talks on, so the chat
/// service's limits (length, lines per sender, clean text) hold here too. The "Chat" button (Enter or T,
/// the pad's D-pad up, the touch chat button) opens a one-line box over the match; Enter sends, Escape
/// (or the pad's B) gives up. Lines show under the kill feed for <see cref="LineSeconds"/> and stay in
/// the scroll-back on the scoreboard, which is shown while the box is open. A player muted from the
/// scoreboard is not heard again for the rest of the session.
/// </summary>
/// <remarks>
/// While the box is open the match's named inputs are suspended (<see cref="InputManager.Suspended"/>) and
/// the touch controls read idle, so the character lets go of whatever it held and nothing typed acts.
/// Names and lines come from other players: they are escaped and kept on one line before they go into markup.
/// </remarks>
public sealed class MatchChat : Behaviour, IChatListener
{
    // The lines under the kill feed, gathered each frame to keep the newest that fit.
    private readonly List<UIElement> lineRows = new();

    /// <summary>The input button that opens the box.</summary>
    public const string ChatButton = "Chat";

    /// <summary>Seconds a line stays under the kill feed before it fades.</summary>
    public const float LineSeconds = 6f;

    /// <summary>Lines under the kill feed at most; the oldest goes first.</summary>
    public const int FeedLines = 5;

    /// <summary>
    /// Canvas units of height the lines under the kill feed may take (the touch layout gives them what is
    /// left above its buttons); the oldest lines go first when more would not fit.
    /// </summary>
    public float LinesRoom = float.PositiveInfinity;

    /// <summary>Height of one line under the kill feed and the space between two, canvas units.</summary>
    public const float LineHeight = 28f;

    private const float LineSpacing = 2f;

    /// <summary>Lines the scoreboard's scroll-back keeps.</summary>
    public const int ScrollBackLines = 200;

    /// <summary>Canvas units the scoreboard grows by in play to hold the scroll-back.</summary>
    public const float ScrollBackHeight = 190f;

    /// <summary>Canvas units of the box's width (less in a narrower window).</summary>
    public const float BoxWidth = 560f;

    /// <summary>Characters the box takes (the service's own limit is higher).</summary>
    public const int MaxTyped = 200;

    /// <summary>Template of a line under the kill feed.</summary>
    public const string LineTemplate = "Hud.ChatLine";

    /// <summary>Said when a line cannot go because the chat is not connected yet.</summary>
    public const string NotConnectedText = "The chat is still connecting.";

    /// <summary>Colours of other players' names, picked by their number in the room.</summary>
    public static readonly Color[] NameColors =
    [
        Color.FromBytes(110, 200, 255),
        Color.FromBytes(130, 235, 120),
        Color.FromBytes(255, 120, 190),
        Color.FromBytes(190, 150, 255),
        Color.FromBytes(255, 225, 90),
        Color.FromBytes(90, 235, 215),
        Color.FromBytes(255, 150, 100),
        Color.FromBytes(200, 220, 130),
    ];

    /// <summary>Colour of local notices (a refused line).</summary>
    public Color NoticeColor = Color.FromBytes(255, 110, 100);

    /// <summary>Colour of the text of a line.</summary>
    public Color TextColor = HudStyle.Text;

    /// <summary>The match.</summary>
    public GameManager? GameManager;

    /// <summary>The box: shown while typing.</summary>
    public UIElement? Box;

    /// <summary>The field in the box.</summary>
    public TextInput? Field;

    /// <summary>Where lines go under the kill feed.</summary>
    public UIElement? Lines;

    /// <summary>The kill feed the lines sit under.</summary>
    public UIElement? Feed;

    /// <summary>The scoreboard, taller in play by <see cref="ScrollBackHeight"/> for the scroll-back.</summary>
    public UIElement? Board;

    /// <summary>The scroll-back's part of the scoreboard (caption and list), hidden on the final board.</summary>
    public GameObject[] ScrollBackParts = [];

    /// <summary>The scoreboard's scroll-back text.</summary>
    public Label? ScrollBack;

    /// <summary>The scoreboard's scroll-back view.</summary>
    public ScrollList? ScrollBackView;

    /// <summary>The keyboard on the screen for pad players, over the box.</summary>
    public PadKeyboard? Keyboard;

    /// <summary>The chat client of this match; none without a room or a chat service.</summary>
    public IChatClient? ChatClient;

    private readonly Queue<string> history = new();
    private float baseBoardHeight;
    private float baseBoardY;
    private bool inChannel;
    private string channel = "";

    /// <summary>The box is open and has the keyboard.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The chat of the current client's match, or null.</summary>
    public static MatchChat? Instance => EngineContext.Current?.Services.Get<MatchChat>();

    /// <summary>The pad's keyboard is on the screen (the box is open and the pad was used last); the scoreboard stays down meanwhile.</summary>
    public bool KeyboardShown => IsOpen && Exists(Keyboard) && Keyboard.Shown;

    /// <summary>Joined the room's channel: lines can be sent.</summary>
    [MemberNotNullWhen(true, nameof(ChatClient))]
    public bool CanSend => ChatClient is { CanChat: true } && inChannel;

    private static INetworkService? Network => NetworkService.Current;

    /// <inheritdoc />
    protected override void Awake() => EngineContext.RequireCurrent().Services.Set(this);

    /// <inheritdoc />
    protected override void Start()
    {
        // A replay's room is a recording: its name may be a live room's, whose channel is not this one's.
        var service = ChatService.Current;
        if (Network?.CurrentRoom is not { } room || Network.IsPlayingReplay || service is null || string.IsNullOrEmpty(service.ChatAppId))
        {
            return;
        }

        channel = room.Name;
        ChatClient = service.CreateClient(this);
        ChatClient.Connect(service.ChatAppId, Network.GameVersion, Network.NickName);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (IsOpen)
        {
            Close(send: false);
        }

        var services = EngineContext.Current?.Services;
        if (services?.Get<MatchChat>() == this)
        {
            services.Remove(this);
        }

        if (ChatClient is not null)
        {
            ChatClient.Disconnect();
            ChatClient.Dispose();
            ChatClient = null;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        ChatClient?.Service();
        var ui = Exists(GameManager) ? GameManager.Ui : null;
        bool menu = ui is not null && ui.IsMenuShown;
        if (!IsOpen)
        {
            // Alt+Enter is the window's fullscreen shortcut, not a chat line.
            bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
            // A replay has nobody to talk to (its D-pad drives the playback bar).
            if (Input.GetButtonDown(ChatButton) && !alt && !menu && !SettingsScreen.Busy && Network is not { IsPlayingReplay: true })
            {
                Open();
            }

            return;
        }

        if (menu || Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButtons.B))
        {
            Close(send: false);
            return;
        }

        // A press on the scoreboard (a mute button) takes the focus; the box keeps the keyboard.
        if (Exists(Field) && !Field.IsFocused)
        {
            Field.Focus();
        }

        // The pad types on the screen's keyboard; a key, the mouse or a finger puts it away again.
        if (Keyboard)
        {
            Keyboard!.Show(Input.LastDevice == InputDevice.Gamepad);
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // The final board sits between the winner's name and the return button: no room for the
        // scroll-back there, so the board goes back to its rows alone.
        if (Exists(Board))
        {
            bool over = Exists(GameManager) && GameManager.IsGameOver;
            float height = baseBoardHeight + (over ? 0 : ScrollBackHeight);
            if (Board.SizeDelta.Y != height)
            {
                Board.SizeDelta = new Vector2(Board.SizeDelta.X, height);
                Board.AnchoredPosition = new Vector2(Board.AnchoredPosition.X, baseBoardY + (over ? 0 : ScrollBackHeight / 2));
                foreach (var part in ScrollBackParts)
                {
                    part.SetActive(!over);
                }
            }
        }

        // The box keeps clear of the scoreboard above and the corner panels at the right; a narrow
        // (portrait) window gets it across its width, and the pad's keyboard drawn smaller to fit.
        if (Exists(Box) && Box.ParentElement is { } canvas)
        {
            float width = canvas.Rect.Width;
            var size = new Vector2(Math.Min(BoxWidth, width - 24), Box.SizeDelta.Y);
            var at = new Vector2(width >= BoxWidth + 160 ? -60 : 0, Box.AnchoredPosition.Y);
            if (Box.SizeDelta != size || Box.AnchoredPosition != at)
            {
                Box.SizeDelta = size;
                Box.AnchoredPosition = at;
            }

            if (Exists(Keyboard) && Keyboard.Panel is { } keys)
            {
                float scale = Math.Min(1f, (width - 24) / keys.SizeDelta.X);
                if (keys.Transform.LocalScale.X != scale)
                {
                    keys.Transform.LocalScale = new Vector2(scale, scale);
                }
            }
        }

        // The lines follow the kill feed wherever the HUD puts it (under the clock in a narrow window).
        if (Exists(Lines) && Feed)
        {
            var f = Feed!;
            Lines.SetAnchor(new Vector2(1f, 1f), f.AnchoredPosition - new Vector2(0, f.SizeDelta.Y + 8), new Vector2(f.SizeDelta.X, Lines.SizeDelta.Y));
            TrimLines();
        }
    }

    // ----- the box -----

    /// <summary>Opens the box: the character lets go of every input and the keyboard types into the box.</summary>
    public void Open()
    {
        if (IsOpen || !Exists(Box) || !Exists(Field))
        {
            return;
        }

        IsOpen = true;
        Box.GameObject.SetActive(true);
        Field.Text = "";
        Field.Focus();
        SetTyping(true);
        if (Keyboard)
        {
            Keyboard!.Show(Input.LastDevice == InputDevice.Gamepad);
        }
    }

    /// <summary>Closes the box; with <paramref name="send"/> the typed line goes to the room first.</summary>
    public void Close(bool send)
    {
        if (!IsOpen)
        {
            return;
        }

        if (send && Exists(Field) && Field.Text.Trim().Length > 0)
        {
            Send(Field.Text);
        }

        IsOpen = false;
        if (Exists(Field))
        {
            Field.Text = "";
            Field.Blur();
        }

        if (Exists(Box))
        {
            Box.GameObject.SetActive(false);
        }

        if (Keyboard)
        {
            Keyboard!.Show(false);
        }

        SetTyping(false);
    }

    /// <summary>Sends a line to the room's channel; a line that cannot go is said locally.</summary>
    public void Send(string text)
    {
        if (!CanSend || !ChatClient.PublishMessage(channel, text))
        {
            Notice(CanSend ? "That message cannot be sent (it may be too long)." : NotConnectedText);
        }
    }

    private void SetTyping(bool typing)
    {
        EngineContext.RequireCurrent().Input.Suspended = typing;
        var controls = Exists(GameManager) && GameManager.ControlsManager ? GameManager.ControlsManager : ControlsManager.Instance;
        if (Exists(controls))
        {
            controls.Typing = typing;
        }
    }

    private void OnSubmitted(string _) => Close(send: true);

    // ----- mute -----

    /// <summary>Whether lines from <paramref name="name"/> are not shown (for the rest of the session).</summary>
    public static bool IsMuted(string name) => ChatMutes.Current.Names.Contains(name);

    /// <summary>Mutes <paramref name="name"/>, or hears it again.</summary>
    public static void ToggleMute(string name)
    {
        var names = ChatMutes.Current.Names;
        if (!names.Remove(name))
        {
            names.Add(name);
        }
    }

    /// <summary>Sets up a scoreboard row's mute button: shown for other humans, its caption says the state.</summary>
    public void BindMute(ScoreboardItem row, PlayerInstance p)
    {
        if (!Exists(row.MuteButton))
        {
            return;
        }

        bool offered = !p.IsBot && !p.IsMine && ChatClient is not null;
        row.MuteButton.GameObject.SetActive(offered);
        if (!offered)
        {
            return;
        }

        string name = p.PlayerName;
        void Caption()
        {
            if (Exists(row.MuteText))
            {
                row.MuteText.Text = IsMuted(name) ? "Muted" : "Mute";
            }
        }

        Caption();
        row.MuteButton.OnClick.Clear();
        row.MuteButton.OnClick.Add(() =>
        {
            ToggleMute(name);
            Caption();
        });
    }

    // ----- lines -----

    /// <summary>The markup of one line: the sender's name in their colour, then the text, both escaped.</summary>
    public string LineMarkup(string sender, string message) =>
        "<color=" + NameColor(sender).ToHex() + ">" + ChatSystem.Safe(sender) + "</color>: <color=" + TextColor.ToHex() + ">" + ChatSystem.Safe(message) + "</color>";

    /// <summary>A sender's colour: the accent for the local player, else one picked by their number in the room.</summary>
    public static Color NameColor(string sender)
    {
        var net = Network;
        if (string.Equals(sender, net?.NickName, StringComparison.Ordinal))
        {
            return HudStyle.Accent;
        }

        int number = net?.PlayerList.FirstOrDefault(p => string.Equals(p.NickName, sender, StringComparison.Ordinal))?.Number ?? StableHash(sender);
        return NameColors[(int)((uint)number % NameColors.Length)];
    }

    // Keeps the newest lines under the kill feed: at most FeedLines of them, and only as many as fit in
    // LinesRoom (a long line wraps and takes more).
    private void TrimLines()
    {
        if (!Exists(Lines))
        {
            return;
        }

        var rows = lineRows;
        Lines.GetChildren(rows);
        float width = Lines.SizeDelta.X;
        float used = 0f;
        int keep = 0;
        for (int i = rows.Count - 1; i >= 0 && keep < FeedLines; i--)
        {
            used += rows[i].PreferredSize(width).Y + (keep > 0 ? LineSpacing : 0f);
            if (used > LinesRoom)
            {
                break;
            }

            keep++;
        }

        for (int i = 0; i < rows.Count - keep; i++)
        {
            rows[i].GameObject.Transform.SetParent(null);
            Destroy(rows[i].GameObject);
        }

        rows.Clear();
    }

    /// <summary>A local notice (not sent): under the kill feed and in the scroll-back.</summary>
    public void Notice(string text) => Show("<color=" + NoticeColor.ToHex() + ">" + ChatSystem.Safe(text) + "</color>");

    private void Show(string markup)
    {
        if (Exists(Lines) && Templates.Has(LineTemplate))
        {
            var go = Templates.Instantiate(LineTemplate, Vector2.Zero, 0, Lines.Transform);
            if (go.GetComponent<Label>() is { } label)
            {
                label.Text = markup;
            }

            TrimLines();
        }

        history.Enqueue(markup);
        while (history.Count > ScrollBackLines)
        {
            history.Dequeue();
        }

        if (Exists(ScrollBack))
        {
            ScrollBack.Text = string.Join("\n", history);
            ScrollBackView?.RefreshLayout();
        }
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s)
        {
            h = unchecked((h * 31) + c);
        }

        return h;
    }

    // ----- chat notices -----

    /// <inheritdoc />
    public void OnConnected()
    {
        // No history: the lines said in the custom-game panel were read there.
        ChatClient?.Subscribe([channel], 0);
    }

    /// <inheritdoc />
    public void OnDisconnected() => inChannel = false;

    /// <inheritdoc />
    public void OnChatStateChange(ChatClientState state)
    {
    }

    /// <inheritdoc />
    public void OnSubscribed(string[] channels) => inChannel |= channels.Contains(channel);

    /// <inheritdoc />
    public void OnUnsubscribed(string[] channels)
    {
        if (channels.Contains(channel))
        {
            inChannel = false;
        }
    }

    /// <inheritdoc />
    public void OnGetMessages(string channelName, string[] senders, string[] messages)
    {
        if (!string.Equals(channelName, channel, StringComparison.Ordinal))
        {
            return;
        }

        for (int i = 0; i < Math.Min(senders.Length, messages.Length); i++)
        {
            bool own = string.Equals(senders[i], Network?.NickName, StringComparison.Ordinal);
            if (!own && IsMuted(senders[i]))
            {
                continue;
            }

            Show(LineMarkup(senders[i], messages[i]));
        }
    }

    /// <inheritdoc />
    public void OnRefused(string reason) => Notice(reason);

    /// <inheritdoc />
    public void DebugReturn(ChatLogLevel level, string message)
    {
        if (level == ChatLogLevel.Error)
        {
            Log.Error(message);
        }
        else if (level == ChatLogLevel.Warning)
        {
            Log.Warning(message);
        }
    }

    // ----- building -----

    /// <summary>
    /// Adds the chat to the HUD of <paramref name="hud"/>: the box over the match, the lines under the kill
    /// feed, the scroll-back at the foot of the scoreboard and the touch chat button.
    /// </summary>
    public static MatchChat Build(UIManager hud, UIElement canvas)
    {
        ArgumentNullException.ThrowIfNull(hud);
        RegisterTemplate(EngineContext.RequireCurrent());
        var chat = canvas.GameObject.AddComponent<MatchChat>();
        chat.GameManager = hud.GameManager;
        chat.Feed = hud.MessagePanel;

        var lines = HudStyle.Child<UIElement>(hud.MainPanel ? hud.MainPanel! : canvas, "ChatLines");
        lines.SetAnchor(new Vector2(1f, 1f), new Vector2(-14, -322), new Vector2(470, 200));
        var layout = lines.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = LineSpacing;

        // As tall as its lines: a box of the HUD that nothing may cover while lines show.
        layout.FitContent = true;
        lines.LayoutBox = true;
        chat.Lines = lines;

        if (hud.ScoreboardObj is { } board)
        {
            // The scroll-back takes the strip the board grows by, under the rows.
            var caption = HudStyle.Label(board, "ChatCaption", "Chat", 18, TextAnchor.MiddleLeft, bold: true);
            caption.Color = HudStyle.TextDim;
            caption.SetAnchor(new Vector2(0f, 0f), new Vector2(24, ScrollBackHeight - 22), new Vector2(200, 24));
            var view = HudStyle.Child<UIElement>(board, "ChatScrollBack");
            view.AnchorMin = Vector2.Zero;
            view.AnchorMax = new Vector2(1f, 0f);
            view.Pivot = new Vector2(0.5f, 0f);
            view.SizeDelta = new Vector2(-40, ScrollBackHeight - 40);
            view.AnchoredPosition = new Vector2(0, 12);
            var list = view.GameObject.AddComponent<ScrollList>();
            list.FollowEnd = true;
            var text = HudStyle.Label(list.Content, "Lines", "", 19, TextAnchor.UpperLeft);
            text.AutoHeight = true;
            text.Style.WordWrap = true;
            text.SizeDelta = new Vector2(0, 24);
            chat.ScrollBack = text;
            chat.ScrollBackView = list;
            chat.Board = board;
            chat.ScrollBackParts = [caption.GameObject, view.GameObject];
            chat.baseBoardHeight = board.SizeDelta.Y;
            chat.baseBoardY = board.AnchoredPosition.Y;
        }

        // Low in the middle, clear of the scoreboard above it and of the grenade and weapon panels at the right.
        var box = HudStyle.Panel(canvas, "ChatBox", new Vector2(0.5f, 0f), new Vector2(-60, 40), new Vector2(BoxWidth, 56), accent: true);
        box.RaycastTarget = true;
        var prompt = HudStyle.Label(box, "Prompt", "Say:", 22, TextAnchor.MiddleLeft, bold: true);
        prompt.Color = HudStyle.Accent;
        prompt.SetAnchor(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(60, 40));
        var fieldBack = HudStyle.Child<Panel>(box, "Field");
        fieldBack.Stretch(78, 8, 10, 8);
        fieldBack.Color = new Color(0, 0, 0, 0.35f);
        fieldBack.CornerRadius = 6;
        var field = fieldBack.GameObject.AddComponent<TextInput>();
        field.Placeholder = "Enter sends, Escape gives up";
        field.MaxLength = MaxTyped;
        field.KeepFocusOnSubmit = false;
        field.Style.FontSize = 22f;
        field.Style.Alignment = TextAnchor.MiddleLeft;
        field.OnSubmit.Add(chat.OnSubmitted);
        chat.Box = box;
        chat.Field = field;
        chat.Keyboard = PadKeyboard.Build(box, field, () => chat.Close(send: true));
        box.GameObject.SetActive(false);

        if (hud.MobileControlsPanel is { } touch)
        {
            var image = HudStyle.Image(touch, "Chat", "ui.icon.chat", new Vector2(0f, 1f), new Vector2(14, -244), new Vector2(72, 72));
            image.RaycastTarget = true;
            var button = image.GameObject.AddComponent<Button>();
            button.OnClick.Add(chat.Open);
            ButtonSound.Set(button, ButtonSoundKind.None);
        }

        return chat;
    }

    private static void RegisterTemplate(EngineContext context)
    {
        if (context.Templates.Has(LineTemplate))
        {
            return;
        }

        context.Templates.Register(LineTemplate, () =>
        {
            var go = new GameObject("ChatLine");
            var label = go.AddComponent<Label>();
            label.SizeDelta = new Vector2(470, LineHeight);
            label.AutoHeight = true;
            label.Color = HudStyle.Text;
            label.Style = new TextStyle
            {
                FontSize = 21,
                Alignment = TextAnchor.MiddleRight,
                WordWrap = true,
                OutlineColor = HudStyle.Outline,
                OutlineWidth = 2,
                ShadowColor = new Color(0, 0, 0, 0.45f),
                ShadowOffset = new Vector2(1, -1),
            };
            go.AddComponent<FadeOut>().Hold = LineSeconds;
            return go;
        });
    }
}

/// <summary>The players this client does not hear any more; kept for the whole session (every match until the game quits).</summary>
public sealed class ChatMutes
{
    /// <summary>Muted names, as the chat service names the senders.</summary>
    public HashSet<string> Names { get; } = new(StringComparer.Ordinal);

    /// <summary>The current client's mutes, made on first use.</summary>
    public static ChatMutes Current
    {
        get
        {
            var services = EngineContext.RequireCurrent().Services;
            var mutes = services.Get<ChatMutes>();
            if (mutes is null)
            {
                mutes = new ChatMutes();
                services.Set(mutes);
            }

            return mutes;
        }
    }
}
