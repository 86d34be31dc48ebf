using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Bots;
using Skirmish.Game.Character;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Match;

/// <summary>What the match published on a world's events, heard as a HUD hears it; it also answers whether the menu is open.</summary>
public sealed class RecordingHud : IMatchHud, IEventListener<SomeoneKilledSomeone>, IEventListener<PlayerLeftMatch>,
    IEventListener<CharacterHurt>, IEventListener<CharacterDied>, IEventListener<ScoreboardChanged>, IEventListener<MatchPhaseChanged>
{
    public List<string> Deaths { get; } = new();
    public List<string> Messages { get; } = new();
    public List<string> Hurts { get; } = new();
    public List<string> Died { get; } = new();
    public List<MatchPhase> Phases { get; } = new();
    public int BoardRefreshes { get; set; }
    public bool isMenuShown { get; set; }

    /// <summary>Listens on <paramref name="world"/> for as long as the world lives.</summary>
    public RecordingHud ListenOn(World world)
    {
        var events = world.Events;
        events.Listen<SomeoneKilledSomeone>(this);
        events.Listen<PlayerLeftMatch>(this);
        events.Listen<CharacterHurt>(this);
        events.Listen<CharacterDied>(this);
        events.Listen<ScoreboardChanged>(this);
        events.Listen<MatchPhaseChanged>(this);
        return this;
    }

    public void OnEvent(in SomeoneKilledSomeone e) => Deaths.Add($"{e.Dying}<-{e.Killer}");
    public void OnEvent(in PlayerLeftMatch e) => Messages.Add(e.Message);
    public void OnEvent(in CharacterHurt e) => Hurts.Add($"{e.Victim.GetOwner()?.NickName}<-{e.Attacker}:{e.Damage}");
    public void OnEvent(in CharacterDied e) => Died.Add($"{e.Victim.GetOwner()?.NickName}<-{e.Killer}");
    public void OnEvent(in ScoreboardChanged e) => BoardRefreshes++;
    public void OnEvent(in MatchPhaseChanged e) => Phases.Add(e.Phase);
}

/// <summary>What the match asked the world's sound player to play.</summary>
public sealed class RecordingSounds : ISoundPlayer
{
    public List<AudioClip?> Played { get; } = new();
    public int Hurts { get; set; }
    public int Deaths { get; set; }
    public void Play(AudioClip? clip) => Played.Add(clip);
    public void PlayRandomHurtSound(AudioSource? source) => Hurts++;
    public void PlayRandomDeathSound(AudioSource? source) => Deaths++;
}

/// <summary>Room set-up shared by the offline and the online matches.</summary>
public static class MatchRoom
{
    public static string ContentRoot => GameTestWorld.ContentRoot;

    public static PropertyTable Properties(int bots, short seed = 7)
    {
        var props = new PropertyTable();
        RoomProps.seed.Write(props, seed);
        RoomProps.started.Write(props, false);
        RoomProps.map.Write(props, 0);
        RoomProps.isInMatchmaking.Write(props, true);
        if (bots > 0)
        {
            RoomProps.botNames.Write(props, [.. Enumerable.Range(1, bots).Select(i => $"Bot{i}")]);
            RoomProps.botScores.Write(props, new Vector3[bots]);
            RoomProps.botCharacters.Write(props, [.. Enumerable.Range(0, bots).Select(i => i % 3)]);
        }
        return props;
    }

    public static RoomOptions Options(byte maxPlayers, int bots) => new()
    {
        MaxPlayers = maxPlayers,
        CleanupCacheOnLeave = false,
        CustomRoomProperties = Properties(bots),
        CustomRoomPropertiesForLobby = ["isInMatchmaking"],
    };

    /// <summary>What the connector writes for the local player on joining.</summary>
    public static void WriteJoinProperties(RoomClient client) => QuickMatch.WriteJoinProperties(client);
}

/// <summary>An offline match in a headless world: a local room with bot records, the game scene loaded.</summary>
public sealed class OfflineMatch : IDisposable
{
    /// <summary>
    /// A match of the local player and <paramref name="bots"/> bots. Bots stand still as targets unless
    /// <paramref name="botLevels"/> are given: then they think, at those levels.
    /// </summary>
    public OfflineMatch(int bots = 2, Action<GameManager>? tune = null, byte? maxPlayers = null, int level = 0, Action<RoomClient>? beforeLoad = null,
        IReadOnlyList<int>? botLevels = null)
    {
        Test = GameTestWorld.Create(new GameOptions
        {
            BotLevels = botLevels,
            QuickMatch = new QuickMatchSettings { level = level },
            TuneMatch = gm =>
            {
                gm.ui = Hud;
                tune?.Invoke(gm);
            },
        }, new WorldOptions { Name = "offline" });
        World.Services.Register(new BotOptions { Passive = botLevels is null });
        Client = RoomClient.Current;
        Client.NickName = "Ann#1001";
        Client.OfflineMode = true;
        Hud.ListenOn(World);
        Client.CreateRoom(null, MatchRoom.Options(maxPlayers ?? (byte)(1 + bots), bots));
        Test.Step();
        Assert.True(Client.InRoom);
        MatchRoom.WriteJoinProperties(Client);
        beforeLoad?.Invoke(Client);
        World.Scenes.LoadScene(GameScene.Name);
        Until(() => Manager.ourPlayer is not null, 5);
        // Characters join the match's list when they start, the frame after they appear.
        Test.Step();
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public RoomClient Client { get; }
    public RecordingHud Hud { get; } = new();
    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no match manager");
    public double Now => World.Time.Elapsed;

    public void Until(Func<bool> condition, double maxSeconds, string? what = null) =>
        Assert.True(Test.Host.RunUntil(condition, maxSeconds), $"timed out waiting until {what ?? "the condition holds"}");

    public void RunFor(double seconds) => Test.Host.RunFor(seconds);

    public PlayerController CharacterOf(string nick) =>
        Manager.GetPlayerControllerOfPlayer(nick) ?? throw new InvalidOperationException($"{nick} has no character");

    public void Dispose() => Test.Dispose();
}
