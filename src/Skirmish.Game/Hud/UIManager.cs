using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Menus;
using Skirmish.Game.Progression;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Hud;

/// <summary>
/// The in-match HUD: waiting and countdown, the clock and its last-seconds warning, the kill feed, multikill
/// announcements, the hurt flash, the dead panel, the scoreboard (Tab) and leaderboard, the weapon panel,
/// the floating bars and damage numbers, and the game-over panel. It hears the match through its events and
/// reads the match manager each frame; the widgets are built by <see cref="HudLayout"/>.
/// </summary>
public sealed class UIManager : Component, IEventListener<SomeoneKilledSomeone>, IEventListener<PlayerLeftMatch>,
    IEventListener<CharacterHurt>, IEventListener<CharacterSpawned>, IEventListener<ScoreboardChanged>
{
    public sealed class LeaderboardItem
    {
        public Label? playerName;
        public Label? score;
    }

    public enum MessageType
    {
        Death = 0,
        Kill = 1,
        LeftTheGame = 2,
        Normal = 3,
    }

    /// <summary>The colour of a leaderboard row with nobody in it.</summary>
    public static readonly Color DimmedRow = new(0.1f, 0.1f, 0.1f, 1);
    public static readonly Color LocalPlayerColor = new(1, 0.92f, 0.016f);
    /// <summary>The remaining-time warning's colour.</summary>
    public static readonly Color WarningColor = new(1, 0.25f, 0.2f);

    // ---- settings ----
    public WeaponUI? WeaponUI;
    public AudioClip[] countDownSFX = [];
    public AudioClip? killSFX, dieSFX, timeTickSFX;
    public float multikillSfxPitchFactor = 0.15f;
    public int tickWhenRemainingTimeIs = 10;
    public Color deathColor = UiTheme.Danger, killColor = UiTheme.Success, playerLeftTheGameColor = UiTheme.TextMuted, normalColor = UiTheme.Text;
    public GameManager? gm;
    public AudioSource? mainAus, killAus;
    public GameObject? rootPanel, mainPanel, mobileControlsPanel;
    public Transform? messagePanel;
    public Label? gameTimerText;
    public Color timerColor = UiTheme.Text;
    public Image? hurtOverlay;
    public GameObject? multikillPopup;
    public Label? multikillText;
    public GameObject? gameOverPanel;
    public Label? winningPlayerText;
    public GameObject? subTextObject, returnToMenuButton;
    public GameObject? weaponHudPanel;
    public Label? weaponAmmoText, grenadeCountText, weaponNameText, lowAmmoText;
    public Fillbar? ammoBar;
    public LeaderboardItem[] leaderboardItems = [];
    public GameObject? scoreboardObj;
    public Transform? scoreboardContent;
    public GameObject? deadPanel;
    public Label? respawnTimeText;
    public GameObject? waitingForPlayersPanel;
    public Transform? floatingUIPanel;
    public Crosshair? crosshair;
    public Color ownNameColor = LocalPlayerColor;
    /// <summary>Kill feed lines shown at most; the oldest goes first.</summary>
    public int maxFeedLines = 5;
    public float feedLineSeconds = 6;
    /// <summary>Where countdown labels appear (under the root panel).</summary>
    public Transform? countdownParent;

    // ---- state ----
    public string gameStartMessage = "";
    public int curCountdown;
    public int curRemainingTimeTick;
    public int lastMultikillValue;
    private string m_CurrentWeapon = "";

    private readonly List<ScoreboardItem> m_Rows = new(8);
    // The ranking the boards are drawn from, kept between redraws (one on every score change).
    private readonly List<NetPlayer> m_Ranked = new(8);
    private readonly List<FeedLine> m_FeedLines = new(8);
    // Lines whose time ran out (or that made room), switched off until the next message.
    private readonly Stack<FeedLine> m_SpareFeedLines = new(8);
    private float m_TimerScale = 1;
    private bool m_Started;
    private bool m_MainShownSinceStart;
    private int m_ShownRespawn = int.MinValue;
    private int m_ShownClock = int.MinValue;
    private readonly List<FloatingBar> m_Bars = new(8);
    // The nick names whose kill feed lines are made (as the local nick name below reads them).
    private readonly List<string> m_KillLineNicks = new(8);
    private string m_KillLinesFor = "";

    /// <summary>The in-match menu is open (the pause menu's answer; closed without one).</summary>
    public bool isMenuShown => gm?.ui?.isMenuShown ?? false;

    /// <summary>The kill feed lines on screen, oldest first.</summary>
    public IReadOnlyList<FeedLine> FeedLines => m_FeedLines;

    /// <summary>The scoreboard's rows in use, best first.</summary>
    public IEnumerable<ScoreboardItem> ScoreboardRows
    {
        get
        {
            foreach (var r in m_Rows)
                if (r.GameObject.ActiveSelf) yield return r;
        }
    }

    private EventHub Events => GameObject.World.Events;

    private static string LocalNick => RoomClient.Current.LocalPlayer.NickName;

    protected override void OnEnable()
    {
        var events = Events;
        events.Listen<SomeoneKilledSomeone>(this);
        events.Listen<PlayerLeftMatch>(this);
        events.Listen<CharacterHurt>(this);
        events.Listen<CharacterSpawned>(this);
        events.Listen<ScoreboardChanged>(this);
    }

    protected override void OnDisable()
    {
        var events = Events;
        events.Unlisten<SomeoneKilledSomeone>(this);
        events.Unlisten<PlayerLeftMatch>(this);
        events.Unlisten<CharacterHurt>(this);
        events.Unlisten<CharacterSpawned>(this);
        events.Unlisten<ScoreboardChanged>(this);
    }

    protected override void Start()
    {
        gm ??= GameManager.instance;
        gameStartMessage = HudTexts.Text(TextIds.MatchStart);
        curCountdown = gm?.preparationTime ?? 0;
        curRemainingTimeTick = tickWhenRemainingTimeIs;
        HudTexts.PrepareClock(gm?.gameLength ?? 0);
        HudTexts.PrepareNumbers();
        UpdateBoards();
        gameOverPanel?.SetActive(false);
        if (hurtOverlay is not null) hurtOverlay.Color = Color.White.WithAlpha(0);
        bool mobile = gm?.useMobileControls ?? false;
        mobileControlsPanel?.SetActive(mobile);
        if (mobile && mobileControlsPanel is not null) gm?.controlsManager?.CreateOnScreenSticks(mobileControlsPanel.Transform);
        // The feed's lines are made with the HUD, switched off: a kill that fills the feed further than before builds
        // none. Each is measured once with a line like the ones to come, so its measuring lists are there too.
        if (messagePanel is not null)
        {
            string sample = HudTexts.KillMessage("A", "B", LocalNick).Message;
            for (int i = messagePanel.ChildCount; i < maxFeedLines; i++)
            {
                var line = HudLayout.FeedLine(messagePanel, sample, normalColor, feedLineSeconds);
                line.GameObject.SetActive(false);
                m_SpareFeedLines.Push(line);
            }
        }
        // Characters that started before the HUD did get their bars now.
        if (gm is not null)
            foreach (var pc in gm.playerControllers)
                if (pc is { IsGone: false, isDead: false }) SpawnFloatingBar(pc);
        m_Started = true;
    }

    // ---- every frame ----

    protected override void Update()
    {
        var m = gm;
        if (m is null) return;
        float dt = Time.DeltaTime;
        bool over = m.isGameOver;
        SetActive(rootPanel, !over);
        if (!over)
        {
            SetActive(waitingForPlayersPanel, !m.startingCountdownStarted);
            // Before the start the clock shows the whole match; the remaining time means nothing yet.
            int clock = m.gameStarted ? HudTexts.ClockSeconds(m.remainingTime, m.elapsedTime, m.gameLength) : m.gameLength;
            if (gameTimerText is not null && clock != m_ShownClock)
            {
                m_ShownClock = clock;
                gameTimerText.Text = HudTexts.Clock(clock);
            }
            RunCountdown(m);
            RunTimeWarning(m, dt);
            RunMultikill(m);
            if (hurtOverlay is not null) hurtOverlay.Color = Color.Lerp(hurtOverlay.Color, Color.White.WithAlpha(0), dt);
            SetActive(deadPanel, m.dead);
            if (m.dead && respawnTimeText is not null)
            {
                // Whole seconds left, rounded up: 5 from the moment of death, 1 in the last second.
                int seconds = (int)MathF.Ceiling(m.curRespawnTime);
                if (seconds != m_ShownRespawn)
                {
                    m_ShownRespawn = seconds;
                    respawnTimeText.Text = HudTexts.Number(Math.Max(0, seconds));
                }
            }
            SetActive(scoreboardObj, m.controlsManager?.showScoreboard ?? false);
            RunWeaponPanel(m);
        }
        else if (m.playerRankings.Length > 0)
        {
            if (gameOverPanel is not null && !gameOverPanel.ActiveSelf) ShowGameOver(m);
            SetActive(scoreboardObj, returnToMenuButton is { ActiveInHierarchy: true });
        }
        if (crosshair is not null)
            crosshair.aiming = !over && m.gameStarted && !m.dead && !isMenuShown && !m.useMobileControls && m.controlsManager is not { aimWithStick: true };
    }

    private void RunCountdown(GameManager m)
    {
        if (!m.startingCountdownStarted || curCountdown < 0) return;
        double left = m.gameStartsIn - m.CurrentTime;
        if (left > curCountdown) return;
        // A client that came in late skips the numbers (and the start message) long gone.
        if (left < curCountdown - 1)
        {
            curCountdown--;
            return;
        }
        ShowCountdownLabel(curCountdown == 0 ? gameStartMessage : HudTexts.Number(curCountdown));
        SetActive(mainPanel, curCountdown == 0);
        if (curCountdown < countDownSFX.Length)
        {
            mainAus?.PlayOneShot(countDownSFX[curCountdown]);
            UpdateBoards();
        }
        curCountdown--;
    }

    private void ShowCountdownLabel(string text)
    {
        var parent = countdownParent ?? rootPanel?.Transform;
        if (parent is not null) HudLayout.CountdownLabel(parent, text);
    }

    private void RunTimeWarning(GameManager m, float dt)
    {
        if (!m.gameStarted) return;
        // A late client never saw the countdown's start message; the HUD shows once the match runs.
        if (!m_MainShownSinceStart)
        {
            m_MainShownSinceStart = true;
            SetActive(mainPanel, true);
        }
        if (curRemainingTimeTick >= 0 && m.gameLength - m.elapsedTime <= curRemainingTimeTick + 1)
        {
            if (gameTimerText is not null) gameTimerText.Color = WarningColor;
            m_TimerScale = 2;
            mainAus?.PlayOneShot(timeTickSFX);
            curRemainingTimeTick--;
        }
        m_TimerScale = MoveTowards(m_TimerScale, 1, 5 * dt);
        if (gameTimerText is not null)
        {
            var scale = new Vector3(m_TimerScale, m_TimerScale, 1);
            if (gameTimerText.Transform.LocalScale != scale) gameTimerText.Transform.LocalScale = scale;
        }
    }

    private void RunMultikill(GameManager m)
    {
        if (m.ourPlayer is not { } ours) return;
        int streak = ours.curMultikill;
        if (streak == lastMultikillValue) return;
        var steps = m.multiKillMessages;
        if (streak > lastMultikillValue && steps.Length > 0)
        {
            var step = steps[Math.Clamp(streak - 1, 0, steps.Length - 1)];
            if (step.notify)
            {
                if (step.audio is not null) mainAus?.PlayOneShot(step.audio);
                if (multikillText is not null)
                    multikillText.Text = HudTexts.Multikill(step.LocalizedTextId, step.bonusScore + 1);
                if (multikillPopup is not null)
                {
                    multikillPopup.SetActive(false);
                    multikillPopup.SetActive(true);
                }
            }
        }
        lastMultikillValue = streak;
    }

    private void RunWeaponPanel(GameManager m)
    {
        if (!m.gameStarted || m.ourPlayer is not { } ours) return;
        var weapon = (ours.arms as CharacterArms)?.curWeapon;
        if (weapon is { IsDestroyed: false })
        {
            SetActive(weaponHudPanel, true);
            if (!string.Equals(weapon.kitWeaponName, m_CurrentWeapon, StringComparison.Ordinal))
            {
                m_CurrentWeapon = weapon.kitWeaponName;
                ShowWeapon(m_CurrentWeapon);
            }
            int ammo = Math.Max(0, weapon.curAmmo);
            if (weaponAmmoText is not null) weaponAmmoText.Text = HudTexts.Number(ammo);
            int full = Math.Max(1, WeaponManager.GetWeaponAmmo(ours.lastWeaponId));
            if (ammoBar is not null)
            {
                ammoBar.maxValue = full;
                ammoBar.value = ammo;
            }
            ShowLowAmmo(ammo, full);
        }
        else SetActive(weaponHudPanel, false);
        if (grenadeCountText is not null) grenadeCountText.Text = HudTexts.Number(Math.Max(0, ours.curGrenadeCount));
    }

    /// <summary>A weapon is low on ammunition at a quarter of its full load or less (one cartridge at least).</summary>
    public static bool IsLowOnAmmo(int ammo, int fullLoad) => ammo <= Math.Max(1, fullLoad / 4);

    private void ShowLowAmmo(int ammo, int full)
    {
        bool low = IsLowOnAmmo(ammo, full);
        if (weaponAmmoText is not null) weaponAmmoText.Color = ammo == 0 ? UiTheme.Danger : low ? UiTheme.Warning : UiTheme.Text;
        if (lowAmmoText is null) return;
        SetActive(lowAmmoText.GameObject, low);
        if (!low) return;
        var text = HudTexts.Text(ammo == 0 ? TextIds.OutOfAmmo : TextIds.LowAmmo);
        if (!ReferenceEquals(lowAmmoText.Text, text)) lowAmmoText.Text = text;
        // A gentle pulse draws the eye without hiding the number.
        float pulse = 0.55f + 0.45f * MathF.Abs(MathF.Sin((float)Time.UnscaledElapsed * 5));
        lowAmmoText.Color = (ammo == 0 ? UiTheme.Danger : UiTheme.Warning).WithAlpha(pulse);
    }

    private void ShowWeapon(string kitWeaponName)
    {
        if (weaponNameText is not null) weaponNameText.Text = HudTexts.WeaponName(kitWeaponName);
        if (WeaponUI is null || GameObject.FindObjectOfType<CollectionManager>() is null) return;
        var catalogue = CollectionManager.Instance;
        if (!catalogue.WeaponsByName.TryGetValue(kitWeaponName, out var data)) return;
        WeaponUI.SetWeapon(data.GroupEntry.Sprites, data.FirearmParams);
    }

    private void ShowGameOver(GameManager m)
    {
        SetActive(mainPanel, false);
        gameOverPanel!.SetActive(true);
        bool draw = GameManager.isDraw;
        if (winningPlayerText is not null)
            winningPlayerText.Text = draw ? HudTexts.Text(TextIds.MatchDraw) : HudTexts.DisplayName(m.playerRankings[0]);
        SetActive(subTextObject, !draw);
    }

    // ---- boards ----

    /// <summary>Rebuilds the scoreboard and the leaderboard from the participants' counters (nothing once the match is over).</summary>
    public void UpdateBoards()
    {
        var m = gm;
        if (m is null || m.isGameOver) return;
        var players = m_Ranked;
        m.SortPlayersByScore(players);
        string local = LocalNick;
        PrepareKillLines(players, local);
        if (scoreboardContent is not null)
        {
            for (int i = 0; i < players.Count; i++)
            {
                if (i == m_Rows.Count) m_Rows.Add(ScoreboardItem.Create(scoreboardContent));
                var row = m_Rows[i];
                var p = players[i].CustomProperties;
                int kills = PlayerProps.kills.Read(p), deaths = PlayerProps.deaths.Read(p), other = PlayerProps.otherScore.Read(p);
                row.Set(players[i], players[i].IsLocal, kills, deaths, kills + other - deaths);
                SetActive(row.GameObject, true);
            }
            for (int i = players.Count; i < m_Rows.Count; i++) SetActive(m_Rows[i].GameObject, false);
            // The panel grows with its rows.
            if (scoreboardObj?.GetComponent<RectTransform>() is { } board)
                board.SizeDelta = new Vector2(board.SizeDelta.X, HudLayout.ScoreboardHeight(players.Count));
        }
        for (int j = 0; j < leaderboardItems.Length; j++)
        {
            var item = leaderboardItems[j];
            if (item.playerName is null) continue;
            if (j < players.Count)
            {
                var nick = players[j].NickName;
                item.playerName.Text = HudTexts.DisplayName(nick);
                item.playerName.Color = string.Equals(nick, local, StringComparison.Ordinal) ? LocalPlayerColor : Color.White;
                if (item.score is not null)
                {
                    item.score.Text = HudTexts.Number(PlayerProps.ScoreOf(players[j].CustomProperties));
                    item.score.Color = item.playerName.Color;
                }
            }
            else
            {
                item.playerName.Color = DimmedRow;
                if (item.score is not null) item.score.Color = DimmedRow;
            }
        }
    }

    // ---- kill feed ----

    /// <summary>The lines among the participants are made when somebody new is seen, not on a kill.</summary>
    private void PrepareKillLines(List<NetPlayer> players, string local)
    {
        bool fresh = !string.Equals(local, m_KillLinesFor, StringComparison.Ordinal);
        if (fresh)
        {
            m_KillLineNicks.Clear();
            m_KillLinesFor = local;
        }
        foreach (var p in players)
        {
            if (m_KillLineNicks.Contains(p.NickName)) continue;
            m_KillLineNicks.Add(p.NickName);
            fresh = true;
        }
        if (fresh) HudTexts.PrepareKillLines(m_KillLineNicks, local);
    }

    /// <summary>The kill feed line and sounds for <paramref name="dying"/> killed by <paramref name="killer"/> (network nick names).</summary>
    public void SomeoneKilledSomeone(string dying, string killer)
    {
        var (message, type) = HudTexts.KillMessage(dying, killer, LocalNick);
        DisplayMessage(message, type);
        if (type == MessageType.Death) mainAus?.PlayOneShot(dieSFX);
        else if (type == MessageType.Kill)
        {
            int streak = gm?.ourPlayer is { } ours ? ours.curMultikill : 0;
            float pitch = HudTexts.KillPitch(streak, gm?.multiKillMessages.Length ?? 0, multikillSfxPitchFactor);
            if (killAus is not null)
            {
                killAus.Pitch = pitch;
                killAus.PlayOneShot(killSFX);
            }
        }
        UpdateBoards();
    }

    /// <summary>Adds one line to the kill feed in the colour of its kind; the oldest line goes when the feed is full.</summary>
    public void DisplayMessage(string message, MessageType typeOfMessage)
    {
        if (messagePanel is null) return;
        m_FeedLines.RemoveAll(static l => l.IsDestroyed);
        while (m_FeedLines.Count >= Math.Max(1, maxFeedLines))
        {
            var oldest = m_FeedLines[0];
            m_FeedLines.RemoveAt(0);
            oldest.GameObject.SetActive(false);
            m_SpareFeedLines.Push(oldest);
        }
        var color = typeOfMessage switch
        {
            MessageType.Death => deathColor,
            MessageType.Kill => killColor,
            MessageType.LeftTheGame => playerLeftTheGameColor,
            _ => normalColor,
        };
        // A line that has been shown before takes the message: the feed builds at most its length of lines.
        FeedLine? line = null;
        while (line is null && m_SpareFeedLines.TryPop(out var spare))
            if (!spare.IsDestroyed && spare.Transform.Parent == messagePanel) line = spare;
        if (line is null) line = HudLayout.FeedLine(messagePanel, message, color, feedLineSeconds);
        else
        {
            // The newest line goes below the others, as a new one would.
            line.Transform.SetAsLastSibling();
            line.GameObject.SetActive(true);
            HudLayout.Write(line, message, color, feedLineSeconds);
        }
        line.feed = this;
        m_FeedLines.Add(line);
    }

    /// <summary>A line's time ran out: it leaves the feed and waits, switched off, for a later message.</summary>
    public void FeedLineEnded(FeedLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        // By reference: the list's own Remove makes the type's equality comparer on its first use, mid-match.
        for (int i = 0; i < m_FeedLines.Count; i++)
        {
            if (!ReferenceEquals(m_FeedLines[i], line)) continue;
            m_FeedLines.RemoveAt(i);
            m_SpareFeedLines.Push(line);
            return;
        }
    }

    // ---- the local player ----

    /// <summary>The flash (and, when the match asks for it, the camera's shake) of the local player being hurt.</summary>
    public void Hurt()
    {
        if (hurtOverlay is not null) hurtOverlay.Color = Color.White;
        if (gm is { doCamShakesOnDamage: true } m) m.gameCam?.DoShake(m.camShakeAmount, m.camShakeDuration);
    }

    /// <summary>The floating bar of a character, under the floating panel.</summary>
    public FloatingBar? SpawnFloatingBar(PlayerController forPlayer)
    {
        ArgumentNullException.ThrowIfNull(forPlayer);
        if (floatingUIPanel is null) return null;
        FloatingBar? spare = null;
        foreach (var b in m_Bars)
        {
            if (b.IsDestroyed) continue;
            if (b.owner == forPlayer && b.ownerLife == forPlayer.Life) return b;
            if (!b.InUse) spare ??= b;
        }
        m_Bars.RemoveAll(static b => b.IsDestroyed);
        // The bar of a character that died waits for the next one.
        if (spare is not null)
        {
            spare.TakeUp(forPlayer, gm, ownNameColor);
            return spare;
        }
        var bar = FloatingBar.Create(floatingUIPanel, forPlayer, gm, ownNameColor);
        m_Bars.Add(bar);
        return bar;
    }

    /// <summary>On-screen melee button.</summary>
    public void MeleeAttack() => gm?.ourPlayer?.arms?.OwnerMeleeAttack();

    /// <summary>On-screen grenade button.</summary>
    public void ThrowGrenade() => gm?.ourPlayer?.arms?.OwnerThrowGrenade();

    // ---- match events ----

    public void OnEvent(in SomeoneKilledSomeone e) => SomeoneKilledSomeone(e.Dying, e.Killer);

    public void OnEvent(in PlayerLeftMatch e) => DisplayMessage(HudTexts.LeftMessage(e.Player.NickName), MessageType.LeftTheGame);

    public void OnEvent(in CharacterHurt e)
    {
        if (e.LocalPlayer) Hurt();
        else if (crosshair is not null && string.Equals(e.Attacker, LocalNick, StringComparison.Ordinal)) crosshair.ShowHit();
        if (gm is { damagePopups: true } m && m.pooler?.Spawn(CombatPools.DamagePopup, e.At) is { } go)
            go.GetComponent<DamagePopup>()?.Set(e.Damage);
    }

    public void OnEvent(in CharacterSpawned e)
    {
        // Before the HUD has started, its start gathers every character there is.
        if (m_Started) SpawnFloatingBar(e.Character);
    }

    public void OnEvent(in ScoreboardChanged e) => UpdateBoards();

    // ---- helpers ----

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go.ActiveSelf != active) go.SetActive(active);
    }

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
