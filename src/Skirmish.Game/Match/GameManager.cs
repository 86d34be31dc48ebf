using System.Collections;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Lobby;
using Skirmish.Game.Pickups;
using Skirmish.Game.Progression;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Match;

/// <summary>
/// The match of the game scene: loads the level, waits for every player, runs the countdown and the
/// clock from network time, spawns and respawns the local character (and on the master the bots),
/// keeps the bots as participant records, ranks everybody at the end and hands on the local result.
/// Decisions every client must share are taken by the master client and published in the room.
/// The phase of the match moves only through <see cref="MatchFlow"/>; what happens in the match is
/// published on the world's events (see MatchEvents.cs) for any number of listeners.
/// </summary>
public sealed class GameManager : NetBehaviour
{
    private static readonly WorldLocal<GameManager?> s_Instance = new(() => null);
    private static readonly WorldLocal<bool[]> s_IsDraw = new(() => [false]);

    public const string PlayCountKey = "playCount";
    public const string DisconnectedMessage = "You've been disconnected from the game!";
    public const string MainMenuScene = "MainMenu";

    // ---- settings ----
    public LevelManager LevelManager = new();
    public AudioClip? VictorySound, DefeatSound;
    public string playerTemplate = NetTemplates.Character;
    public GameMap[] maps = [];
    public int chosenMap = -1;
    public bool useMobileControls;
    public int respawnTime = 5;
    public float invulnerabilityDuration = 3;
    public int preparationTime = 3;
    public int gameLength = 120;
    public bool showEnemyHealth;
    public bool damagePopups = true;
    public KillData[] multiKillMessages = [];
    public float multikillDuration = 3;
    public bool allowHurtingSelf;
    public bool deadZone;
    public float deadZoneOffset;
    public PowerUp[] powerUps = [];
    public bool doCamShakesOnDamage;
    /// <summary>The local player only watches: no character of its own and no place in the ranking (a match of bots alone).</summary>
    public bool spectate;
    public float camShakeAmount = 0.3f, camShakeDuration = 0.1f;
    public ItemSpawner? itemSpawner;
    public ControlsManager? controlsManager;
    public CameraController? gameCam;
    public IMatchHud? ui;
    public IObjectPooler? pooler;

    // ---- run-time state ----
    private readonly MatchFlow m_Flow = new();
    private readonly List<PlayerController> m_PlayerControllers = new(8);
    private readonly List<PlayerController> m_SpawnScratch = new(8);
    private readonly List<Vector3> m_LivingScratch = new(8);
    private readonly List<Vector3> m_PointScratch = new(8);
    private readonly List<NetPlayer> m_Participants = new(8);
    private static readonly PlayerSorter s_Sorter = new();
    // Sorting with the comparer itself makes a delegate of its Compare on every sort; this one is made once.
    private static readonly Comparison<NetPlayer> s_ByScore = s_Sorter.Compare;
    // The refreshed counters of one bot record and a participant's score update; the client copies what it is given.
    private readonly PropertyTable m_BotUpdate = new();
    private Vector3[] m_BotScores = [];
    internal PropertyTable ScoreUpdate { get; } = new();

    public MatchPhase Phase => m_Flow.Phase;
    /// <summary>"started" is true in the room (stays set once the match is over).</summary>
    public bool gameStarted => m_Flow.Reached(MatchPhase.Running);
    /// <summary>The match has ended on this client.</summary>
    public bool isGameOver => m_Flow.Reached(MatchPhase.Over);
    /// <summary>"gameStartsIn" has been received.</summary>
    public bool startingCountdownStarted => m_Flow.Reached(MatchPhase.Countdown);
    /// <summary>This master client has published "started".</summary>
    public bool doneGameStart => m_Flow.Reached(MatchPhase.Starting);
    public string[] playerRankings { get; private set; } = [];
    public NetPlayer[] bots { get; private set; } = [];
    /// <summary>The local player's character, until it is removed (dead, it is still here for a while); null before and after.</summary>
    public PlayerController? ourPlayer => m_OurPlayer.Current;
    /// <summary>Every character of the scene; the characters add and remove themselves.</summary>
    public IReadOnlyList<PlayerController> playerControllers => m_PlayerControllers;
    /// <summary>The local player's character is dead and waits for respawn (not a phase: the match runs on).</summary>
    public bool dead { get; private set; }
    public float curRespawnTime { get; private set; }
    public bool hasBots { get; private set; }
    public string[] bn { get; private set; } = [];
    public Vector3[] bs { get; private set; } = [];
    public int[] bc { get; private set; } = [];
    public double startTime { get; private set; }
    public double elapsedTime { get; private set; }
    public double remainingTime { get; private set; }
    public double gameStartsIn { get; private set; }
    /// <summary>The clock origin is to be written once the network clock runs (a retry, asked for in any phase).</summary>
    public bool startRoundWhenTimeIsSynced { get; private set; }
    public double deathTime { get; private set; }

    /// <summary>The result handed on when the match ended here; null before.</summary>
    public GameStats? localResult { get; private set; }

    private CharacterLife m_OurPlayer;
    private LevelBounds? m_Bounds;
    private PlayerSpawnPoint[]? m_PlayerSpawnPoints;
    private WeaponSpawnPoint[]? m_WeaponSpawnPoints;
    private PowerUpSpawnPoint[]? m_PowerUpSpawnPoints;
    private readonly List<PlayerController> m_Gathered = new(8);
    private Action? m_CheckReady;
    /// <summary>Why the match is being left, for the menu to show; empty when the player simply left.</summary>
    private string m_LeaveMessage = "";

    public static GameManager? instance { get => s_Instance.Value; private set => s_Instance.Value = value; }

    /// <summary>The match ended in a draw, as the rankings said; false until they are known.</summary>
    public static bool isDraw { get => s_IsDraw.Value[0]; private set => s_IsDraw.Value[0] = value; }

    /// <summary>Matches played on this device.</summary>
    public static int PlayCount
    {
        get => PreferenceStore.GetInt(PlayCountKey, 0);
        set
        {
            PreferenceStore.SetInt(PlayCountKey, value);
            PreferenceStore.Save();
        }
    }

    private static RoomClient Client => RoomClient.Current;

    private EventHub Events => GameObject.World.Events;

    // ---- properties ----

    public bool countdownStarted => startingCountdownStarted;
    public float countdown => (float)(gameStartsIn - CurrentTime);
    public float timeElapsed => (float)elapsedTime;
    public int remainingGameTime => (int)remainingTime;
    public double CurrentTime => Client.NetworkTime;

    /// <summary>The level has been loaded (its bounds are in the scene).</summary>
    public bool IsReady => bounds is not null;

    /// <summary>The load of this match's level scene, for the loading view; null before the manager wakes.</summary>
    public SceneLoadOperation? LevelLoad { get; private set; }

    public LevelBounds? bounds
    {
        get
        {
            if (m_Bounds is null || m_Bounds.IsDestroyed) m_Bounds = GameObject.FindObjectOfType<LevelBounds>();
            return m_Bounds;
        }
    }

    public PlayerSpawnPoint[] playerSpawnPoints => m_PlayerSpawnPoints ??= FindAll<PlayerSpawnPoint>() ?? [];
    public WeaponSpawnPoint[] weaponSpawnPoints => m_WeaponSpawnPoints ??= FindAll<WeaponSpawnPoint>() ?? [];
    public PowerUpSpawnPoint[] powerUpSpawnPoints => m_PowerUpSpawnPoints ??= FindAll<PowerUpSpawnPoint>() ?? [];

    private T[]? FindAll<T>() where T : Component
    {
        // Before the level is there the lists would be empty for good, so nothing is kept.
        if (!IsReady) return null;
        var list = new List<T>();
        GameObject.FindObjectsOfType(list);
        return [.. list];
    }

    // ---- scene creation and start ----

    protected override void Awake()
    {
        instance = this;
        m_CheckReady = CheckIfAllPlayersReady;
        var room = Client.CurrentRoom;
        hasBots = room is not null && RoomProps.botNames.IsIn(room.CustomProperties);
        if (hasBots)
        {
            var props = room!.CustomProperties;
            bn = RoomProps.botNames.Read(props, []);
            bs = RoomProps.botScores.Read(props, []);
            bc = RoomProps.botCharacters.Read(props, []);
            bots = GenerateBotNetworkPlayers();
        }
        Screen.KeepAwake = true;
        chosenMap = 0;
        LevelLoad = LevelManager.LoadLevel();
        LevelLoad.Completed += OnLevelLoaded;
    }

    /// <summary>A level that cannot be loaded ends the match: back to the menu, which shows why.</summary>
    private void OnLevelLoaded(SceneLoadOperation load)
    {
        if (load.Error is not { } error) return;
        m_LeaveMessage = GameMaps.CannotLoadMessage(load.Scene.Name, error);
        if (!Client.LeaveRoom(becomeInactive: false)) OnLeftRoom();
    }

    protected override void Start() => StartCoroutine(StartWhenLevelIsReady());

    private IEnumerator StartWhenLevelIsReady()
    {
        while (!IsReady) yield return null;
        isDraw = false;
        var level = GameObject.FindObjectOfType<LevelLayout>();
        if (level?.DeadZoneOffset is { } offset)
        {
            // A map with a pit brings its own dead zone.
            deadZone = true;
            deadZoneOffset = offset;
        }
        if (maps.Length == 0)
        {
            var found = new List<GameMap>();
            GameObject.FindObjectsOfType(found);
            maps = [.. found];
        }
        if (gameCam is not null)
        {
            gameCam.gm = this;
            var cameras = new List<Camera>();
            GameObject.FindObjectsOfType(cameras, includeInactive: true);
            foreach (var c in cameras)
                if (c != gameCam.theCamera) GameObject.Destroy(c.GameObject);
        }
        if (controlsManager is not null) controlsManager.mobileControls = useMobileControls;
        // A countdown that came while the level was loading has already moved the match on.
        Transition(m_Flow.LevelLoaded());
        Events.Publish(new LevelReady(this));
        Ready();
        InvokeRepeating(m_CheckReady!, 1f, 0.5f);
        InvokeRepeating(CheckPlayersLeft, 2f, 0.5f);
        InvokeRepeating(ForceUpdatePlayerControllerList, preparationTime, 5f);
    }

    public void Ready()
    {
        Client.LocalPlayer.SetScore(0);
        if (!spectate) Spawn();
        if (hasBots && Client.IsMasterClient)
            for (int i = 0; i < bots.Length; i++) SpawnBot(i);
    }

    public void Spawn()
    {
        var points = playerSpawnPoints;
        if (points.Length == 0)
        {
            MyDebug.LogError("The level has no player spawn point; the character cannot appear.");
            return;
        }
        int slot = 0;
        var players = Client.PlayerList;
        for (int i = 0; i < players.Length; i++)
            if (players[i].ActorNumber < Client.LocalPlayer.ActorNumber) slot++;
        var go = Client.Instantiate(playerTemplate, ChooseSpawnPoint(points, slot), 0);
        m_OurPlayer = CharacterLife.Of(go?.GetComponent<PlayerController>());
    }

    /// <summary>The bot's next character, an object of the room at a random player spawn point (master client only).</summary>
    public PlayerController? SpawnBot(int bot)
    {
        if (!Client.IsMasterClient) return null;
        var points = playerSpawnPoints;
        if (points.Length == 0)
        {
            MyDebug.LogError("The level has no player spawn point; bots cannot appear.");
            return null;
        }
        // Bots take the slots after the players'.
        // Counted in the room itself: the player list is a fresh copy each time it is read.
        var at = ChooseSpawnPoint(points, (Client.CurrentRoom?.PlayersInOrder.Count ?? 0) + bot);
        // The typed form: a character taken up again keeps its data and takes the bot's number into it.
        return Client.InstantiateRoomObject(playerTemplate, at, 0, 0, bot)?.GetComponent<PlayerController>();
    }

    /// <summary>
    /// A spawn point away from the living characters this client knows of (those just made included).
    /// Clients spawn at the same moment without seeing each other's characters and draw the same seeded
    /// numbers, so each participant's <paramref name="slot"/> (its place among the room's players, then the
    /// bots) spreads them over the points that are equally good.
    /// </summary>
    private Vector3 ChooseSpawnPoint(PlayerSpawnPoint[] points, int slot)
    {
        m_SpawnScratch.Clear();
        GameObject.FindObjectsOfType(m_SpawnScratch);
        m_LivingScratch.Clear();
        foreach (var pc in m_SpawnScratch)
            if (!pc.IsGone && !pc.isDead) m_LivingScratch.Add(pc.Transform.Position);
        m_PointScratch.Clear();
        foreach (var p in points) m_PointScratch.Add(p.Transform.Position);
        return m_PointScratch[SpawnChoice.Pick(m_PointScratch, m_LivingScratch, slot, GameRandom.Range(0, points.Length))];
    }

    public void CheckIfAllPlayersReady()
    {
        if (isGameOver || startingCountdownStarted) return;
        foreach (var p in Client.PlayerList)
            if (PlayerProps.score.Read(p.CustomProperties) == PlayerProps.NotReady) return;
        if (Client.IsMasterClient) StartGamePrepare();
    }

    public void StartGamePrepare()
    {
        var update = new PropertyTable();
        RoomProps.gameStartsIn.Write(update, CurrentTime + preparationTime);
        Client.SetRoomProperties(update);
    }

    public void StartGameTimer()
    {
        if (CurrentTime < 0.0001)
        {
            startRoundWhenTimeIsSynced = true;
            return;
        }
        startRoundWhenTimeIsSynced = false;
        var update = new PropertyTable();
        RoomProps.gameStartTime.Write(update, CurrentTime);
        Client.SetRoomProperties(update);
    }

    // ---- every frame ----

    protected override void Update()
    {
        var client = Client;
        if ((ui is null || !ui.isMenuShown) && client.OfflineMode) Time.TimeScale = 1;
        if (Phase is MatchPhase.Over or MatchPhase.Left) return;

        if (Phase == MatchPhase.Countdown && elapsedTime >= gameStartsIn - startTime)
        {
            if (client.IsMasterClient && Transition(m_Flow.PublishStart()))
            {
                var update = new PropertyTable();
                RoomProps.started.Write(update, true);
                client.SetRoomProperties(update);
                StartGameTimer();
            }
            CancelInvoke(m_CheckReady!);
        }

        if (Phase < MatchPhase.Running && playerRankings.Length == 0
            && RoomProps.started.Read(client.CurrentRoom?.CustomProperties, false) && Transition(m_Flow.Start()))
            Events.Publish(new MatchStarted(this));

        if (startRoundWhenTimeIsSynced) StartGameTimer();

        if (dead)
        {
            if (deathTime == 0) deathTime = CurrentTime + respawnTime;
            curRespawnTime = (float)(deathTime - CurrentTime);
            if (curRespawnTime <= 0)
            {
                dead = false;
                deathTime = 0;
                Spawn();
            }
        }

        elapsedTime = CurrentTime - startTime;
        // The remainder keeps the sign of the elapsed time, as the clock's readers expect.
        remainingTime = gameLength > 0 ? gameLength - elapsedTime % gameLength : 0;

        if (client.IsMasterClient && elapsedTime + 1 >= gameLength && gameStarted && !isGameOver) PublishRankings();

        if (playerRankings.Length > 0) EndMatchHere();
    }

    /// <summary>The master's ranking: every client (the master too) applies it from the room's change notification.</summary>
    private void PublishRankings()
    {
        var list = SortPlayersByScore();
        var names = new string[list.Length];
        for (int i = 0; i < list.Length; i++) names[i] = list[i].NickName;
        var update = new PropertyTable();
        RoomProps.rankings.Write(update, names);
        RoomProps.draw.Write(update, PlayerSorter.IsDraw(list));
        Client.SetRoomProperties(update);
    }

    private void EndMatchHere()
    {
        var local = Client.LocalPlayer;
        int rank = Math.Max(0, Array.IndexOf(playerRankings, local.NickName));
        PlayCount++;
        var props = local.CustomProperties;
        localResult = new GameStats
        {
            IsSinglePlayer = Client.OfflineMode,
            Kills = PlayerProps.kills.Read(props),
            Deaths = PlayerProps.deaths.Read(props),
            OtherScore = PlayerProps.otherScore.Read(props),
            Rank = rank,
        };
        if (Transition(m_Flow.End())) Events.Publish(new MatchEnded(this, localResult, isDraw, playerRankings));
    }

    /// <summary>Publishes the phase change when <paramref name="taken"/> says the flow moved.</summary>
    private bool Transition(bool taken)
    {
        if (taken) Events.Publish(new MatchPhaseChanged(m_Flow.Previous, m_Flow.Phase));
        return taken;
    }

    // ---- participants ----

    /// <summary>The room's players (less the local one when it only watches), then the bot records.</summary>
    public NetPlayer[] GetPlayerList()
    {
        GetParticipants(m_Participants);
        return [.. m_Participants];
    }

    /// <summary>
    /// The participants of <see cref="GetPlayerList"/>, in its order, into <paramref name="into"/> (emptied
    /// first): scores and the scoreboard ask on every kill, and this makes no garbage.
    /// </summary>
    public void GetParticipants(List<NetPlayer> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (Client.CurrentRoom is { } room)
        {
            var players = room.PlayersInOrder;
            for (int i = 0; i < players.Count; i++)
                if (!spectate || !players[i].IsLocal) into.Add(players[i]);
        }
        if (hasBots) into.AddRange(bots);
    }

    /// <summary>The participant of <see cref="GetPlayerList"/> named <paramref name="nick"/>, or null.</summary>
    public NetPlayer? FindParticipant(string nick)
    {
        GetParticipants(m_Participants);
        foreach (var p in m_Participants)
            if (string.Equals(p.NickName, nick, StringComparison.Ordinal)) return p;
        return null;
    }

    public PlayerSorter SortPlayers() => s_Sorter;

    /// <summary>Every participant, best score first (equal scores in no set order).</summary>
    public NetPlayer[] SortPlayersByScore()
    {
        var list = GetPlayerList();
        Array.Sort(list, SortPlayers());
        return list;
    }

    /// <summary>The participants of <see cref="SortPlayersByScore"/>, in its order, into <paramref name="into"/>, making no garbage.</summary>
    public void SortPlayersByScore(List<NetPlayer> into)
    {
        GetParticipants(into);
        into.Sort(s_ByScore);
    }

    /// <summary>The weapon-table template with id <paramref name="idx"/> (a pickup's weapon).</summary>
    public Weapon GetWeapon(int idx) =>
        (WeaponManager.Instance ?? throw new InvalidOperationException("There is no weapon table (WeaponManager) in the loaded scenes.")).GetWeapon(idx);

    public PlayerController? GetPlayerControllerOfPlayer(string name)
    {
        // Through the list itself: its enumerator is a struct, where the read-only view's would be boxed on every death.
        foreach (var pc in m_PlayerControllers)
            if (pc is not null && !pc.IsGone && string.Equals(pc.GetOwner()?.NickName, name, StringComparison.Ordinal)) return pc;
        return null;
    }

    /// <summary>Builds the bot records from the bot arrays, or refreshes their counters.</summary>
    public NetPlayer[] GenerateBotNetworkPlayers()
    {
        if (!hasBots) return bots;
        if (bots.Length == 0)
        {
            var made = new NetPlayer[bn.Length];
            for (int i = 0; i < bn.Length; i++)
            {
                var props = new PropertyTable();
                WriteCounters(props, i);
                PlayerProps.bot.Write(props, 0);
                PlayerProps.character.Write(props, i < bc.Length ? bc[i] : 0);
                made[i] = new NetPlayer(bn[i], props);
            }
            return made;
        }
        for (int i = 0; i < bots.Length; i++)
        {
            // Only a bot whose counters moved is written: each write tells every handler (the scoreboard redraws).
            var now = bots[i].CustomProperties;
            m_BotUpdate.Clear();
            WriteCounters(m_BotUpdate, i);
            if (now.ContainsAll(m_BotUpdate)) continue;
            bots[i].SetCustomProperties(m_BotUpdate);
        }
        return bots;
    }

    private void WriteCounters(PropertyTable table, int i)
    {
        var s = i < bs.Length ? bs[i] : Vector3.Zero;
        PlayerProps.kills.Write(table, (int)MathF.Round(s.X));
        PlayerProps.deaths.Write(table, (int)MathF.Round(s.Y));
        PlayerProps.otherScore.Write(table, (int)MathF.Round(s.Z));
    }

    /// <summary>Publishes every bot's counters as "botScores".</summary>
    public void UpdateBotStats()
    {
        // Written into a scratch array: the room keeps a copy of its own, which becomes "botScores" for everybody.
        if (m_BotScores.Length != bots.Length) m_BotScores = new Vector3[bots.Length];
        for (int i = 0; i < bots.Length; i++)
        {
            var p = bots[i].CustomProperties;
            m_BotScores[i] = new Vector3(PlayerProps.kills.Read(p), PlayerProps.deaths.Read(p), PlayerProps.otherScore.Read(p));
        }
        Client.SetRoomProperty(RoomProps.botScores.Name, m_BotScores);
        // The room's copy, as every client reads it (the change notification above has set it already).
        bs = RoomProps.botScores.Read(Client.CurrentRoom?.CustomProperties, bs);
    }

    /// <summary>Alone in a room meant for company: the clock jumps to the end, so the match ends at once.</summary>
    public void CheckPlayersLeft()
    {
        var room = Client.CurrentRoom;
        if (room is null) return;
        int participants = room.PlayerCount - (spectate ? 1 : 0) + (hasBots ? bots.Length : 0);
        if (participants <= 1 && room.MaxPlayers >= 2)
        {
            // An origin of 0 puts the clock past the end only when network time is already that far on;
            // a clock that started recently (our room server's) needs an origin a whole match back.
            var update = new PropertyTable();
            RoomProps.gameStartTime.Write(update, Math.Min(0.0, CurrentTime - gameLength));
            Client.SetRoomProperties(update);
        }
    }

    /// <summary>Picks up the characters held by the manager's own object; the characters keep the list current themselves.</summary>
    public void ForceUpdatePlayerControllerList()
    {
        m_Gathered.Clear();
        GameObject.GetComponentsInChildren(m_Gathered);
        if (m_Gathered.Count == 0) return;
        m_PlayerControllers.Clear();
        m_PlayerControllers.AddRange(m_Gathered);
    }

    /// <summary>A character joins the match's list when it starts.</summary>
    public void AddPlayerController(PlayerController player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!m_PlayerControllers.Contains(player)) m_PlayerControllers.Add(player);
    }

    /// <summary>A character leaves the match's list when it is removed.</summary>
    public void RemovePlayerController(PlayerController player) => m_PlayerControllers.Remove(player);

    /// <summary>The local player's character died: it comes back after the respawn time (not once the match is over).</summary>
    public void BeginRespawnWait()
    {
        if (!isGameOver) dead = true;
    }

    // ---- calls from the menu, the HUD and the characters ----

    [NetRpc]
    public void SomeoneDied(string dying, string killer) => Events.Publish(new SomeoneKilledSomeone(dying, killer));

    public void DoEmote(int id)
    {
        if (ourPlayer is { isDead: false } p) p.SendEmote(id);
    }

    /// <summary>Leaves the room, which takes the player back to the menu; out of a room already, it goes straight there.</summary>
    public void QuitMatch()
    {
        if (Phase == MatchPhase.Left) return;
        if (!Client.LeaveRoom(becomeInactive: true)) OnLeftRoom();
    }

    // ---- service handlers ----

    public override void OnRoomPropertiesChanged(PropertyTable propertiesThatChanged)
    {
        // A start time announced again during the countdown replaces the first; once started it means nothing.
        if (RoomProps.gameStartsIn.TryRead(propertiesThatChanged, out var startsIn) && Phase <= MatchPhase.Countdown)
        {
            gameStartsIn = startsIn;
            Transition(m_Flow.BeginCountdown());
        }
        if (RoomProps.gameStartTime.TryRead(propertiesThatChanged, out var origin)) startTime = origin;
        if (RoomProps.rankings.TryRead(propertiesThatChanged, out var rankings))
        {
            playerRankings = rankings;
            isDraw = RoomProps.draw.Read(propertiesThatChanged, false);
        }
        var room = Client.CurrentRoom?.CustomProperties;
        bool rebuild = false;
        if (RoomProps.botNames.IsIn(propertiesThatChanged)) { bn = RoomProps.botNames.Read(room, []); rebuild = true; }
        if (RoomProps.botScores.IsIn(propertiesThatChanged)) { bs = RoomProps.botScores.Read(room, []); rebuild = true; }
        if (RoomProps.botCharacters.IsIn(propertiesThatChanged)) { bc = RoomProps.botCharacters.Read(room, []); rebuild = true; }
        if (rebuild)
        {
            bots = GenerateBotNetworkPlayers();
            // The bots' counters reach everybody through the room, not through player properties.
            Events.Publish(new ScoreboardChanged());
        }
    }

    public override void OnPlayerPropertiesChanged(NetPlayer targetPlayer, PropertyTable changedProps) => Events.Publish(new ScoreboardChanged());

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        if (Client.CurrentRoom is { } room && !RoomProps.gameStartTime.IsIn(room.CustomProperties)) StartGameTimer();
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        RemoveCharactersOf(otherPlayer);
        Events.Publish(new PlayerLeftMatch(otherPlayer, otherPlayer.NickName.RemoveNickSuffix() + " left the match"));
        if (hasBots) bots = GenerateBotNetworkPlayers();
        Events.Publish(new ScoreboardChanged());
        CheckPlayersLeft();
    }

    /// <summary>
    /// The room keeps a departed player's objects, so its characters would stand frozen forever: every
    /// client removes them, and the master also has the room forget them. Its other objects stay.
    /// </summary>
    private static void RemoveCharactersOf(NetPlayer gone)
    {
        var client = Client;
        var characters = new List<PlayerController>();
        GameObject.FindObjectsOfType(characters, includeInactive: true);
        foreach (var pc in characters)
        {
            var view = pc.GameObject.GetComponent<NetView>();
            if (view is null || view.IsRoomObject || view.OwnerActorNr != gone.ActorNumber || pc.IsGone) continue;
            if (client.IsMasterClient) client.Destroy(view);
            else GameObject.Destroy(pc.GameObject);
        }
    }

    public override void OnLeftRoom()
    {
        // Once on the way to the menu, a second word of leaving (the button and the timer, say) changes nothing.
        if (!Transition(m_Flow.Leave())) return;
        DataCarrier.message = m_LeaveMessage;
        DataCarrier.LoadScene(MainMenuScene);
    }

    public override void OnDisconnectedFromService(DisconnectCause cause)
    {
        if (!Transition(m_Flow.Leave())) return;
        DataCarrier.message = QuickMatch.RefusalMessage(RoomClient.Current, cause) ?? DisconnectedMessage;
        DataCarrier.LoadScene(MainMenuScene);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>Ranks participants by score, best first. Comparing has no side effects; the draw is <see cref="IsDraw"/>.</summary>
public sealed class PlayerSorter : IComparer<NetPlayer>
{
    public int Compare(NetPlayer? x, NetPlayer? y)
    {
        int a = PlayerProps.ScoreOf(x?.CustomProperties), b = PlayerProps.ScoreOf(y?.CustomProperties);
        return b.CompareTo(a);
    }

    /// <summary>A draw: at least two participants, and all of them have the same score.</summary>
    public static bool IsDraw(IReadOnlyList<NetPlayer?> participants)
    {
        ArgumentNullException.ThrowIfNull(participants);
        if (participants.Count < 2) return false;
        int first = PlayerProps.ScoreOf(participants[0]?.CustomProperties);
        for (int i = 1; i < participants.Count; i++)
            if (PlayerProps.ScoreOf(participants[i]?.CustomProperties) != first) return false;
        return true;
    }
}
