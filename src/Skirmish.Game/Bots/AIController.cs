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
    private StartUpRoutine? m_StartUp;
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
        // One routine for every life, started again from its beginning: a respawn allocates nothing.
        m_StartUp ??= new StartUpRoutine(this);
        m_StartUp.Restart();
        RunCoroutine(m_StartUp);
    }

    /// <summary>
    /// Waits for the match to be ready, then, until the object is removed, sends the chosen emote and waits
    /// 1 to 5 s of real time, looking once a frame; a removed character is switched off, which stops this too.
    /// </summary>
    private sealed class StartUpRoutine(AIController owner) : IEnumerator
    {
        enum Step { WaitForMatch, Emote, Rest, Done }

        Step m_Step;
        double m_Until;

        public object? Current => null;

        public void Restart() => m_Step = Step.WaitForMatch;

        void IEnumerator.Reset() => Restart();

        public bool MoveNext()
        {
            while (true)
            {
                switch (m_Step)
                {
                    case Step.WaitForMatch:
                        if (owner.player?.gm is not { IsReady: true }) return true;
                        m_Step = Step.Emote;
                        break;
                    case Step.Emote:
                        if (owner.GameObject.IsDestroyed) { m_Step = Step.Done; return false; }
                        if (owner.chosenEmote >= 1 && owner.m_View is not null)
                        {
                            Rpcs.Emote.Send(owner.m_View, 0);
                            owner.chosenEmote = -1;
                        }
                        m_Until = Time.UnscaledElapsed + GameRandom.Range(1f, 5f);
                        m_Step = Step.Rest;
                        break;
                    case Step.Rest:
                        if (Time.UnscaledElapsed < m_Until) return true;
                        m_Step = Step.Emote;
                        break;
                    default:
                        return false;
                }
            }
        }
    }
}
