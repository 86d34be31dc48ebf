using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Protocol;

namespace Skirmish.Game.Simulation;

/// <summary>
/// Counts what each bot of a match does, from the match's events (shots, hits, grenades, pickups, deaths,
/// spawns, the end) and from where its character is after each frame (distance run, standing still).
/// Bots are told apart by their record index; a hit or a kill is credited by the nick name the event names.
/// Counting allocates nothing once the match runs.
/// </summary>
public sealed class MatchStatistics :
    IEventListener<ShotFired>, IEventListener<CharacterHurt>, IEventListener<GrenadeThrown>, IEventListener<PickupTaken>,
    IEventListener<CharacterDied>, IEventListener<CharacterSpawned>, IEventListener<MatchStarted>, IEventListener<MatchEnded>
{
    /// <summary>A character that stays within this distance (world units) of one place is standing still.</summary>
    public const float StillRadius = 0.5f;

    private sealed class Bot
    {
        public string Nick = "";
        public int Level = -1;
        public string Character = "";
        public int Lives, Kills, Deaths, Score, Rank, Shots, Hits, Grenades, Pickups;
        public double Distance, LongestStill;
        public Vector2 LongestStillAt;
        // The character being followed and where it was after the last frame.
        public PlayerController? Body;
        public Vector2 Last;
        public Vector2 StillAt;
        public double StillSince;
    }

    private readonly World m_World;
    private readonly Bot[] m_Bots;
    private double m_RunningTime;
    private bool m_Listening;

    public MatchStatistics(World world, IReadOnlyList<string> nicks)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(nicks);
        m_World = world;
        m_Bots = new Bot[nicks.Count];
        for (int i = 0; i < m_Bots.Length; i++) m_Bots[i] = new Bot { Nick = nicks[i] };
        var events = world.Events;
        events.Listen<ShotFired>(this);
        events.Listen<CharacterHurt>(this);
        events.Listen<GrenadeThrown>(this);
        events.Listen<PickupTaken>(this);
        events.Listen<CharacterDied>(this);
        events.Listen<CharacterSpawned>(this);
        events.Listen<MatchStarted>(this);
        events.Listen<MatchEnded>(this);
        m_Listening = true;
    }

    /// <summary>The match has started here: distance and still time count from now.</summary>
    public bool Running { get; private set; }

    /// <summary>The rankings have come: the match is over and the report is complete.</summary>
    public bool Ended { get; private set; }

    public string? Winner { get; private set; }
    public bool IsDraw { get; private set; }

    /// <summary>Seconds the match ran, from its start to its end (or to now).</summary>
    public double Played => m_RunningTime;

    public void StopListening()
    {
        if (!m_Listening) return;
        m_Listening = false;
        var events = m_World.Events;
        events.Unlisten<ShotFired>(this);
        events.Unlisten<CharacterHurt>(this);
        events.Unlisten<GrenadeThrown>(this);
        events.Unlisten<PickupTaken>(this);
        events.Unlisten<CharacterDied>(this);
        events.Unlisten<CharacterSpawned>(this);
        events.Unlisten<MatchStarted>(this);
        events.Unlisten<MatchEnded>(this);
    }

    /// <summary>Follows every bot's character after a frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Sample(IReadOnlyList<PlayerController> characters, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (!Running || Ended) return;
        m_RunningTime += deltaTime;
        for (int i = 0; i < characters.Count; i++)
        {
            var pc = characters[i];
            if (pc is null || pc.IsGone || BotOf(pc) is not { } bot) continue;
            var at = new Vector2(pc.Transform.Position.X, pc.Transform.Position.Y);
            if (pc.isDead)
            {
                // A still spell ends with the life; the next life starts afresh.
                bot.Body = null;
                continue;
            }
            if (bot.Body != pc)
            {
                bot.Body = pc;
                bot.Last = at;
                bot.StillAt = at;
                bot.StillSince = m_RunningTime;
                continue;
            }
            bot.Distance += MathF.Abs(at.X - bot.Last.X);
            bot.Last = at;
            if (Vector2.DistanceSquared(at, bot.StillAt) > StillRadius * StillRadius)
            {
                bot.StillAt = at;
                bot.StillSince = m_RunningTime;
            }
            else if (m_RunningTime - bot.StillSince > bot.LongestStill)
            {
                bot.LongestStill = m_RunningTime - bot.StillSince;
                bot.LongestStillAt = bot.StillAt;
            }
        }
    }

    public IReadOnlyList<BotReport> Bots()
    {
        var list = new BotReport[m_Bots.Length];
        for (int i = 0; i < m_Bots.Length; i++)
        {
            var b = m_Bots[i];
            list[i] = new BotReport(b.Nick, Math.Max(0, b.Level), b.Character, b.Lives, b.Kills, b.Deaths, b.Score, b.Rank,
                b.Shots, b.Hits, b.Grenades, b.Pickups, Math.Round(b.Distance, 1), Math.Round(b.LongestStill, 2),
                Math.Round(b.LongestStillAt.X, 1), Math.Round(b.LongestStillAt.Y, 1));
        }
        return list;
    }

    private Bot? BotOf(PlayerController? pc) =>
        pc is not null && pc.isBot && pc.botIndex >= 0 && pc.botIndex < m_Bots.Length ? m_Bots[pc.botIndex] : null;

    private Bot? BotNamed(string? nick)
    {
        if (nick is null) return null;
        foreach (var b in m_Bots)
            if (string.Equals(b.Nick, nick, StringComparison.Ordinal)) return b;
        return null;
    }

    public void OnEvent(in ShotFired e)
    {
        if (BotOf(e.Shooter) is { } b) b.Shots++;
    }

    public void OnEvent(in CharacterHurt e)
    {
        // Hurting oneself (one's own blast, a fall into the pit) is no hit.
        if (BotNamed(e.Attacker) is { } b && BotOf(e.Victim) != b) b.Hits++;
    }

    public void OnEvent(in GrenadeThrown e)
    {
        if (BotOf(e.Thrower) is { } b) b.Grenades++;
    }

    public void OnEvent(in PickupTaken e)
    {
        if (BotOf(e.Character) is { } b) b.Pickups++;
    }

    public void OnEvent(in CharacterDied e)
    {
        var victim = BotOf(e.Victim);
        if (victim is not null) victim.Deaths++;
        if (BotNamed(e.Killer) is { } killer && killer != victim) killer.Kills++;
    }

    public void OnEvent(in CharacterSpawned e)
    {
        if (BotOf(e.Character) is not { } b) return;
        b.Lives++;
        b.Level = e.Character.BotLevel;
        var types = e.Character.characters;
        int c = e.Character.curCharacter;
        b.Character = c >= 0 && c < types.Length && types[c].data is { } data ? data.name : "";
    }

    public void OnEvent(in MatchStarted e) => Running = true;

    public void OnEvent(in MatchEnded e)
    {
        Ended = true;
        IsDraw = e.IsDraw;
        Winner = !e.IsDraw && e.Rankings.Length > 0 ? e.Rankings[0] : null;
        var records = e.Match.bots;
        for (int i = 0; i < m_Bots.Length; i++)
        {
            var b = m_Bots[i];
            b.Rank = Array.IndexOf(e.Rankings, b.Nick) + 1;
            b.Score = i < records.Length ? PlayerProps.ScoreOf(records[i].CustomProperties) : 0;
        }
    }
}
