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
public sealed class AIController : Component, IBotController, INetReusable
{
    /// <summary>Index of this bot in the match's bot records; -1 on a player's character.</summary>
    public int botID = -1;
    /// <summary>The template cloned to make the bot's spawner.</summary>
    public string botSpawnerTemplate = BotSpawner.Template;
    public PlayerController? player;
    /// <summary>When 1 or more, the emote routine sends one emote and sets it back to -1.</summary>
    public int chosenEmote = -1;

    private NetView? m_View;
    private BotAI? m_Brain;

    public bool enabled { get => Enabled; set => Enabled = value; }

    /// <summary>The level of the character's brain.</summary>
    public int Level => (m_Brain ??= GameObject.GetComponent<BotAI>())?.Level ?? 0;

    protected override void Awake()
    {
        player ??= GameObject.GetComponent<PlayerController>();
        m_View = GameObject.GetComponent<NetView>();
        m_Brain = GameObject.GetComponent<BotAI>();
    }

    /// <summary>The character's life is over: no bot yet, no emote chosen, switched on as a new character's is (its routine stopped with the object).</summary>
    void INetReusable.OnNetworkRemoved()
    {
        botID = -1;
        chosenEmote = -1;
        Enabled = true;
    }

    void INetReusable.OnNetworkReused() { }

    public void InitializeBot(int id)
    {
        botID = id;
        var gm = player?.gm ?? GameManager.instance;
        if (gm is null) return;
        // Every client keeps one spawner per bot: the bot's first character makes it, later ones find it. The
        // first bot character a client sees makes the spawners of all the room's bots, so a client that
        // joined after the start (even while a bot waits to come back) can bring them back as master.
        BotSpawner.Ensure(gm, id, player, botSpawnerTemplate);
        BotSpawner.EnsureAll(gm, botSpawnerTemplate);
    }

    protected override void Start()
    {
        player = GameObject.GetComponent<PlayerController>() ?? player;
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        while (player?.gm is not { IsReady: true }) yield return null;
        // Until the object is removed; a removed character is switched off, which stops this too.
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
