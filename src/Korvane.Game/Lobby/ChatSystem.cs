using System.Text;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>
/// The chat of the room the local client is in: on every join it connects a new chat client and
/// subscribes to the room's channel (named after the room), shows each message as a coloured line
/// (own messages in other colours than others') and local join/leave notices in a positive or negative
/// colour; leaving the room disconnects. Nothing is stored: the log lives on screen until the next join.
/// </summary>
/// <remarks>
/// It follows the room through the events of <see cref="Connector"/>, so it works in the menu scene
/// only. Names and messages come from other players: they are escaped and kept on one line before they
/// go into the log's markup, so nobody can colour, break or fake a line on another player's screen.
/// </remarks>
public sealed class ChatSystem : Behaviour, IChatListener
{
    /// <summary>Earlier messages of the channel asked for on subscribing.</summary>
    public const int HistoryMessages = 5;

    /// <summary>Lines the log keeps; older ones scroll away for good (a flood cannot grow the log without end).</summary>
    public const int MaxLogLines = 300;

    // ----- colours (scene values) -----

    /// <summary>Sender's name of own messages.</summary>
    public Color OurColor = Color.FromBytes(255, 176, 46);

    /// <summary>Sender's name of others' messages.</summary>
    public Color OthersColor = Color.FromBytes(110, 200, 255);

    /// <summary>Text of own messages.</summary>
    public Color OurChatColor = Color.FromBytes(255, 236, 200);

    /// <summary>Text of others' messages.</summary>
    public Color OthersChatColor = Color.FromBytes(235, 238, 248);

    /// <summary>Positive notices (a player joined).</summary>
    public Color PositiveNotifColor = Color.FromBytes(120, 230, 120);

    /// <summary>Negative notices (a player left).</summary>
    public Color NegativeNotifColor = Color.FromBytes(255, 110, 100);

    // ----- scene references -----

    /// <summary>The log; each line is appended to its text.</summary>
    public Label? MessageDisplay;

    /// <summary>The message being typed; Enter sends it.</summary>
    public TextInput? InputField;

    /// <summary>Send; interactable only while the chat client can chat.</summary>
    public Button? SendButton;

    /// <summary>Shown while the chat client cannot chat yet.</summary>
    public GameObject? LoadingIndicator;

    /// <summary>The scrolling view of the log, kept at its end as lines arrive; optional.</summary>
    public ScrollList? ScrollView;

    // ----- run-time state -----

    /// <summary>The chat client of the current (or last) room; none before the first join.</summary>
    public IChatClient? ChatClient;

    /// <summary>The vertical layout of the log's parent, found on the first frame.</summary>
    public VerticalLayout? Vlg;

    private readonly List<int> lineStarts = new();
    private bool inChannel;
    private Connector? listened;

    /// <summary>The network settings name a chat application, so there is a chat at all.</summary>
    public bool HasChatAppID => !string.IsNullOrEmpty(ChatService.Current?.ChatAppId);

    private static INetworkService? Network => NetworkService.Current;

    /// <inheritdoc />
    protected override void Start()
    {
        Vlg = MessageDisplay?.ParentElement?.GetComponent<VerticalLayout>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        listened = Connector.Instance;
        listened?.OnJoinRoom.Add(OnJoinedRoom);
        listened?.OnLeaveRoom.Add(OnLeftRoom);
        InputField?.OnSubmit.Add(OnSubmitted);
        SendButton?.OnClick.Add(SendChatMessage);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        listened?.OnJoinRoom.Remove(OnJoinedRoom);
        listened?.OnLeaveRoom.Remove(OnLeftRoom);
        listened = null;
        InputField?.OnSubmit.Remove(OnSubmitted);
        SendButton?.OnClick.Remove(SendChatMessage);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The menu goes when the match loads while the client is still in the room: hang up here, or
        // the connection would stay open for the whole match.
        DropClient();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (ChatClient is null)
        {
            return;
        }

        ChatClient.Service();

        // Ready once the room's channel is confirmed too: a line published before that would be lost.
        bool ready = ChatClient is { CanChat: true } && inChannel;
        if (SendButton is not null)
        {
            SendButton.Interactable = ready;
        }

        LoadingIndicator?.SetActive(!ready);
    }

    // ----- room -----

    /// <summary>The local client joined a room: a clean log and a new chat client for the room's channel.</summary>
    public void OnJoinedRoom()
    {
        ClearLog();
        if (!HasChatAppID)
        {
            return;
        }

        DropClient();
        inChannel = false;
        var service = ChatService.Current!;
        ChatClient = service.CreateClient(this);
        string version = Connector.Instance?.GameVersion ?? "";
        ChatClient.Connect(service.ChatAppId, version, Network?.NickName ?? "");
    }

    /// <summary>The local client left the room: the chat hangs up; the log stays until the next join.</summary>
    public void OnLeftRoom()
    {
        inChannel = false;
        ChatClient?.Disconnect();
    }

    // ----- sending -----

    /// <summary>Publishes the typed text to the room's channel and empties the field; an empty field sends nothing.</summary>
    public void SendChatMessage()
    {
        if (InputField is not { Text.Length: > 0 } field)
        {
            return;
        }

        // A line that cannot go yet stays in the field instead of vanishing.
        if (Network?.CurrentRoom is { } room && ChatClient is not null && ChatClient.PublishMessage(room.Name, field.Text))
        {
            field.Text = "";
        }
    }

    /// <summary>Appends a local notice (joins and leaves); other players do not see it.</summary>
    public void SendSystemChatMessage(string message, bool negative) => DisplayChat(message, "", ours: false, system: true, negative);

    /// <summary>Appends one line to the log: a chat line from <paramref name="sender"/>, or a notice when <paramref name="system"/>.</summary>
    public void DisplayChat(string message, string sender, bool ours, bool system, bool negative)
    {
        string line;
        if (system)
        {
            line = "\n<color=" + (negative ? NegativeNotifColor : PositiveNotifColor).ToHex() + ">" + Safe(message) + "</color>";
        }
        else
        {
            var name = ours ? OurColor : OthersColor;
            var text = ours ? OurChatColor : OthersChatColor;
            line = "\n<color=" + name.ToHex() + ">" + Safe(sender) + "</color>: <color=" + text.ToHex() + ">" + Safe(message) + "</color>";
        }

        Append(line);
    }

    // ----- chat notices -----

    /// <inheritdoc />
    public void OnConnected()
    {
        if (Network?.CurrentRoom is { } room)
        {
            ChatClient?.Subscribe([room.Name], HistoryMessages);
        }
    }

    /// <inheritdoc />
    public void OnGetMessages(string channelName, string[] senders, string[] messages)
    {
        // A batch (the history on subscribing, say) shows only its newest line.
        if (senders.Length == 0 || messages.Length == 0)
        {
            return;
        }

        string sender = senders[^1];
        string message = messages[^1];
        bool ours = string.Equals(sender, Network?.NickName, StringComparison.Ordinal);
        DisplayChat(message, sender, ours, system: false, negative: false);
    }

    /// <inheritdoc />
    public void DebugReturn(ChatLogLevel level, string message)
    {
        switch (level)
        {
            case ChatLogLevel.Error:
                Log.Error(message);
                break;
            case ChatLogLevel.Warning:
                Log.Warning(message);
                break;
            default:
                Log.Info(message);
                break;
        }
    }

    /// <inheritdoc />
    public void OnDisconnected() => inChannel = false;

    /// <inheritdoc />
    public void OnChatStateChange(ChatClientState state)
    {
    }

    /// <inheritdoc />
    public void OnSubscribed(string[] channels)
    {
        if (Network?.CurrentRoom is { } room && channels.Contains(room.Name))
        {
            inChannel = true;
        }
    }

    /// <inheritdoc />
    public void OnUnsubscribed(string[] channels)
    {
    }

    // ----- the log -----

    /// <summary>Player text made safe for the log: markup escaped, line breaks and other control characters turned into spaces.</summary>
    public static string Safe(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var sb = new StringBuilder(text.Length);
        foreach (char ch in text)
        {
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }

        return RichText.Escape(sb.ToString());
    }

    private void OnSubmitted(string _) => SendChatMessage();

    private void ClearLog()
    {
        lineStarts.Clear();
        if (MessageDisplay is not null)
        {
            MessageDisplay.Text = "";
        }
    }

    private void Append(string line)
    {
        if (MessageDisplay is null)
        {
            return;
        }

        string text = MessageDisplay.Text;
        lineStarts.Add(text.Length);
        text += line;
        if (lineStarts.Count > MaxLogLines)
        {
            int cut = lineStarts[1];
            text = text[cut..];
            lineStarts.RemoveAt(0);
            for (int i = 0; i < lineStarts.Count; i++)
            {
                lineStarts[i] -= cut;
            }
        }

        MessageDisplay.Text = text;

        // Lay the new line out in this frame: the log's layout off and on, then the list to its end.
        if (Vlg is not null)
        {
            Vlg.Enabled = false;
            Vlg.Enabled = true;
        }

        ScrollView?.RefreshLayout();
    }

    private void DropClient()
    {
        if (ChatClient is null)
        {
            return;
        }

        ChatClient.Disconnect();
        ChatClient.Dispose();
        ChatClient = null;
    }
}
