using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Bots;

/// <summary>
/// Brings one bot back after each death. Every client keeps one spawner per bot as a plain local
/// object; each follows the bot's current character (the living character carrying the bot's index),
/// so whichever client is master knows which bots are alive. Once the bot has no character left, the
/// master waits the match's respawn time on network time and creates the next one at a random player
/// spawn point. A master that took over also removes a dead bot character its predecessor had left
/// for removal, so the bot is not held back.
/// </summary>
public sealed class BotSpawner : Component
{
    /// <summary>The spawner's template (a plain object), registered with the game scene.</summary>
    public const string Template = "BotSpawner";

    /// <summary>A dead character still here this long after its death was seen was left by a master that went away.</summary>
    public const double LeftoverAfter = PlayerController.RemovalDelay + 1;

    private static readonly WorldLocal<List<BotSpawner>> s_All = new(() => new List<BotSpawner>(8));

    public int botId;
    public GameManager? gm;
    /// <summary>The bot's current character as this client knows it.</summary>
    public PlayerController? theBot => m_Bot.Character;
    private CharacterLife m_Bot;
    /// <summary>The bot has no character and waits to come back.</summary>
    public bool dead;
    /// <summary>Network time at which this spawner saw the bot's character gone.</summary>
    public double lastDeathTime;

    /// <summary>Network time at which this spawner saw the current character dead; NaN while it lives.</summary>
    private double m_DeathSeenAt = double.NaN;

    /// <summary>This world's spawners, one per bot.</summary>
    public static IReadOnlyList<BotSpawner> All => s_All.Value;

    /// <summary>Registers the spawner template; the game scene's registration calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(Template, go => go.AddComponent<BotSpawner>());
    }

    /// <summary>The spawner of bot <paramref name="botIndex"/> on this client, or none.</summary>
    public static BotSpawner? Find(int botIndex)
    {
        foreach (var s in s_All.Value)
            if (s.botId == botIndex && !s.IsDestroyed) return s;
        return null;
    }

    /// <summary>
    /// The spawner of bot <paramref name="botIndex"/>, made from <paramref name="template"/> when this
    /// client has none yet (the bot's first character, or a client that joined later).
    /// </summary>
    public static BotSpawner Ensure(GameManager gm, int botIndex, PlayerController? character, string template = Template)
    {
        ArgumentNullException.ThrowIfNull(gm);
        if (Find(botIndex) is { } existing) return existing;
        var go = GameObject.Instantiate(template, System.Numerics.Vector3.Zero);
        var spawner = go.GetComponent<BotSpawner>() ?? go.AddComponent<BotSpawner>();
        spawner.Initialize(botIndex, character);
        spawner.gm = gm;
        return spawner;
    }

    /// <summary>A spawner for every bot record of the match that has none on this client.</summary>
    public static void EnsureAll(GameManager gm, string template = Template)
    {
        ArgumentNullException.ThrowIfNull(gm);
        for (int i = 0; i < gm.bots.Length; i++) Ensure(gm, i, null, template);
    }

    public void Initialize(int botNo, PlayerController? botPlayer)
    {
        botId = botNo;
        Follow(botPlayer);
        dead = false;
        m_DeathSeenAt = double.NaN;
    }

    protected override void Awake() => s_All.Value.Add(this);

    protected override void OnDestroy() => s_All.Value.Remove(this);

    private static RoomClient Client => RoomClient.Current;

    public void Died()
    {
        lastDeathTime = Client.NetworkTime;
        dead = true;
    }

    protected override void Update()
    {
        var client = Client;
        if (!client.InRoom && !client.OfflineMode) return;
        Follow();
        if (!dead && !HasBot) Died();
        double now = client.NetworkTime;
        // Seen on every client, so a master that takes over knows how long the body has lain there.
        if (HasBot && theBot!.isDead)
        {
            if (double.IsNaN(m_DeathSeenAt)) m_DeathSeenAt = now;
        }
        else m_DeathSeenAt = double.NaN;

        if (!client.IsMasterClient || gm is { isGameOver: true }) return;
        if (dead)
        {
            if (now - lastDeathTime >= (gm?.respawnTime ?? 0))
            {
                dead = false;
                Respawn();
            }
        }
        else if (!double.IsNaN(m_DeathSeenAt) && now - m_DeathSeenAt >= LeftoverAfter && HasBot && theBot is { } body)
        {
            // The master that would have removed it has gone: the bot must not wait for ever.
            client.Destroy(body.NetView);
        }
    }

    /// <summary>The life of the character followed is still going on (it may be dead, and not yet removed).</summary>
    private bool HasBot => m_Bot.IsOn;

    private void Follow(PlayerController? character) => m_Bot = CharacterLife.Of(character);

    /// <summary>Takes the bot's living character when the one followed is gone or dead (a respawn made elsewhere).</summary>
    private void Follow()
    {
        if (HasBot && !theBot!.isDead) return;
        var characters = PlayerController.BotCharacters;
        for (int i = 0; i < characters.Count; i++)
        {
            var pc = characters[i];
            if (pc.IsGone || pc.botIndex != botId || pc.isDead) continue;
            Follow(pc);
            dead = false;
            m_DeathSeenAt = double.NaN;
            return;
        }
    }

    /// <summary>The bot's next character, at a random player spawn point (master client only).</summary>
    public void Respawn()
    {
        if (gm is null) return;
        var next = gm.SpawnBot(botId);
        if (next is not null) Follow(next);
        m_DeathSeenAt = double.NaN;
    }
}
