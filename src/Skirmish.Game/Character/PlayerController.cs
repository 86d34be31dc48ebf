using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Character;

/// <summary>
/// The heart of a character: its life, health, damage, death and scoring, its aim and facing, and its
/// network sync. The owning client simulates it from local input (or a bot's brain); every other client
/// shows it from the state stream and the remote calls. One object lives exactly one life.
/// </summary>
public sealed class PlayerController : NetBehaviour, INetObservable
{
    /// <summary>One character type the template can show.</summary>
    public sealed class Character
    {
        public CharacterData? data;
        public Animator? animator;
    }

    private static readonly WorldLocal<List<PlayerController>> s_AllPlayers = new(() => new List<PlayerController>(6));

    public const float RemovalDelay = 3f;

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
    public CharacterFigure? figure;

    // ---- run-time state ----
    public int curCharacter;
    public int health;
    private int m_MaxHealth = 100;
    public bool isDead;
    public bool wasDead;
    public string? lastDamageDealer;
    public float curInvulnerability;
    public Vector3 mousePos;
    public Vector3 nMousePos;
    public Vector3 lastAimPos;
    public float xInput;
    public bool shooting;
    public bool moving, isFalling;
    public Vector2 moveTo;
    public Vector3 positionAtLastPacket;
    public double curTime;
    public double curPosTime, lastPosTime;
    public double timeToReachPos;
    public int lastWeaponId;
    public int curGrenadeCount;
    public float curMeleeAttackRate;
    public int curMultikill;
    public float curMultikillDelay = 1;
    public bool isOnJumpPad;
    public bool lastFrameGrounded;
    public float lastGroundedTime;
    public bool doneDeadZone;
    private float m_LastHurtTime;
    public GameManager? gm;
    public CameraController? cam;
    public IObjectPooler? pooler;

    /// <summary>The bot index from the instantiation data; -1 for a player's character.</summary>
    public int botIndex { get; private set; } = -1;

    private bool m_Started;
    private Rigidbody2D? m_Body;
    private readonly List<Collider2D> m_Shapes = new(4);

    public static List<PlayerController> AllPlayers => s_AllPlayers.Value;

    // ---- properties ----

    public bool isBot => NetView.IsRoomObject;
    public bool invulnerable => curInvulnerability < (gm?.invulnerabilityDuration ?? 0);
    public bool CanJump => !isOnJumpPad && movementController is { isGrounded: true, allowJump: true };
    public int MaxHealth => m_MaxHealth;
    public int BotLevel => ai?.Level ?? 0;
    private bool IsMine => NetView.IsMine;
    private bool MatchOver => gm is not null && gm.isGameOver;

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
        m_Body = GameObject.GetComponent<Rigidbody2D>();
        movementController ??= GameObject.GetComponent<MovementController>();
        figure ??= GameObject.GetComponentInChildren<CharacterFigure>();
        aus ??= GameObject.GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        AllPlayers.Add(this);
        gm = GameManager.instance;
        if (NetTemplates.TryReadBotIndex(NetView.InstantiationData, out var index) && isBot) botIndex = index;
        if (isBot && RoomClient.Current.OfflineMode) m_MaxHealth = 100 + 10 * BotLevel;
        if (spawnVFX.Length > 0 && World.Current.Templates.Contains(spawnVFX))
            GameObject.Instantiate(spawnVFX, Transform.Position, 0, Transform);
        cam = gm?.gameCam ?? GameObject.FindObjectOfType<CameraController>();
        pooler = gm?.pooler;
        gm?.playerControllers.Add(this);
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
        if (figure is not null && CurrentData is { } shown) figure.Type = shown;
        gm?.ui?.SpawnFloatingBar(this);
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
        mousePos = nMousePos = Transform.Position + new Vector3(1, 0, 0);
        m_Started = true;
        Invoke(CheckPlayers, 0);
    }

    private CharacterData? CurrentData => curCharacter >= 0 && curCharacter < characters.Length ? characters[curCharacter].data : null;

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
        health = m_MaxHealth;
        arms?.DisarmItem();
    }

    /// <summary>An older character of the same player left over (a respawn raced a removal): it goes.</summary>
    public void CheckPlayers()
    {
        if (isBot) return;
        foreach (var other in AllPlayers.ToArray())
        {
            if (other == this || other.IsDestroyed || other.isBot) continue;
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

        if (!isDead)
        {
            if (gm is not null && curInvulnerability < gm.invulnerabilityDuration)
            {
                if (gm.gameStarted) curInvulnerability += dt;
                invulnerabilityIndicator?.SetActive(true);
            }
            else if (invulnerabilityIndicator is { ActiveSelf: true }) invulnerabilityIndicator.SetActive(false);

            // Other clients place the body without moving it by velocity; their copy falls as the stream says.
            if (mine) isFalling = !grounded && velocity.Y < -0.1f;

            if (gm is { deadZone: true } && Transform.Position.Y < gm.deadZoneOffset && !doneDeadZone)
            {
                DeadZoned();
                doneDeadZone = true;
            }

            if (mine)
            {
                moving = velocity.X != 0 && grounded && MathF.Abs(xInput) > 0.1f;
                if (IsPlayerOurs()) ReadLocalInput();
                else if (!MatchOver) mousePos = nMousePos;
                if (curMeleeAttackRate < 1) curMeleeAttackRate += dt * (arms?.meleeAttackSpeed ?? 1);
                if (curMultikillDelay <= 0) curMultikill = 0;
                else curMultikillDelay -= dt;
            }
            else
            {
                var gap = (mousePos - nMousePos).Length();
                mousePos = MoveTowards(mousePos, nMousePos, dt * gap * 15);
            }

            if (mc is not null) mc.inputX = xInput;

            if (grounded)
            {
                if (!lastFrameGrounded && Time.Elapsed - lastGroundedTime > 0.1) Land();
                lastFrameGrounded = true;
                lastGroundedTime = (float)Time.Elapsed;
            }
            else lastFrameGrounded = false;

            weaponHandler?.GameObject.SetActive(!(arms?.isMeleeAttacking ?? false));

            var scale = Transform.LocalScale;
            float facing = scale.X;
            if (mousePos.X > Transform.Position.X) facing = 1;
            else if (mousePos.X < Transform.Position.X) facing = -1;
            // A changed scale makes physics refit the body's shapes, so it is only written when it changes.
            var faced = new Vector3(facing, 1, 1);
            if (scale != faced) Transform.LocalScale = faced;

            AimWeaponHolder(facing);
        }
        else
        {
            FreezeDead();
        }

        if (!mine && moveTo != Vector2.Zero)
        {
            timeToReachPos = curPosTime - lastPosTime;
            curTime += dt;
            float t = timeToReachPos > 0 ? (float)Math.Clamp(curTime / timeToReachPos, 0, 1) : 1;
            var target = new Vector3(moveTo, 0);
            Transform.Position = Vector3.Lerp(positionAtLastPacket, target, t);
        }

        if (health < 1 && !isDead)
        {
            if (!MatchOver)
            {
                isDead = true;
                if (mc is not null) mc.isDead = true;
                arms?.DisarmItem();
            }
            if (mine)
            {
                Rpcs.UpdateOthers.Send(NetView, RpcTarget.All, health);
                if (!MatchOver && IsPlayerOurs() && gm is not null) gm.dead = true;
            }
            Die(lastDamageDealer);
        }

        UpdateFigure(grounded);
        wasDead = isDead;
    }

    private void ReadLocalInput()
    {
        var controls = gm?.controlsManager;
        if (controls is not null && controls.emotePressed >= 0) Rpcs.Emote.Send(NetView, controls.emotePressed);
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
            else
            {
                var aim = new Vector3(controls.aimX, controls.aimY, 0);
                // A released stick keeps pointing where it was let go.
                if (aim.LengthSquared() > 0) lastAimPos = Vector3.Normalize(aim);
                mousePos = Transform.Position + 5 * lastAimPos + new Vector3(0, 1.1f, 0);
            }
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
        if (weaponHandler is null) return;
        var from = weaponHandler.Position;
        var d = new Vector2(mousePos.X - from.X, mousePos.Y - from.Y);
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector2.Normalize(d);
        float angle = MathF.Atan2(d.Y, d.X) * 57.29578f;
        if (facing == -1) angle += 180;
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
        if (figure is null) return;
        figure.Moving = moving;
        figure.Falling = isFalling;
        figure.Grounded = grounded;
        figure.Dead = isDead;
        var from = weaponHandler?.Position ?? Transform.Position;
        var d = new Vector2(mousePos.X - from.X, mousePos.Y - from.Y);
        if (d.LengthSquared() > 1e-12f) figure.AimAngle = MathF.Atan2(d.Y, d.X) * 57.29578f;
        figure.RunSpeed = moving && grounded ? MathF.Abs(xInput) : 1;
        // Spawn protection shows as a light fade of the figure besides the bubble.
        figure.Tint = invulnerable && !isDead ? new Color(1, 1, 1, 0.75f) : Color.White;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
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

    /// <summary>A state from the owner, written at network time <paramref name="sentTime"/>: the copy heads for it from where it is now.</summary>
    public void ApplyState(in CharacterState state, double sentTime)
    {
        moveTo = state.bodyPosition;
        nMousePos = state.aimPoint;
        moving = state.moving;
        isFalling = state.isFalling;
        xInput = state.xInput;
        curTime = 0;
        positionAtLastPacket = Transform.Position;
        lastPosTime = curPosTime;
        curPosTime = sentTime;
    }

    // ---- damage, death and scoring ----

    [NetRpc]
    public void Hurt(string fromPlayer, int value, bool _)
    {
        if (MatchOver || invulnerable) return;
        health -= value;
        if (gm is { damagePopups: true })
        {
            var at = weaponHandler?.Position ?? Transform.Position;
            gm.ui?.ShowDamagePopup(at, value);
        }
        if (Time.Elapsed - m_LastHurtTime > 1)
        {
            gm?.sounds?.PlayRandomHurtSound(aus);
            m_LastHurtTime = (float)Time.Elapsed;
        }
        if (IsPlayerOurs())
        {
            gm?.ui?.Hurt();
            if (gm is { doCamShakesOnDamage: true } && cam is not null) cam.DoShake(gm.camShakeAmount, gm.camShakeDuration);
        }
        lastDamageDealer = fromPlayer;
    }

    [NetRpc]
    public void UpdateOthers(int curHealth) => health = curHealth;

    /// <summary>Shown by the emote bubble when it arrives; the character itself does nothing.</summary>
    [NetRpc]
    public void Emote(int emote) => _ = emote;

    public void Die(string? killer)
    {
        gm?.sounds?.PlayRandomDeathSound(aus);
        if (MatchOver || gm is null) return;
        if (killer is not null && gm.GetPlayerControllerOfPlayer(killer) is { } k)
        {
            bool counts = (k.IsPlayerOurs() && !IsPlayerOurs()) || (k.isBot && RoomClient.Current.IsMasterClient);
            if (counts)
            {
                k.curMultikill++;
                k.curMultikillDelay = gm.multikillDuration;
                int n = k.curMultikill;
                if (n >= 2 && gm.multiKillMessages.Length > 0)
                {
                    var step = gm.multiKillMessages[Math.Min(n - 1, gm.multiKillMessages.Length - 1)];
                    k.AddScore(k.GetOwner()?.NickName, false, false, step.bonusScore);
                }
            }
        }
        if (IsMine)
        {
            var own = GetOwner()?.NickName;
            AddScore(killer, killer != own, false, 0);
            AddScore(own, false, true, 0);
            Rpcs.SomeoneDied.Send(gm.NetView, own ?? "", killer ?? "");
            Invoke(NetworkDestroy, RemovalDelay);
        }
    }

    public void AddScore(string? player, bool kill, bool death, int others)
    {
        if (player is null || gm is null) return;
        NetPlayer? target = null;
        foreach (var p in gm.GetPlayerList())
        {
            if (string.Equals(p.NickName, player, StringComparison.Ordinal))
            {
                target = p;
                break;
            }
        }
        if (target is null) return;
        var props = target.CustomProperties;
        var update = new PropertyTable();
        if (kill) PlayerProps.kills.Write(update, PlayerProps.kills.Read(props) + 1);
        if (death) PlayerProps.deaths.Write(update, PlayerProps.deaths.Read(props) + 1);
        if (others >= 1) PlayerProps.otherScore.Write(update, PlayerProps.otherScore.Read(props) + others);
        target.SetCustomProperties(update);
        if (PlayerProps.bot.IsIn(target.CustomProperties)) gm.UpdateBotStats();
    }

    /// <summary>Fell into the dead zone: a death of its own making.</summary>
    public void DeadZoned()
    {
        health = 0;
        lastDamageDealer = GetOwner()?.NickName;
        if (gm is not null && gm.chosenMap >= 0 && gm.chosenMap < gm.maps.Length && gm.maps[gm.chosenMap].deadZoneVFX is { Length: > 0 } vfx
            && World.Current.Templates.Contains(vfx))
            GameObject.Instantiate(vfx, new Vector3(Transform.Position.X, gm.deadZoneOffset, 0));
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
        if (CurrentData is { landingsSFX.Length: > 0 } data)
            aus?.PlayOneShot(data.landingsSFX[GameRandom.Range(0, data.landingsSFX.Length)]);
    }

    public void NetworkDestroy()
    {
        if (!GameObject.IsDestroyed) RoomClient.Current.Destroy(NetView);
    }

    public override void OnPlayerPropertiesChanged(NetPlayer targetPlayer, PropertyTable changedProps)
    {
        if (GameManager.instance is { } manager) manager.ui?.UpdateBoards();
    }

    protected override void OnDestroy()
    {
        AllPlayers.Remove(this);
        gm?.playerControllers.Remove(this);
    }
}
