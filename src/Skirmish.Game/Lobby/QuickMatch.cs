using System.Globalization;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;
using Skirmish.Game.Platform;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Lobby;

/// <summary>
/// The quick match: joins an open quick-match room or creates one (offline, or on the room server) with bot
/// records, and on the master loads the game scene for everybody once players and bots fill the room. Its
/// scene shows how the search goes, with a button back to the menu; a server that cannot be reached or a
/// connection lost on the way also goes back there, with the reason.
/// </summary>
public sealed class QuickMatch : NetBehaviour
{
    public const string SceneName = "QuickMatch";
    public const string GameVersion = "0.1";
    public const int DefaultOfflineBots = 2;

    private static readonly string[] s_BotNames = ["Vexa", "Moss", "Pike", "Rook", "Juno", "Brisk", "Tallow", "Quill"];
    // The menu's choice of online or offline; the host's quick-match setting when the menu made none.
    private static readonly WorldLocal<bool?> s_Online = new(() => null);

    public Label? statusText;
    public Button? cancelButton;

    private bool m_Loading;
    private bool m_Leaving;
    private int m_StatusKey = -1;
    /// <summary>Offline was asked for while still connected to a server: offline begins once that link is closed.</summary>
    private bool m_GoOfflineWhenDisconnected;

    /// <summary>How this world's quick match is set up: its <see cref="GameOptions"/>.</summary>
    private static QuickMatchSettings settings => World.Current.Services.Get<GameOptions>().QuickMatch;

    /// <summary>Whether this quick match plays on the room server.</summary>
    public static bool Online => s_Online.Value ?? settings.online;

    /// <summary>Registers the "QuickMatch" scene; the installer calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, _ => Build());
    }

    /// <summary>From the menu: a quick match online or offline, set up otherwise as the host's options say.</summary>
    public static void Begin(bool online)
    {
        s_Online.Value = online;
        DataCarrier.LoadScene(SceneName);
    }

    private static QuickMatch Build()
    {
        var match = new GameObject("Quick Match").AddComponent<NetView>().GameObject.AddComponent<QuickMatch>();
        Canvas canvas = UiFactory.Canvas("Quick Match Screen");
        UiFactory.Backdrop(canvas.Transform);
        Image panel = UiFactory.Panel(canvas.Transform, "Search Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 200));
        VerticalLayoutGroup column = UiFactory.Column(panel.Transform, UiTheme.Spacing, "Content");
        column.Padding = new UiPadding(UiTheme.Padding);
        match.statusText = UiFactory.Label(column.Transform, LocalizationManager.GetLocalizedText(TextIds.Connecting), UiTheme.HeadingSize,
            UiTheme.Text, TextAnchor.MiddleCenter, bold: true, "Status").Size(height: 80);
        match.cancelButton = UiFactory.Button(column.Transform, LocalizationManager.GetLocalizedText(TextIds.Cancel), ButtonStyle.Ghost,
            match.Cancel, "Cancel Button").Size(height: UiTheme.ButtonHeight);
        return match;
    }

    protected override void Start()
    {
        var client = RoomClient.Current;
        client.AutomaticallySyncScene = true;
        if (client.NickName.Length == 0) client.NickName = $"Player#{GameRandom.Range(1000, 10000)}";
        if (client.InRoom) return;
        if (!Online)
        {
            if (client.OfflineMode) OnConnectedToMaster();
            else if (client.State == ClientState.Disconnected) client.OfflineMode = true;
            else
            {
                // Still linked to a server from an online game: offline mode needs that link closed first.
                m_GoOfflineWhenDisconnected = true;
                client.Disconnect();
            }
            return;
        }
        // Back from an offline game: the local room is dropped and the client goes online.
        if (client.OfflineMode) client.OfflineMode = false;
        if (client.IsConnectedAndReady) OnConnectedToMaster();
        else if (!client.IsConnected && client.State != ClientState.Connecting)
        {
            if (World.Current.Services.TryGet<IRoomServerStarter>(out var servers) && !servers.TryEnsureRunning(out var problem))
            {
                BackToMenu(string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetLocalizedText(TextIds.RoomServerNotStarted), ServerAddress, problem));
                return;
            }
            client.ConnectUsingSettings(GameVersion);
        }
    }

    private static string ServerAddress
    {
        get
        {
            var net = RoomClient.Current.Settings;
            return $"{net.ServerHost}:{net.ServerPort.ToString(CultureInfo.InvariantCulture)}";
        }
    }

    public override void OnConnectedToMaster()
    {
        var client = RoomClient.Current;
        if (client.OfflineMode) client.CreateRoom(null, Options());
        else
        {
            var expected = new PropertyTable();
            RoomProps.isInMatchmaking.Write(expected, true);
            client.JoinRandomRoom(expected);
        }
    }

    /// <summary>What the local player publishes on joining a room: not ready yet, no score, the chosen character.</summary>
    public static void WriteJoinProperties(RoomClient client)
    {
        client.LocalPlayer.SetScore(PlayerProps.NotReady);
        var update = new PropertyTable();
        PlayerProps.kills.Write(update, 0);
        PlayerProps.deaths.Write(update, 0);
        PlayerProps.otherScore.Write(update, 0);
        PlayerProps.character.Write(update, DataCarrier.chosenCharacter);
        client.LocalPlayer.SetCustomProperties(update);
    }

    public override void OnRandomJoinFailed(short returnCode, string message) => RoomClient.Current.CreateRoom(null, Options());

    public override void OnJoinedRoom()
    {
        var client = RoomClient.Current;
        WriteJoinProperties(client);
        MyDebug.Log($"Quick match: in room '{client.CurrentRoom!.Name}' as {client.NickName}");
    }

    public override void OnDisconnectedFromService(DisconnectCause cause)
    {
        var client = RoomClient.Current;
        if (m_GoOfflineWhenDisconnected)
        {
            m_GoOfflineWhenDisconnected = false;
            client.OfflineMode = true;
            return;
        }
        if (m_Leaving) return;
        MyDebug.LogWarning($"Quick match: disconnected ({cause}).");
        BackToMenu(cause == DisconnectCause.ExceptionOnConnect
            ? string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetLocalizedText(TextIds.RoomServerUnreachable), ServerAddress)
            : RefusalMessage(client, cause) ?? GameManager.DisconnectedMessage);
    }

    /// <summary>Why the room server would not take this client, for the menu; null when it was no refusal.</summary>
    public static string? RefusalMessage(RoomClient client, DisconnectCause cause) => cause switch
    {
        DisconnectCause.OtherProtocol when client.ServerProtocolVersion != 0 => string.Format(CultureInfo.InvariantCulture,
            LocalizationManager.GetLocalizedText(TextIds.RoomServerOtherProtocol), client.ServerProtocolVersion, client.Settings.HandshakeProtocol),
        DisconnectCause.OtherProtocol or DisconnectCause.HandshakeRefused => LocalizationManager.GetLocalizedText(TextIds.RoomServerRefused),
        DisconnectCause.ServerFull => LocalizationManager.GetLocalizedText(TextIds.RoomServerFull),
        DisconnectCause.TooManyConnectionsFromAddress => LocalizationManager.GetLocalizedText(TextIds.RoomServerTooManyFromAddress),
        _ => null,
    };

    public override void OnCreateRoomFailed(short returnCode, string message) => BackToMenu(message);

    /// <summary>Back to the menu: out of the room the search made, if any, and the link to the server kept for the next game.</summary>
    public void Cancel()
    {
        if (RoomClient.Current.InRoom) RoomClient.Current.LeaveRoom(becomeInactive: false);
        BackToMenu("");
    }

    private void BackToMenu(string message)
    {
        if (m_Leaving) return;
        m_Leaving = true;
        DataCarrier.message = message;
        DataCarrier.LoadScene(GameManager.MainMenuScene);
    }

    protected override void Update()
    {
        var client = RoomClient.Current;
        if (statusText is not null)
        {
            int key = StatusKey(client);
            if (key != m_StatusKey)
            {
                m_StatusKey = key;
                statusText.Text = Status(client);
            }
        }
        if (m_Loading || m_Leaving || !client.InRoom || !client.IsMasterClient) return;
        var room = client.CurrentRoom!;
        int bots = RoomProps.botNames.Read(room.CustomProperties, []).Length;
        if (room.PlayerCount + bots < room.MaxPlayers) return;
        m_Loading = true;
        room.IsOpen = false;
        client.LoadLevelAsync(GameScene.Name);
    }

    // The status text is made again only when what it says changes.
    private int StatusKey(RoomClient client)
    {
        if (m_Loading || (client.InRoom && client.CurrentRoom is { IsOpen: false })) return 1;
        if (!client.InRoom) return 0;
        var room = client.CurrentRoom!;
        return 2 + (room.PlayerCount + RoomProps.botNames.Read(room.CustomProperties, []).Length) * 256 + room.MaxPlayers;
    }

    /// <summary>What the search screen says: connecting, or how full the room is.</summary>
    private string Status(RoomClient client)
    {
        if (m_Loading || (client.InRoom && client.CurrentRoom is { IsOpen: false })) return LocalizationManager.GetLocalizedText(TextIds.Loading);
        if (!client.InRoom) return LocalizationManager.GetLocalizedText(TextIds.Connecting);
        var room = client.CurrentRoom!;
        int bots = RoomProps.botNames.Read(room.CustomProperties, []).Length;
        return LocalizationManager.GetLocalizedText(TextIds.FindingMatch) + "\n" + LocalizationManager.GetLocalizedText(TextIds.Players) + " "
            + (room.PlayerCount + bots).ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
    }

    private static RoomOptions Options()
    {
        var s = settings;
        bool online = Online;
        int bots = Math.Clamp(s.bots ?? (online ? 0 : DefaultOfflineBots), 0, 8);
        int humans = online ? Math.Max(1, s.players) : 1;
        var props = new PropertyTable();
        RoomProps.seed.Write(props, s.seed ?? (short)GameRandom.Range(short.MinValue, short.MaxValue));
        RoomProps.started.Write(props, false);
        RoomProps.map.Write(props, 0);
        RoomProps.isInMatchmaking.Write(props, true);
        if (bots > 0)
        {
            var names = new string[bots];
            var characters = new int[bots];
            for (int i = 0; i < bots; i++)
            {
                names[i] = s_BotNames[i % s_BotNames.Length];
                characters[i] = GameRandom.Range(0, DataCarrier.characters.Length);
            }
            RoomProps.botNames.Write(props, names);
            RoomProps.botScores.Write(props, new Vector3[bots]);
            RoomProps.botCharacters.Write(props, characters);
        }
        return new RoomOptions
        {
            MaxPlayers = (byte)(humans + bots),
            CleanupCacheOnLeave = false,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = [RoomProps.isInMatchmaking.Name],
        };
    }
}

public sealed class QuickMatchSettings
{
    public bool online;
    /// <summary>Bots in the room; when null, <see cref="QuickMatch.DefaultOfflineBots"/> offline and none online.</summary>
    public int? bots;
    /// <summary>Human players the room waits for online.</summary>
    public int players = 2;
    /// <summary>Fixes the level choice; random when null.</summary>
    public short? seed;
    /// <summary>Seconds a match lasts; the match's own length when null. Online the master client's length ends the match.</summary>
    public int? matchLength;
    /// <summary>Offline: the level to play (an index into the level list).</summary>
    public int level;
}
