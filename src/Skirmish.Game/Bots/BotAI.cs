using System.Collections;
using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Bots;

/// <summary>
/// A bot's brain, on the client that controls the bot (the master). Each frame it runs the current
/// movement state, eases the character's horizontal input toward what the state wants, keeps a target
/// (the nearest other character, chosen again every 5 seconds) and attacks it: it aims with a lag and an
/// initial error, fires in bursts with cooldowns while nothing on the "Default" layer stands between the
/// two weapons, strikes when the target is within melee reach, and now and then lobs a grenade at a
/// target in throwing range. How good it is follows its <see cref="Level"/>. On a player's character it
/// switches itself off and only keeps its level.
/// </summary>
public sealed class BotAI : Component, INetReusable
{
    public const int MaxLevel = 20;
    /// <summary>Seconds a target is kept before the nearest character is chosen again.</summary>
    public const float TargetSelectionInterval = 5;
    /// <summary>No bot heads on into this much of the level's width at either side.</summary>
    public const float EdgeMargin = 20;
    /// <summary>A wandering bot slower than this (squared speed) is stuck.</summary>
    public const float StuckSqrSpeed = 0.01f;
    /// <summary>Time after a stuck turn before the bot may count as stuck again.</summary>
    public const float StuckTurnInterval = 0.2f;
    /// <summary>Length of the headroom sweep when a jump is first wanted.</summary>
    public const float HeadroomCheckDistance = 5;
    /// <summary>
    /// Radius of the swept circle: narrower than the body (0.8 wide), so a wall the bot stands against is
    /// not taken for a ceiling and a bot pinned at a low wall can still jump it.
    /// </summary>
    public const float HeadroomRadius = 0.35f;
    /// <summary>A grenade is worth throwing at a target this far away (units) in the clear.</summary>
    public const float GrenadeMinDistance = 3, GrenadeMaxDistance = 12;
    /// <summary>
    /// How far ahead of its centre a bot on the ground looks for the ground to end over a drop it would not
    /// survive: the body's half width (0.4) and the few physics steps it runs on after turning, so it stops
    /// with its feet still on the ledge.
    /// </summary>
    public const float LedgeLookAhead = 1;

    /// <summary>A movement state; the base does nothing. A state keeps its fields between visits except those its entry resets.</summary>
    public class State
    {
        public virtual void OnEnter(BotAI ai) { }
        public virtual void Update(BotAI ai) { }
    }

    /// <summary>Stands still for a few seconds, then wanders again.</summary>
    public sealed class IdleState : State
    {
        private float m_IdleEndTime;

        /// <summary>Engine time at which the rest ends.</summary>
        public float IdleEndTime => m_IdleEndTime;

        internal void StartOver() => m_IdleEndTime = 0;

        public override void OnEnter(BotAI ai)
        {
            ArgumentNullException.ThrowIfNull(ai);
            m_IdleEndTime = Now + GameRandom.Range(2f, 5f);
            ai.m_HorizontalInput = 0;
        }

        public override void Update(BotAI ai)
        {
            ArgumentNullException.ThrowIfNull(ai);
            if (Now > m_IdleEndTime) ai.ChangeState(ai.m_WanderState);
        }
    }

    /// <summary>Runs left or right, turns back when stuck or near the edge, rests now and then and jumps when it has headroom.</summary>
    public sealed class WanderState : State
    {
        private float m_ForceJumpTimer;
        private float m_ForceIdleTimer;
        private bool m_JumpWhenPossible;
        private float m_CheckDistance;
        // Engine time of the last turn caused by being stuck; kept across visits.
        private float m_LastDirChangeTime;

        /// <summary>The bot wants to jump as soon as it has headroom.</summary>
        public bool JumpWhenPossible => m_JumpWhenPossible;
        /// <summary>How much headroom the bot wants: 5 on entry, shrinking by 1 a second while a jump is wanted.</summary>
        public float CheckDistance => m_CheckDistance;
        public float LastDirChangeTime => m_LastDirChangeTime;

        internal void StartOver()
        {
            m_ForceJumpTimer = m_ForceIdleTimer = m_CheckDistance = m_LastDirChangeTime = 0;
            m_JumpWhenPossible = false;
        }

        public override void OnEnter(BotAI ai)
        {
            ArgumentNullException.ThrowIfNull(ai);
            ai.m_HorizontalInput = GameRandom.Value < 0.5f ? 1 : -1;
            m_ForceJumpTimer = GameRandom.Range(2f, 8f);
            m_ForceIdleTimer = GameRandom.Range(ai.m_IdleTimerMin, ai.m_IdleTimerMax);
            m_CheckDistance = HeadroomCheckDistance;
            m_JumpWhenPossible = false;
        }

        public override void Update(BotAI ai)
        {
            ArgumentNullException.ThrowIfNull(ai);
            float dt = Time.DeltaTime;
            m_ForceJumpTimer -= dt;
            m_ForceIdleTimer -= dt;
            if (m_ForceJumpTimer <= 0) m_JumpWhenPossible = true;
            else if (m_ForceIdleTimer <= 0 && !m_JumpWhenPossible)
            {
                ai.ChangeState(ai.m_IdleState);
                return;
            }

            float now = Now;
            if (now - m_LastDirChangeTime > StuckTurnInterval && ai.BodyVelocity.LengthSquared() < StuckSqrSpeed)
            {
                if (ai.m_PlayerController is { } pc) pc.xInput = 0;
                ai.m_HorizontalInput = -ai.m_HorizontalInput;
                m_JumpWhenPossible = GameRandom.Value < 0.5f;
                m_LastDirChangeTime = now;
            }

            if (m_JumpWhenPossible)
            {
                float c = m_CheckDistance;
                m_CheckDistance -= dt;
                if (ai.HasHeadroom(c))
                {
                    ai.ChangeState(ai.m_JumpState);
                    return;
                }
            }
            ai.CheckBounds();
            // A turn at a ledge counts as a turn: the stop it makes is not taken for being stuck.
            if (ai.TurnAtDeadlyDrop()) m_LastDirChangeTime = now;
        }
    }

    /// <summary>Jumps as soon as the character can, or gives up after 3 seconds.</summary>
    public sealed class JumpState : State
    {
        private float m_Timer;

        /// <summary>Seconds left to try the jump.</summary>
        public float Timer => m_Timer;

        internal void StartOver() => m_Timer = 0;

        public override void OnEnter(BotAI ai) => m_Timer = 3;

        public override void Update(BotAI ai)
        {
            ArgumentNullException.ThrowIfNull(ai);
            if (ai.m_PlayerController is { CanJump: true } pc)
            {
                pc.Jump();
                ai.ChangeState(ai.m_WanderState);
            }
            ai.CheckBounds();
            ai.TurnAtDeadlyDrop();
            m_Timer -= Time.DeltaTime;
            if (m_Timer <= 0) ai.ChangeState(ai.m_WanderState);
        }
    }

    private readonly JumpState m_JumpState = new();
    private readonly WanderState m_WanderState = new();
    private readonly IdleState m_IdleState = new();
    private State? m_State;

    private float m_HorizontalInput;
    private Rigidbody2D? m_Body2D;
    private PlayerController? m_PlayerController;
    private GameManager? m_GameManager;
    private StartUpRoutine? m_StartUp;
    private NetView? m_View;
    // With its life when chosen: a removed character that is used again is somebody else.
    private CharacterLife m_Target;
    private float m_LastTargetSelectionTime;
    private float m_MeleeAttackSqrRange;
    private int m_DefaultLayerMask;
    private int m_GroundLayerMask;
    private readonly RaycastHit2D[] m_GroundHits = new RaycastHit2D[8];
    private float m_WorldBoundXPos, m_WorldBoundXNeg, m_WorldBoundYNeg;
    private float m_IdleTimerMin, m_IdleTimerMax;
    private float m_AimingOffset, m_MaxAimingInaccuracy, m_AimingSpeed;
    private float m_AttackCooldownTimer, m_AttackDuration, m_MaxAttackDuration, m_AttackCooldown;
    private float m_GrenadeTimer;
    private bool m_Running;

    /// <summary>0 to <see cref="MaxLevel"/>: set when the component is created.</summary>
    public int Level { get; set; }

    // ---- what the brain is doing, for the match's readers and the tests ----
    public State? CurrentState => m_State;
    public IdleState Idle => m_IdleState;
    public WanderState Wander => m_WanderState;
    public JumpState Jumping => m_JumpState;
    /// <summary>The movement the current state asks for: -1, 0 or +1.</summary>
    public float HorizontalInput => m_HorizontalInput;
    public PlayerController? TargetPlayer => m_Target.Character;
    /// <summary>How far above the target the aim is meant to be now.</summary>
    public float AimingOffset => m_AimingOffset;
    public float MaxAimingInaccuracy => m_MaxAimingInaccuracy;
    public float AimingSpeed => m_AimingSpeed;
    public float IdleTimerMin => m_IdleTimerMin;
    public float IdleTimerMax => m_IdleTimerMax;
    public float MaxAttackDuration => m_MaxAttackDuration;
    public float AttackCooldown => m_AttackCooldown;
    public float AttackCooldownTimer => m_AttackCooldownTimer;
    public float WorldBoundXPos => m_WorldBoundXPos;
    public float WorldBoundXNeg => m_WorldBoundXNeg;
    /// <summary>The brain drives its character (a bot's, once the match was ready).</summary>
    public bool Running => m_Running;

    private static float Now => (float)Time.Elapsed;

    private Vector2 BodyVelocity => m_Body2D?.Velocity ?? Vector2.Zero;

    private Vector2 Position2 => new(Transform.Position.X, Transform.Position.Y);

    protected override void Awake()
    {
        m_PlayerController = GameObject.GetComponent<PlayerController>();
        m_View = GameObject.GetComponent<NetView>();
        Level = ChooseLevel();
    }

    /// <summary>
    /// Offline every character gets the single-player level (at most 20), unless the game's options fix the
    /// bots' levels by bot index (the match simulator's mixed levels); online each client draws one per character.
    /// </summary>
    private int ChooseLevel()
    {
        if (RoomClient.CurrentOrNull is not { OfflineMode: true })
            return GameRandom.Range(0, MaxLevel + 1);
        if (m_View is { IsRoomObject: true } view && NetTemplates.TryReadBotIndex(view.InstantiationData, out int index)
            && GameObject.World.Services.TryGet<GameOptions>(out var options) && options.BotLevels is { } levels && index >= 0 && index < levels.Count)
            return Math.Clamp(levels[index], 0, MaxLevel);
        return Math.Clamp(GameManager.instance?.LevelManager.currentLevelIdx ?? 0, 0, MaxLevel);
    }

    /// <summary>The character's life is over: the brain forgets everything and is switched on again, as a new character's is.</summary>
    void INetReusable.OnNetworkRemoved()
    {
        m_JumpState.StartOver();
        m_WanderState.StartOver();
        m_IdleState.StartOver();
        m_State = null;
        m_HorizontalInput = 0;
        m_Body2D = null;
        m_GameManager = null;
        m_Target = default;
        m_LastTargetSelectionTime = m_MeleeAttackSqrRange = 0;
        m_DefaultLayerMask = m_GroundLayerMask = 0;
        Array.Clear(m_GroundHits);
        m_WorldBoundXPos = m_WorldBoundXNeg = m_WorldBoundYNeg = 0;
        m_IdleTimerMin = m_IdleTimerMax = 0;
        m_AimingOffset = m_MaxAimingInaccuracy = m_AimingSpeed = 0;
        m_AttackCooldownTimer = m_AttackDuration = m_MaxAttackDuration = m_AttackCooldown = 0;
        m_GrenadeTimer = 0;
        m_Running = false;
        Level = 0;
        Enabled = true;
    }

    /// <summary>The next character: its level from the new data, where a new character's brain takes it when it wakes.</summary>
    void INetReusable.OnNetworkReused() => Level = ChooseLevel();

    protected override void Start()
    {
        // One routine for every life, started again from its beginning: a respawn allocates nothing.
        m_StartUp ??= new StartUpRoutine(this);
        m_StartUp.Restart();
        RunCoroutine(m_StartUp);
    }

    /// <summary>Finds the manager, waits (a frame at a time) until the match is ready, then sets the brain up.</summary>
    private sealed class StartUpRoutine(BotAI owner) : IEnumerator
    {
        bool m_Waiting;

        public object? Current => null;

        public void Restart() => m_Waiting = false;

        void IEnumerator.Reset() => Restart();

        public bool MoveNext()
        {
            var ai = owner;
            if (!m_Waiting)
            {
                ai.m_PlayerController ??= ai.GameObject.GetComponent<PlayerController>();
                ai.m_GameManager = ai.m_PlayerController?.gm ?? GameManager.instance;
                m_Waiting = true;
            }
            else ai.m_GameManager ??= ai.m_PlayerController?.gm ?? GameManager.instance;
            if (ai.m_GameManager is not { IsReady: true }) return true;
            m_Waiting = false;
            ai.SetUp(ai.m_GameManager);
            return false;
        }
    }

    private void SetUp(GameManager gm)
    {
        m_Body2D = GameObject.GetComponent<Rigidbody2D>();
        var pc = m_PlayerController;
        if (pc is not { isBot: true })
        {
            Enabled = false;
            return;
        }
        if (pc.ai is not null) pc.ai.enabled = false;
        // The level's figures come first: the first wander draws its rest time from them.
        ApplyLevel();
        ChangeState(m_WanderState);
        var melee = GameObject.GetComponent<MeleeWeaponController>();
        float reach = melee?.attackRange.X ?? 0;
        m_MeleeAttackSqrRange = reach * reach;
        m_DefaultLayerMask = LayerMask.GetMask("Default");
        m_GroundLayerMask = LayerMask.GetMask("Default", OneWayPlatform.PlatformsLayer);
        pc.nMousePos = Transform.Position;
        if (gm.bounds is { } bounds)
        {
            m_WorldBoundXPos = bounds.Extents.X + bounds.Offset.X;
            m_WorldBoundXNeg = bounds.Offset.X - bounds.Extents.X;
            m_WorldBoundYNeg = bounds.Offset.Y - bounds.Extents.Y;
        }
        m_GrenadeTimer = GameRandom.Range(2f, GrenadeCooldown);
        m_Running = !(GameObject.World.Services.TryGet<BotOptions>(out var options) && options.Passive);
    }

    /// <summary>The level-derived parameters: aiming error and speed, resting times, burst length and cooldown.</summary>
    public void ApplyLevel()
    {
        float t = Math.Clamp(Level, 0, MaxLevel) / (float)MaxLevel;
        m_MaxAimingInaccuracy = Lerp(10, 0, t);
        m_IdleTimerMin = Lerp(2, 3, t);
        m_IdleTimerMax = Lerp(4, 8, t);
        m_AimingSpeed = Lerp(0.5f, 5, t);
        m_MaxAttackDuration = Lerp(1, 5, t);
        m_AttackCooldown = Lerp(2, 0, t);
    }

    /// <summary>Seconds between a bot's grenades: better bots throw more often.</summary>
    private float GrenadeCooldown => Lerp(10, 4, Math.Clamp(Level, 0, MaxLevel) / (float)MaxLevel);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public void ChangeState(State newState)
    {
        ArgumentNullException.ThrowIfNull(newState);
        m_State = newState;
        newState.OnEnter(this);
    }

    protected override void Update()
    {
        if (!m_Running || m_PlayerController is not { } pc || m_GameManager is not { } gm) return;
        if (m_View is not { IsMine: true } || !gm.gameStarted || pc.isDead) return;
        if (gm.isGameOver)
        {
            pc.xInput = 0;
            pc.shooting = false;
            return;
        }
        m_State?.Update(this);
        pc.xInput = Lerp(pc.xInput, m_HorizontalInput, Time.DeltaTime * 3);
        UpdateTargetSelection();
        UpdateAttack();
    }

    /// <summary>Keeps the target for 5 seconds, then takes the nearest other character (dead and protected ones too) and restores the full aiming error.</summary>
    public void UpdateTargetSelection()
    {
        float now = Now;
        if (m_Target.Character is not null && now - m_LastTargetSelectionTime < TargetSelectionInterval) return;
        PlayerController? best = null;
        float bestSqr = float.PositiveInfinity;
        var me = Transform.Position;
        foreach (var other in PlayerController.AllPlayers)
        {
            if (other == m_PlayerController || other.IsGone) continue;
            float sqr = Vector3.DistanceSquared(me, other.Transform.Position);
            if (sqr < bestSqr)
            {
                bestSqr = sqr;
                best = other;
            }
        }
        m_Target = CharacterLife.Of(best);
        m_AimingOffset = m_MaxAimingInaccuracy;
        m_LastTargetSelectionTime = now;
    }

    /// <summary>Fires in bursts while the line between the two weapons is clear on "Default", or strikes within melee reach.</summary>
    public void UpdateAttack()
    {
        var pc = m_PlayerController!;
        float dt = Time.DeltaTime;
        if (m_Target.Current is not { } target || target.isDead || target.invulnerable)
        {
            pc.shooting = false;
            return;
        }
        if (m_AttackCooldownTimer > 0)
        {
            m_AttackCooldownTimer -= dt;
            return;
        }
        var a3 = pc.weaponHandler?.Position ?? Transform.Position;
        var b3 = target.weaponHandler?.Position ?? target.Transform.Position;
        var a = new Vector2(a3.X, a3.Y);
        var d = new Vector2(b3.X, b3.Y) - a;
        float length = d.Length();
        float reach = Math.Min((pc.arms?.sightRange ?? 0) + 5, length);
        bool blocked = length > 1e-6f && Physics2D.Raycast(a, d / length, reach, m_DefaultLayerMask);
        if (blocked)
        {
            pc.shooting = false;
        }
        else
        {
            UpdateAiming();
            if (d.LengthSquared() <= m_MeleeAttackSqrRange)
            {
                pc.arms?.OwnerMeleeAttack();
                pc.shooting = false;
            }
            else
            {
                pc.shooting = true;
                MaybeThrowGrenade(pc, length);
            }
        }
        if (pc.shooting)
        {
            m_AttackDuration += dt;
            if (m_AttackDuration > m_MaxAttackDuration)
            {
                pc.shooting = false;
                m_AttackCooldownTimer = m_AttackCooldown;
                m_AttackDuration = 0;
            }
        }
    }

    /// <summary>The aiming error shrinks; the aim point closes on the target plus that error at the bot's aiming speed.</summary>
    public void UpdateAiming()
    {
        var pc = m_PlayerController!;
        if (m_Target.Character is not { } target) return;
        float dt = Time.DeltaTime;
        m_AimingOffset = Lerp(m_AimingOffset, 0, dt * 0.5f);
        var t = target.Transform.Position;
        var goal = new Vector2(t.X, t.Y + m_AimingOffset);
        var current = new Vector2(pc.nMousePos.X, pc.nMousePos.Y);
        var aim = Vector2.Lerp(current, goal, dt * m_AimingSpeed);
        pc.nMousePos = new Vector3(aim, 0);
    }

    /// <summary>With a clear line to a target in throwing range, a bot that has grenades lobs one now and then.</summary>
    private void MaybeThrowGrenade(PlayerController pc, float distance)
    {
        m_GrenadeTimer -= Time.DeltaTime;
        if (m_GrenadeTimer > 0 || pc.curGrenadeCount < 1 || distance < GrenadeMinDistance || distance > GrenadeMaxDistance) return;
        m_GrenadeTimer = GrenadeCooldown;
        pc.arms?.OwnerThrowGrenade();
    }

    /// <summary>Nothing on "Default" within <paramref name="distance"/> above the bot's head.</summary>
    public bool HasHeadroom(float distance)
    {
        var from = Position2 + new Vector2(0, 1);
        return !Physics2D.CircleCast(from, HeadroomRadius, Vector2.UnitY, distance, m_DefaultLayerMask);
    }

    /// <summary>
    /// A bot on the ground whose next steps would take it over a drop it would not survive turns back at
    /// once, as a player stops at the edge of a pit; a drop onto something to stand on is just the way down.
    /// </summary>
    /// <returns>Whether the bot turned.</returns>
    public bool TurnAtDeadlyDrop()
    {
        if (m_HorizontalInput == 0 || m_PlayerController is not { movementController.isGrounded: true } pc) return false;
        if (!IsDeadlyDrop(Transform.Position.X + MathF.Sign(m_HorizontalInput) * LedgeLookAhead)) return false;
        pc.xInput = 0;
        m_HorizontalInput = -m_HorizontalInput;
        return true;
    }

    /// <summary>
    /// Nothing to land on straight down from the bot's height at <paramref name="x"/> before the level's
    /// bottom, or only something below the match's dead-zone height.
    /// </summary>
    public bool IsDeadlyDrop(float x)
    {
        var from = new Vector2(x, Transform.Position.Y);
        float depth = from.Y - m_WorldBoundYNeg;
        if (depth <= 0) return false;
        int n = Physics2D.RaycastNonAlloc(from, -Vector2.UnitY, m_GroundHits, depth, m_GroundLayerMask);
        float? floor = null;
        for (int i = 0; i < n; i++)
        {
            var hit = m_GroundHits[i];
            m_GroundHits[i] = default;
            if (floor is null && hit.Collider is { IsTrigger: false }) floor = hit.Point.Y;
        }
        if (floor is not { } y) return true;
        return m_GameManager is { deadZone: true } gm && y < gm.deadZoneOffset;
    }

    /// <summary>Near the level's right edge the bot heads left, near the left edge right (the right edge is tested first).</summary>
    public void CheckBounds()
    {
        float x = Transform.Position.X;
        if (x > m_WorldBoundXPos - EdgeMargin) m_HorizontalInput = -1;
        else if (x < m_WorldBoundXNeg + EdgeMargin) m_HorizontalInput = 1;
    }
}
