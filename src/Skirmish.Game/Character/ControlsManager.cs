using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Ui;

namespace Skirmish.Game.Character;

/// <summary>Published on the world in the frame a grenade is asked for (<see cref="ControlsManager.throwGrenade"/>).</summary>
public readonly record struct GrenadeRequested;

/// <summary>
/// Turns the local player's keyboard and mouse, gamepad or on-screen sticks into the values the
/// character reads each frame. One per game scene.
/// Keys: A/D or arrows move, W, Space or up jump, S or down drops through a platform, left button
/// shoots, right strikes, middle or G throws, Tab shows the scoreboard, Escape opens the menu.
/// </summary>
public sealed class ControlsManager : Component
{
    /// <summary>Below this the gamepad's right stick is at rest and the mouse aims.</summary>
    public const float AimStickDeadZone = 0.25f;
    /// <summary>Vertical input below minus this holds down.</summary>
    public const float HoldDownThreshold = 0.5f;

    public bool mobileControls;
    public Joystick? moveStick;
    public Joystick? shootStick;
    public float shootingThreshold = 0.5f;
    public bool enableMoveStickJumping = true;
    public float jumpingYStart = 0.5f;
    public float jumpingThreshold = 0.6f;

    public float horizontal;
    public float vertical;
    public float horizontalRaw;
    public float verticalRaw;
    public bool jump;
    public bool shoot;
    public float aimX;
    public float aimY;
    public bool showScoreboard;

    /// <summary>Down is held: the character drops through the one-way platform it stands on.</summary>
    public bool holdingDown;
    /// <summary>Strike asked for this frame (right button, F, or the pad's X or left trigger).</summary>
    public bool melee;
    /// <summary>Grenade asked for this frame (middle button, G, or the pad's B or left shoulder).</summary>
    public bool throwGrenade;
    /// <summary>The aim comes from a stick (on-screen or the gamepad's right stick) rather than the mouse.</summary>
    public bool aimWithStick;
    /// <summary>Escape (or the pad's Start or Back) was pressed this frame.</summary>
    public bool menuPressed;
    /// <summary>The emote whose key (1, 2 or 3) was pressed this frame: 0 to 2, or -1.</summary>
    public int emotePressed = -1;

    /// <summary>Raised in the frame the in-match menu is asked for.</summary>
    public event Action? MenuRequested;


    static readonly KeyCode[] s_JumpKeys = [KeyCode.W, KeyCode.UpArrow, KeyCode.Space];
    static readonly KeyCode[] s_EmoteKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3];
    static readonly WorldLocal<ControlsManager?> s_Instance = new(() => null);

    /// <summary>The game scene's controls, or none.</summary>
    public static ControlsManager? Instance => s_Instance.Value is { IsDestroyed: false } c ? c : null;

    bool m_KeyJumpHeld;

    /// <summary>Sets <see cref="jump"/>; on-screen jump buttons call it with true when pressed and false when released.</summary>
    public void Jump(bool enable) => jump = enable;

    /// <summary>Sets <see cref="showScoreboard"/>, for an on-screen scoreboard button.</summary>
    public void ShowScoreBoard(bool show) => showScoreboard = show;

    protected override void Awake() => s_Instance.Value = this;

    protected override void OnDestroy()
    {
        if (s_Instance.Value == this) s_Instance.Value = null;
    }

    /// <summary>Builds the two on-screen sticks under <paramref name="parent"/> (a canvas): move at the bottom left, aim and shoot at the bottom right.</summary>
    public void CreateOnScreenSticks(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        moveStick ??= Joystick.Create(parent, "Move Stick", new Vector2(0, 1), new Vector2(190, -170));
        shootStick ??= Joystick.Create(parent, "Shoot Stick", new Vector2(1, 1), new Vector2(-190, -170));
        shootStick.snapsBack = false;
        ShowSticks(mobileControls);
    }

    void ShowSticks(bool show)
    {
        if (moveStick is { IsDestroyed: false } m && m.GameObject.ActiveSelf != show) m.GameObject.SetActive(show);
        if (shootStick is { IsDestroyed: false } s && s.GameObject.ActiveSelf != show) s.GameObject.SetActive(show);
    }

    protected override void Update()
    {
        bool typing = UiInput.KeyboardConsumed;
        if (mobileControls)
        {
            horizontal = moveStick?.xValue ?? 0;
            vertical = moveStick?.yValue ?? 0;
            horizontalRaw = Sign(horizontal);
            verticalRaw = Sign(vertical);
            // A stick tilted a little below level is still a run, not a drop.
            holdingDown = vertical < -HoldDownThreshold;
            if (enableMoveStickJumping && moveStick is not null)
                jump = moveStick.yValue >= jumpingYStart && moveStick.progress >= jumpingThreshold;
        }
        else if (typing)
        {
            horizontal = vertical = horizontalRaw = verticalRaw = 0;
            holdingDown = false;
            if (m_KeyJumpHeld) { m_KeyJumpHeld = false; Jump(false); }
        }
        else
        {
            horizontal = Input.GetAxis("Horizontal");
            vertical = Input.GetAxis("Vertical");
            horizontalRaw = Input.GetAxisRaw("Horizontal");
            verticalRaw = Input.GetAxisRaw("Vertical");
            holdingDown = verticalRaw < -HoldDownThreshold;
            UpdateKeyJump();
        }

        aimX = shootStick?.xValue ?? 0;
        aimY = shootStick?.yValue ?? 0;
        aimWithStick = mobileControls;
        if (!mobileControls)
        {
            var pad = World.Current.Input.Gamepad;
            var right = new Vector2(pad.RightStickX, pad.RightStickY);
            if (pad.Connected && right.Length() > AimStickDeadZone)
            {
                aimX = right.X;
                aimY = right.Y;
                aimWithStick = true;
            }
            showScoreboard = !typing && Input.GetKey(KeyCode.Tab);
        }

        emotePressed = -1;
        if (!typing)
            for (int i = 0; i < s_EmoteKeys.Length; i++)
                if (Input.GetKeyDown(s_EmoteKeys[i])) emotePressed = i;
        ShowSticks(mobileControls);
        melee = !mobileControls && !typing && Input.GetButtonDown("Fire2") && !UiInput.IsButtonConsumed(1);
        throwGrenade = !mobileControls && !typing && Input.GetButtonDown("Fire3") && !UiInput.IsButtonConsumed(2);
        if (throwGrenade) GameObject.World.Events.Publish(new GrenadeRequested());
        menuPressed = !typing && Input.GetButtonDown("Cancel");
        if (menuPressed) MenuRequested?.Invoke();
    }

    protected override void LateUpdate()
    {
        if (mobileControls)
            shoot = shootStick is not null && shootStick.isHolding && shootStick.progress >= shootingThreshold;
        else
            // A click that went to a widget (the menu, a button of the HUD) is not a shot.
            shoot = !UiInput.KeyboardConsumed && Input.GetButton("Fire1") && !UiInput.PointerConsumed;
    }

    void UpdateKeyJump()
    {
        bool held = Input.GetButton("Jump");
        foreach (var k in s_JumpKeys) held |= Input.GetKey(k);
        // Only the key's own presses and releases move the flag, so an on-screen button keeps working beside it.
        if (held && !m_KeyJumpHeld) Jump(true);
        else if (!held && m_KeyJumpHeld) Jump(false);
        m_KeyJumpHeld = held;
    }

    static float Sign(float v) => v > 0 ? 1 : v < 0 ? -1 : 0;
}
