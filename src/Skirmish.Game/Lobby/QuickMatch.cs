using Skirmish.Engine;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Lobby;

/// <summary>
/// Straight into a match until the menus exist: joins an open quick-match room or creates one (offline,
/// or on the room server) with bot records, and on the master loads the game scene for everybody once
/// players and bots fill the room.
/// </summary>
public sealed class QuickMatch : NetBehaviour
{
    public const string SceneName = "QuickMatch";
    public const string GameVersion = "0.1";

    private static readonly string[] s_BotNames = ["Vexa", "Moss", "Pike", "Rook", "Juno", "Brisk", "Tallow", "Quill"];

    private bool m_Loading;

    /// <summary>How this world's quick match is set up: its <see cref="GameOptions"/>.</summary>
    private static QuickMatchSettings settings => World.Current.Services.Get<GameOptions>().QuickMatch;

    /// <summary>Registers the "QuickMatch" scene; the installer calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, _ => new GameObject("Quick Match").AddComponent<NetView>().GameObject.AddComponent<QuickMatch>());
    }

    protected override void Start()
    {
        var client = RoomClient.Current;
        client.AutomaticallySyncScene = true;
        if (client.NickName.Length == 0) client.NickName = $"Player#{GameRandom.Range(1000, 10000)}";
        if (client.InRoom) return;
        if (!settings.online) client.OfflineMode = true;
        else if (!client.IsConnected) client.ConnectUsingSettings(GameVersion);
        else OnConnectedToMaster();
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

    public override void OnDisconnectedFromService(DisconnectCause cause) => MyDebug.LogWarning($"Quick match: disconnected ({cause}).");

    protected override void Update()
    {
        var client = RoomClient.Current;
        if (m_Loading || !client.InRoom || !client.IsMasterClient) return;
        var room = client.CurrentRoom!;
        int bots = RoomProps.botNames.Read(room.CustomProperties, []).Length;
        if (room.PlayerCount + bots < room.MaxPlayers) return;
        m_Loading = true;
        room.IsOpen = false;
        client.LoadLevelAsync(GameScene.Name);
    }

    private static RoomOptions Options()
    {
        var s = settings;
        int bots = Math.Clamp(s.bots, 0, 8);
        int humans = s.online ? Math.Max(1, s.players) : 1;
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
            RoomProps.botScores.Write(props, new System.Numerics.Vector3[bots]);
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
    public int bots;
    /// <summary>Human players the room waits for online.</summary>
    public int players = 2;
    /// <summary>Fixes the level choice; random when null.</summary>
    public short? seed;
    /// <summary>Offline: the level to play (an index into the level list).</summary>
    public int level;
}
