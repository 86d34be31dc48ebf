using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Hud.Emotes;
using Skirmish.Game.Lobby;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Character;

/// <summary>
/// The heart of a character: its life, aim and network sync, run in one fixed order each frame. The
/// owning client simulates it from local input (or a bot's brain); every other client shows it from the
/// state stream and the remote calls. An object lives one life at a time: removed from the network it
/// waits, switched off, for this client's next character, which starts it again from the beginning
/// (<see cref="Life"/> tells its lives apart). Its health, aim, interpolation
/// and scoring are parts of their own (<see cref="Health"/>, <see cref="Aim"/>, <see cref="Sync"/>,
/// <see cref="Scoring"/>); the character's well-known names forward to them. What happens to it (spawned,
/// hurt, died, landed, a streak) is published on the world's events.
/// </summary>
public sealed class PlayerController : NetBehaviour, INetObservable, INetReusable
{
    /// <summary>One character type the template can show.</summary>
    public sealed class Character
    {
        public CharacterData? data;
        public Animator? animator;
    }

    private static readonly WorldLocal<List<PlayerController>> s_AllPlayers = new(() => new List<PlayerController>(6));
    private static readonly WorldLocal<List<PlayerController>> s_BotCharacters = new(() => new List<PlayerController>(8));

    public const float RemovalDelay = 3f;

    /// <summary>Landing counts only after this long in the air (seconds), so a bumpy run is no landing.</summary>
    public const double LandingAirTime = 0.1;

    // ---- settings ----
    public Character[] characters = [];
    public string grenadeTemplate = "";
    public float grenadeThrowForce = 20;
    public IBotController? ai;
    public AudioSource? aus;
    public MovementController? movementController;
    public Transform? weaponHandler;
    public Transform? grenadePoint;
    public ICharacterArms? arms;
    public GameObject? invulnerabilityIndicator;
    public AudioClip? throwGrenadeSFX;
    public string spawnVFX = "";
    /// <summary>The template of the character's emote bubble (none: the character shows no emotes).</summary>
    public string emotePopupTemplate = "";
    /// <summary>The drawn character (the sprite kit's), posed from this controller every frame.</summary>
    public LayeredCharacter? layeredCharacter;

    // ---- parts ----
    public CharacterHealth Health { get; } = new();
    public CharacterAim Aim { get; } = new();
    public NetworkInterpolation Sync { get; } = new();
    public CharacterScoring Scoring { get; } = new();

    // ---- run-time state: steered from outside (local input, the bot brain, the arms, jump pads) ----
    public float xInput;
    public bool shooting;
    public int lastWeaponId;
    public int curGrenadeCount;
    public float curMeleeAttackRate;
    public bool isOnJumpPad;

    public Vector3 mousePos { get => Aim.Point; set => Aim.Point = value; }
    public Vector3 nMousePos { get => Aim.Target; set => Aim.Target = value; }

    // ---- run-time state: the character's own ----
    public int curCharacter { get; private set; }
    public bool moving { get; private set; }
    public bool isFalling { get; private set; }
    public bool lastFrameGrounded { get; private set; }
    public float lastGroundedTime { get; private set; }
    public GameManager? gm { get; private set; }
    public CameraController? cam { get; private set; }
    public IObjectPooler? pooler { get; private set; }
    /// <summary>The character's emote bubble, made when it starts.</summary>
    public EmotePopup? curEmote { get; private set; }

    public int health => Health.Value;
    public bool isDead => Health.IsDead;
    public bool wasDead => Health.WasDead;
    public string? lastDamageDealer => Health.LastDamageDealer;
    public float curInvulnerability => Health.Invulnerability;
    public bool doneDeadZone => Health.DoneDeadZone;
    public Vector3 lastAimPos => Aim.LastStickDirection;
    public Vector2 moveTo => Sync.MoveTo;
    public Vector3 positionAtLastPacket => Sync.PositionAtLastPacket;
    public double curTime => Sync.CurTime;
    public double curPosTime => Sync.CurPosTime;
    public double lastPosTime => Sync.LastPosTime;
    public double timeToReachPos => Sync.TimeToReachPos;
    public double renderTime => Sync.RenderTime;
    public int curMultikill => Scoring.Streak;
    public float curMultikillDelay => Scoring.StreakTimeLeft;

    /// <summary>The bot index from the instantiation data; -1 for a player's character.</summary>
    public int botIndex { get; private set; } = -1;

    private bool m_Started;
    private Rigidbody2D? m_Body;
    private readonly List<Collider2D> m_Shapes = new(4);
    private Action? m_CheckPlayers;
    // The look it is dressed in, written again for each life.
    private readonly CharacterLook m_Look = new();
    private Action? m_NetworkDestroy;

    /// <summary>Which life of this object it is living: 0 for its first, one more each time it is used again.</summary>
    public int Life { get; private set; }

    /// <summary>Removed (destroyed, or waiting to be used again): no character any more.</summary>
    public bool IsGone => IsDestroyed || NetView.IsParked;

    /// <summary>Still the character of life <paramref name="life"/>: not removed, and not used again since.</summary>
    public bool IsLife(int life) => !IsGone && Life == life;

    public static List<PlayerController> AllPlayers => s_AllPlayers.Value;

    /// <summary>
    /// Every bot character of this world from the moment it is created (before it starts) until it is
    /// removed, alive or dead: how the bots' spawners find a bot's current character.
    /// </summary>
    public static IReadOnlyList<PlayerController> BotCharacters => s_BotCharacters.Value;

    // ---- properties ----

    public bool isBot => NetView.IsRoomObject;
    /// <summary>Where the physics body is (the position a shot is sent from).</summary>
    public Vector2 BodyPosition => m_Body?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y);
    public bool invulnerable => Health.IsProtected(gm?.invulnerabilityDuration ?? 0);
    public bool CanJump => !isOnJumpPad && movementController is { isGrounded: true, allowJump: true };
    public int MaxHealth => Health.Max;
    public int BotLevel => ai?.Level ?? 0;
    private bool IsMine => NetView.IsMine;
    private bool MatchOver => gm is not null && gm.isGameOver;
    private EventHub Events => GameObject.World.Events;

    public NetPlayer? GetOwner()
    {
        if (isBot)
        {
            var bots = gm?.bots;
            return bots is not null && botIndex >= 0 && botIndex < bots.Length ? bots[botIndex] : null;
        }
        return NetView.Owner;
    }

    /// <summary>The local player's own character (never a bot).</summary>
    public bool IsPlayerOurs() => GetOwner() is { IsLocal: true } && !isBot;

    // ---- start ----

    protected override void Awake()
    {
        // The network data is set before the object wakes, so a bot character is known from its first moment.
        if (NetView.IsRoomObject && NetTemplates.TryReadBotIndex(NetView.InstantiationData, out var bot))
        {
            botIndex = bot;
            s_BotCharacters.Value.Add(this);
        }
        m_Body = GameObject.GetComponent<Rigidbody2D>();
        m_CheckPlayers = CheckPlayers;
        m_NetworkDestroy = NetworkDestroy;
        movementController ??= GameObject.GetComponent<MovementController>();
        layeredCharacter ??= GameObject.GetComponentInChildren<LayeredCharacter>();
        aus ??= GameObject.GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        AllPlayers.Add(this);
        gm = GameManager.instance;
        if (NetTemplates.TryReadBotIndex(NetView.InstantiationData, out var index) && isBot) botIndex = index;
        if (isBot && RoomClient.Current.OfflineMode) Health.SetMax(CharacterHealth.DefaultMax + 10 * BotLevel);
        if (spawnVFX.Length > 0 && World.Current.Templates.Contains(spawnVFX))
            GameObject.Instantiate(spawnVFX, Transform.Position, 0, Transform);
        cam = gm?.gameCam ?? GameObject.FindObjectOfType<CameraController>();
        pooler = gm?.pooler;
        if (curEmote is { IsDestroyed: false } bubble) bubble.TakeUp(this);
        else if (emotePopupTemplate.Length > 0 && World.Current.Templates.Contains(emotePopupTemplate))
            curEmote = EmotePopup.Create(this, emotePopupTemplate);
        gm?.AddPlayerController(this);
        if (ai is not null)
        {
            if (isBot)
            {
                ai.InitializeBot(botIndex);
                ai.enabled = true;
            }
            else ai.enabled = false;
        }
        RestartPlayer();
        if (layeredCharacter is not null) CharacterLooks.Dress(layeredCharacter, Look());
        Events.Publish(new CharacterSpawned(this));
        if (CurrentData is { } data && movementController is not null)
        {
            movementController.moveSpeed = data.moveSpeed;
            movementController.jumpForce = data.jumpForce;
            curGrenadeCount = data.grenades;
        }
        if (IsMine && !isBot && cam is not null) cam.target = this;
        if (movementController is not null) movementController.isMine = IsMine;
        arms?.EquipStartingWeapon();
        if (IsMine)
        {
            var client = RoomClient.Current;
            client.SendRate = CharacterState.SendRate;
            client.SerializationRate = CharacterState.SendRate;
        }
        Aim.Reset(Transform.Position + new Vector3(1, 0, 0));
        m_Started = true;
        Invoke(m_CheckPlayers!, 0);
    }

    private CharacterData? CurrentData => curCharacter >= 0 && curCharacter < characters.Length ? characters[curCharacter].data : null;

    /// <summary>
    /// What this character wears, the same on every client: the parts its player published, when all are
    /// there; otherwise its type's look made its own by who it is (a bot's slot, a player's actor number,
    /// which also stands for the type of a player that named none).
    /// </summary>
    private CharacterLook Look()
    {
        int participant = CharacterLooks.ParticipantOf(isBot, botIndex, NetView.OwnerActorNr);
        var props = isBot ? null : GetOwner()?.CustomProperties;
        if (PlayerProps.head.TryRead(props, out var head) && PlayerProps.helmet.TryRead(props, out var helmet)
            && PlayerProps.armor.TryRead(props, out var armor) && PlayerProps.hair.TryRead(props, out var hair)
            && PlayerProps.eyes.TryRead(props, out var eyes)
            && CharacterLooks.TryFromItems(head, helmet, armor, hair, eyes, PlayerProps.hairColor.Read(props, ""), out var published))
            return published;
        int type = isBot || PlayerProps.character.TryRead(props, out _) ? curCharacter : NetView.OwnerActorNr;
        return CharacterLooks.Fill(m_Look, type, participant);
    }

    public void RestartPlayer()
    {
        int c = PlayerProps.character.Read(GetOwner()?.CustomProperties, 0);
        var types = DataCarrier.characters;
        if (c >= 0 && c < types.Length)
        {
            for (int i = characters.Length - 1; i >= 0; i--)
            {
                if (characters[i].data == types[c])
                {
                    curCharacter = i;
                    break;
                }
            }
        }
        Health.Restore();
        arms?.DisarmItem();
    }

    /// <summary>An older character of the same player left over (a respawn raced a removal): it goes.</summary>
    public void CheckPlayers()
    {
        if (isBot) return;
        // The removal waits for the end of the frame, so the list stays as it is meanwhile.
        var all = AllPlayers;
        for (int i = 0; i < all.Count; i++)
        {
            var other = all[i];
            if (other == this || other.IsGone || other.isBot) continue;
            if (other.NetView.OwnerActorNr == NetView.OwnerActorNr && other.NetView.ViewId < NetView.ViewId)
                GameObject.Destroy(other.GameObject);
        }
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!m_Started) return;
        float dt = Time.DeltaTime;
        var mc = movementController;
        bool mine = IsMine;
        if (mc is not null) mc.isMine = mine;
        bool grounded = mc?.isGrounded ?? false;
        var velocity = m_Body?.Velocity ?? Vector2.Zero;
        // A remote copy is drawn a little in the past, from the states around that moment.
        bool synced = false;
        NetworkInterpolation.Sample drawn = default;
        if (!mine && RoomClient.CurrentOrNull is { } client) synced = Sync.Step(client.NetworkTime, dt, out drawn);
        if (synced)
        {
            // Placed before the frame's checks, so facing and the weapon's angle come from the same moment as the aim.
            Transform.Position = new Vector3(drawn.Position, 0);
            nMousePos = drawn.Aim;
            moving = drawn.Moving;
            isFalling = drawn.Falling;
            xInput = drawn.XInput;
        }

        if (!isDead)
        {
            if (gm is not null && Health.RunProtection(dt, gm.invulnerabilityDuration, gm.gameStarted))
                invulnerabilityIndicator?.SetActive(true);
            else if (invulnerabilityIndicator is { ActiveSelf: true }) invulnerabilityIndicator.SetActive(false);

            // Other clients place the body without moving it by velocity; their copy falls as the stream says.
            if (mine) isFalling = !grounded && velocity.Y < -0.1f;

            if (gm is { deadZone: true } && Transform.Position.Y < gm.deadZoneOffset && !doneDeadZone)
            {
                DeadZoned();
                Health.MarkDeadZoneDone();
            }

            if (mine)
            {
                moving = velocity.X != 0 && grounded && MathF.Abs(xInput) > 0.1f;
                if (IsPlayerOurs()) ReadLocalInput();
                else if (!MatchOver) mousePos = nMousePos;
                if (curMeleeAttackRate < 1) curMeleeAttackRate += dt * (arms?.meleeAttackSpeed ?? 1);
                Scoring.Tick(dt);
            }
            else if (synced) mousePos = drawn.Aim; // already smooth: following it as well would only lag
            else Aim.FollowTarget(dt);

            if (mc is not null) mc.inputX = xInput;

            if (grounded)
            {
                if (!lastFrameGrounded && Time.Elapsed - lastGroundedTime > LandingAirTime) Land();
                lastFrameGrounded = true;
                lastGroundedTime = (float)Time.Elapsed;
            }
            else lastFrameGrounded = false;

            weaponHandler?.GameObject.SetActive(!(arms?.isMeleeAttacking ?? false));

            var scale = Transform.LocalScale;
            float facing = Aim.Facing(scale.X, Transform.Position.X);
            // A changed scale makes physics refit the body's shapes, so it is only written when it changes.
            var faced = new Vector3(facing, 1, 1);
            if (scale != faced) Transform.LocalScale = faced;

            AimWeaponHolder(facing);
        }
        else
        {
            FreezeDead();
        }

        if (Health.DiesNow)
        {
            // Noticed once, also after the match is over, when the character is not frozen as dead.
            Health.MarkDied(frozen: !MatchOver);
            if (!MatchOver)
            {
                if (mc is not null) mc.isDead = true;
                arms?.DisarmItem();
            }
            if (mine)
            {
                Rpcs.UpdateOthers.Send(NetView, RpcTarget.All, health);
                if (!MatchOver && IsPlayerOurs()) gm?.BeginRespawnWait();
            }
            Die(lastDamageDealer);
        }

        UpdateFigure(grounded);
        Health.EndFrame();
    }

    private void ReadLocalInput()
    {
        var controls = gm?.controlsManager;
        if (controls is not null && controls.emotePressed >= 0) SendEmote(controls.emotePressed);
        bool menuOpen = gm?.ui?.isMenuShown ?? false;
        if (!menuOpen && gm is { gameStarted: true, isGameOver: false } && controls is not null)
        {
            bool mobile = gm.useMobileControls;
            if (!mobile && !controls.aimWithStick)
            {
                if (cam?.theCamera is { } camera)
                {
                    var world = camera.ScreenToWorldPoint(Input.MousePosition);
                    mousePos = new Vector3(world.X, world.Y, 0);
                }
            }
            else Aim.FromStick(controls.aimX, controls.aimY, Transform.Position);
            xInput = mobile ? controls.horizontal : controls.horizontalRaw;
            if (movementController is not null) movementController.holdingDown = controls.holdingDown;
            if (controls.jump) Jump();
            shooting = controls.shoot;
            if (controls.melee) arms?.OwnerMeleeAttack();
            if (controls.throwGrenade) arms?.OwnerThrowGrenade();
        }
        else
        {
            xInput = 0;
            shooting = false;
            if (movementController is not null) movementController.holdingDown = false;
        }
    }

    private void AimWeaponHolder(float facing)
    {
        if (weaponHandler is null || !Aim.TryWeaponAngle(weaponHandler.Position, facing, out float angle)) return;
        if (weaponHandler.Rotation != angle) weaponHandler.Rotation = angle;
    }

    private void FreezeDead()
    {
        m_Shapes.Clear();
        GameObject.GetComponentsInChildren(m_Shapes, includeInactive: true);
        foreach (var s in m_Shapes)
            if (s.Enabled) s.Enabled = false;
        if (m_Body is not null)
        {
            if (!m_Body.IsKinematic) m_Body.IsKinematic = true;
            m_Body.Velocity = Vector2.Zero;
        }
        if (movementController is not null) movementController.movement = Vector2.Zero;
        if (invulnerabilityIndicator is { ActiveSelf: true }) invulnerabilityIndicator.SetActive(false);
    }

    private void UpdateFigure(bool grounded)
    {
        if (layeredCharacter is not { } lc) return;
        var animator = lc.Animator;
        animator.SetBool(CharacterAnimation.MovingParameter, moving);
        animator.SetBool(CharacterAnimation.FallingParameter, isFalling);
        animator.SetBool(CharacterAnimation.GroundedParameter, grounded);
        if (isDead && !animator.IsInState(CharacterAnimation.Death) && !animator.IsTriggerSet(CharacterAnimation.DeathTrigger))
            animator.SetTrigger(CharacterAnimation.DeathTrigger);
        if (Aim.TryAngleFrom(weaponHandler?.Position ?? Transform.Position, out float aimAngle)) lc.AimAngle = aimAngle;
        // The legs run as fast as the stick is pushed; everything else plays at its own pace.
        animator.Speed = moving && grounded ? Math.Max(MathF.Abs(xInput), 0.3f) : 1;
        // Spawn protection shows as a light fade of the figure besides the bubble.
        lc.Tint = invulnerable && !isDead ? new Color(1, 1, 1, 0.75f) : Color.White;
    }

    // ---- state stream ----

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            new CharacterState
            {
                bodyPosition = m_Body?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y),
                aimPoint = mousePos,
                moving = moving,
                isFalling = isFalling,
                xInput = xInput,
            }.Write(stream);
            return;
        }
        ApplyState(CharacterState.Read(stream), info.SentServerTime);
    }

    /// <summary>
    /// A state from the owner, written at network time <paramref name="sentTime"/>: it joins the states the
    /// copy is drawn from (its aim, flags and input are taken when the copy is drawn at that moment).
    /// </summary>
    public void ApplyState(in CharacterState state, double sentTime)
    {
        double now = RoomClient.CurrentOrNull?.NetworkTime ?? sentTime;
        Sync.Receive(new NetworkInterpolation.Sample(sentTime, state.bodyPosition, state.aimPoint, state.moving, state.isFalling, state.xInput),
            Transform.Position, now);
    }

    // ---- damage, death and scoring ----

    [NetRpc]
    public void Hurt(string fromPlayer, int value, bool _)
    {
        if (MatchOver || invulnerable) return;
        bool cry = Health.Take(fromPlayer, value, Time.Elapsed);
        var at = weaponHandler?.Position ?? Transform.Position;
        Events.Publish(new CharacterHurt(this, fromPlayer, value, at, cry, IsPlayerOurs()));
    }

    [NetRpc]
    public void UpdateOthers(int curHealth) => Health.Set(curHealth);

    /// <summary>Sends emote <paramref name="id"/> to everybody, when this character is alive and its bubble is ready again.</summary>
    public bool SendEmote(int id)
    {
        // The bubble's cool-down holds back the sender too, so a held key sends no stream of calls.
        if (IsGone || isDead || curEmote is not { isReady: true } bubble || (uint)id >= (uint)bubble.emotes.Length) return false;
        Rpcs.Emote.Send(NetView, id);
        return true;
    }

    /// <summary>Every client shows the emote in the character's bubble, unless it is still cooling down.</summary>
    [NetRpc]
    public void Emote(int emote)
    {
        if (curEmote is { IsDestroyed: false, isReady: true } bubble) bubble.Show(emote);
    }

    public void Die(string? killer)
    {
        Events.Publish(new CharacterDied(this, killer));
        if (MatchOver || gm is null) return;
        // The streak bonus, the killer's kill and this death reach the room as one publication of the bots'
        // counters: each publication is a new array in the room's table.
        bool botsScored = false;
        if (killer is not null && gm.GetPlayerControllerOfPlayer(killer) is { } k)
        {
            bool counts = (k.IsPlayerOurs() && !IsPlayerOurs()) || (k.isBot && RoomClient.Current.IsMasterClient);
            if (counts)
            {
                int n = k.Scoring.CountKill(gm.multikillDuration);
                if (CharacterScoring.StepFor(gm.multiKillMessages, n) is { } step)
                    botsScored = CharacterScoring.AddScoreUnpublished(gm, k.GetOwner()?.NickName, false, false, step.bonusScore);
                Events.Publish(new KillStreakGrew(k, n));
            }
        }
        var own = IsMine ? GetOwner()?.NickName : null;
        if (IsMine)
        {
            botsScored |= CharacterScoring.AddScoreUnpublished(gm, killer, killer != own, false, 0);
            botsScored |= CharacterScoring.AddScoreUnpublished(gm, own, false, true, 0);
        }
        if (botsScored) gm.UpdateBotStats();
        if (IsMine)
        {
            Rpcs.SomeoneDied.Send(gm.NetView, own ?? "", killer ?? "");
            Invoke(m_NetworkDestroy!, RemovalDelay);
        }
    }

    public void AddScore(string? player, bool kill, bool death, int others)
    {
        if (gm is not null) CharacterScoring.AddScore(gm, player, kill, death, others);
    }

    /// <summary>Fell into the dead zone: a death of its own making.</summary>
    public void DeadZoned()
    {
        Health.FallIntoDeadZone(GetOwner()?.NickName);
        if (gm is not null && gm.chosenMap >= 0 && gm.chosenMap < gm.maps.Length && gm.maps[gm.chosenMap].deadZoneVFX is { Length: > 0 } vfx
            && World.Current.Templates.Contains(vfx))
            GameObject.Instantiate(vfx, new Vector3(Transform.Position.X, gm.deadZoneOffset, 0));
    }

    /// <summary>Puts the body at <paramref name="bodyPosition"/> now.</summary>
    public void PlaceBody(Vector2 bodyPosition)
    {
        if (m_Body is not null) m_Body.Position = bodyPosition;
        Transform.Position = new Vector3(bodyPosition, Transform.Position.Z);
    }

    /// <summary>A shot says where its shooter stood at network time <paramref name="sentTime"/>: the body goes there, and a remote copy is drawn there until newer states come.</summary>
    public void PlaceShooter(Vector2 bodyPosition, double sentTime)
    {
        PlaceBody(bodyPosition);
        if (!IsMine) Sync.Snap(bodyPosition, mousePos, sentTime);
    }

    public void Jump()
    {
        if (!CanJump) return;
        movementController!.Jump();
        if (CurrentData is { jumpSFX.Length: > 0 } data)
            aus?.PlayOneShot(data.jumpSFX[GameRandom.Range(0, data.jumpSFX.Length)]);
    }

    public void Land()
    {
        pooler?.Spawn("LandDust", Transform.Position);
        Events.Publish(new Landed(this, Transform.Position));
        if (CurrentData is { landingsSFX.Length: > 0 } data)
            aus?.PlayOneShot(data.landingsSFX[GameRandom.Range(0, data.landingsSFX.Length)]);
    }

    public void NetworkDestroy()
    {
        if (!IsGone) RoomClient.Current.Destroy(NetView);
    }

    protected override void OnDestroy()
    {
        if (curEmote is { IsDestroyed: false } bubble) GameObject.Destroy(bubble.GameObject);
        LeaveTheMatch();
    }

    private void LeaveTheMatch()
    {
        AllPlayers.Remove(this);
        s_BotCharacters.Value.Remove(this);
        gm?.RemovePlayerController(this);
    }

    // ---- one life after another ----

    /// <summary>
    /// Out of the network: switched off (its body out of the physics, its routines stopped), out of the
    /// match's lists, and back to how the template made it, ready to be the next character of this client.
    /// </summary>
    void INetReusable.OnNetworkRemoved()
    {
        GameObject.SetActive(false);
        CancelInvoke();
        LeaveTheMatch();
        curEmote?.PutAway();
        StartOver();
    }

    /// <summary>The next character of this client: its bot index from the new data, as a new one has it, then it starts again.</summary>
    void INetReusable.OnNetworkReused()
    {
        Life++;
        if (NetView.IsRoomObject && NetTemplates.TryReadBotIndex(NetView.InstantiationData, out var bot))
        {
            botIndex = bot;
            s_BotCharacters.Value.Add(this);
        }
        GameObject.StartAgain();
    }

    /// <summary>Every run-time value back to the template's, the shapes and body as a new character's.</summary>
    private void StartOver()
    {
        Health.StartOver();
        Aim.StartOver();
        Sync.StartOver();
        Scoring.StartOver();
        xInput = 0;
        shooting = false;
        lastWeaponId = 0;
        curGrenadeCount = 0;
        curMeleeAttackRate = 0;
        isOnJumpPad = false;
        curCharacter = 0;
        moving = isFalling = lastFrameGrounded = false;
        lastGroundedTime = 0;
        gm = null;
        cam = null;
        pooler = null;
        botIndex = -1;
        m_Started = false;
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = 0;
        if (weaponHandler is not null)
        {
            weaponHandler.LocalRotation = 0;
            weaponHandler.GameObject.SetActive(true);
        }
        invulnerabilityIndicator?.SetActive(true);
        layeredCharacter?.StartOver();
        // A death switched the shapes off; switched on while the object is off, they wait for it to start.
        m_Shapes.Clear();
        GameObject.GetComponentsInChildren(m_Shapes, includeInactive: true);
        foreach (var s in m_Shapes)
            if (!s.Enabled) s.Enabled = true;
        m_Shapes.Clear();
        if (m_Body is not null)
        {
            m_Body.IsKinematic = false;
            m_Body.Velocity = Vector2.Zero;
            m_Body.AngularVelocity = 0;
        }
    }
}
