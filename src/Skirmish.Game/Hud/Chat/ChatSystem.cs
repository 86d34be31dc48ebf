using System.Globalization;
using System.Numerics;
using System.Text;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;
using Skirmish.Net;
using Skirmish.Net.Chat;

namespace Skirmish.Game.Hud.Chat;

/// <summary>
/// Text chat for the players of a room, through the room server's chat channels: in a room it connects
/// through the room connection, as the local nick, and listens on the channel named after the room. In a match Enter
/// (or T) opens a line at the bottom left; Enter sends it, Escape or a click elsewhere closes it. New
/// lines show there for <see cref="lineSeconds"/> seconds, and all of them in a scroll-back while the
/// line is open. Names and typed text are shown exactly as typed; only the system's own colour tags colour.
/// </summary>
public sealed class ChatSystem : NetBehaviour, IChatClientListener
{
    public const string OwnColor = "cyan", OthersColor = "white";
    /// <summary>Lines kept in the scroll-back; older ones drop off.</summary>
    public const int MaxLines = 100;
    public const int MaxRecentLines = 6;
    public const int MaxTypedLength = 200;
    private const float RecentWidth = 512, RowHeight = 26;

    private static readonly WorldLocal<ChatSystem?> s_Instance = new(() => null);

    // ---- settings ----
    /// <summary>The chat log: every line, as markup.</summary>
    public Label? messageDisplay;
    public InputField? inputField;
    /// <summary>The layout of the log's parent, laid out again after each line.</summary>
    public VerticalLayoutGroup? vlg;
    /// <summary>Shown while the line is open: the field and the scroll-back.</summary>
    public GameObject? openPanel;
    public ScrollRect? scrollBack;
    /// <summary>Where the newest lines show while the line is closed.</summary>
    public Transform? recentLines;
    /// <summary>How long a new line shows while the line is closed (the last second fades).</summary>
    public float lineSeconds = 8;

    private readonly List<(string Markup, double At)> m_Lines = new();
    private readonly List<(GameObject Row, CanvasGroup Fade)> m_RecentRows = new();
    // The rows show the last lines of the log, from this one on.
    private int m_RecentStart;
    private readonly StringBuilder m_Log = new();
    private string? m_Channel;
    private bool m_RecentDirty;

    /// <summary>The chat service client, made on connecting; none offline or without a chat application id.</summary>
    public ChatClient? chatClient { get; private set; }

    /// <summary>This world's chat, if its scene has one.</summary>
    public static ChatSystem? instance => s_Instance.Value is { IsDestroyed: false } c ? c : null;

    /// <summary>The line is open for typing (keys are the chat's, not the character's).</summary>
    public bool IsOpen => openPanel is { ActiveSelf: true };

    /// <summary>The lines shown, oldest first, as markup.</summary>
    public IEnumerable<string> Lines => m_Lines.Select(l => l.Markup);

    /// <summary>The room server's settings carry a chat application id.</summary>
    public bool HasChatAppID => !string.IsNullOrEmpty(RoomClient.Current.Settings.ChatAppId);

    /// <summary>The chat can take a line: connected and listening on the room's channel.</summary>
    public bool CanSend => chatClient is { CanChat: true } c && m_Channel is not null && c.PublicChannels.Contains(m_Channel);

    /// <summary>
    /// The chat of a match on a canvas of its own, at the bottom left: the newest lines, and while the line
    /// is open the scroll-back above the field.
    /// </summary>
    public static ChatSystem Create()
    {
        const float width = 520, fieldHeight = 44, backHeight = 190, margin = 16;
        var canvas = UiFactory.Canvas("Chat Canvas", sortOrder: 6);
        var root = UiFactory.Rect(canvas.Transform, "Chat", stretch: false);
        root.Place(new Vector2(0, 1), new Vector2(margin, -margin), new Vector2(width, fieldHeight + backHeight + 8));

        var recent = UiFactory.Column(root.Transform, 2, "Recent Lines");
        recent.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(4, -(fieldHeight + 8)), new Vector2(width - 8, backHeight), new Vector2(0, 1));
        recent.ChildAlignment = TextAnchor.LowerLeft;
        // Each line keeps its own width, so its backing ends where its text does.
        recent.ChildControlWidth = false;
        recent.ChildForceExpandWidth = false;

        var open = UiFactory.Rect(root.Transform, "Open Line");
        var scroll = UiFactory.ScrollView(open.Transform, out var content, "Scroll Back", spacing: 0);
        scroll.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0, -(fieldHeight + 8)), new Vector2(width, backHeight), new Vector2(0, 1));
        scroll.GameObject.GetComponent<Image>()!.Color = UiTheme.PanelInset with { A = 0.82f };
        var log = UiFactory.Label(content.Transform, "", UiTheme.SmallSize, UiTheme.Text, TextAnchor.LowerLeft, name: "Log");
        log.Wrap = true;
        // At least as tall as the view, so a short log sits at its bottom, by the field, as new lines do.
        log.GameObject.AddComponent<LayoutElement>().MinHeight = backHeight - 20;

        var field = UiFactory.InputField(open.Transform, Localized(TextIds.TypeMessage, "Type a message..."), "Chat Field");
        field.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(width, fieldHeight), new Vector2(0, 1));
        open.GameObject.SetActive(false);

        var chat = root.GameObject.AddComponent<ChatSystem>();
        chat.messageDisplay = log;
        chat.inputField = field;
        chat.vlg = content.GameObject.GetComponent<VerticalLayoutGroup>();
        chat.openPanel = open.GameObject;
        chat.scrollBack = scroll;
        chat.recentLines = recent.Transform;
        return chat;
    }

    // ---- lines ----

    /// <summary>A player's line: the name in cyan for the local player's own lines, white for others'.</summary>
    public static string PlayerLine(string message, string from, bool ours) =>
        "\n[" + (ours ? "<color=" + OwnColor + ">" : "<color=" + OthersColor + ">") + Literal(from) + "</color>]: " + Literal(message);

    /// <summary>A line of the game's own: shown as given, markup included (names in it must be escaped by the caller).</summary>
    public static string SystemLine(string message) => "\n" + message;

    /// <summary>
    /// Text from another player, shown exactly as typed: no markup of its own, and no line breaks or other
    /// control characters, so it can neither colour itself nor fake a line of somebody else's.
    /// </summary>
    public static string Literal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
            sb.Append(char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c);
        return RichTextParser.Escape(sb.ToString());
    }

    /// <summary>Appends a line (a system line when <paramref name="systemMessage"/>).</summary>
    public void DisplayChat(string message, string from, bool ours, bool systemMessage)
    {
        string line = systemMessage ? SystemLine(message) : PlayerLine(message, from, ours);
        m_Lines.Add((line, Time.UnscaledElapsed));
        if (m_Lines.Count > MaxLines)
        {
            m_Lines.RemoveRange(0, m_Lines.Count - MaxLines);
            m_Log.Clear();
            foreach (var l in m_Lines) m_Log.Append(l.Markup);
        }
        else m_Log.Append(line);
        if (messageDisplay is not null) messageDisplay.Text = m_Log.ToString();
        m_RecentDirty = true;
        UiLayout.ForceUpdate();
        if (vlg is not null)
        {
            vlg.Enabled = false;
            vlg.Enabled = true;
        }
        if (IsOpen) ScrollToEnd();
    }

    /// <summary>A line of the game's own (players coming and going).</summary>
    public void SendSystemChatMessage(string message) => DisplayChat(message, "", false, true);

    public void ClearLog()
    {
        m_Lines.Clear();
        m_Log.Clear();
        if (messageDisplay is not null) messageDisplay.Text = "";
        m_RecentDirty = true;
    }

    // ---- sending ----

    /// <summary>Publishes the typed line to the room's channel and clears the field; an empty line sends nothing.</summary>
    public void SendChatMessage()
    {
        if (inputField is null) return;
        string text = inputField.Text;
        if (string.IsNullOrWhiteSpace(text)) return;
        var client = RoomClient.Current;
        if (chatClient is null || !client.InRoom || m_Channel is null) return;
        // Kept in the field when the chat cannot take it yet, so nothing typed is lost.
        if (chatClient.PublishMessage(m_Channel, text)) inputField.Text = "";
    }

    // ---- connection ----

    public void ConnectToChat()
    {
        var client = RoomClient.Current;
        if (!HasChatAppID || client.OfflineMode || !client.InRoom || chatClient is not null) return;
        m_Channel = client.CurrentRoom!.Name;
        chatClient = new ChatClient(this, client.Settings, World.Current.Services.Get<GameOptions>().NetworkClock);
        // The room server vouches for the nick through the room connection: the chat connects with its ticket.
        if (!chatClient.Connect(client.Settings.ChatAppId, QuickMatch.GameVersion, client.NickName, client)) DropClient();
    }

    private void DropClient()
    {
        chatClient?.Disconnect();
        chatClient?.Dispose();
        chatClient = null;
        m_Channel = null;
    }

    public override void OnJoinedRoom()
    {
        ClearLog();
        DropClient();
        ConnectToChat();
    }

    public override void OnLeftRoom()
    {
        if (chatClient is { CanChat: true } c && m_Channel is not null) c.Unsubscribe(m_Channel);
        chatClient?.Service();
        DropClient();
        CloseLine();
    }

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer) =>
        SendSystemChatMessage(string.Format(CultureInfo.InvariantCulture, Localized(TextIds.ChatPlayerJoined, "{0} joined the game."), Literal(newPlayer.NickName)));

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer) =>
        SendSystemChatMessage(string.Format(CultureInfo.InvariantCulture, Localized(TextIds.ChatPlayerLeft, "{0} left the game."), Literal(otherPlayer.NickName)));

    private static string Localized(int id, string fallback)
    {
        string text = World.Current.Services.TryGet<LocalizationManager>(out var texts) ? texts.GetText(id) : "";
        return text.Length > 0 ? text : fallback;
    }

    // ---- the line ----

    /// <summary>Opens the line for typing (not while the in-match menu is open or there is no chat to send to).</summary>
    public bool OpenLine()
    {
        if (IsOpen || openPanel is null || inputField is null || chatClient is null) return false;
        if (GameManager.instance?.ui is { isMenuShown: true }) return false;
        openPanel.SetActive(true);
        inputField.ActivateInputField();
        ScrollToEnd();
        m_RecentDirty = true;
        return true;
    }

    public void CloseLine()
    {
        if (!IsOpen) return;
        inputField?.DeactivateInputField();
        openPanel!.SetActive(false);
        m_RecentDirty = true;
    }

    private void ScrollToEnd()
    {
        if (scrollBack is null) return;
        UiLayout.ForceUpdate();
        scrollBack.NormalizedPosition = new Vector2(0, 1);
    }

    // ---- frame ----

    protected override void Awake() => s_Instance.Value = this;

    private void Wire(InputField field)
    {
        field.CharacterLimit = MaxTypedLength;
        field.OnSubmit.AddListener(_ => SendChatMessage());
        // Enter, Escape and a click elsewhere all end the edit: the line closes with it.
        field.OnEndEdit.AddListener(_ => CloseLine());
    }

    protected override void Start()
    {
        if (inputField is not null) Wire(inputField);
        if (RoomClient.Current.InRoom) ConnectToChat();
    }

    protected override void Update()
    {
        chatClient?.Service();
        if (!IsOpen && !UiInput.KeyboardConsumed && (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.T))) OpenLine();
        else if (IsOpen && inputField is { IsFocused: false }) CloseLine();
        UpdateRecent();
    }

    private void UpdateRecent()
    {
        if (recentLines is null) return;
        double now = Time.UnscaledElapsed;
        if (m_RecentDirty)
        {
            m_RecentDirty = false;
            foreach (var r in m_RecentRows) GameObject.Destroy(r.Row);
            m_RecentRows.Clear();
            if (!IsOpen)
            {
                int first = Math.Max(0, m_Lines.Count - MaxRecentLines);
                for (int i = first; i < m_Lines.Count; i++)
                {
                    if (now - m_Lines[i].At >= lineSeconds) continue;
                    // A faint backing keeps a line readable over a busy level.
                    var row = UiFactory.Image(recentLines, new Color(0.05f, 0.07f, 0.12f, 0.45f), "Line", 6);
                    row.RaycastTarget = false;
                    var label = UiFactory.Label(row.Transform, m_Lines[i].Markup.TrimStart('\n'), UiTheme.SmallSize, UiTheme.Text, name: "Text");
                    label.Wrap = false;
                    label.RectTransform.Stretch(8, 0, 8, 0);
                    // A long line wraps inside the chat's width instead of running across the screen.
                    float width = label.GetPreferredSize().X + 16, height = RowHeight;
                    if (width > RecentWidth)
                    {
                        label.Wrap = true;
                        width = RecentWidth;
                        height = MathF.Max(RowHeight, label.GetPreferredSize(RecentWidth - 16).Y + 6);
                    }
                    row.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(width, height));
                    row.Size(width, height);
                    var fade = row.GameObject.AddComponent<CanvasGroup>();
                    m_RecentRows.Add((row.GameObject, fade));
                }
                m_RecentStart = m_Lines.Count - m_RecentRows.Count;
            }
        }
        for (int i = 0; i < m_RecentRows.Count; i++)
        {
            double age = now - m_Lines[m_RecentStart + i].At;
            var fade = m_RecentRows[i].Fade;
            float alpha = (float)Math.Clamp(lineSeconds - age, 0, 1);
            if (fade.Alpha != alpha) fade.Alpha = alpha;
            // A line faded out is taken down with the next rebuild.
            if (alpha <= 0) m_RecentDirty = true;
        }
    }

    protected override void OnDestroy()
    {
        if (s_Instance.Value == this) s_Instance.Value = null;
        DropClient();
    }

    // ---- chat service callbacks ----

    public void OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        string own = RoomClient.Current.NickName;
        int n = Math.Min(senders.Length, messages.Length);
        for (int i = 0; i < n; i++)
            DisplayChat(AsText(messages[i]), senders[i], senders[i] == own, false);
    }

    private static string AsText(object? message) => message as string ?? Convert.ToString(message, CultureInfo.InvariantCulture) ?? "";

    public void OnPrivateMessage(string sender, object message, string channelName)
    {
        if (message is byte[] bytes) MyDebug.Log("Message with byte[].Length: " + bytes.Length);
    }

    public void OnUserUnsubscribed(string channel, string user) =>
        MyDebug.Log(string.Format(CultureInfo.InvariantCulture, "OnUserUnsubscribed: channel=\"{0}\" userId=\"{1}\"", channel, user));

    public void DebugReturn(DebugLevel level, string message)
    {
        if (level == DebugLevel.Error) MyDebug.LogError(message);
        else if (level == DebugLevel.Warning) MyDebug.LogWarning(message);
        else MyDebug.Log(message);
    }

    public void OnConnected()
    {
        // Lines from the others arrive only on a channel this client listens on: the room's.
        if (m_Channel is not null) chatClient?.Subscribe(m_Channel);
    }

    public void OnDisconnected() { }
    public void OnChatStateChange(ChatState state) { }
    public void OnSubscribed(string[] channels, bool[] results) { }
    public void OnUnsubscribed(string[] channels) { }
    public void OnStatusUpdate(string user, int status, bool gotMessage, object message) { }
    public void OnUserSubscribed(string channel, string user) { }
}
