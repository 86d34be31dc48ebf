using System.Collections;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Bots;

/// <summary>
/// A character's bot controller: the bot's identity (its index among the match's bot records), the
/// spawner that brings the bot back after each death, and a repeating emote routine. It never steers:
/// the bot's brain (<see cref="BotAI"/>) does, and switches this component off once the match is ready.
/// </summary>
public sealed class AIController : Component, IBotController
{
    private static readonly WorldLocal<List<AIController>> s_Bots = new(() => new List<AIController>(8));

    /// <summary>Index of this bot in the match's bot records; -1 on a player's character.</summary>
    public int botID = -1;
    /// <summary>The template cloned to make the bot's spawner.</summary>
    public string botSpawnerTemplate = BotSpawner.Template;
    public PlayerController? player;
    /// <summary>When 1 or more, the emote routine sends one emote and sets it back to -1.</summary>
    public int chosenEmote = -1;

    private NetView? m_View;
    private BotAI? m_Brain;
    private bool m_Listed;

    public bool enabled { get => Enabled; set => Enabled = value; }

    /// <summary>The level of the character's brain.</summary>
    public int Level => (m_Brain ??= GameObject.GetComponent<BotAI>())?.Level ?? 0;

    /// <summary>
    /// Every bot character of this world that exists, from the moment it is created until it is removed
    /// (started or not, alive or dead), in creation order: how spawners find a bot's current character.
    /// </summary>
    public static IReadOnlyList<AIController> BotCharacters => s_Bots.Value;

    /// <summary>The bot index this character carries, from its network data; -1 for a player's character.</summary>
    public int CarriedBotIndex =>
        m_View is { IsRoomObject: true } view && NetTemplates.TryReadBotIndex(view.InstantiationData, out int index) ? index : -1;

    protected override void Awake()
    {
        player ??= GameObject.GetComponent<PlayerController>();
        m_View = GameObject.GetComponent<NetView>();
        m_Brain = GameObject.GetComponent<BotAI>();
        // The network data is set before the object wakes, so a bot is known from its first moment.
        if (CarriedBotIndex >= 0)
        {
            s_Bots.Value.Add(this);
            m_Listed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (m_Listed) s_Bots.Value.Remove(this);
        m_Listed = false;
    }

    public void InitializeBot(int id)
    {
        botID = id;
        var gm = player?.gm ?? GameManager.instance;
        if (gm is null) return;
        // Every client keeps one spawner per bot: the bot's first character makes it, later ones find it.
        BotSpawner.Ensure(gm, id, player, botSpawnerTemplate);
    }

    protected override void Start()
    {
        player = GameObject.GetComponent<PlayerController>() ?? player;
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        while (player?.gm is not { IsReady: true }) yield return null;
        while (!GameObject.IsDestroyed)
        {
            if (chosenEmote >= 1 && m_View is not null)
            {
                Rpcs.Emote.Send(m_View, 0);
                chosenEmote = -1;
            }
            // Waited frame by frame on real time: nothing is allocated per wait.
            double until = Time.UnscaledElapsed + GameRandom.Range(1f, 5f);
            while (Time.UnscaledElapsed < until) yield return null;
        }
    }
}
